namespace Engine.UI;

/// <summary>
/// One thing for the host to draw, in window pixels. <see cref="Rect"/> is the element's rectangle before rotation;
/// the host turns it by <see cref="Rotation"/> degrees (anticlockwise positive) about <see cref="Pivot"/>.
/// <see cref="Color"/> already includes tints and the alpha of canvas groups. A text is laid out in its own pixels, its
/// rectangle divided by <see cref="Scale"/>, and drawn that many times larger.
/// </summary>
public readonly record struct DrawItem(
    DrawKind Kind,
    Rect Rect,
    Vector2 Pivot,
    float Rotation,
    Color Color,
    Sprite? Sprite = null,
    float CornerRadius = 0,
    Text? Text = null,
    Rect Clip = default,
    bool PreserveAspect = false,
    float Scale = 1);
