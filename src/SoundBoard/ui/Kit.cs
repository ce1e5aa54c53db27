using Engine;
using Engine.UI;

namespace SoundBoard;

/// <summary>
/// The widget kit every panel is built from: one dark look, one scale, one focus ring, all laid out by layout groups.
/// <code>
/// var kit = new Kit(panelRoot);                       // the root carries the panel's scale
/// var card = kit.Card(column, "soundCard");
/// var boost = kit.Switch(card, "boostRow", "Audio boost", "btnToggle");
/// boost.button.onClick.AddListener(...);              // each widget returns what a caller wires
/// kit.Caption(column, "captionMore", "MORE");
/// kit.Entry(card, "RateApp", "Rate this app", icon: picture).button.onClick.AddListener(...);
/// var search = kit.TextField(column, "searchRow", "SEARCH", "searchField", "Sound name", search: true);
/// var list = kit.List(column, "sounds", 56, names.Count, parent => kit.Label(parent, "name", "").gameObject,
///     (row, i) => row.GetComponent&lt;Text&gt;()!.text = names[i]);  // thousands of entries, rows only for what shows
/// </code>
/// Sizes are given for a 540-pixel window; <see cref="KitScale"/> sets them again when the window's unit changes, so a
/// panel is built once for every size and orientation. Name each widget after the field it stands for.
/// </summary>
public sealed class Kit
{
    /// <summary>A row's height, a widget's padding, and the width of the focus ring, in units.</summary>
    public const float RowHeight = 56;
    public const float Inset = 16;
    public const float Ring = 3;
    public const float Radius = 14;

    public Kit(GameObject panelRoot)
    {
        World = panelRoot.World;
        Scale = panelRoot.GetComponent<KitScale>() ?? panelRoot.AddComponent<KitScale>();
    }

    public World World { get; }
    public KitScale Scale { get; }

    /// <summary>Sets a size now and again for each new unit (the argument).</summary>
    public void Size(Action<float> sizer) => Scale.Add(sizer);

    public GameObject Object(GameObject parent, string name) => World.CreateObject(name, parent);

    /// <summary>A plain text; <paramref name="size"/> in units.</summary>
    public Text Label(GameObject parent, string name, string text, float size = 17, Color? color = null, FontStyle style = FontStyle.Normal,
        TextAnchor align = TextAnchor.MiddleLeft, bool wrap = true)
    {
        var t = Object(parent, name).AddComponent<Text>();
        t.text = text;
        t.color = color ?? Theme.TextPrimary;
        t.fontStyle = style;
        t.alignment = align;
        t.wrapText = wrap;
        Size(u => t.fontSize = MathF.Round(size * u));
        return t;
    }

    /// <summary>The small bold heading above a card.</summary>
    public Text Caption(GameObject parent, string name, string text)
    {
        var t = Label(parent, name, text, 13, Theme.TextSecondary, FontStyle.Bold, TextAnchor.LowerLeft, false);
        Size(u => Fixed(t.gameObject, -1, MathF.Round(30 * u)));
        return t;
    }

    /// <summary>Children one under another, each as wide as the column; sizes in units.</summary>
    public VerticalLayoutGroup Column(GameObject obj, float spacing = 0, float padding = 0, TextAnchor align = TextAnchor.UpperLeft)
    {
        var g = obj.GetComponent<VerticalLayoutGroup>() ?? obj.AddComponent<VerticalLayoutGroup>();
        g.childControlWidth = g.childControlHeight = true;
        g.childForceExpandWidth = true;
        g.childForceExpandHeight = false;
        g.childAlignment = align;
        Size(u =>
        {
            g.spacing = MathF.Round(spacing * u);
            var p = MathF.Round(padding * u);
            g.padding = new Padding(p, p, p, p);
        });
        return g;
    }

    /// <summary>Children side by side at their own widths, centred on the row's height; sizes in units.</summary>
    public HorizontalLayoutGroup Row(GameObject obj, float spacing = 10, float padX = 0, float padY = 0, TextAnchor align = TextAnchor.MiddleLeft)
    {
        var g = obj.GetComponent<HorizontalLayoutGroup>() ?? obj.AddComponent<HorizontalLayoutGroup>();
        g.childControlWidth = g.childControlHeight = true;
        g.childForceExpandWidth = g.childForceExpandHeight = false;
        g.childAlignment = align;
        Size(u =>
        {
            g.spacing = MathF.Round(spacing * u);
            g.padding = new Padding(MathF.Round(padX * u), MathF.Round(padY * u), MathF.Round(padX * u), MathF.Round(padY * u));
        });
        return g;
    }

    /// <summary>A rounded card holding a column.</summary>
    public GameObject Card(GameObject parent, string name, float padding = 0, float spacing = 0, Color? color = null, float radius = Radius + Ring)
    {
        var card = Object(parent, name);
        var image = card.AddComponent<Image>();
        image.color = color ?? Theme.Card;
        Size(u => image.cornerRadius = MathF.Round(radius * u));
        Column(card, spacing, padding);
        return card;
    }

    /// <summary>A hairline between the rows of a card.</summary>
    public Image Divider(GameObject parent, string name = "divider")
    {
        var line = Object(parent, name);
        var image = line.AddComponent<Image>();
        image.color = Theme.HeaderLine;
        image.raycastTarget = false;
        Fixed(line, -1, 1);
        return image;
    }

    /// <summary>A picture <paramref name="size"/> units square, tinted.</summary>
    public Image Icon(GameObject parent, string name, string picture, float size, Color tint)
    {
        var obj = Object(parent, name);
        var image = obj.AddComponent<Image>();
        image.sprite = new Sprite(picture);
        image.preserveAspect = true;
        image.color = tint;
        image.raycastTarget = false;
        Size(u => Fixed(obj, MathF.Round(size * u), MathF.Round(size * u)));
        return image;
    }

    /// <summary>Takes what width is left in a row (and wraps a text in it).</summary>
    public static void Grow(GameObject obj)
    {
        var le = obj.GetComponent<LayoutElement>() ?? obj.AddComponent<LayoutElement>();
        le.preferredWidth = 0;
        le.flexibleWidth = 1;
    }

    /// <summary>Fixes an object's size in its group (it neither grows nor takes what its content wants); a negative side is left to the group.</summary>
    public static void Fixed(GameObject obj, float width, float height)
    {
        var le = obj.GetComponent<LayoutElement>() ?? obj.AddComponent<LayoutElement>();
        le.preferredWidth = width;
        le.preferredHeight = height;
        if (width >= 0) le.flexibleWidth = 0;
        if (height >= 0) le.flexibleHeight = 0;
    }

    /// <summary>
    /// A focusable widget: its own image is the focus ring (clear until selected) around a rounded face, which the
    /// control tints under the pointer and while pressed.
    /// </summary>
    public (GameObject root, Image face, FocusRing ring) Focusable(GameObject parent, string name, Color faceColor, float radius = Radius)
    {
        var root = Object(parent, name);
        var ringImage = root.AddComponent<Image>();
        ringImage.color = Color.clear;
        var g = root.AddComponent<VerticalLayoutGroup>();
        g.childControlWidth = g.childControlHeight = true;
        g.childForceExpandWidth = true;
        var faceObj = Object(root, "face");
        var face = faceObj.AddComponent<Image>();
        face.color = faceColor;
        Size(u =>
        {
            var r = MathF.Max(2, MathF.Round(Ring * u));
            g.padding = new Padding(r, r, r, r);
            face.cornerRadius = MathF.Round(radius * u);
            ringImage.cornerRadius = MathF.Round(radius * u) + r;
        });
        var ring = root.AddComponent<FocusRing>();
        ring.ring = ringImage;
        return (root, face, ring);
    }

    private static Button Press(GameObject root, Image face, FocusRing ring)
    {
        var button = root.AddComponent<Button>();
        button.targetGraphic = face;
        button.colors = Theme.FaceColors;
        ring.control = button;
        return button;
    }

    /// <summary>A row that does something: an optional icon, the label, an optional chevron picture at the right.</summary>
    public EntryRow Entry(GameObject parent, string name, string text, string? icon = null, string? chevron = null, Color? color = null,
        Color? face = null)
    {
        var (root, faceImage, ring) = Focusable(parent, name, face ?? Theme.Card);
        var f = faceImage.gameObject;
        Row(f, 12, Inset);
        Size(u => Fixed(f, -1, MathF.Round((RowHeight - 2 * Ring) * u)));
        var colour = color ?? Theme.TextPrimary;
        var iconImage = icon == null ? null : Icon(f, "icon", icon, 22, colour == Theme.TextPrimary ? Theme.TextSecondary : colour);
        var label = Label(f, "label", text, 17, colour, wrap: false);
        Grow(label.gameObject);
        if (chevron != null) Icon(f, "chevron", chevron, 13, Theme.TextSecondary);
        return new EntryRow(root, Press(root, faceImage, ring), faceImage, label, iconImage);
    }

    /// <summary>A row with a switch: the label and a description under it, the switch's picture at the right.</summary>
    /// <remarks>
    /// <paramref name="pressOnFace"/> puts the button on the face rather than the row, for rows whose face is the control.
    /// Without <paramref name="described"/> the description line is left out of the layout, so the label sits level with
    /// the switch.
    /// </remarks>
    public SwitchRow Switch(GameObject parent, string name, string text, string switchName, string descriptionName = "desc", string? icon = null,
        Color? face = null, bool pressOnFace = false, bool described = true)
    {
        var (root, faceImage, ring) = Focusable(parent, name, face ?? Theme.Card);
        var f = faceImage.gameObject;
        Row(f, 12, Inset, 12);
        if (icon != null) Icon(f, "icon", icon, 22, Theme.TextSecondary);
        var texts = Object(f, "texts");
        Column(texts, 3);
        Grow(texts);
        var label = Label(texts, "label", text, 17, style: FontStyle.Bold);
        var desc = Label(texts, descriptionName, "", 14, Theme.TextSecondary);
        desc.lineSpacing = 1.05f;
        if (!described) desc.gameObject.SetActive(false);
        var sw = Object(f, switchName);
        var image = sw.AddComponent<Image>();
        image.preserveAspect = true;
        image.raycastTarget = false;
        Size(u => Fixed(sw, MathF.Round(58 * u), MathF.Round(29 * u)));
        return new SwitchRow(root, Press(pressOnFace ? f : root, faceImage, ring), faceImage, label, desc, image);
    }

    /// <summary>
    /// A slider under a caption and its read-out; the slider object (named <paramref name="sliderName"/>) is the whole
    /// track, so a press anywhere along it moves the value.
    /// </summary>
    public SliderRow Slider(GameObject parent, string name, string sliderName, string caption, string readoutName, float min, float max,
        string? icon = null, Color? face = null)
    {
        var (root, faceImage, ring) = Focusable(parent, name, face ?? Theme.Card);
        var f = faceImage.gameObject;
        var column = Column(f, 0);
        Size(u => column.padding = new Padding(MathF.Round(Inset * u), MathF.Round(8 * u), MathF.Round(Inset * u), MathF.Round(6 * u)));
        var line = Object(f, "line");
        Row(line, 12);
        if (icon != null) Icon(line, "icon", icon, 22, Theme.TextSecondary);
        var captionText = Label(line, "caption", caption, 17, wrap: false);
        Grow(captionText.gameObject);
        var readout = Label(line, readoutName, "", 17, Theme.Accent, FontStyle.Bold, TextAnchor.MiddleRight, false);
        Size(u => Fixed(line, -1, MathF.Round(34 * u)));

        var slider = Track(f, sliderName, min, max);
        slider.targetGraphic = faceImage;
        slider.colors = Theme.FaceColors;
        ring.control = slider;
        Size(u => Fixed(readout.gameObject, MathF.Round(80 * u), -1));
        return new SliderRow(root, slider, faceImage, captionText, readout);
    }

    /// <summary>
    /// A bare slider: the object named <paramref name="name"/> is the whole track, so a press anywhere along it moves the
    /// value; it is <see cref="RowHeight"/> less the ring high and takes what width its row leaves.
    /// </summary>
    public Slider Track(GameObject parent, string name, float min, float max)
    {
        var area = Object(parent, name);
        area.AddComponent<Image>().color = Color.clear;
        var slider = area.AddComponent<Slider>();
        slider.minValue = min;
        slider.maxValue = max;
        var track = Object(area, "track");
        track.Rect.AnchorMin = new Vector2(0, 0.5f);
        track.Rect.AnchorMax = new Vector2(1, 0.5f);
        var trackImage = track.AddComponent<Image>();
        trackImage.color = Theme.Track;
        trackImage.raycastTarget = false;
        var fillArea = Object(area, "fillArea");
        fillArea.Rect.AnchorMin = new Vector2(0, 0.5f);
        fillArea.Rect.AnchorMax = new Vector2(1, 0.5f);
        var fill = Object(fillArea, "fill");
        fill.Rect.AnchorMin = new Vector2(0, 0);
        fill.Rect.AnchorMax = new Vector2(0, 1);
        var fillImage = fill.AddComponent<Image>();
        fillImage.color = Theme.Accent;
        fillImage.raycastTarget = false;
        slider.fillRect = fill.Rect;
        var handleArea = Object(area, "handleArea");
        var handle = Object(handleArea, "handle");
        handle.Rect.AnchorMin = handle.Rect.AnchorMax = new Vector2(0, 0.5f);
        var handleImage = handle.AddComponent<Image>();
        handleImage.color = Color.white;
        handleImage.raycastTarget = false;
        slider.handleRect = handle.Rect;
        Grow(area);
        Size(u =>
        {
            area.GetComponent<LayoutElement>()!.preferredHeight = MathF.Round(34 * u);
            var knob = MathF.Round(20 * u);
            var bar = MathF.Max(4, MathF.Round(5 * u));
            track.Rect.SizeDelta = new Vector2(0, bar);
            trackImage.cornerRadius = bar / 2;
            fillArea.Rect.SizeDelta = new Vector2(-knob, bar);
            // The fill reaches under the knob's centre at every value.
            fill.Rect.SizeDelta = new Vector2(knob / 2, 0);
            fill.Rect.AnchoredPosition = new Vector2(-knob / 4, 0);
            fillImage.cornerRadius = bar / 2;
            handleArea.Rect.Stretch(left: knob / 2, right: knob / 2);
            handle.Rect.SizeDelta = new Vector2(knob, knob);
            handleImage.cornerRadius = knob / 2;
        });
        return slider;
    }

    /// <summary>
    /// A caption over a one-line text field (the engine's: caret, selection, clipboard, typed text); <paramref name="search"/>
    /// makes Escape clear the field as it leaves it.
    /// </summary>
    public TextFieldRow TextField(GameObject parent, string name, string caption, string fieldName, string placeholder = "", bool search = false)
    {
        var (root, faceImage, ring) = Focusable(parent, name, Theme.Card);
        var f = faceImage.gameObject;
        var column = Column(f, 4);
        Size(u => column.padding = new Padding(MathF.Round(Inset * u), MathF.Round(8 * u), MathF.Round(Inset * u), MathF.Round(10 * u)));
        var captionText = Label(f, "caption", caption, 13, Theme.TextSecondary, FontStyle.Bold, wrap: false);
        var field = Engine.UI.TextField.Create(World, f, fieldName);
        field.placeholder = placeholder;
        field.clearOnEscape = search;
        field.colors = Theme.FaceColors;
        var background = field.gameObject.GetComponent<Image>()!;
        background.color = Theme.Inset;
        ring.control = field;
        Size(u =>
        {
            var size = MathF.Round(17 * u);
            if (field.textComponent != null) field.textComponent.fontSize = size;
            if (field.placeholderComponent != null) field.placeholderComponent.fontSize = size;
            if (field.caretImage != null) field.caretImage.rectTransform.SizeDelta = new Vector2(MathF.Max(2, MathF.Round(2 * u)), MathF.Round(size * 1.25f));
            if (field.selectionImage != null) field.selectionImage.rectTransform.SizeDelta = new Vector2(0, MathF.Round(size * 1.3f));
            background.cornerRadius = MathF.Round(8 * u);
            Fixed(field.gameObject, -1, MathF.Round(40 * u));
        });
        return new TextFieldRow(root, field, captionText);
    }

    /// <summary>A button with a centred label whose face says what kind of choice it is.</summary>
    public ActionButton Action(GameObject parent, string name, string text, ButtonStyle style = ButtonStyle.Secondary)
    {
        var (faceColor, textColor) = style switch
        {
            ButtonStyle.Primary => (Theme.Accent, Color.white),
            ButtonStyle.Danger => (Color.FromBytes(74, 38, 46), Theme.Danger),
            _ => (Theme.SecondaryFace, Theme.TextPrimary),
        };
        var (root, faceImage, ring) = Focusable(parent, name, faceColor);
        var f = faceImage.gameObject;
        Row(f, 0, 12, 0, TextAnchor.MiddleCenter);
        var label = Label(f, "label", text, 18, textColor, FontStyle.Bold, TextAnchor.MiddleCenter, false);
        Size(u => Fixed(f, -1, MathF.Round(48 * u)));
        var button = Press(root, faceImage, ring);
        // With the ring, the face itself changes too: an accent face deepens to a navy that keeps a white label
        // readable, a dark one lifts to a slate grey.
        button.colors = Theme.FaceColors with
        {
            selectedColor = style == ButtonStyle.Primary ? new Color(0.55f, 0.62f, 0.78f) : new Color(1.8f, 1.85f, 2f),
        };
        return new ActionButton(root, button, faceImage, label);
    }

    /// <summary>
    /// A scrolling list of <paramref name="count"/> entries that makes objects only for the rows in view: each is made by
    /// <paramref name="makeRow"/> under the parent it is given and shown an entry by <paramref name="bindRow"/>.
    /// </summary>
    public VirtualList List(GameObject parent, string name, float rowHeight, int count, Func<GameObject, GameObject> makeRow,
        Action<GameObject, int> bindRow)
    {
        var view = Object(parent, name);
        view.AddComponent<RectMask>();
        // The clear image lets the wheel and a drag anywhere on the list scroll it.
        view.AddComponent<Image>().color = Color.clear;
        var scroll = view.AddComponent<ScrollRect>();
        var content = Object(view, "content");
        ScrollContent(content);
        var column = content.AddComponent<VerticalLayoutGroup>();
        column.childControlWidth = column.childControlHeight = column.childForceExpandWidth = true;
        content.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        scroll.content = content.Rect;
        var list = view.AddComponent<VirtualList>();
        list.scroll = scroll;
        list.content = column;
        list.makeRow = makeRow;
        list.bindRow = bindRow;
        list.Count = count;
        Size(u => list.rowHeight = MathF.Round(rowHeight * u));
        return list;
    }

    /// <summary>
    /// A whole screen: its event system and canvas over the app's background, with a scroll view filling it whose
    /// content is a column that grows with what it holds. The canvas carries the screen's scale.
    /// </summary>
    public static (Kit kit, GameObject canvas, GameObject content, VerticalLayoutGroup column) Screen(World world, float spacing)
    {
        world.CreateObject("EventSystem").AddComponent<EventSystem>();
        var canvas = world.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var kit = new Kit(canvas);
        var background = kit.Object(canvas, "background");
        background.Rect.Stretch();
        background.AddComponent<Image>().color = Theme.Background;
        var scrollView = kit.Object(canvas, "scrollView");
        scrollView.Rect.Stretch();
        scrollView.AddComponent<RectMask>();
        scrollView.AddComponent<Image>().color = Color.clear;
        var scroll = scrollView.AddComponent<ScrollRect>();
        var content = kit.Object(scrollView, "content");
        ScrollContent(content);
        var column = kit.Column(content, spacing);
        content.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        scroll.content = content.Rect;
        return (kit, canvas, content, column);
    }

    /// <summary>
    /// Makes an object a scroll view's content: as wide as the view, pinned by its top edge and with no height of its
    /// own, so its size fitter gives it its height and the scroll rect moves it.
    /// </summary>
    public static void ScrollContent(GameObject obj)
    {
        obj.Rect.AnchorMin = new Vector2(0, 0);
        obj.Rect.AnchorMax = new Vector2(1, 0);
        obj.Rect.Pivot = new Vector2(0.5f, 0);
        obj.Rect.SizeDelta = Vector2.zero;
    }

    /// <summary>A full-screen dimming that takes every press meant for what is below it.</summary>
    public Image Backdrop(GameObject parent, string name = "backdrop", float alpha = 0.6f)
    {
        var dim = Object(parent, name);
        dim.Rect.Stretch();
        dim.AddComponent<LayoutElement>().ignoreLayout = true;
        var image = dim.AddComponent<Image>();
        image.color = new Color(0, 0, 0, alpha);
        return image;
    }
}
