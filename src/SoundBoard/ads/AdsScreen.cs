using Engine;
using Engine.UI;

namespace SoundBoard;

/// <summary>
/// The advertising screen, from the kit: one control for each public operation of the ad manager, grouped by ad kind,
/// with the manager's state and the last earned reward read out; two columns of cards on a landscape window and one on
/// a portrait one, at a readable width. Each control is named after the operation it calls.
/// </summary>
public static class AdsScreen
{
    public static void Register(World world, AppConfig config)
    {
        LinkNotice.Install(world);
        world.Screens.Register(ScreenNames.Ads, w => Build(w, config));
    }

    private static void Build(World world, AppConfig config)
    {
        AdManagerSetup.Create(world, config);
        var (kit, canvas, content, column) = Kit.Screen(world, 14);
        AdManagerSetup.AttachToScreen(canvas);
        canvas.AddComponent<BackKeyQuit>();
        var panel = content.AddComponent<AdsScreenPanel>();
        // Every control in view without scrolling where the window allows, at no less than the phone-sized scale.
        kit.Scale.fits.Add(content.Rect);
        kit.Scale.room = s => s.height - world.UI.ReservedEdges.top - world.UI.ReservedEdges.bottom;
        kit.Scale.fitFloor = 1;

        kit.Label(content, "title", "Advertising", 30, style: FontStyle.Bold);
        kit.Label(content, "subtitle", "Every operation of the ad manager, served by the house-ads network.", 16, Theme.TextSecondary);

        // Two columns of cards side by side on a landscape window, one below the other on a portrait one.
        var cards = kit.Object(content, "cards");
        var turn = cards.AddComponent<OrientationLayoutGroup>();
        turn.childForceExpandAlong = false;
        kit.Size(u =>
        {
            turn.spacing = MathF.Round(14 * u);
            var widest = (world.Screen.IsLandscape ? 2 * AdsScreenPanel.MaxColumnWidth + 14 : AdsScreenPanel.MaxColumnWidth) * u;
            var side = MathF.Round(MathF.Max(16 * u, (world.Screen.width - widest) / 2));
            column.padding = new Padding(side, MathF.Round(24 * u), side, MathF.Round(28 * u));
        });
        var left = CardColumn(kit, cards, "columnA");
        var right = CardColumn(kit, cards, "columnB");

        var card = Card(kit, left, "statusCard", "State");
        // One line each, so a state that changes under the pointer never moves the buttons below it.
        panel.consentStatus = kit.Label(card, "consentStatus", "", 16, wrap: false);
        panel.targetedStatus = kit.Label(card, "targetedStatus", "", 16, wrap: false);
        panel.openAdsStatus = kit.Label(card, "openAdsStatus", "", 16, wrap: false);
        var row = Row(kit, card, "consentRow");
        Button(kit, row, "ConsentSet", "Give consent").onClick.AddListener(AdManager.ConsentSet);
        Button(kit, row, "InitialiseAds", "Start ads", ButtonStyle.Secondary).onClick.AddListener(AdManager.InitialiseAds);

        card = Card(kit, left, "bannerCard", "Banner");
        row = Row(kit, card, "bannerRow");
        Button(kit, row, "LoadBannerAd", "Load", ButtonStyle.Secondary).onClick.AddListener(AdManager.LoadBannerAd);
        Button(kit, row, "ShowBannerAd", "Show").onClick.AddListener(AdManager.ShowBannerAd);
        Button(kit, row, "HideBannerAd", "Hide", ButtonStyle.Secondary).onClick.AddListener(AdManager.HideBannerAd);

        card = Card(kit, left, "interstitialCard", "Interstitial");
        row = Row(kit, card, "interstitialRow");
        Button(kit, row, "ShowInterstialAd", "Show now").onClick.AddListener(() => AdManager.ShowInterstialAd(false, 0));
        Button(kit, row, "_ShowInterstialAd", "Show after 2 s", ButtonStyle.Secondary).onClick.AddListener(() => AdManager.ShowInterstialAd(true, 2));

        card = Card(kit, right, "rewardedCard", "Rewarded");
        row = Row(kit, card, "rewardedRow");
        Button(kit, row, "ShowRewardAd", "Show rewarded").onClick.AddListener(AdManager.ShowRewardAd);
        var earned = Row(kit, card, "rewardRow");
        Kit.Grow(kit.Label(earned, "rewardCaption", "Last reward earned", 16, Theme.TextSecondary).gameObject);
        panel.rewardAmount = kit.Label(earned, "rewardAmount", "none yet", 22, style: FontStyle.Bold, wrap: false);
        panel.rewardStatus = kit.Label(card, "rewardStatus", "", 15, Theme.TextSecondary);
        panel.rewardStatus.gameObject.SetActive(false);

        card = Card(kit, right, "targetedCard", "Targeted ads");
        row = Row(kit, card, "targetedRow");
        Button(kit, row, "EnableTargetedAds", "On").onClick.AddListener(AdManager.EnableTargetedAds);
        Button(kit, row, "DisableTargetedAds", "Off", ButtonStyle.Secondary).onClick.AddListener(AdManager.DisableTargetedAds);

        card = Card(kit, right, "openAdsCard", "App-open ads");
        kit.Label(card, "openAdsHint", "Shown when the window gains focus again after losing it.", 15, Theme.TextSecondary);
        row = Row(kit, card, "openAdsRow");
        Button(kit, row, "PauseOpenAds", "Pause", ButtonStyle.Secondary).onClick.AddListener(AdManager.PauseOpenAds);
        Button(kit, row, "ResumeOpensAds", "Resume").onClick.AddListener(AdManager.ResumeOpensAds);
        Button(kit, row, "DiableOpenAds", "Disable", ButtonStyle.Danger).onClick.AddListener(AdManager.DiableOpenAds);
    }

    private static GameObject CardColumn(Kit kit, GameObject cards, string name)
    {
        var column = kit.Object(cards, name);
        kit.Column(column, 14);
        Kit.Grow(column);
        return column;
    }

    private static GameObject Card(Kit kit, GameObject parent, string name, string title)
    {
        var card = kit.Card(parent, name, 18, 10, radius: 18);
        kit.Label(card, name + "Title", title, 22, style: FontStyle.Bold);
        return card;
    }

    private static GameObject Row(Kit kit, GameObject parent, string name)
    {
        var row = kit.Object(parent, name);
        kit.Row(row, 10);
        return row;
    }

    /// <summary>
    /// A button of a row; the buttons of a row take equal widths whatever their labels. Each card has one accent button,
    /// the thing it is there to show; the others are dark, and what cannot be undone in this run is red.
    /// </summary>
    private static Button Button(Kit kit, GameObject row, string name, string label, ButtonStyle style = ButtonStyle.Primary)
    {
        var b = kit.Action(row, name, label, style);
        Kit.Grow(b.root);
        return b.button;
    }
}
