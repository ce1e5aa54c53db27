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
    private int laidOutCap = TextFit.MaxLaidOutChars;
    private bool overFrames;
    private IReadOnlyList<TextRun>? runs;
    private string? visible;

    // The last measurements, unbounded and at a width, reused while nothing that affects them changed (layout asks on every pass).
    private int measureVersion = 1;
    private ITextMeasurer? measuredBy;
    private int freeVersion;
    private Vector2 free;
    private int boundVersion;
    private float boundWidth;
    private Vector2 bound;
    private bool estimated;
    private int estimatedPass;

    public Text() => InitRaycastTarget(false);

    public string text
    {
        get => content;
        set
        {
            value ??= "";
            if (content == value) return;
            content = value;
            TextChanged();
        }
    }

    /// <summary>
    /// Sets the text with its runs already parsed (<see cref="RichText.Parse"/> of <paramref name="value"/>, done where
    /// it costs no frame: a long document parsed on a worker), so the frame that shows it does not parse it again.
    /// </summary>
    public void SetText(string value, IReadOnlyList<TextRun> parsed)
    {
        text = value;
        if (rich && ReferenceEquals(content, value)) runs = parsed;
    }

    public float fontSize { get => size; set => Change(ref size, value); }
    public TextAnchor alignment { get => anchor; set { if (anchor == value) return; anchor = value; World.MarkChanged(); } }
    public FontStyle fontStyle { get => style; set => Change(ref style, value); }
    public bool richText { get => rich; set => Change(ref rich, value); }
    public bool wrapText { get => wrap; set => Change(ref wrap, value); }
    public float lineSpacing { get => spacing; set => Change(ref spacing, value); }
    public string? font { get => fontPath; set => Change(ref fontPath, value); }

    /// <summary>
    /// The most characters measured and laid out (<see cref="TextFit.MaxLaidOutChars"/> unless raised). A document that
    /// a scroll view shows whole raises it: only the lines inside the view are drawn, and the layout is kept.
    /// </summary>
    public int maxLaidOutChars { get => laidOutCap; set => Change(ref laidOutCap, Math.Max(0, value)); }

    /// <summary>
    /// Laid out a part per frame when long: the first frame lays out what fills the window, later frames the rest, so a
    /// document arriving costs no frame a full layout of it. Until the whole is laid out its measured height is an estimate
    /// (the part laid out, scaled to the whole) and layout runs again each frame.
    /// </summary>
    public bool layoutOverFrames { get => overFrames; set => Change(ref overFrames, value); }

    /// <summary>The last size measured was an estimate: the text is still being laid out over frames.</summary>
    internal bool Estimated => estimated;

    /// <summary>The styled runs to draw: the parsed tags with <see cref="richText"/>, otherwise the whole text as one run.</summary>
    public IReadOnlyList<TextRun> Runs => runs ??= rich ? RichText.Parse(content) : content.Length == 0 ? [] : [new TextRun(content)];

    /// <summary>The text as the user reads it, without tags.</summary>
    public string VisibleText => visible ??= rich ? RichText.Visible(content) : content;

    /// <summary>The size at <paramref name="maxWidth"/>; <paramref name="pass"/> numbers the layout pass asking.</summary>
    internal Vector2 Measure(ITextMeasurer measurer, float maxWidth, int pass = 0)
    {
        // An estimate holds for the pass it was made in; the next pass measures again, which lays out the next part.
        if (measuredBy != measurer || (estimated && pass != estimatedPass))
        {
            measuredBy = measurer;
            freeVersion = boundVersion = 0;
            estimated = false;
        }
        if (float.IsPositiveInfinity(maxWidth))
        {
            if (freeVersion != measureVersion)
            {
                free = measurer.Measure(this, content, maxWidth);
                freeVersion = measureVersion;
                NoteEstimate(measurer, pass);
            }
            return free;
        }
        if (boundVersion != measureVersion || boundWidth != maxWidth)
        {
            bound = measurer.Measure(this, content, maxWidth);
            boundVersion = measureVersion;
            boundWidth = maxWidth;
            NoteEstimate(measurer, pass);
        }
        return bound;
    }

    private void NoteEstimate(ITextMeasurer measurer, int pass)
    {
        if (!overFrames || !measurer.IsEstimate(this)) return;
        estimated = true;
        estimatedPass = pass;
    }

    // Setting a value a text already has must not lay it out again: screens refresh their texts freely.
    private void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        TextChanged();
    }

    private void TextChanged()
    {
        runs = null;
        visible = null;
        measureVersion++;
        World.InvalidateLayout(gameObject, true);
    }
}
