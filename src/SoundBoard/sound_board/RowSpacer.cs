using Engine;
using Engine.UI;

namespace SoundBoard;

/// <summary>
/// Keeps the gaps between the board's rows in step with the icon size, which is only known once a build has placed
/// rows: each title sits in the gap below its icon, so the gap grows and shrinks with the icons, and so does the
/// distance a wheel notch scrolls.
/// </summary>
public sealed class RowSpacer : Component
{
    private float applied = -1;

    protected override void LateUpdate()
    {
        var rows = gameObject.Children;
        if (rows.Count == 0) return;
        var s = rows[0].Rect.Size.y;
        if (s == applied) return;
        applied = s;
        var layout = gameObject.GetComponent<VerticalLayoutGroup>();
        if (layout == null) return;
        layout.spacing = IconTemplates.RowGap(s);
        layout.padding = new Padding(0, MathF.Round(s * 0.2f), 0, IconTemplates.RowGap(s) + MathF.Round(s * 0.2f));
        // A wheel notch moves about half a row, whatever size the icons have.
        var scroll = gameObject.Parent?.GetComponent<ScrollRect>();
        if (scroll != null) scroll.scrollSensitivity = MathF.Round((s + IconTemplates.RowGap(s)) / 2);
        World.MarkLayoutDirty();
    }
}
