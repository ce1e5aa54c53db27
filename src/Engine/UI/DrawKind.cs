namespace Engine.UI;

public enum DrawKind
{
    /// <summary>A picture, or a plain rectangle of <see cref="DrawItem.Color"/> when there is no sprite.</summary>
    Quad,
    /// <summary>The text of <see cref="DrawItem.Text"/> laid out in the rectangle.</summary>
    Text,
    /// <summary>From here on, clip to <see cref="DrawItem.Clip"/> (intersected with the clip in force).</summary>
    PushClip,
    /// <summary>Back to the clip in force before the matching push.</summary>
    PopClip,
}
