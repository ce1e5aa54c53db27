using Engine;
using Engine.UI;

namespace SoundBoard;

/// <summary>
/// The advertising screen: one control for each public operation of the ad manager, grouped by ad kind, with the
/// manager's state and the last earned reward read out. Each control is named after the operation it calls.
/// </summary>
public static class AdsScreen
{
    public static void Register(World world, AppConfig config) => world.Screens.Register(ScreenNames.Ads, w => Build(w, config));

    private static void Build(World world, AppConfig config)
    {
        AdManagerSetup.Create(world, config);
        world.CreateObject("EventSystem").AddComponent<EventSystem>();
        var canvas = world.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var background = world.CreateObject("background", canvas);
        background.Rect.Stretch();
        background.AddComponent<Image>().color = Theme.Background;

        var s = DemoScreen.Scale(world.Screen);
        var scrollView = world.CreateObject("scrollView", canvas);
        scrollView.Rect.Stretch();
        scrollView.AddComponent<RectMask>();
        scrollView.AddComponent<Image>().color = Color.clear;
        var scroll = scrollView.AddComponent<ScrollRect>();

        var content = world.CreateObject("content", scrollView);
        content.Rect.AnchorMin = new Vector2(0, 0);
        content.Rect.AnchorMax = new Vector2(1, 0);
        content.Rect.Pivot = new Vector2(0.5f, 0);
        content.Rect.SizeDelta = Vector2.zero;
        var column = Column(content, 14 * s);
        content.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        scroll.content = content.Rect;

        AdManagerSetup.AttachToScreen(canvas);
        var panel = content.AddComponent<AdsScreenPanel>();
        panel.column = column;
        panel.scale = s;

        Label(content, "title", "Advertising", 30 * s, Theme.TextPrimary, FontStyle.Bold);
        Label(content, "subtitle", "Every operation of the ad manager, served by the house-ads network.", 16 * s, Theme.TextSecondary);

        // Two columns of cards side by side on a landscape window, one below the other on a portrait one.
        var cards = world.CreateObject("cards", content);
        DemoScreenLayout.Arrange(cards, world.Screen.IsLandscape, 14 * s);
        panel.cards = cards;
        panel.landscape = world.Screen.IsLandscape;
        var left = CardColumn(cards, "columnA", s);
        var right = CardColumn(cards, "columnB", s);

        var card = Card(left, "statusCard", "State", s);
        panel.consentStatus = Label(card, "consentStatus", "", 16 * s, Theme.TextPrimary);
        panel.targetedStatus = Label(card, "targetedStatus", "", 16 * s, Theme.TextPrimary);
        panel.openAdsStatus = Label(card, "openAdsStatus", "", 16 * s, Theme.TextPrimary);
        var row = Row(card, "consentRow", s);
        Button(row, "ConsentSet", "Give consent", s).onClick.AddListener(AdManager.ConsentSet);
        Button(row, "InitialiseAds", "Start ads", s, secondary: true).onClick.AddListener(AdManager.InitialiseAds);

        card = Card(left, "bannerCard", "Banner", s);
        row = Row(card, "bannerRow", s);
        Button(row, "LoadBannerAd", "Load", s).onClick.AddListener(AdManager.LoadBannerAd);
        Button(row, "ShowBannerAd", "Show", s).onClick.AddListener(AdManager.ShowBannerAd);
        Button(row, "HideBannerAd", "Hide", s, secondary: true).onClick.AddListener(AdManager.HideBannerAd);

        card = Card(left, "interstitialCard", "Interstitial", s);
        row = Row(card, "interstitialRow", s);
        Button(row, "ShowInterstialAd", "Show now", s).onClick.AddListener(() => AdManager.ShowInterstialAd(false, 0));
        Button(row, "_ShowInterstialAd", "Show after 2 s", s).onClick.AddListener(() => AdManager.ShowInterstialAd(true, 2));

        card = Card(right, "rewardedCard", "Rewarded", s);
        row = Row(card, "rewardedRow", s);
        Button(row, "ShowRewardAd", "Show rewarded", s).onClick.AddListener(AdManager.ShowRewardAd);
        var earned = Row(card, "rewardRow", s);
        Label(earned, "rewardCaption", "Last reward earned", 16 * s, Theme.TextSecondary).gameObject.AddComponent<LayoutElement>().flexibleWidth = 1;
        panel.rewardAmount = Label(earned, "rewardAmount", "none yet", 22 * s, Theme.TextPrimary, FontStyle.Bold);
        panel.rewardStatus = Label(card, "rewardStatus", "", 15 * s, Theme.TextSecondary);
        panel.rewardStatus.gameObject.SetActive(false);

        card = Card(right, "targetedCard", "Targeted ads", s);
        row = Row(card, "targetedRow", s);
        Button(row, "EnableTargetedAds", "On", s).onClick.AddListener(AdManager.EnableTargetedAds);
        Button(row, "DisableTargetedAds", "Off", s, secondary: true).onClick.AddListener(AdManager.DisableTargetedAds);

        card = Card(right, "openAdsCard", "App-open ads", s);
        Label(card, "openAdsHint", "Shown when the window gains focus again after losing it.", 15 * s, Theme.TextSecondary);
        row = Row(card, "openAdsRow", s);
        Button(row, "PauseOpenAds", "Pause", s, secondary: true).onClick.AddListener(AdManager.PauseOpenAds);
        Button(row, "ResumeOpensAds", "Resume", s).onClick.AddListener(AdManager.ResumeOpensAds);
        Button(row, "DiableOpenAds", "Disable", s, secondary: true).onClick.AddListener(AdManager.DiableOpenAds);
    }

    private static VerticalLayoutGroup Column(GameObject obj, float spacing)
    {
        var g = obj.AddComponent<VerticalLayoutGroup>();
        g.spacing = spacing;
        g.childControlWidth = true;
        g.childControlHeight = true;
        g.childForceExpandWidth = true;
        g.childForceExpandHeight = false;
        return g;
    }

    private static GameObject CardColumn(GameObject cards, string name, float s)
    {
        var column = cards.World.CreateObject(name, cards);
        Column(column, 14 * s);
        // No width of its own: side by side the two columns share the row equally.
        var share = column.AddComponent<LayoutElement>();
        share.preferredWidth = 0;
        share.flexibleWidth = 1;
        return column;
    }

    private static GameObject Card(GameObject parent, string name, string title, float s)
    {
        var card = parent.World.CreateObject(name, parent);
        var image = card.AddComponent<Image>();
        image.color = Theme.Card;
        image.cornerRadius = 18 * s;
        var g = Column(card, 10 * s);
        g.padding = new Padding(20 * s, 16 * s, 20 * s, 20 * s);
        Label(card, name + "Title", title, 22 * s, Theme.TextPrimary, FontStyle.Bold);
        return card;
    }

    private static Text Label(GameObject parent, string name, string text, float size, Color colour, FontStyle style = FontStyle.Normal)
    {
        var t = parent.World.CreateObject(name, parent).AddComponent<Text>();
        t.text = text;
        t.fontSize = MathF.Round(size);
        t.color = colour;
        t.fontStyle = style;
        return t;
    }

    private static GameObject Row(GameObject parent, string name, float s)
    {
        var row = parent.World.CreateObject(name, parent);
        var g = row.AddComponent<HorizontalLayoutGroup>();
        g.spacing = 10 * s;
        g.childControlWidth = true;
        g.childControlHeight = true;
        g.childAlignment = TextAnchor.MiddleLeft;
        return row;
    }

    private static Button Button(GameObject row, string name, string label, float s, bool secondary = false)
    {
        var world = row.World;
        var obj = world.CreateObject(name, row);
        var image = obj.AddComponent<Image>();
        image.color = secondary ? Theme.SecondaryFace : Theme.Accent;
        image.cornerRadius = 12 * s;
        var button = obj.AddComponent<Button>();
        button.colors = ColorBlock.defaultColorBlock with
        {
            highlightedColor = new Color(1.12f, 1.12f, 1.12f),
            pressedColor = new Color(0.8f, 0.8f, 0.85f),
        };
        var le = obj.AddComponent<LayoutElement>();
        le.preferredHeight = MathF.Round(52 * s);
        le.preferredWidth = 0;
        le.flexibleWidth = 1;
        var text = world.CreateObject("label", obj);
        text.Rect.Stretch(left: 8 * s, right: 8 * s);
        var t = text.AddComponent<Text>();
        t.text = label;
        t.fontSize = MathF.Round(18 * s);
        t.fontStyle = FontStyle.Bold;
        t.alignment = TextAnchor.MiddleCenter;
        t.wrapText = false;
        t.color = Color.white;
        t.raycastTarget = false;
        return button;
    }
}
