namespace Engine.UI;

/// <summary>
/// Text drawn in its rectangle. With <see cref="richText"/> the tags b, i, color=#rrggbb[aa] or a name, and size=N are honoured.
/// The font is the shared interface font unless <see cref="font"/> names a TTF file.
/// </summary>
public sealed class Text : Graphic
{
    private string content = "";
    private float size = 24;
    private TextAnchor anchor = TextAnchor.UpperLeft;
    private FontStyle style = FontStyle.Normal;
    private bool rich = true;
    private bool wrap = true;
    private float spacing = 1f;
    private string? fontPath;

    public Text() => raycastTarget = false;

    public string text { get => content; set { value ??= ""; if (content == value) return; content = value; World.MarkLayoutDirty(); } }
    public float fontSize { get => size; set { size = value; World.MarkLayoutDirty(); } }
    public TextAnchor alignment { get => anchor; set { anchor = value; World.MarkChanged(); } }
    public FontStyle fontStyle { get => style; set { style = value; World.MarkLayoutDirty(); } }
    public bool richText { get => rich; set { rich = value; World.MarkLayoutDirty(); } }
    public bool wrapText { get => wrap; set { wrap = value; World.MarkLayoutDirty(); } }
    public float lineSpacing { get => spacing; set { spacing = value; World.MarkLayoutDirty(); } }
    public string? font { get => fontPath; set { fontPath = value; World.MarkLayoutDirty(); } }
}
