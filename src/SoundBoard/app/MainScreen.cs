using Engine;
using Engine.Audio;
using Engine.UI;
using Platform.Services;

namespace SoundBoard;

/// <summary>
/// The main screen: a header with the title, the favourites buttons and the options button; below it the scrolling
/// board ("MainUI" with <see cref="PanelIcons"/>) and the text of an empty favourites view.
/// </summary>
public static class MainScreen
{
    /// <summary><paramref name="services"/> null: services made from the config that keep their state in memory.</summary>
    public static void Register(World world, AppConfig config, ClipLibrary clips, OnlineServices? services = null, LibraryStore? library = null,
        LibraryScreen.ChooseFiles? chooser = null)
    {
        LinkNotice.Install(world);
        IconTemplates.Register(world, config, clips);
        PopupTemplate.Register(world);
        services ??= OnlineServicesSetup.Create(config, world.Log, null);
        PrivacyTOSBuilder.RegisterTemplates(world);
        world.Screens.Register(ScreenNames.Main, w => Build(w, config, clips, services, library, chooser));
    }

    /// <summary>
    /// The header's height for a window: comfortable to press, not greedy on a small window, and growing with the short
    /// side as the panels' unit does (70 units at most, the unit's largest).
    /// </summary>
    internal static float HeaderHeight(ScreenInfo screen)
    {
        var s = PanelIcons.IconSizeFor(screen.width, screen.dpi);
        return MathF.Round(Math.Clamp(MathF.Max(MathF.Min(screen.width, screen.height) * 0.13f, s * 0.4f), 56, 140));
    }

    private static void Build(World world, AppConfig config, ClipLibrary clips, OnlineServices services, LibraryStore? library,
        LibraryScreen.ChooseFiles? chooser)
    {
        // The sound manager lives as an object of the scene; the board reaches it through its static calls.
        SoundManagerSetup.Create(world, clips, config.musicClips.Keys);
        config.platformHelper.Create(world);

        world.CreateObject("EventSystem").AddComponent<EventSystem>();
        var canvasObj = world.CreateObject("Canvas");
        canvasObj.AddComponent<Canvas>();

        var background = world.CreateObject("background", canvasObj);
        background.Rect.Stretch();
        background.AddComponent<Image>().color = Theme.Background;

        var hh = HeaderHeight(world.Screen);

        var mainUI = world.CreateObject("MainUI", canvasObj);
        mainUI.Rect.Stretch(top: hh);
        var board = mainUI.AddComponent<PanelIcons>();
        board.buttons1 = new List<string>(config.buttons1);
        board.iconsRow = world.Resources.Load(IconTemplates.RowPath);

        var scrollView = world.CreateObject("scrollView", mainUI);
        scrollView.Rect.Stretch();
        scrollView.AddComponent<RectMask>();
        // The clear image lets a drag anywhere on the board, gaps included, scroll it.
        scrollView.AddComponent<Image>().color = Color.clear;
        var scroll = scrollView.AddComponent<ScrollRect>();

        var content = world.CreateObject("panelIcons", scrollView);
        Kit.ScrollContent(content);
        var rows = content.AddComponent<VerticalLayoutGroup>();
        rows.childControlWidth = true;
        rows.childForceExpandWidth = true;
        rows.childAlignment = TextAnchor.UpperCenter;
        content.AddComponent<RowSpacer>();
        content.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        scroll.content = content.Rect;
        board.panelIcons = content;

        var info = world.CreateObject("textInfo", mainUI);
        info.Rect.Stretch(left: 32, top: 32, right: 32, bottom: 32);
        var infoText = info.AddComponent<Text>();
        infoText.text = config.textInfo;
        infoText.alignment = TextAnchor.MiddleCenter;
        infoText.fontSize = MathF.Round(Math.Clamp(world.Screen.width * 0.045f, 18, 30));
        infoText.color = Theme.TextSecondary;
        info.SetActive(false);
        board.textInfo = info;

        var header = BuildHeader(world, canvasObj, config, hh);
        var controller = world.CreateObject("GameController").AddComponent<GameController>();
        controller.privacyTOS = PrivacyTOSBuilder.Build(world, config);
        var optionsButton = header.Find("optionsButton")!.GetComponent<Button>()!;
        optionsButton.onClick.AddListener(controller.OptionsSlideIn);
        controller.panelOptions = OptionsPanelBuilder.Build(world, config, hh);

        board.displayFavsIcon = header.Find("displayFavsIcon");
        board.exitFavsIcon = header.Find("exitFavsIcon");
        board.displayFavsIcon!.GetComponent<Button>()!.onClick.AddListener(board.DisplayFavIcons);
        board.exitFavsIcon!.GetComponent<Button>()!.onClick.AddListener(board.ExitFavIcons);
        board.exitFavsIcon.SetActive(false);

        // A desktop window changes size where a phone does not: once the size has been still for a moment the view
        // that is showing is rebuilt, so the icons keep the size the board's rule gives for the new width.
        mainUI.AddComponent<ScreenSizeWatcher>().onSettled = () =>
        {
            HeaderLayout.Apply(header, mainUI, HeaderHeight(world.Screen));
            board.Rebuild();
        };
        mainUI.AddComponent<ClipLoader>().clips = clips;

        var viewTitle = header.AddComponent<BoardTitle>();
        viewTitle.board = board;
        viewTitle.title = header.Find("title")!.GetComponent<Text>();
        viewTitle.boardTitle = config.title;

        PopupTemplate.CreateService(world);
        AdManagerSetup.Create(world, config);
        AdManagerSetup.AttachToScreen(canvasObj);
        OnlineServicesSetup.AddComponents(world, services);
        OnlineServicesSetup.ReportAnalyticsAnswers(world, controller.privacyTOS, services, config.analytics.requiredConsents);
        controller.panelOptions.privacyTOS = controller.privacyTOS;
        // The user's own sounds, where the host keeps a library.
        if (library != null) LibraryScreen.Attach(world, config, clips, canvasObj, mainUI, header, board, library, hh, chooser);
    }

    private static GameObject BuildHeader(World world, GameObject canvas, AppConfig config, float hh)
    {
        var header = HeaderParts.Bar(world, canvas, "header", "headerLine", hh);
        header.AddComponent<Image>().color = Theme.Header;
        var (size, gap, edge) = HeaderParts.Measures(hh);
        HeaderParts.Title(world, header, "title", config.title, hh, edge, edge + 2 * size + gap);

        HeaderButton(world, header, "optionsButton", config.Asset(config.ui.options), Theme.TextPrimary, size, edge);
        HeaderButton(world, header, "displayFavsIcon", config.Asset(config.ui.favourites), Theme.Favourite, size, edge + gap + size);
        HeaderButton(world, header, "exitFavsIcon", config.Asset(config.ui.exitFavourites), Theme.Accent, size, edge + gap + size);
        return header;
    }

    private static void HeaderButton(World world, GameObject header, string name, string picture, Color tint, float size, float fromRight) =>
        HeaderParts.GlyphButton(world, header, name, picture, tint, size, fromRight, 0.22f);
}
