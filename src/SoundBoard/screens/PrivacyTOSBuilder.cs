using Engine;
using Engine.UI;

namespace SoundBoard;

/// <summary>
/// Builds the consent display of the main screen from the "privacyTOS" config section: the controller's object with
/// its key routing, and under the display's root canvas the landscape panel, the portrait panel and the policy viewer,
/// each a card over a dimmed backdrop that takes every press meant for the board.
/// </summary>
public static class PrivacyTOSBuilder
{
    public const string TextLinePath = "PrivacyTOS/TextLineText";
    public const string LoadingPath = "PrivacyTOS/Loading";
    public const string SwitchOnPicture = "ui/switch-on.png";
    public const string SwitchOffPicture = "ui/switch-off.png";

    internal static readonly Color Highlight = new(0, 0, 0, 0);
    private static readonly Color scrim = new(0, 0, 0, 0.6f);
    private static readonly Color docFace = Color.FromBytes(44, 49, 64);

    // The keyboard's selection (a portrait window and the viewer have no remote highlight) gives a face a clear blue cast.
    private static readonly ColorBlock rowColors = new(
        Color.white, new Color(1.18f, 1.18f, 1.22f), new Color(0.85f, 0.85f, 0.9f), new Color(1.45f, 1.75f, 2.6f),
        new Color(0.6f, 0.6f, 0.6f, 0.5f));

    // On the accent face of Accept the selection deepens to a navy, so the white label stays readable.
    private static readonly ColorBlock acceptColors = rowColors with { selectedColor = new Color(0.55f, 0.62f, 0.78f) };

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

            var toggleOn = new Sprite(config.Asset(SwitchOnPicture));
            var toggleOff = new Sprite(config.Asset(SwitchOffPicture));
            var landscape = BuildLandscape(world, root, controller, toggleOn, toggleOff);
            var portrait = BuildPortrait(world, root, controller, toggleOn, toggleOff);
            var viewer = BuildViewer(world, root);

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

    private static GameObject BuildLandscape(World world, GameObject root, PrivacyTOS controller, Sprite on, Sprite off)
    {
        var canvasObj = PanelCanvas(world, root, "canvasPrivacyTOSL");
        var panel = canvasObj.AddComponent<PrivacyTOSPanelL>();
        var parts = Card(world, canvasObj);
        var card = parts.card.gameObject;

        panel.panelPrivacySel = DocumentRow(world, card, "panelPrivacySel", "Privacy Policy", panel.ShowPrivacyViewer);
        panel.panelTOSSel = DocumentRow(world, card, "panelTOSSel", "Terms of Use", panel.ShowTOS);
        panel.panelTargetedAds = SwitchRow(world, card, "panelTargetedAds", "Targeted ads", "btnTargetAds", "textTargetAdsDesc",
            "panelTargetAdsSel", panel.ToggleTargetedAds, out panel.btnTargetAds, out panel.textTargetAdsDesc, out panel.panelTargetAdsSel);
        panel.panelUnityAnalytics = SwitchRow(world, card, "panelUnityAnalytics", "Usage analytics", "btnUnityAnalytics",
            "textUnityAnalyticsDesc", "panelUnityAnalyticsSel", panel.ToggleUnityAnalytics, out panel.btnUnityAnalytics,
            out panel.textUnityAnalyticsDesc, out panel.panelUnityAnalyticsSel);
        panel.panelAccept = ActionButton(world, card, "panelAccept", "Accept", Theme.Accent, Color.white, panel.AcceptTOSPrivacy, acceptColors);
        panel.panelClose = ActionButton(world, card, "panelClose", "Close", Theme.SecondaryFace, Theme.TextPrimary, panel._Close, rowColors);
        panel.spToggleOn = on;
        panel.spToggleOff = off;
        panel.textTitle = parts.title;
        panel.textDesc = parts.description;
        panel.appLogo = parts.logo;
        panel.appName = parts.appName;
        panel.privacyTOS = controller;

        Finish(parts, panel.panelPrivacySel, panel.panelTOSSel, panel.panelTargetedAds, panel.panelUnityAnalytics, panel.panelAccept,
            panel.panelClose, panel.textTargetAdsDesc, panel.textUnityAnalyticsDesc);
        parts.adsHighlight = panel.panelTargetAdsSel;
        parts.analyticsHighlight = panel.panelUnityAnalyticsSel;
        var layout = canvasObj.AddComponent<ConsentPanelLayout>();
        layout.parts = parts;
        canvasObj.SetActive(false);
        return canvasObj;
    }

    private static GameObject BuildPortrait(World world, GameObject root, PrivacyTOS controller, Sprite on, Sprite off)
    {
        var canvasObj = PanelCanvas(world, root, "canvasPrivacyTOSP");
        var panel = canvasObj.AddComponent<PrivacyTOSPanelP>();
        var parts = Card(world, canvasObj);
        var card = parts.card.gameObject;

        panel.panelPrivacySel = DocumentRow(world, card, "panelPrivacySel", "Privacy Policy", panel.ShowPrivacyText);
        panel.panelTOSSel = DocumentRow(world, card, "panelTOSSel", "Terms of Use", panel.ShowTOSText);
        panel.panelTargetedAds = SwitchRow(world, card, "panelTargetedAds", "Targeted ads", "btnTargetAds", "textTargetAdsDesc",
            null, panel.ToggleTargetedAds, out panel.btnTargetAds, out panel.textTargetAdsDesc, out _);
        panel.panelUnityAnalytics = SwitchRow(world, card, "panelUnityAnalytics", "Usage analytics", "btnUnityAnalytics",
            "textUnityAnalyticsDesc", null, panel.ToggleUnityAnalytics, out panel.btnUnityAnalytics, out panel.textUnityAnalyticsDesc, out _);

        var contact = world.CreateObject("panelContactUs", card);
        contact.AddComponent<Image>().color = Theme.Inset;
        var contactLabel = AddText(world, contact, "label", "Contact us", 14, FontStyle.Bold, Theme.TextSecondary);
        contactLabel.wrapText = false;
        panel.textContactUsDesc = AddText(world, contact, "textContactUsDesc", "", 16, FontStyle.Normal, Theme.TextPrimary);
        panel.panelContactUs = contact;

        panel.panelAccept = ActionButton(world, card, "panelAccept", "Accept", Theme.Accent, Color.white, panel.Accept, acceptColors);
        panel.panelClose = ActionButton(world, card, "panelClose", "Close", Theme.SecondaryFace, Theme.TextPrimary, panel.Close, rowColors);
        panel.spToggleOn = on;
        panel.spToggleOff = off;
        panel.textTitle = parts.title;
        panel.textDesc = parts.description;
        panel.appLogo = parts.logo;
        panel.appName = parts.appName;
        panel.privacyTOS = controller;

        Finish(parts, panel.panelPrivacySel, panel.panelTOSSel, panel.panelTargetedAds, panel.panelUnityAnalytics, panel.panelAccept,
            panel.panelClose, panel.textTargetAdsDesc, panel.textUnityAnalyticsDesc);
        parts.contactRow = contact;
        parts.contactText = panel.textContactUsDesc;
        var layout = canvasObj.AddComponent<ConsentPanelLayout>();
        layout.portrait = true;
        layout.parts = parts;
        canvasObj.SetActive(false);
        return canvasObj;
    }

    private static void Finish(ConsentPanelParts parts, GameObject privacy, GameObject tos, GameObject ads, GameObject analytics,
        GameObject accept, GameObject close, Text? adsDesc, Text? analyticsDesc)
    {
        parts.privacyRow = privacy;
        parts.tosRow = tos;
        parts.adsRow = ads;
        parts.analyticsRow = analytics;
        parts.accept = accept;
        parts.close = close;
        parts.adsDesc = adsDesc!;
        parts.analyticsDesc = analyticsDesc!;
    }

    private static GameObject PanelCanvas(World world, GameObject root, string name)
    {
        var obj = world.CreateObject(name, root);
        obj.Rect.Stretch();
        obj.AddComponent<Canvas>();
        var dim = world.CreateObject("backdrop", obj);
        dim.Rect.Stretch();
        dim.AddComponent<Image>().color = scrim;
        return obj;
    }

    /// <summary>The card with the logo, the app's name, the title and the description.</summary>
    private static ConsentPanelParts Card(World world, GameObject canvas)
    {
        var card = world.CreateObject("card", canvas);
        card.AddComponent<Image>().color = Theme.Card;
        var logo = world.CreateObject("appLogo", card).AddComponent<Image>();
        logo.preserveAspect = true;
        var name = AddText(world, card, "appName", "", 19, FontStyle.Bold, Theme.TextSecondary);
        name.alignment = TextAnchor.MiddleLeft;
        name.wrapText = false;
        var title = AddText(world, card, "textTitle", "", 30, FontStyle.Bold, Theme.TextPrimary);
        var desc = AddText(world, card, "textDesc", "", 17, FontStyle.Normal, Theme.TextSecondary);
        desc.lineSpacing = 1.1f;
        return new ConsentPanelParts { card = card.Rect, logo = logo, appName = name, title = title, description = desc };
    }

    /// <summary>A row that opens a document; its own image is the remote highlight around the face.</summary>
    private static GameObject DocumentRow(World world, GameObject card, string name, string label, Action onPress)
    {
        var (row, face) = FacedButton(world, card, name, label, 18, docFace, Theme.TextPrimary, TextAnchor.MiddleLeft, onPress, rowColors);
        var chevron = AddText(world, face, "chevron", "\u203a", 28, FontStyle.Normal, Theme.TextSecondary);
        chevron.alignment = TextAnchor.MiddleCenter;
        chevron.wrapText = false;
        return row;
    }

    /// <summary>A switch row: the remote highlight (landscape only) behind a face with the name, the description and the switch.</summary>
    private static GameObject SwitchRow(World world, GameObject card, string name, string label, string switchName, string descName,
        string? highlightName, Action onToggle, out GameObject? switchObj, out Text? descText, out GameObject? highlight)
    {
        var row = world.CreateObject(name, card);
        highlight = null;
        if (highlightName != null)
        {
            highlight = world.CreateObject(highlightName, row);
            highlight.AddComponent<Image>().color = Highlight;
        }
        var face = world.CreateObject("face", row);
        var faceImage = face.AddComponent<Image>();
        faceImage.color = Theme.Inset;
        var text = AddText(world, face, "label", label, 18, FontStyle.Bold, Theme.TextPrimary);
        text.wrapText = true;
        var desc = AddText(world, face, "desc", "", 15, FontStyle.Normal, Theme.TextSecondary);
        desc.lineSpacing = 1.05f;
        // The description keeps the Part's name in the dump as well as its role's name in the layout.
        desc.gameObject.Name = descName;
        var sw = world.CreateObject(switchName, face);
        var image = sw.AddComponent<Image>();
        image.preserveAspect = true;
        // The whole face is the switch's button, as a row of the options panel is: a press anywhere on the row
        // switches, the keyboard's selection reaches it going up or down, and the face (not the switch's own
        // picture, which says on or off) shows the pointer and the selection.
        var button = face.AddComponent<Button>();
        button.targetGraphic = faceImage;
        button.colors = rowColors;
        button.onClick.AddListener(onToggle);
        switchObj = sw;
        descText = desc;
        return row;
    }

    /// <summary>Accept or Close: its own image is the remote highlight around the coloured face.</summary>
    private static GameObject ActionButton(World world, GameObject card, string name, string label, Color faceColor, Color textColor, Action onPress,
        ColorBlock colors) =>
        FacedButton(world, card, name, label, 20, faceColor, textColor, TextAnchor.MiddleCenter, onPress, colors).obj;

    /// <summary>A button whose own image is the remote highlight around a coloured face carrying its label in bold.</summary>
    private static (GameObject obj, GameObject face) FacedButton(World world, GameObject card, string name, string label, float size,
        Color faceColor, Color textColor, TextAnchor alignment, Action onPress, ColorBlock colors)
    {
        var obj = world.CreateObject(name, card);
        obj.AddComponent<Image>().color = Highlight;
        var face = world.CreateObject("face", obj);
        var faceImage = face.AddComponent<Image>();
        faceImage.color = faceColor;
        var text = AddText(world, face, "label", label, size, FontStyle.Bold, textColor);
        text.alignment = alignment;
        text.wrapText = false;
        var button = obj.AddComponent<Button>();
        button.targetGraphic = faceImage;
        button.colors = colors;
        button.onClick.AddListener(onPress);
        return (obj, face);
    }

    // ---- the policy viewer ----

    private static GameObject BuildViewer(World world, GameObject root)
    {
        var obj = world.CreateObject("tosViewer", root);
        obj.Rect.Stretch();
        obj.AddComponent<Canvas>();
        var viewer = obj.AddComponent<PrivacyTOSVIewer>();
        var dim = world.CreateObject("backdrop", obj);
        dim.Rect.Stretch();
        dim.AddComponent<Image>().color = new Color(0, 0, 0, 0.7f);

        var card = world.CreateObject("viewerCard", obj);
        card.AddComponent<Image>().color = Theme.Card;
        var scrollObj = world.CreateObject("scrollRect", card);
        // The clear image lets the wheel and a drag anywhere on the page scroll it.
        scrollObj.AddComponent<Image>().color = Color.clear;
        var scroll = scrollObj.AddComponent<ScrollRect>();

        var (contentL, containerL) = ContentArea(world, scrollObj, "panelContentL", "panelContentContainerL");
        var (contentP, containerP) = ContentArea(world, scrollObj, "panelContentP", "panelContentContainerP");

        var closeL = CloseButton(world, card, "panelCloseL", "\u00d7", 30, FontStyle.Normal, viewer._Close);
        var closeP = CloseButton(world, card, "panelCloseP", "Close", 20, FontStyle.Bold, viewer._Close);

        viewer.tosViewer = obj;
        viewer.panelContentContainerL = containerL;
        viewer.panelContentContainerP = containerP;
        viewer.prefabTextLineText = world.Resources.Load(TextLinePath);
        viewer.prefabLoading = world.Resources.Load(LoadingPath);
        viewer.panelCloseL = closeL;
        viewer.panelCloseP = closeP;
        viewer.panelContentL = contentL;
        viewer.panelContentP = contentP;
        viewer.scrollRect = scroll;

        var thumb = world.CreateObject("scrollThumb", card);
        var thumbImage = thumb.AddComponent<Image>();
        thumbImage.color = new Color(1, 1, 1, 0.22f);
        thumbImage.raycastTarget = false;

        var layout = obj.AddComponent<PolicyViewerLayout>();
        layout.scrollRect = scroll;
        layout.thumb = thumb.Rect;
        layout.card = card.Rect;
        layout.scroll = scrollObj.Rect;
        layout.closeL = closeL;
        layout.closeP = closeP;
        layout.containers = [containerL, containerP];
        obj.SetActive(false);
        return obj;
    }

    private static GameObject CloseButton(World world, GameObject card, string name, string label, float size, FontStyle style, Action onPress)
    {
        var obj = world.CreateObject(name, card);
        obj.AddComponent<Image>().color = Theme.SecondaryFace;
        var text = AddText(world, obj, "label", label, size, style, Theme.TextPrimary);
        text.alignment = TextAnchor.MiddleCenter;
        text.wrapText = false;
        text.rectTransform.Stretch();
        var button = obj.AddComponent<Button>();
        button.colors = rowColors;
        button.onClick.AddListener(onPress);
        return obj;
    }

    private static (GameObject area, GameObject container) ContentArea(World world, GameObject scroll, string areaName, string containerName)
    {
        var area = world.CreateObject(areaName, scroll);
        area.Rect.Stretch();
        var container = world.CreateObject(containerName, area);
        ScreenBuilders.ScrollContent(container);
        ScreenBuilders.Column(container, 0);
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
        var reading = ReadingSize(world.Screen);
        text.fontSize = world.Screen.IsLandscape ? reading : reading / 2.5f;
        obj.AddComponent<TextLineText>().text = text;
        // The container gives the line its whole width, so the document is never measured unwrapped for a width of its own.
        obj.AddComponent<LayoutElement>().preferredWidth = 0;
        return obj;
    }

    /// <summary>
    /// The document's body size for a window: a comfortable desktop size, 18 on small windows and 20 on large ones. It
    /// grows less than the panels do, so the documents' own headings (sizes 24 and 32) stay larger than the body.
    /// </summary>
    internal static float ReadingSize(ScreenInfo screen) =>
        Math.Clamp(MathF.Round(14 + 4 * ConsentPanelLayout.Unit(screen.width, screen.height)), 18, 20);

    private static GameObject BuildLoading(World world)
    {
        var obj = world.CreateObject("loading");
        var u = ConsentPanelLayout.Unit(world.Screen.width, world.Screen.height);
        obj.AddComponent<LayoutElement>().preferredHeight = MathF.Round(160 * u);
        var dots = new Image[3];
        var size = MathF.Round(14 * u);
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
        var label = AddText(world, obj, "label", "Loading\u2026", MathF.Round(16 * u), FontStyle.Normal, Theme.TextSecondary);
        label.alignment = TextAnchor.MiddleCenter;
        label.wrapText = false;
        label.rectTransform.AnchorMin = label.rectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
        label.rectTransform.SizeDelta = new Vector2(300 * u, 30 * u);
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

    private static Text AddText(World world, GameObject parent, string name, string content, float size, FontStyle style, Color color)
    {
        var obj = world.CreateObject(name, parent);
        var text = obj.AddComponent<Text>();
        text.text = content;
        text.fontSize = size;
        text.fontStyle = style;
        text.color = color;
        text.wrapText = true;
        return text;
    }
}
