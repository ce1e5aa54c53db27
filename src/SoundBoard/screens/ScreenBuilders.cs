using Engine;
using Engine.UI;

namespace SoundBoard;

/// <summary>
/// The building blocks of the scrolling card screens (the demonstration and the advertising screens): the canvas over
/// the app's background, a scrolling column, cards, rows, labels and buttons, so both screens are built and look alike.
/// </summary>
internal static class ScreenBuilders
{
    /// <summary>
    /// The screen's event system and canvas over the background, with a scroll view filling it whose content is a
    /// column that grows with what it holds.
    /// </summary>
    public static (GameObject canvas, GameObject content, VerticalLayoutGroup column) ScrollingScreen(World world, float spacing)
    {
        world.CreateObject("EventSystem").AddComponent<EventSystem>();
        var canvas = world.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var background = world.CreateObject("background", canvas);
        background.Rect.Stretch();
        background.AddComponent<Image>().color = Theme.Background;

        var scrollView = world.CreateObject("scrollView", canvas);
        scrollView.Rect.Stretch();
        scrollView.AddComponent<RectMask>();
        scrollView.AddComponent<Image>().color = Color.clear;
        var scroll = scrollView.AddComponent<ScrollRect>();

        var content = world.CreateObject("content", scrollView);
        ScrollContent(content);
        var column = Column(content, spacing);
        content.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        scroll.content = content.Rect;
        return (canvas, content, column);
    }

    /// <summary>
    /// Makes an object a scroll view's content: as wide as the view, pinned by its bottom edge and with no height of its
    /// own, so its size fitter gives it its height and the scroll rect moves it.
    /// </summary>
    public static void ScrollContent(GameObject obj)
    {
        obj.Rect.AnchorMin = new Vector2(0, 0);
        obj.Rect.AnchorMax = new Vector2(1, 0);
        obj.Rect.Pivot = new Vector2(0.5f, 0);
        obj.Rect.SizeDelta = Vector2.zero;
    }

    /// <summary>Children one below the other, each as wide as the column and as high as it wants.</summary>
    public static VerticalLayoutGroup Column(GameObject obj, float spacing)
    {
        var g = obj.AddComponent<VerticalLayoutGroup>();
        g.spacing = spacing;
        g.childControlWidth = true;
        g.childControlHeight = true;
        g.childForceExpandWidth = true;
        g.childForceExpandHeight = false;
        return g;
    }

    /// <summary>No width of its own: side by side, the objects given this share the row equally, whatever they hold.</summary>
    public static void ShareWidth(GameObject obj)
    {
        var share = obj.AddComponent<LayoutElement>();
        share.preferredWidth = 0;
        share.flexibleWidth = 1;
    }

    /// <summary>A rounded card holding a column, headed by its title (named after the card with "Title").</summary>
    public static GameObject Card(GameObject parent, string name, string title, float titleSize, Padding padding, float s)
    {
        var card = parent.World.CreateObject(name, parent);
        var image = card.AddComponent<Image>();
        image.color = Theme.Card;
        image.cornerRadius = 18 * s;
        Column(card, 10 * s).padding = padding;
        Label(card, name + "Title", title, titleSize, Theme.TextPrimary, FontStyle.Bold);
        return card;
    }

    public static Text Label(GameObject parent, string name, string text, float size, Color colour, FontStyle style = FontStyle.Normal)
    {
        var t = parent.World.CreateObject(name, parent).AddComponent<Text>();
        t.text = text;
        t.fontSize = MathF.Round(size);
        t.color = colour;
        t.fontStyle = style;
        return t;
    }

    /// <summary>Children side by side, centred on the row's height.</summary>
    public static GameObject Row(GameObject parent, string name, float s)
    {
        var row = parent.World.CreateObject(name, parent);
        var g = row.AddComponent<HorizontalLayoutGroup>();
        g.spacing = 10 * s;
        g.childControlWidth = true;
        g.childControlHeight = true;
        g.childForceExpandWidth = false;
        g.childForceExpandHeight = false;
        g.childAlignment = TextAnchor.MiddleLeft;
        return row;
    }

    /// <summary>A rounded button with its label in bold on one line, drawn as <paramref name="look"/> says.</summary>
    public static Button Button(GameObject parent, string name, string label, float s, ButtonLook look)
    {
        var world = parent.World;
        var obj = world.CreateObject(name, parent);
        var image = obj.AddComponent<Image>();
        image.color = look.face;
        image.cornerRadius = 12 * s;
        var button = obj.AddComponent<Button>();
        button.colors = ColorBlock.defaultColorBlock with
        {
            highlightedColor = look.highlighted,
            pressedColor = look.pressed,
            selectedColor = look.selected ?? ColorBlock.defaultColorBlock.selectedColor,
        };
        var le = obj.AddComponent<LayoutElement>();
        le.preferredHeight = MathF.Round(52 * s);
        if (look.equalWidths) le.preferredWidth = 0;
        le.flexibleWidth = 1;

        var text = world.CreateObject("label", obj);
        text.Rect.Stretch(left: look.labelInset * s, right: look.labelInset * s);
        var t = text.AddComponent<Text>();
        t.text = label;
        t.fontSize = MathF.Round(18 * s);
        t.fontStyle = FontStyle.Bold;
        t.alignment = TextAnchor.MiddleCenter;
        t.wrapText = false;
        t.color = look.label;
        if (!look.labelTakesPresses) t.raycastTarget = false;
        return button;
    }
}
