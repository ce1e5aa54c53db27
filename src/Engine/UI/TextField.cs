using System.Collections;

namespace Engine.UI;

/// <summary>
/// A one-line text field as a desktop user expects one: a blinking caret, a selection made with Shift and the arrows or
/// with the pointer, Home and End, Control with the arrows to move by word, Control+Backspace and Control+Delete to
/// delete a word, Control+A, C, X and V through the clipboard, and text from the window's text input (so every
/// keyboard layout, dead key and compose sequence types what the user meant). A placeholder shows while it is empty.
///
/// It takes focus from the focus navigator (an arrow onto it, Enter on it, or a press on it) and edits while it has
/// it: the keys it uses go no further, so the app does not hear them. Escape leaves the field (and empties a search
/// field first); only an Escape while no field edits is the app's back key. Up and Down move on to the next control.
/// </summary>
public sealed class TextField : Selectable, ISubmitHandler, IBeginDragHandler, IDragHandler
{
    private const float BlinkSeconds = 0.53f;

    private string value = "";
    private string hint = "";
    private int caret;
    private int anchor;
    private bool editing;
    private bool pressedThisFrame;
    private bool caretShown;
    private float scroll;
    private float viewShown = float.NaN;
    private Routine? blink;
    private Text? probe;

    /// <summary>The text shown and edited (no tags: what is typed is what shows).</summary>
    public Text? textComponent { get; set; }

    /// <summary>The text shown while the field is empty.</summary>
    public Text? placeholderComponent { get; set; }

    /// <summary>The thin bar at the caret.</summary>
    public Image? caretImage { get; set; }

    /// <summary>The band behind the selected text.</summary>
    public Image? selectionImage { get; set; }

    /// <summary>A search field: Escape empties it before it leaves it.</summary>
    public bool clearOnEscape { get; set; }

    /// <summary>The most characters (as the user counts them) the field holds; 0 for no limit.</summary>
    public int characterLimit { get; set; }

    /// <summary>The text changed, by the user or by <see cref="text"/>.</summary>
    public UIEvent<string> onValueChanged { get; } = new();

    /// <summary>Enter was pressed while editing.</summary>
    public UIEvent<string> onSubmit { get; } = new();

    /// <summary>Editing ended (Escape, focus moved on, a press elsewhere).</summary>
    public UIEvent<string> onEndEdit { get; } = new();

    public string text
    {
        get => value;
        set => Replace(0, this.value.Length, Clean(value ?? ""), true, caretAtEnd: true);
    }

    public void SetTextWithoutNotify(string text) => Replace(0, value.Length, Clean(text ?? ""), false, caretAtEnd: true);

    public string placeholder
    {
        get => hint;
        set
        {
            hint = value ?? "";
            Refresh();
        }
    }

    /// <summary>The field has focus and takes the keys it uses.</summary>
    public bool isFocused => editing;

    /// <summary>Where the caret is, as an index into <see cref="text"/>; setting it clears the selection.</summary>
    public int caretPosition
    {
        get => caret;
        set
        {
            caret = anchor = TextBoundaries.Snap(this.value, value);
            Refresh();
        }
    }

    /// <summary>The other end of the selection (the caret's own position when nothing is selected).</summary>
    public int selectionAnchorPosition
    {
        get => anchor;
        set
        {
            anchor = TextBoundaries.Snap(this.value, value);
            Refresh();
        }
    }

    public string selectedText => value[Math.Min(caret, anchor)..Math.Max(caret, anchor)];

    /// <summary>Makes the parts of a field (a clipping text area with the text, placeholder, selection and caret) on a new object.</summary>
    public static TextField Create(World world, GameObject parent, string name, float fontSize = 18)
    {
        var obj = world.CreateObject(name, parent);
        var background = obj.AddComponent<Image>();
        background.color = new Color(0.16f, 0.18f, 0.23f);
        background.cornerRadius = 8;
        var area = world.CreateObject("textArea", obj);
        area.Rect.Stretch(12, 4, 12, 4);
        area.AddComponent<RectMask>();
        var selection = world.CreateObject("selection", area);
        Line(selection.Rect, 0, fontSize * 1.3f);
        var band = selection.AddComponent<Image>();
        band.color = new Color(0.33f, 0.53f, 1f, 0.45f);
        band.raycastTarget = false;
        var hintText = TextPart(world, area, "placeholder", fontSize, new Color(0.6f, 0.63f, 0.7f));
        var shown = TextPart(world, area, "text", fontSize, new Color(0.93f, 0.94f, 0.96f));
        var bar = world.CreateObject("caret", area);
        Line(bar.Rect, 2, fontSize * 1.25f);
        var caretBar = bar.AddComponent<Image>();
        caretBar.color = new Color(0.93f, 0.94f, 0.96f);
        caretBar.raycastTarget = false;
        var field = obj.AddComponent<TextField>();
        field.textComponent = shown;
        field.placeholderComponent = hintText;
        field.selectionImage = band;
        field.caretImage = caretBar;
        field.targetGraphic = background;
        field.Refresh();
        return field;
    }

    private static Text TextPart(World world, GameObject area, string name, float fontSize, Color colour)
    {
        var o = world.CreateObject(name, area);
        o.Rect.AnchorMin = Vector2.zero;
        o.Rect.AnchorMax = new Vector2(0, 1);
        o.Rect.Pivot = new Vector2(0, 0.5f);
        o.Rect.SizeDelta = Vector2.zero;
        var t = o.AddComponent<Text>();
        t.fontSize = fontSize;
        t.alignment = TextAnchor.MiddleLeft;
        t.wrapText = false;
        t.richText = false;
        t.color = colour;
        return t;
    }

    /// <summary>A bar of <paramref name="height"/> centred on the area's middle line, placed by its left edge.</summary>
    private static void Line(RectTransform r, float width, float height)
    {
        r.AnchorMin = r.AnchorMax = new Vector2(0, 0.5f);
        r.Pivot = new Vector2(0, 0.5f);
        r.SizeDelta = new Vector2(width, height);
    }

    protected internal override void Awake()
    {
        base.Awake();
        Refresh();
    }

    protected internal override void OnDisable()
    {
        EndEdit();
        base.OnDisable();
    }

    internal override void SelectionChanged(bool isSelected)
    {
        if (isSelected) BeginEdit();
        else EndEdit();
    }

    /// <summary>Enter on the field while it is selected but not editing (after Escape) edits again.</summary>
    public void OnSubmit()
    {
        if (!editing && IsInteractable()) BeginEdit();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsInteractable()) return;
        pressedThisFrame = true;
        var extend = editing && (eventData.modifiers & KeyModifiers.Shift) != 0;
        if (!isSelected) Select();
        else if (!editing) BeginEdit();
        caret = IndexAt(eventData.position);
        // Shift with the press moves the caret and keeps the selection's other end, as a desktop field does.
        if (!extend) anchor = caret;
        ShowCaret();
    }

    public void OnBeginDrag(PointerEventData eventData) => OnDrag(eventData);

    public void OnDrag(PointerEventData eventData)
    {
        if (!editing) return;
        caret = IndexAt(eventData.position);
        ShowCaret();
    }

    protected internal override void Update()
    {
        // Laid out anew (a resize, a layout group's change): the text is scrolled for the new width.
        if (ViewWidth() != viewShown) Refresh();
        // A press anywhere else ends the edit, as clicking away from a desktop field does.
        if (editing && Input.GetPrimaryDown() && !pressedThisFrame)
        {
            EndEdit();
            if (isSelected) World.UI.SetSelected(null);
        }
        pressedThisFrame = false;
    }

    private void BeginEdit()
    {
        if (editing || !isActiveAndEnabled) return;
        editing = true;
        World.UI.BeginEditing(this);
        caret = anchor = value.Length;
        ShowCaret();
    }

    private void EndEdit()
    {
        if (!editing) return;
        editing = false;
        World.UI.EndEditing(this);
        anchor = caret;
        if (blink != null) StopRoutine(blink);
        blink = null;
        Refresh();
        onEndEdit.Invoke(value, World.Log, $"end of edit of '{gameObject.Path}'");
    }

    /// <summary>Applies this frame's keys and typed text in order; the keys it uses are taken from the frame.</summary>
    internal void HandleStrokes(InputState input)
    {
        var strokes = input.Strokes;
        for (var i = 0; i < strokes.Count && editing; i++)
        {
            var s = strokes[i];
            if (s.Text is { } typed)
            {
                Insert(typed);
                continue;
            }
            // A held Escape or Enter acts once; held editing keys go on.
            if (s.Key is not { } key || (s.Repeat && key is Key.Back or Key.Centre) || !Apply(key, s)) continue;
            if (!s.Repeat) input.Consume(key);
        }
    }

    /// <summary>One key press while editing; false for a key the field leaves to others.</summary>
    private bool Apply(Key key, KeyStroke s)
    {
        switch (key)
        {
            case Key.Left:
            case Key.Right:
                {
                    var forward = key == Key.Right;
                    if (caret != anchor && !s.Shift && !s.Control) caret = forward ? Math.Max(caret, anchor) : Math.Min(caret, anchor);
                    else caret = s.Control ? (forward ? TextBoundaries.WordEnd(value, caret) : TextBoundaries.WordStart(value, caret))
                        : forward ? TextBoundaries.Next(value, caret) : TextBoundaries.Previous(value, caret);
                    if (!s.Shift) anchor = caret;
                    break;
                }
            case Key.Home:
            case Key.End:
                caret = key == Key.Home ? 0 : value.Length;
                if (!s.Shift) anchor = caret;
                break;
            case Key.RemoteBack:
                if (caret != anchor) DeleteSelection();
                else Delete(s.Control ? TextBoundaries.WordStart(value, caret) : TextBoundaries.Previous(value, caret), caret);
                break;
            case Key.Delete:
                if (caret != anchor) DeleteSelection();
                else Delete(caret, s.Control ? TextBoundaries.WordEnd(value, caret) : TextBoundaries.Next(value, caret));
                break;
            case Key.A when s.Control:
                anchor = 0;
                caret = value.Length;
                break;
            case Key.C when s.Control:
                if (caret != anchor) World.Clipboard.SetText(selectedText);
                break;
            case Key.X when s.Control:
                if (caret == anchor) break;
                World.Clipboard.SetText(selectedText);
                DeleteSelection();
                break;
            case Key.V when s.Control:
                Insert(World.Clipboard.GetText());
                break;
            case Key.Centre:
                onSubmit.Invoke(value, World.Log, $"submit of '{gameObject.Path}'");
                break;
            case Key.Back:
                if (clearOnEscape && value.Length > 0) Replace(0, value.Length, "", true, caretAtEnd: true);
                EndEdit();
                break;
            default:
                return false;
        }
        ShowCaret();
        return true;
    }

    private void Insert(string typed)
    {
        var clean = Clean(typed);
        if (clean.Length == 0) return;
        var (from, to) = (Math.Min(caret, anchor), Math.Max(caret, anchor));
        if (characterLimit > 0)
        {
            var room = characterLimit - TextBoundaries.Count(value) + TextBoundaries.Count(value[from..to]);
            clean = TextBoundaries.Take(clean, Math.Max(0, room));
            if (clean.Length == 0 && from == to) return;
        }
        Replace(from, to, clean, true, caretAtEnd: false);
    }

    private void DeleteSelection() => Delete(Math.Min(caret, anchor), Math.Max(caret, anchor));

    private void Delete(int from, int to)
    {
        if (from >= to) return;
        Replace(from, to, "", true, caretAtEnd: false);
    }

    /// <summary>Replaces value[from..to] and puts the caret after what came in (or at the end of the whole text).</summary>
    private void Replace(int from, int to, string with, bool notify, bool caretAtEnd)
    {
        var next = string.Concat(value.AsSpan(0, from), with, value.AsSpan(to));
        var changed = next != value;
        value = next;
        caret = anchor = caretAtEnd ? value.Length : from + with.Length;
        ShowCaret();
        if (changed && notify && gameObject != null) onValueChanged.Invoke(value, World.Log, $"value of '{gameObject.Path}'");
    }

    /// <summary>One line of printable text: line breaks and tabs become spaces, other control characters go.</summary>
    private static string Clean(string s)
    {
        var needs = false;
        foreach (var c in s)
            if (char.IsControl(c)) { needs = true; break; }
        if (!needs) return s;
        var b = new System.Text.StringBuilder(s.Length);
        for (var i = 0; i < s.Length; i++)
        {
            var c = s[i];
            if (c == '\r' && i + 1 < s.Length && s[i + 1] == '\n') continue;
            if (c is '\n' or '\r' or '\t') b.Append(' ');
            else if (!char.IsControl(c)) b.Append(c);
        }
        return b.ToString();
    }

    /// <summary>A move or an edit shows the caret at once and restarts its blinking.</summary>
    private void ShowCaret()
    {
        caretShown = true;
        if (editing && gameObject != null && isActiveAndEnabled)
        {
            if (blink != null) StopRoutine(blink);
            blink = StartRoutine(Blink());
        }
        Refresh();
    }

    private IEnumerator Blink()
    {
        while (true)
        {
            yield return new WaitForSeconds(BlinkSeconds);
            caretShown = !caretShown;
            Refresh();
        }
    }

    /// <summary>Shows the text or the placeholder and places the caret and the selection band, scrolling the text so the caret shows.</summary>
    private void Refresh()
    {
        if (gameObject == null || textComponent == null) return;
        textComponent.text = value;
        if (placeholderComponent != null)
        {
            placeholderComponent.text = hint;
            placeholderComponent.enabled = value.Length == 0;
        }
        var view = ViewWidth();
        viewShown = view;
        var full = X(value.Length);
        var at = X(caret);
        if (at - scroll > view - 2) scroll = at - view + 2;
        if (at - scroll < 0) scroll = at;
        scroll = Math.Clamp(scroll, 0, MathF.Max(0, full - view + 2));
        var t = textComponent.rectTransform;
        t.AnchoredPosition = new Vector2(-scroll, 0);
        t.SizeDelta = new Vector2(MathF.Max(full, view) + 4, 0);
        if (placeholderComponent != null) placeholderComponent.rectTransform.SizeDelta = new Vector2(MathF.Max(view, 0), 0);
        if (caretImage != null)
        {
            caretImage.enabled = editing && caretShown && caret == anchor;
            caretImage.rectTransform.AnchoredPosition = new Vector2(at - scroll - 1, 0);
        }
        if (selectionImage != null)
        {
            var (a, b) = (X(Math.Min(caret, anchor)), X(Math.Max(caret, anchor)));
            selectionImage.enabled = editing && caret != anchor;
            selectionImage.rectTransform.AnchoredPosition = new Vector2(a - scroll, 0);
            selectionImage.rectTransform.SizeDelta = new Vector2(b - a, selectionImage.rectTransform.SizeDelta.y);
        }
    }

    /// <summary>
    /// The width of the area the text shows in, in the text's own pixels: as laid out, since a layout group or a parent
    /// that is not stretched over the window sizes it without its own size saying so; before the first layout, what its
    /// anchors and size give.
    /// </summary>
    private float ViewWidth()
    {
        var area = textComponent?.gameObject.Parent;
        if (area == null) return float.PositiveInfinity;
        var r = area.Rect;
        if (!r.layout.placed) return r.Size.x;
        var scale = MathF.Abs(r.WorldScale.x);
        return scale > 0 ? r.WorldRect.width / scale : r.Size.x;
    }

    /// <summary>The caret's offset from the text's left edge before <paramref name="index"/>, in the text's own pixels.</summary>
    private float X(int index)
    {
        if (index <= 0 || textComponent == null) return 0;
        var p = Probe();
        var measurer = World.UI.TextMeasurer;
        // Measured with a bar after it, so spaces at the end count as they are drawn.
        return MathF.Max(0, measurer.Measure(p, string.Concat(value.AsSpan(0, index), "|"), float.PositiveInfinity).x
            - measurer.Measure(p, "|", float.PositiveInfinity).x);
    }

    /// <summary>The caret position nearest to a point in window pixels.</summary>
    private int IndexAt(Vector2 point)
    {
        if (textComponent == null) return value.Length;
        var r = textComponent.rectTransform;
        var sx = r.WorldScale.x != 0 ? r.WorldScale.x : 1;
        var local = (point.x - r.WorldRect.x) / sx;
        var best = 0;
        var bestDistance = float.MaxValue;
        for (var i = 0; i <= value.Length; i = TextBoundaries.Next(value, i))
        {
            var d = MathF.Abs(X(i) - local);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
            if (i == value.Length) break;
        }
        return best;
    }

    /// <summary>A hidden text with the shown text's font settings: measuring prefixes with it keeps the shown text's layout cached.</summary>
    private Text Probe()
    {
        if (probe == null)
        {
            var o = World.CreateObject("measure", gameObject);
            o.SetActive(false);
            probe = o.AddComponent<Text>();
            probe.richText = false;
            probe.wrapText = false;
        }
        var shown = textComponent!;
        probe.fontSize = shown.fontSize;
        probe.font = shown.font;
        probe.fontStyle = shown.fontStyle;
        return probe;
    }
}
