/*
 * Builds the advertising screen in code and wires its buttons straight to static AdManager
 * operations. Register installs the link notice and hands the screen registry a builder; Build
 * then runs with the world it is given. Build sets up the ad manager first, then the scrolling
 * canvas, an AdsScreenPanel and two columns of cards. The buttons update no text themselves: the
 * panel polls the manager in its Update and listens for reward events, writing into the labels
 * that Build stores in its fields.
 */
using Engine;
using Engine.UI;
using static SoundBoard.ScreenBuilders;

namespace SoundBoard;

/// <summary>
/// The advertising screen: one control for each public operation of the ad manager, grouped by ad kind, with the
/// manager's state and the last earned reward read out. Each control is named after the operation it calls.
/// </summary>
public static class AdsScreen
{
    // Accent faces with white labels, all buttons of a row equally wide; the keyboard's selection deepens an accent face
    // to a navy that keeps the white label readable and lifts a dark one to a slate grey, well apart from the pointer's slight lift.
    private static readonly ButtonLook PrimaryButton = new(Theme.Accent, Color.white, new Color(1.12f, 1.12f, 1.12f),
        new Color(0.8f, 0.8f, 0.85f), labelInset: 8, equalWidths: true, labelTakesPresses: false, selected: new Color(0.55f, 0.62f, 0.78f));
    /// <summary>
    /// The copy keeps the white label, inset and equal widths of PrimaryButton, so a change there
    /// reaches both looks. Only the face and its selection tint differ; the tint is above 1 because
    /// this face has to get lighter.
    /// </summary>
    private static readonly ButtonLook SecondaryButton = PrimaryButton with { face = Theme.SecondaryFace, selected = new Color(1.8f, 1.85f, 2f) };

    public static void Register(World world, AppConfig config)
    {
        LinkNotice.Install(world);
        world.Screens.Register(ScreenNames.Ads, w => Build(w, config));
    }

    private static void Build(World world, AppConfig config)
    {
        AdManagerSetup.Create(world, config);
        // Sizes below are multiplied by this factor, and the panel gets it too, so that its later
        // refits use the same scale.
        var s = DemoScreen.Scale(world.Screen);
        var (canvas, content, column) = ScrollingScreen(world, 14 * s);

        AdManagerSetup.AttachToScreen(canvas);
        canvas.AddComponent<BackKeyQuit>();
        // Added before the labels exist; the panel skips fields that are still null, and they are
        // filled in as the labels are made.
        var panel = content.AddComponent<AdsScreenPanel>();
        // The panel sets this column's side padding to keep the cards readable. At scale 1 on a
        // landscape window 1920 wide, the cards may take 2 * 640 + 14 = 1294, which leaves (1920 -
        // 1294) / 2 = 313 on each side.
        panel.column = column;
        panel.scale = s;

        Label(content, "title", "Advertising", 30 * s, Theme.TextPrimary, FontStyle.Bold);
        Label(content, "subtitle", "Every operation of the ad manager, served by the house-ads network.", 16 * s, Theme.TextSecondary);

        // Two columns of cards side by side on a landscape window, one below the other on a portrait one.
        var cards = world.CreateObject("cards", content);
        // The gap of 14 is repeated in AdsScreenPanel.Fit, both for rearranging and in its width
        // limit, so change them together.
        DemoScreenLayout.Arrange(cards, world.Screen.IsLandscape, 14 * s);
        panel.cards = cards;
        // Has to match the arrangement just made: Fit rearranges the cards only when the window's
        // orientation differs from this value.
        panel.landscape = world.Screen.IsLandscape;
        var left = CardColumn(cards, "columnA", s);
        var right = CardColumn(cards, "columnB", s);

        var card = Card(left, "statusCard", "State", s);
        // The three state lines start empty because the panel's Update writes them, and only when
        // their text changes.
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
        // These two need lambdas because the operation takes arguments; the parameterless ones are
        // passed as they are.
        Button(row, "ShowInterstialAd", "Show now", s).onClick.AddListener(() => AdManager.ShowInterstialAd(false, 0));
        Button(row, "_ShowInterstialAd", "Show after 2 s", s).onClick.AddListener(() => AdManager.ShowInterstialAd(true, 2));

        card = Card(right, "rewardedCard", "Rewarded", s);
        row = Row(card, "rewardedRow", s);
        Button(row, "ShowRewardAd", "Show rewarded", s).onClick.AddListener(AdManager.ShowRewardAd);
        var earned = Row(card, "rewardRow", s);
        // The flexible caption takes up the row's spare width, which pushes the amount to the far
        // end.
        Label(earned, "rewardCaption", "Last reward earned", 16 * s, Theme.TextSecondary).gameObject.AddComponent<LayoutElement>().flexibleWidth = 1;
        panel.rewardAmount = Label(earned, "rewardAmount", "none yet", 22 * s, Theme.TextPrimary, FontStyle.Bold);
        panel.rewardStatus = Label(card, "rewardStatus", "", 15 * s, Theme.TextSecondary);
        // Inactive while empty, since an empty line would still take height; the panel activates
        // it when it has a message.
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
        // The state line tests disabled before paused, so after this it reads as disabled even if
        // the ads are also paused.
        Button(row, "DiableOpenAds", "Disable", s, secondary: true).onClick.AddListener(AdManager.DiableOpenAds);
    }

    private static GameObject CardColumn(GameObject cards, string name, float s)
    {
        var column = cards.World.CreateObject(name, cards);
        Column(column, 14 * s);
        ShareWidth(column);
        return column;
    }

    /// <summary>
    /// The call is qualified because this method hides the imported Card of the same name; the bare
    /// name would bind to this one.
    /// </summary>
    private static GameObject Card(GameObject parent, string name, string title, float s) =>
        ScreenBuilders.Card(parent, name, title, 22 * s, new Padding(20 * s, 16 * s, 20 * s, 20 * s), s);

    private static Button Button(GameObject row, string name, string label, float s, bool secondary = false) =>
        ScreenBuilders.Button(row, name, label, s, secondary ? SecondaryButton : PrimaryButton);
}
