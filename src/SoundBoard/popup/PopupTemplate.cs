using Engine;
using Engine.UI;

namespace SoundBoard;

/// <summary>
/// The standard pop-up window template and the pop-up service's object: a card of the app's dark look over a dimmed
/// backdrop that takes every press meant for the board below, the title and the message above a centred row of the
/// buttons in use, the exit control in the top corner. The buttons keep the service's navy; the ring shows the one the
/// remote's centre key presses.
/// </summary>
public static class PopupTemplate
{
    public const string ServiceObjectName = "KestroPopUp";
    public const string WindowObjectName = "KestroPopUpStd";

    /// <summary>The buttons' colours: navy, a lighter navy under the pointer, a darker one while pressed.</summary>
    public static readonly ColorBlock ButtonColors = new(
        Color.FromBytes(26, 71, 111),
        Color.FromBytes(42, 98, 148),
        Color.FromBytes(17, 50, 80),
        Color.FromBytes(42, 98, 148),
        new Color(0.6f, 0.6f, 0.6f, 0.5f),
        1f,
        0.1f);

    private static readonly ColorBlock exitColors = new(
        Color.clear,
        new Color(1, 1, 1, 0.08f),
        new Color(1, 1, 1, 0.16f),
        new Color(1, 1, 1, 0.08f),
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
        if (!world.Resources.Contains(KestroPopUp.TemplatePath)) Register(world);
        KestroPopUp service = null!;
        world.Batch(() =>
        {
            var obj = world.CreateObject(ServiceObjectName, parent);
            obj.Rect.Stretch();
            service = obj.AddComponent<KestroPopUp>();
            obj.AddComponent<KestroPopUpRemoteInput>();
        });
        return service;
    }

    private static GameObject Build(World world)
    {
        var root = world.CreateObject(WindowObjectName);
        root.Rect.Stretch();
        var canvas = root.AddComponent<Canvas>();
        var group = root.AddComponent<CanvasGroup>();
        group.blocksRaycasts = true;
        var animator = root.AddComponent<Animator>();
        var window = root.AddComponent<KestroPopUpStd>();
        var view = root.AddComponent<KestroPopUpView>();
        var kit = new Kit(root);

        kit.Backdrop(root).raycastTarget = true;

        var panel = kit.Card(root, "panel", KestroPopUpView.Padding, 14, radius: 20);
        panel.Rect.AnchorMin = panel.Rect.AnchorMax = panel.Rect.Pivot = new Vector2(0.5f, 0.5f);
        panel.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        panel.GetComponent<VerticalLayoutGroup>()!.childAlignment = TextAnchor.UpperCenter;

        var titleBox = kit.Column(kit.Object(panel, "titleBox"));
        var title = kit.Label(titleBox.gameObject, "textTitle", "", 28, Theme.TextPrimary, FontStyle.Bold, TextAnchor.UpperCenter);
        title.richText = false;
        var frame = kit.Object(panel, "messageFrame");
        frame.AddComponent<RectMask>();
        var message = kit.Label(frame, "textMessage", "", KestroPopUpView.MessageFontSize, Theme.TextSecondary, align: TextAnchor.UpperCenter);
        message.richText = false;
        message.lineSpacing = 1.1f;
        message.rectTransform.Stretch();

        var row = kit.Object(panel, "buttons");
        kit.Row(row, 14, 0, 0, TextAnchor.MiddleCenter);
        var b1 = AddButton(kit, row, "button1", window, 1, window.Button1Click);
        var b2 = AddButton(kit, row, "button2", window, 2, window.Button2Click);
        var b3 = AddButton(kit, row, "button3", window, 3, window.Button3Click);

        // The exit control sits in the card's corner, out of the column; the title keeps clear of it on both sides.
        var exit = kit.Object(panel, "exitButton");
        exit.AddComponent<LayoutElement>().ignoreLayout = true;
        exit.Rect.AnchorMin = exit.Rect.AnchorMax = exit.Rect.Pivot = new Vector2(1, 0);
        var exitImage = exit.AddComponent<Image>();
        var exitButton = exit.AddComponent<Button>();
        exitButton.colors = exitColors;
        exitButton.onClick.AddListener(window.ExitDialog);
        var cross = kit.Label(exit, "label", "\u00d7", 30, Theme.TextSecondary, align: TextAnchor.MiddleCenter, wrap: false);
        cross.rectTransform.Stretch();

        kit.Size(u =>
        {
            panel.Rect.SizeDelta = new Vector2(KestroPopUpView.PanelWidth(world.Screen, u), 0);
            var e = MathF.Round(44 * u);
            exit.Rect.SizeDelta = new Vector2(e, e);
            exit.Rect.AnchoredPosition = new Vector2(-MathF.Round(10 * u), MathF.Round(10 * u));
            exitImage.cornerRadius = e / 2;
            var inset = MathF.Max(0, MathF.Round(e + 16 * u - KestroPopUpView.Padding * u));
            titleBox.padding = new Padding(inset, 0, inset, 0);
        });

        var events = kit.Object(root, "eventSystem");
        events.AddComponent<EventSystem>();
        events.SetActive(false);

        window.textTitle = title;
        window.textMessage = message;
        window.button1 = b1;
        window.button2 = b2;
        window.button3 = b3;
        window.canvas = canvas;
        window.animator = animator;
        window.eventSystem = events;
        window.exitButton = exit;

        view.panel = panel.Rect;
        view.title = title;
        view.message = message;
        view.messageFrame = frame.Rect;
        view.buttonRow = row;
        view.exit = exit.Rect;
        view.scale = kit.Scale;
        kit.Size(_ => view.Fit());

        // A short rise out of the dim: alpha with a slight growth of the card; the fade-out shrinks it a little.
        animator.AddState(new AnimationState("FadeIn", 0.5f, t =>
        {
            var e = EaseOut(t);
            group.alpha = e;
            panel.Rect.LocalScale = Vector2.one * (0.94f + 0.06f * e);
        }));
        animator.AddState(new AnimationState("FadeOut", 0.5f, t =>
        {
            group.alpha = 1 - t;
            panel.Rect.LocalScale = Vector2.one * (1f - 0.04f * t);
        }));
        return root;
    }

    private static float EaseOut(float t) => 1 - (1 - t) * (1 - t) * (1 - t);

    private static GameObject AddButton(Kit kit, GameObject row, string name, KestroPopUpStd window, int number, Action onPress)
    {
        var b = kit.Action(row, name, "", ButtonStyle.Primary);
        // The navy lives in the colour set (the remote's recolouring replaces its normal colour), so the face is white.
        b.face.color = Color.white;
        b.button.colors = ButtonColors;
        b.button.onClick.AddListener(onPress);
        b.root.GetComponent<FocusRing>()!.shows = () => window.HighlightedButton == number;
        kit.Size(u =>
        {
            Kit.Fixed(b.root, MathF.Round(240 * u), -1);
            Kit.Fixed(b.face.gameObject, -1, MathF.Round((KestroPopUpView.ButtonHeight - 2 * Kit.Ring) * u));
        });
        return b.root;
    }
}
