using Engine;
using Engine.UI;

namespace SoundBoard;

/// <summary>
/// Shows a held icon's second filling up: a light fill rises over the tile while the press lasts and turns the
/// favourites' pink once it is long enough, so the user sees when letting go will add or remove the favourite.
/// </summary>
public sealed class HoldCue : Component
{
    /// <summary>The tile inside the icon's picture, as fractions of its side (the picture keeps a margin for its shadow).</summary>
    public const float TileFrom = 10f / 256, TileTo = 246f / 256, TileCorner = 54f / 256;

    public Button? button;
    public ButtonSoundEffect? effect;

    /// <summary>The clipping strip that grows with the hold.</summary>
    public GameObject? cue;

    /// <summary>The tile-sized fill inside it.</summary>
    public Image? fill;

    private float shown = -1;

    protected override void LateUpdate()
    {
        if (button == null || effect == null || cue == null || fill == null) return;
        var held = button.state == SelectionState.Pressed && effect.timer >= 0 && !effect.CannotPlay;
        var progress = held ? Math.Clamp(effect.timer / ButtonSoundEffect.HoldSeconds, 0, 1) : -1;
        // A full second is past only once the timer is beyond it, as the release that toggles reads it.
        var ready = held && effect.timer > ButtonSoundEffect.HoldSeconds;
        if (ready) progress = 2;
        if (progress == shown) return;
        shown = progress;
        cue.SetActive(held);
        if (!held) return;
        var side = gameObject.Rect.Size.y;
        var tile = side * (TileTo - TileFrom);
        var r = cue.Rect;
        var top = TileTo - (TileTo - TileFrom) * Math.Min(progress, 1);
        r.AnchorMin = new Vector2(TileFrom, top);
        r.AnchorMax = new Vector2(TileTo, TileTo);
        r.SizeDelta = Vector2.zero;
        var f = fill.rectTransform;
        f.SizeDelta = new Vector2(0, tile);
        fill.cornerRadius = side * TileCorner;
        fill.color = ready ? new Color(Theme.Favourite.r, Theme.Favourite.g, Theme.Favourite.b, 0.55f) : new Color(1, 1, 1, 0.3f);
    }
}
