/*
 * Builds the pop-up window in code: Register puts Build under the service's template path, and
 * CreateService makes sure a template is there before it creates the service's object. Build makes
 * the tree of objects parent first, then hands the same texts, buttons and card to two components
 * on the root, KestroPopUpStd for the behaviour and KestroPopUpLayout for the placing. Only the
 * parts that fill their parent are sized here. The two animation states work on the root's
 * CanvasGroup and the card's scale, which they capture from Build.
 */
using Engine;
using Engine.UI;

namespace SoundBoard;

/// <summary>
/// The standard pop-up window template and the pop-up service's object. A light card over a dimmed backdrop that takes
/// every press meant for the board below; buttons in the service's selected navy, white labels.
/// </summary>
public static class PopupTemplate
{
    public const string ServiceObjectName = "KestroPopUp";
    public const string WindowObjectName = "KestroPopUpStd";

    private static readonly Color backdropColor = new(0, 0, 0, 0.6f);
    private static readonly Color panelColor = Color.FromBytes(247, 248, 250);
    private static readonly Color titleColor = Color.FromBytes(24, 28, 36);
    private static readonly Color messageColor = Color.FromBytes(72, 78, 90);
    private static readonly Color exitColor = Color.FromBytes(96, 102, 114);

    /// <summary>The buttons' colours: navy, a lighter navy under the pointer, a darker one while pressed.</summary>
    public static readonly ColorBlock ButtonColors = new(
        Color.FromBytes(26, 71, 111),
        Color.FromBytes(42, 98, 148),
        Color.FromBytes(17, 50, 80),
        Color.FromBytes(42, 98, 148),
        new Color(0.6f, 0.6f, 0.6f, 0.5f),
        1f,
        0.1f);

    /// <summary>
    /// Clear at rest, so only the cross shows; black at 7 percent under the pointer and 14 percent
    /// while pressed then darkens the light card around it.
    /// </summary>
    private static readonly ColorBlock exitColors = new(
        Color.clear,
        new Color(0, 0, 0, 0.07f),
        new Color(0, 0, 0, 0.14f),
        new Color(0, 0, 0, 0.07f),
        Color.clear,
        1f,
        0.1f);

    /// <summary>Registers the window template at <see cref="KestroPopUp.TemplatePath"/> (again is harmless).</summary>
    public static void Register(World world) => world.Resources.Register(KestroPopUp.TemplatePath, Build);

    /// <summary>
    /// Creates the pop-up service's object (a full-screen root unless a parent is given) with the service and its remote
    /// input. When a service already exists the new one destroys its own object, as the single-instance rule says.
    /// </summary>
    public static KestroPopUp CreateService(World world, GameObject? parent = null)
    {
        // A template already registered under the path is kept, so a different one can be put
        // there before this call.
        if (!world.Resources.Contains(KestroPopUp.TemplatePath)) Register(world);
        KestroPopUp service = null!;
        // The callback has to run before Batch returns, since service is null until then and is
        // returned straight after.
        world.Batch(() =>
        {
            var obj = world.CreateObject(ServiceObjectName, parent);
            obj.Rect.Stretch();
            service = obj.AddComponent<KestroPopUp>();
            obj.AddComponent<KestroPopUpRemoteInput>();
        });
        // The component added above is what the caller gets, even when an earlier service exists
        // and this one gives way to it.
        return service;
    }

    /// <summary>
    /// The window component is added before the buttons because their listeners are bound to its
    /// methods.
    /// </summary>
    private static GameObject Build(World world)
    {
        var root = world.CreateObject(WindowObjectName);
        root.Rect.Stretch();
        var canvas = root.AddComponent<Canvas>();
        // One alpha on the root fades the backdrop and the card together.
        var group = root.AddComponent<CanvasGroup>();
        group.blocksRaycasts = true;
        var animator = root.AddComponent<Animator>();
        var window = root.AddComponent<KestroPopUpStd>();
        var layout = root.AddComponent<KestroPopUpLayout>();

        // Created before the panel, so that it lies behind the card.
        var backdrop = world.CreateObject("backdrop", root);
        backdrop.Rect.Stretch();
        var dim = backdrop.AddComponent<Image>();
        dim.color = backdropColor;
        dim.raycastTarget = true;

        var panel = world.CreateObject("panel", root);
        var card = panel.AddComponent<Image>();
        card.color = panelColor;
        card.cornerRadius = 20;
        card.raycastTarget = true;

        var title = AddText(world, panel, "textTitle", 30, FontStyle.Bold, titleColor);
        // The message fills this frame and the mask cuts it at the frame's edge, so a long text
        // does not run over the buttons.
        var frame = world.CreateObject("messageFrame", panel);
        frame.AddComponent<RectMask>();
        var message = AddText(world, frame, "textMessage", 24, FontStyle.Normal, messageColor);
        message.lineSpacing = 1.1f;
        message.rectTransform.Stretch();

        var b1 = AddButton(world, panel, "button1", window.Button1Click);
        var b2 = AddButton(world, panel, "button2", window.Button2Click);
        var b3 = AddButton(world, panel, "button3", window.Button3Click);

        var exit = world.CreateObject("exitButton", panel);
        var exitImage = exit.AddComponent<Image>();
        // Half the side turns a square of ExitSize into a circle, so the radius follows the
        // layout's constant.
        exitImage.cornerRadius = KestroPopUpLayout.ExitSize / 2;
        var exitButton = exit.AddComponent<Button>();
        exitButton.colors = exitColors;
        exitButton.onClick.AddListener(window.ExitDialog);
        var cross = AddText(world, exit, "label", 30, FontStyle.Normal, exitColor);
        cross.text = "\u00d7";
        cross.alignment = TextAnchor.MiddleCenter;
        cross.rectTransform.Stretch();

        // Starts inactive; the window receives the reference below, and nothing in this class
        // switches it on.
        var events = world.CreateObject("eventSystem", root);
        events.AddComponent<EventSystem>();
        events.SetActive(false);

        // These fields are unset until here, so the window and the layout cannot count on them at
        // the moment they are added.
        window.textTitle = title;
        window.textMessage = message;
        window.button1 = b1;
        window.button2 = b2;
        window.button3 = b3;
        window.canvas = canvas;
        window.animator = animator;
        window.eventSystem = events;
        window.exitButton = exit;

        layout.panel = panel.Rect;
        layout.title = title;
        layout.message = message;
        layout.messageFrame = frame.Rect;
        layout.buttons = [b1, b2, b3];
        layout.exit = exit.Rect;

        // A short rise out of the dim: alpha with a slight growth of the card; the fade-out shrinks it a little.
        animator.AddState(new AnimationState("FadeIn", 0.5f, t =>
        {
            // At t = 0.5 e is 0.875, which gives alpha 0.875 and scale 0.9925.
            var e = EaseOut(t);
            group.alpha = e;
            panel.Rect.LocalScale = Vector2.one * (0.94f + 0.06f * e);
        }));
        // Starts at alpha 1 and scale 1, where FadeIn ends, so the change of state does not jump;
        // at t = 1 the scale is 0.96.
        animator.AddState(new AnimationState("FadeOut", 0.5f, t =>
        {
            group.alpha = 1 - t;
            panel.Rect.LocalScale = Vector2.one * (1f - 0.04f * t);
        }));
        return root;
    }

    /// <summary>
    /// Cubic ease-out: fast at first, settling at the end, with 0 and 1 mapped to themselves.
    /// </summary>
    private static float EaseOut(float t) => 1 - (1 - t) * (1 - t) * (1 - t);

    private static Text AddText(World world, GameObject parent, string name, float size, FontStyle style, Color color)
    {
        var obj = world.CreateObject(name, parent);
        var text = obj.AddComponent<Text>();
        text.fontSize = size;
        text.fontStyle = style;
        text.color = color;
        text.alignment = TextAnchor.UpperCenter;
        text.wrapText = true;
        // Markup in a title or message is shown as typed, not interpreted.
        text.richText = false;
        return text;
    }

    private static GameObject AddButton(World world, GameObject parent, string name, Action onPress)
    {
        var obj = world.CreateObject(name, parent);
        var image = obj.AddComponent<Image>();
        image.cornerRadius = 14;
        var button = obj.AddComponent<Button>();
        button.colors = ButtonColors;
        button.onClick.AddListener(onPress);
        var label = AddText(world, obj, "label", 24, FontStyle.Bold, Color.white);
        label.alignment = TextAnchor.MiddleCenter;
        // Undoes the wrapping AddText sets, keeping the label on one line.
        label.wrapText = false;
        label.rectTransform.Stretch(8, 0, 8, 0);
        return obj;
    }
}
