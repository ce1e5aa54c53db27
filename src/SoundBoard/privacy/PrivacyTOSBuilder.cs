using Engine;
using Engine.UI;

namespace SoundBoard;

/// <summary>
/// Builds the consent display of the main screen from the "privacyTOS" config section and the kit: the controller's
/// object with its key routing, and under the display's root canvas the landscape panel, the portrait panel and the
/// policy viewer, each a card over a dimmed backdrop that takes every press meant for the board. Both panels come from
/// one builder: their documents and switches stand side by side in a landscape window and one under the other in a
/// portrait one, whichever panel is shown when the window turns.
/// </summary>
public static class PrivacyTOSBuilder
{
    public const string TextLinePath = "PrivacyTOS/TextLineText";
    public const string LoadingPath = "PrivacyTOS/Loading";
    public const string SwitchOnPicture = "ui/switch-on.png";
    public const string SwitchOffPicture = "ui/switch-off.png";

    /// <summary>The document's body size, in the page's own pixels; the page is drawn at the app's scale.</summary>
    public const float ReadingSize = 18;

    private static readonly Color docFace = Color.FromBytes(44, 49, 64);

    public static void RegisterTemplates(World world)
    {
        world.Resources.Register(TextLinePath, BuildTextLine);
        world.Resources.Register(LoadingPath, BuildLoading);
    }

    public static PrivacyTOS Build(World world, AppConfig config)
    {
        if (!world.Resources.Contains(TextLinePath)) RegisterTemplates(world);
        var settings = config.privacyTOS;
        PrivacyTOS controller = null!;
        world.Batch(() =>
        {
            var obj = world.CreateObject("PrivacyTOS");
            controller = obj.AddComponent<PrivacyTOS>();
            obj.AddComponent<PrivacyTOSRemoteInput>().privacyTOS = controller;

            var root = world.CreateObject("privacyTOSPanel", obj);
            root.Rect.Stretch();
            root.AddComponent<Canvas>().sortingOrder = settings.sortOrder;
            var kit = new Kit(root);
            // A strip reserved along an edge (the banner's) is not the cards' to take.
            kit.Scale.room = s => s.height - world.UI.ReservedEdges.top - world.UI.ReservedEdges.bottom - 2 * KitScale.Margin(s);

            var toggleOn = new Sprite(config.Asset(SwitchOnPicture));
            var toggleOff = new Sprite(config.Asset(SwitchOffPicture));
            var chevron = config.Asset(config.ui.chevron);
            var landscape = BuildLandscape(kit, root, controller, toggleOn, toggleOff, chevron);
            var portrait = BuildPortrait(kit, root, controller, toggleOn, toggleOff, chevron);
            var viewer = BuildViewer(kit, root);

            controller.privacyTOSPanel = root;
            controller.canvasPrivacyTOSL = landscape;
            controller.canvasPrivacyTOSP = portrait;
            controller.canvasPrivacyTOSViewer = viewer;
            controller.sortOrder = settings.sortOrder;
            controller.appLogo = new Sprite(config.Asset(settings.appLogo));
            controller.appName = settings.appName;
            controller.tagertedAds = settings.tagertedAds;
            controller.targetAdsDesc = settings.targetAdsDesc;
            controller.unityAnalytics = settings.unityAnalytics;
            controller.unityAnalyticsDesc = settings.unityAnalyticsDesc;
            controller.rtfPrivacyLink = PrivacyTOSConfig.ResolveLink(settings.rtfPrivacyLink, config.AssetsFolder);
            controller.showPrivacy = settings.showPrivacy;
            controller.rtfTOSlink = PrivacyTOSConfig.ResolveLink(settings.rtfTOSlink, config.AssetsFolder);
            controller.showTOS = settings.showTOS;
            controller.contactUsDetails = settings.contactUsDetails;
        });
        return controller;
    }

    // ---- the two panels ----

    /// <summary>What one consent panel is made of, for its component to take.</summary>
    private sealed record ConsentCard(GameObject canvas, Image logo, Text appName, Text title, Text description, GameObject documents,
        GameObject settings, GameObject card);

    private static GameObject BuildLandscape(Kit kit, GameObject root, PrivacyTOS controller, Sprite on, Sprite off, string chevron)
    {
        var c = Card(kit, root, "canvasPrivacyTOSL");
        var panel = c.canvas.AddComponent<PrivacyTOSPanelL>();
        panel.panelPrivacySel = DocumentRow(kit, c.documents, "panelPrivacySel", "Privacy Policy", chevron, panel.ShowPrivacyViewer);
        panel.panelTOSSel = DocumentRow(kit, c.documents, "panelTOSSel", "Terms of Use", chevron, panel.ShowTOS);
        var ads = SwitchRow(kit, c.settings, "panelTargetedAds", "Targeted ads", "btnTargetAds", "textTargetAdsDesc", panel.ToggleTargetedAds);
        var analytics = SwitchRow(kit, c.settings, "panelUnityAnalytics", "Usage analytics", "btnUnityAnalytics", "textUnityAnalyticsDesc",
            panel.ToggleUnityAnalytics);
        panel.panelTargetedAds = ads.root;
        panel.btnTargetAds = ads.switchImage.gameObject;
        panel.textTargetAdsDesc = ads.description;
        panel.panelTargetAdsSel = RemoteHighlight(kit, ads.root, "panelTargetAdsSel");
        panel.panelUnityAnalytics = analytics.root;
        panel.btnUnityAnalytics = analytics.switchImage.gameObject;
        panel.textUnityAnalyticsDesc = analytics.description;
        panel.panelUnityAnalyticsSel = RemoteHighlight(kit, analytics.root, "panelUnityAnalyticsSel");
        panel.panelAccept = Action(kit, c.card, "panelAccept", "Accept", ButtonStyle.Primary, panel.AcceptTOSPrivacy);
        panel.panelClose = Action(kit, c.card, "panelClose", "Close", ButtonStyle.Secondary, panel._Close);
        panel.spToggleOn = on;
        panel.spToggleOff = off;
        panel.textTitle = c.title;
        panel.textDesc = c.description;
        panel.appLogo = c.logo;
        panel.appName = c.appName;
        panel.privacyTOS = controller;
        Wrap(panel.panelPrivacySel!, panel.panelAccept!, panel.panelClose!);
        c.canvas.SetActive(false);
        return c.canvas;
    }

    private static GameObject BuildPortrait(Kit kit, GameObject root, PrivacyTOS controller, Sprite on, Sprite off, string chevron)
    {
        var c = Card(kit, root, "canvasPrivacyTOSP");
        var panel = c.canvas.AddComponent<PrivacyTOSPanelP>();
        panel.panelPrivacySel = DocumentRow(kit, c.documents, "panelPrivacySel", "Privacy Policy", chevron, panel.ShowPrivacyText);
        panel.panelTOSSel = DocumentRow(kit, c.documents, "panelTOSSel", "Terms of Use", chevron, panel.ShowTOSText);
        var ads = SwitchRow(kit, c.settings, "panelTargetedAds", "Targeted ads", "btnTargetAds", "textTargetAdsDesc", panel.ToggleTargetedAds);
        var analytics = SwitchRow(kit, c.settings, "panelUnityAnalytics", "Usage analytics", "btnUnityAnalytics", "textUnityAnalyticsDesc",
            panel.ToggleUnityAnalytics);
        panel.panelTargetedAds = ads.root;
        panel.btnTargetAds = ads.switchImage.gameObject;
        panel.textTargetAdsDesc = ads.description;
        panel.panelUnityAnalytics = analytics.root;
        panel.btnUnityAnalytics = analytics.switchImage.gameObject;
        panel.textUnityAnalyticsDesc = analytics.description;

        // Information, not a control: plain text lined up with the rows' labels.
        var contact = kit.Object(c.settings, "panelContactUs");
        var column = kit.Column(contact, 3);
        kit.Size(u =>
        {
            var x = MathF.Round((Kit.Ring + Kit.Inset) * u);
            column.padding = new Padding(x, MathF.Round(4 * u), x, 0);
        });
        kit.Label(contact, "label", "Contact us", 13, Theme.TextSecondary, FontStyle.Bold, wrap: false);
        panel.textContactUsDesc = kit.Label(contact, "textContactUsDesc", "", 15);
        panel.panelContactUs = contact;

        panel.panelAccept = Action(kit, c.card, "panelAccept", "Accept", ButtonStyle.Primary, panel.Accept);
        panel.panelClose = Action(kit, c.card, "panelClose", "Close", ButtonStyle.Secondary, panel.Close);
        panel.spToggleOn = on;
        panel.spToggleOff = off;
        panel.textTitle = c.title;
        panel.textDesc = c.description;
        panel.appLogo = c.logo;
        panel.appName = c.appName;
        panel.privacyTOS = controller;
        Wrap(panel.panelPrivacySel!, panel.panelAccept!, panel.panelClose!);
        c.canvas.SetActive(false);
        return c.canvas;
    }

    /// <summary>
    /// The panel's canvas over its backdrop and its card: the logo and the app's name, the title and the description,
    /// the documents and the switches (a row in a landscape window, a column in a portrait one), and the actions.
    /// </summary>
    private static ConsentCard Card(Kit kit, GameObject root, string name)
    {
        var world = kit.World;
        var canvas = kit.Object(root, name);
        canvas.Rect.Stretch();
        canvas.AddComponent<Canvas>();
        kit.Backdrop(canvas);

        var card = kit.Card(canvas, "card", 24, 10, radius: 22);
        card.Rect.AnchorMin = card.Rect.AnchorMax = card.Rect.Pivot = new Vector2(0.5f, 0.5f);
        card.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        kit.Scale.fits.Add(card.Rect);

        var head = kit.Object(card, "head");
        kit.Row(head, 14);
        var logo = kit.Object(head, "appLogo").AddComponent<Image>();
        logo.preserveAspect = true;
        var appName = kit.Label(head, "appName", "", 18, Theme.TextSecondary, FontStyle.Bold, wrap: false);
        Kit.Grow(appName.gameObject);
        var title = kit.Label(card, "textTitle", "", 28, style: FontStyle.Bold);
        var desc = kit.Label(card, "textDesc", "", 16, Theme.TextSecondary);
        desc.lineSpacing = 1.1f;

        var body = kit.Object(card, "body");
        var turn = body.AddComponent<OrientationLayoutGroup>();
        turn.childForceExpandAlong = false;
        var documents = kit.Object(body, "documents");
        kit.Column(documents, 10);
        Kit.Grow(documents);
        var settings = kit.Object(body, "settings");
        kit.Column(settings, 10);
        Kit.Grow(settings);

        // Accept and Close are the card's own children, at its right in a landscape window and across a portrait one.
        var column = card.GetComponent<VerticalLayoutGroup>()!;
        column.childForceExpandWidth = false;
        column.childAlignment = TextAnchor.UpperRight;
        foreach (var part in new[] { head, title.gameObject, desc.gameObject, body }) Kit.Grow(part);
        kit.Size(u =>
        {
            var s = world.Screen;
            var margin = KitScale.Margin(s);
            card.Rect.SizeDelta = new Vector2(MathF.Round(MathF.Min(s.width - 2 * margin, (s.IsLandscape ? 1000 : 600) * u)), 0);
            Kit.Fixed(logo.gameObject, MathF.Round(44 * u), MathF.Round(44 * u));
            turn.spacing = MathF.Round(16 * u);
            foreach (var b in card.Children)
            {
                if (b.GetComponent<Button>() == null) continue;
                if (s.IsLandscape) Kit.Fixed(b, MathF.Round(260 * u), -1);
                else Kit.Grow(b);
            }
        });
        return new ConsentCard(canvas, logo, appName, title, desc, documents, settings, card);
    }

    /// <summary>
    /// The keyboard's walk through a panel wraps round: up from the first row reaches the last, down from the last the
    /// first. Accept and Close are never shown together; each is named, and the hidden one is passed over.
    /// </summary>
    private static void Wrap(GameObject first, GameObject accept, GameObject close)
    {
        var top = first.GetComponent<Selectable>();
        foreach (var last in new[] { accept, close })
        {
            first.AddComponent<FocusNeighbours>().up = last.GetComponent<Selectable>();
            last.AddComponent<FocusNeighbours>().down = top;
        }
    }

    private static GameObject DocumentRow(Kit kit, GameObject parent, string name, string label, string chevron, Action onPress)
    {
        var row = kit.Entry(parent, name, label, chevron: chevron, face: docFace);
        row.label.fontStyle = FontStyle.Bold;
        row.button.onClick.AddListener(onPress);
        return row.root;
    }

    /// <summary>A switch row whose face is its button, as a row of the options panel is: a press anywhere on it switches.</summary>
    private static SwitchRow SwitchRow(Kit kit, GameObject parent, string name, string label, string switchName, string descName, Action onToggle)
    {
        var row = kit.Switch(parent, name, label, switchName, descName, face: Theme.Inset, pressOnFace: true);
        row.button.onClick.AddListener(onToggle);
        return row;
    }

    /// <summary>The remote's highlight of a switch row: a ring under the face, lit by the panel's remote keys.</summary>
    private static GameObject RemoteHighlight(Kit kit, GameObject row, string name)
    {
        var highlight = kit.Object(row, name);
        highlight.SetSiblingIndex(0);
        highlight.AddComponent<LayoutElement>().ignoreLayout = true;
        highlight.Rect.Stretch();
        var image = highlight.AddComponent<Image>();
        image.color = Color.clear;
        image.raycastTarget = false;
        kit.Size(u => image.cornerRadius = MathF.Round((Kit.Radius + Kit.Ring) * u));
        return highlight;
    }

    private static GameObject Action(Kit kit, GameObject parent, string name, string label, ButtonStyle style, Action onPress)
    {
        var b = kit.Action(parent, name, label, style);
        b.button.onClick.AddListener(onPress);
        return b.root;
    }

    // ---- the policy viewer ----

    private static GameObject BuildViewer(Kit kit, GameObject root)
    {
        var world = kit.World;
        var obj = kit.Object(root, "tosViewer");
        obj.Rect.Stretch();
        obj.AddComponent<Canvas>();
        var viewer = obj.AddComponent<PrivacyTOSVIewer>();
        kit.Backdrop(obj, alpha: 0.7f);

        var card = kit.Card(obj, "viewerCard", 24, 12, radius: 22);
        card.Rect.AnchorMin = card.Rect.AnchorMax = card.Rect.Pivot = new Vector2(0.5f, 0.5f);
        var scrollObj = kit.Object(card, "scrollRect");
        // The clear image lets the wheel and a drag anywhere on the page scroll it.
        scrollObj.AddComponent<Image>().color = Color.clear;
        var scroll = scrollObj.AddComponent<ScrollRect>();
        Kit.Grow(scrollObj);
        scrollObj.GetComponent<LayoutElement>()!.flexibleHeight = 1;

        var (contentL, containerL) = ContentArea(kit, scrollObj, "panelContentL", "panelContentContainerL");
        var (contentP, containerP) = ContentArea(kit, scrollObj, "panelContentP", "panelContentContainerP");

        // Landscape: a cross in the card's corner, out of the column; portrait: a full-width Close under the page.
        var closeL = kit.Focusable(card, "panelCloseL", Theme.SecondaryFace, 22);
        closeL.root.AddComponent<LayoutElement>().ignoreLayout = true;
        closeL.root.Rect.AnchorMin = closeL.root.Rect.AnchorMax = closeL.root.Rect.Pivot = new Vector2(1, 0);
        var cross = kit.Label(closeL.face.gameObject, "label", "\u00d7", 30, align: TextAnchor.MiddleCenter, wrap: false);
        cross.rectTransform.Stretch();
        var crossButton = closeL.root.AddComponent<Button>();
        crossButton.targetGraphic = closeL.face;
        crossButton.colors = Theme.FaceColors;
        crossButton.onClick.AddListener(viewer._Close);
        closeL.ring.control = crossButton;
        var closeP = Action(kit, card, "panelCloseP", "Close", ButtonStyle.Secondary, viewer._Close);

        var thumb = kit.Object(scrollObj, "scrollThumb");
        thumb.AddComponent<LayoutElement>().ignoreLayout = true;
        thumb.Rect.Pivot = new Vector2(1, 0);
        var thumbImage = thumb.AddComponent<Image>();
        thumbImage.color = new Color(1, 1, 1, 0.22f);
        thumbImage.raycastTarget = false;
        var bar = obj.AddComponent<ScrollThumb>();
        bar.scrollRect = scroll;
        bar.thumb = thumbImage;

        kit.Size(u =>
        {
            var s = world.Screen;
            var margin = KitScale.Margin(s);
            // A page no wider than reads comfortably: about a hundred characters to the line.
            var width = s.IsLandscape ? MathF.Min(s.width - 2 * margin, 900 * u) : s.width - 2 * margin;
            var height = s.height - world.UI.ReservedEdges.top - world.UI.ReservedEdges.bottom - 2 * margin;
            card.Rect.SizeDelta = new Vector2(MathF.Round(width), MathF.Round(height));
            // The page leaves a gutter at the right for the cross and the position bar.
            var pad = MathF.Round(24 * u);
            card.GetComponent<VerticalLayoutGroup>()!.padding = new Padding(pad, pad, pad + MathF.Round(56 * u), pad);
            var size = MathF.Round(44 * u);
            closeL.root.Rect.SizeDelta = new Vector2(size, size);
            closeL.root.Rect.AnchoredPosition = new Vector2(-MathF.Round(14 * u), MathF.Round(14 * u));
            thumb.Rect.SizeDelta = new Vector2(MathF.Round(4 * u), 0);
            thumb.Rect.AnchoredPosition = new Vector2(MathF.Round(30 * u), 0);
            thumbImage.cornerRadius = MathF.Round(2 * u);
            foreach (var area in new[] { contentL, contentP })
            {
                var fit = area.GetComponent<ScaleToFit>()!;
                fit.minScale = fit.maxScale = u;
            }
        });

        viewer.tosViewer = obj;
        viewer.panelContentContainerL = containerL;
        viewer.panelContentContainerP = containerP;
        viewer.prefabTextLineText = world.Resources.Load(TextLinePath);
        viewer.prefabLoading = world.Resources.Load(LoadingPath);
        viewer.panelCloseL = closeL.root;
        viewer.panelCloseP = closeP;
        viewer.panelContentL = contentL;
        viewer.panelContentP = contentP;
        viewer.scrollRect = scroll;
        obj.SetActive(false);
        return obj;
    }

    /// <summary>One arrangement's page: drawn at the app's scale, so the document's own sizes grow with everything else.</summary>
    private static (GameObject area, GameObject container) ContentArea(Kit kit, GameObject scroll, string areaName, string containerName)
    {
        var area = kit.Object(scroll, areaName);
        area.Rect.Stretch();
        area.AddComponent<ScaleToFit>().alignment = TextAnchor.UpperLeft;
        var container = kit.Object(area, containerName);
        Kit.ScrollContent(container);
        // In the page's own pixels: the page is scaled as a whole.
        var column = container.AddComponent<VerticalLayoutGroup>();
        column.childControlWidth = column.childControlHeight = column.childForceExpandWidth = true;
        column.padding = new Padding(8, 8, 20, 16);
        container.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        return (area, container);
    }

    /// <summary>
    /// One text line of the viewer. Its size is the reading size of a landscape window; on a portrait window the viewer
    /// sets lines at 2.5 times the template's size, so the template there is built at the reading size divided by 2.5.
    /// </summary>
    private static GameObject BuildTextLine(World world)
    {
        var obj = world.CreateObject("textLine");
        var text = obj.AddComponent<Text>();
        text.richText = true;
        text.wrapText = true;
        text.color = Theme.TextPrimary;
        text.lineSpacing = 1.15f;
        // A document is shown whole, up to what the HTTP layer accepts; the viewer draws only the lines in view.
        text.maxLaidOutChars = Engine.Web.StandardHttpClient.MaxBodyBytes;
        // The window's worth of lines is laid out in the frame the body arrives, the rest over the next frames.
        text.layoutOverFrames = true;
        text.fontSize = world.Screen.IsLandscape ? ReadingSize : ReadingSize / 2.5f;
        obj.AddComponent<TextLineText>().text = text;
        // The container gives the line its whole width, so the document is never measured unwrapped for a width of its own.
        obj.AddComponent<LayoutElement>().preferredWidth = 0;
        return obj;
    }

    private static GameObject BuildLoading(World world)
    {
        var obj = world.CreateObject("loading");
        obj.AddComponent<LayoutElement>().preferredHeight = 160;
        var dots = new Image[3];
        const float size = 14;
        for (var i = 0; i < 3; i++)
        {
            var dot = world.CreateObject("dot" + i, obj);
            dot.Rect.AnchorMin = dot.Rect.AnchorMax = new Vector2(0.5f, 0.5f);
            dot.Rect.SizeDelta = new Vector2(size, size);
            dot.Rect.AnchoredPosition = new Vector2((i - 1) * size * 2, -size);
            dots[i] = dot.AddComponent<Image>();
            dots[i].cornerRadius = size / 2;
            dots[i].color = Theme.Accent;
        }
        var label = world.CreateObject("label", obj).AddComponent<Text>();
        label.text = "Loading\u2026";
        label.fontSize = 16;
        label.color = Theme.TextSecondary;
        label.alignment = TextAnchor.MiddleCenter;
        label.wrapText = false;
        label.rectTransform.AnchorMin = label.rectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
        label.rectTransform.SizeDelta = new Vector2(300, 30);
        label.rectTransform.AnchoredPosition = new Vector2(0, size * 1.8f);
        var animator = obj.AddComponent<Animator>();
        // Each dot swells and brightens in turn, a third of the cycle after the one before.
        animator.AddState(new AnimationState(LoadingIndicator.State, 1.2f, t =>
        {
            for (var i = 0; i < 3; i++)
            {
                var phase = (t - i / 3f + 1) % 1;
                var lift = MathF.Max(0, MathF.Sin(phase * MathF.PI * 2));
                dots[i].color = new Color(Theme.Accent.r, Theme.Accent.g, Theme.Accent.b, 0.35f + 0.65f * lift);
                dots[i].rectTransform.LocalScale = Vector2.one * (0.75f + 0.35f * lift);
            }
        }, Loop: true));
        obj.AddComponent<LoadingIndicator>().animator = animator;
        return obj;
    }
}
