/*
 * Builds the library's part of the main screen once and wires its pieces together with callbacks.
 * Attach makes the objects in dependency order: player, grid, tabs, search, keys, import card,
 * then the sound panel. The store and the player are shared by several of them, so a change made
 * in one must be passed on by the callbacks set here, which refresh the search, board, tabs and
 * grid. Header buttons, search field, tabs and tile density are computed from the screen and
 * applied again when its size settles; the import card is measured only once.
 */
using Engine;
using Engine.UI;

namespace SoundBoard;

/// <summary>
/// Adds the user's own sounds to the main screen: the player, the "My sounds" view beside the board, the tabs under
/// the header (shown once the library holds a sound, so an empty library leaves the shipped layout as it is), the
/// header's "Add sounds" and stop-all controls, and the import card that file drops and the file chooser feed.
/// </summary>
public static class LibraryScreen
{
    /// <summary>A sound's panel draws over the board and the options panel, under the pop-ups.</summary>
    public const int PanelSortingOrder = 20;

    /// <summary>What "Add sounds" asks: the chooser that gives the paths picked (null: the chooser was closed).</summary>
    public delegate Task<IReadOnlyList<string>?> ChooseFiles(CancellationToken cancel);

    /// <summary>
    /// hh is the header's height at this moment; later heights are read again from
    /// MainScreen.HeaderHeight. mainUI is expected to hold "scrollView" and "textInfo", which are
    /// handed to the tabs. A null chooser still gives an "Add sounds" button, but pressing it does
    /// nothing.
    /// </summary>
    public static void Attach(World world, AppConfig config, ClipLibrary clips, GameObject canvas, GameObject mainUI, GameObject header, PanelIcons board,
        LibraryStore store, float hh, ChooseFiles? chooser)
    {
        var player = world.CreateObject("LibraryPlayer").AddComponent<LibraryPlayer>();
        player.store = store;

        // The library's view takes MainUI's place while a library tab shows; it is drawn just above it.
        var libraryUI = world.CreateObject("LibraryUI", canvas);
        libraryUI.Rect.Stretch(top: hh);
        var view = world.CreateObject("libraryScroll", libraryUI);
        view.Rect.Stretch();
        view.AddComponent<RectMask>();
        view.AddComponent<Image>().color = Color.clear;
        var scroll = view.AddComponent<ScrollRect>();
        var content = world.CreateObject("librarySounds", view);
        Kit.ScrollContent(content);
        scroll.content = content.Rect;
        var grid = libraryUI.AddComponent<LibraryGrid>();
        grid.store = store;
        grid.player = player;
        grid.scroll = scroll;
        grid.content = content;
        libraryUI.SetActive(false);

        // Spans the canvas's width with its anchors and pivot on one horizontal edge. No height is
        // set here; tabs.Place, called below once the tabs have all their references, does the
        // placing.
        var strip = world.CreateObject("libraryTabs", canvas);
        strip.Rect.AnchorMin = new Vector2(0, 0);
        strip.Rect.AnchorMax = new Vector2(1, 0);
        strip.Rect.Pivot = new Vector2(0.5f, 0);
        strip.AddComponent<Image>().color = Theme.Header;
        strip.AddComponent<RectMask>();
        var row = strip.AddComponent<HorizontalLayoutGroup>();
        row.spacing = 8;
        row.padding = new Padding(12, 0, 12, 0);
        row.childAlignment = TextAnchor.MiddleLeft;
        row.childControlWidth = true;
        row.childControlHeight = true;
        row.childForceExpandWidth = false;
        row.childForceExpandHeight = false;

        var tabs = canvas.AddComponent<LibraryTabs>();
        tabs.board = board;
        tabs.store = store;
        tabs.grid = grid;
        tabs.config = config;
        tabs.boardView = mainUI.Find("scrollView");
        tabs.boardInfo = mainUI.Find("textInfo");
        tabs.mainUI = mainUI;
        tabs.libraryUI = libraryUI;
        tabs.strip = strip;
        var density = new BoardDensity(world.Prefs);
        tabs.density = density;
        void ApplyDensity()
        {
            // Shape depends on the screen's width and may give null, in which case the grid falls
            // back to 3 tiles per row and a tile size of 0. The grid keeps plain copies of these
            // numbers, so this must run again whenever the width or the chosen density changes.
            var shape = density.Shape(world.Screen.width);
            grid.perRow = shape?.PerRow ?? 3;
            grid.tileSize = shape?.Size ?? 0;
        }
        // Computed at each call rather than stored, so a rebuild after a resize uses the width of
        // that moment.
        board.density = () => density.Shape(world.Screen.width);
        // Puts the user's own title and picture on a shipped icon. It only applies values that are
        // set and has no branch that brings the shipped ones back, so clearing a setting needs the
        // board rebuilt, as panel.changed does.
        board.iconPlaced = icon =>
        {
            var settings = store.ShippedSettings(icon.Name);
            if (settings.title is { } title && icon.Find("label")?.GetComponent<Text>() is { } label) label.text = title;
            if (settings.icon is { } picture && icon.Find("icon")?.GetComponent<Image>() is { } image)
                GivenPicture.Show(image, Path.Combine(store.DataFolder, picture), icon.Rect.Size.x);
        };
        ApplyDensity();
        tabs.densityChanged = () =>
        {
            // The grid's numbers are updated before its Relayout, which would otherwise lay the
            // tiles out with the old density.
            ApplyDensity();
            board.Rebuild();
            grid.Relayout();
        };
        tabs.Place(hh);

        var search = canvas.AddComponent<LibrarySearch>();
        search.tabs = tabs;
        search.grid = grid;
        search.config = config;
        search.clips = clips;
        search.title = header.Find("title");
        search.searchField = BuildSearchField(world, header, hh);
        search.searchField.onValueChanged.AddListener(search.Changed);
        search.searchField.onSubmit.AddListener(search.Submitted);
        search.searchField.onEndEdit.AddListener(search.Ended);
        grid.playShipped = search.PlayShipped;
        var keys = canvas.AddComponent<LibraryKeys>();
        keys.tabs = tabs;
        keys.search = search;
        keys.player = player;

        var import = BuildImportCard(world, canvas);
        import.importer = new LibraryImporter(store, world.Log);
        import.imported = summary =>
        {
            // LibraryPlayer.Press returns at once for an id listed in Failures, so a sound added
            // again would stay silent without this.
            foreach (var added in summary.Added) player.Forgive(added.id);
            search.Invalidate();
            tabs.Place(MainScreen.HeaderHeight(world.Screen));
            tabs.Refresh();
            // Moves from the board to "My sounds" so the new sounds are in view. A user already on
            // a library tab stays there, and an import that leaves the library empty does not
            // leave the board.
            if (store.Count > 0 && tabs.Current is LibraryTabs.BoardTab) tabs.Select(LibraryTabs.MySoundsTab);
        };

        var panelRoot = world.CreateObject("SoundPanel");
        panelRoot.Rect.Stretch();
        panelRoot.AddComponent<Canvas>().sortingOrder = PanelSortingOrder;
        var panel = panelRoot.AddComponent<SoundPanel>();
        panel.store = store;
        panel.player = player;
        panel.clips = clips;
        panel.config = config;
        panel.switchOn = config.Asset(config.ui.switchOn);
        panel.switchOff = config.Asset(config.ui.switchOff);
        // Used for edits, removals and undo alike. The board is rebuilt so that shipped titles and
        // pictures are applied afresh, and the tabs are placed again because the strip's
        // visibility depends on whether the library holds a sound.
        panel.changed = () =>
        {
            search.Invalidate();
            board.Rebuild();
            tabs.Place(MainScreen.HeaderHeight(world.Screen));
            tabs.Refresh();
        };
        // The sound's file has to stay on disk while Undo is offered: undoing only adds the entry
        // back and saves the store, and restores no file. Deleting the file is therefore kept in a
        // separate callback.
        panel.removed = gone => import.ShowUndo($"Removed \"{gone.Title}\".", () =>
        {
            store.Add([gone]);
            store.Save();
            panel.changed();
        }, () => store.DeleteFile(gone));
        grid.openPanel = panel.Open;
        player.failed = failed =>
        {
            grid.MarkFailed(failed);
            // An open panel of the sound says why at once, beside its Remove.
            if (panel.Showing == failed.id) panel.Open(failed);
        };
        import.icons = new IconDrop
        {
            owner = import,
            store = store,
            grid = grid,
            board = board,
            config = config,
            say = import.ShowMessage,
            changed = shipped =>
            {
                // Drawn again where they are, not from the top: the tile dropped on stays in sight. Only the one icon
                // on the board changes; the board is not built again for it.
                grid.Relayout();
                // A null name means no shipped icon was changed. The icons sit two levels down, in
                // rows, and are matched by object name; applying iconPlaced to the match avoids a
                // rebuild, which is enough because a drop sets a picture and never clears one.
                if (shipped != null && board.panelIcons != null)
                    foreach (var row in board.panelIcons.Children)
                        foreach (var icon in row.Children)
                            if (icon.Name == shipped) board.iconPlaced?.Invoke(icon);
            },
        };
        // Set here because the panel is created after the keys.
        keys.panel = panel;
        var context = canvas.AddComponent<ContextPress>();
        context.panel = panel;
        context.board = board;
        context.grid = grid;

        PlaceHeaderButtons(world, config, header, hh, player, import, chooser);
        if (mainUI.GetComponent<ScreenSizeWatcher>() is { } watcher)
        {
            // The handler already present is kept and run first, then the library's parts are
            // placed from the new header height. Replacing it without the call to before would
            // lose the main screen's own resize work.
            var before = watcher.onSettled;
            watcher.onSettled = () =>
            {
                before?.Invoke();
                var h = MainScreen.HeaderHeight(world.Screen);
                PlaceHeaderButtons(world, config, header, h, player, import, chooser);
                PlaceSearchField(search.searchField.gameObject, h, world.Screen.width);
                tabs.Place(h);
                ApplyDensity();
                grid.Relayout();
            };
        }
    }

    private static TextField BuildSearchField(World world, GameObject header, float hh)
    {
        var field = TextField.Create(world, header, "searchField", MathF.Round(hh * 0.28f));
        field.clearOnEscape = true;
        field.placeholder = "Search sounds";
        field.characterLimit = 100;
        PlaceSearchField(field.gameObject, hh, world.Screen.width);
        // Stays hidden until a search is opened, since it covers the same stretch of the header as
        // the title.
        field.gameObject.SetActive(false);
        return field;
    }

    // Placed from the header's measures: from the title's left edge to the header's buttons.
    private static void PlaceSearchField(GameObject field, float hh, float width)
    {
        var (size, gap, edge) = HeaderParts.Measures(hh);
        field.Rect.AnchorMin = new Vector2(0, 0.5f);
        field.Rect.AnchorMax = new Vector2(0, 0.5f);
        field.Rect.Pivot = new Vector2(0, 0.5f);
        var left = edge * 0.6f;
        // Leaves room for four header buttons and a gap beside each. With size 60, gap 10 and edge
        // 20 on a screen 800 wide, left is 12 and right is 300, so the field is 488 wide. The
        // floor of 80 keeps the width from reaching zero or below.
        var right = edge + 4 * size + 4 * gap;
        field.Rect.SizeDelta = new Vector2(MathF.Max(80, width - left - right), size * 0.84f);
        field.Rect.AnchoredPosition = new Vector2(left, 0);
    }

    /// <summary>
    /// Runs at start and after every resize, so each step must be repeatable. Button slots are
    /// counted from the right as edge + n * (gap + size); these two take n = 2 and n = 3. With size
    /// 60, gap 10 and edge 20 they lie at 160 and 230.
    /// </summary>
    private static void PlaceHeaderButtons(World world, AppConfig config, GameObject header, float hh, LibraryPlayer player, LibraryImportPanel import,
        ChooseFiles? chooser)
    {
        var (size, gap, edge) = HeaderParts.Measures(hh);
        Place(world, header, "stopAll", config.Asset(config.ui.stopAll), size, edge + 2 * (gap + size), player.StopAll);
        Place(world, header, "addSounds", config.Asset(config.ui.addSounds), size, edge + 3 * (gap + size), () => Choose(import, chooser));
        if (header.Find("title") is { } title)
        {
            // Ends the title at the far side of the fourth slot: 20 + 240 + 30 = 290 with the same
            // numbers, which is 230 plus one button. The mask cuts a longer title off there and is
            // added only once.
            title.Rect.Stretch(left: edge, right: edge + 4 * size + 3 * gap);
            if (title.GetComponent<RectMask>() == null) title.AddComponent<RectMask>();
        }
    }

    private static void Place(World world, GameObject header, string name, string picture, float size, float fromRight, Action press)
    {
        // A button found by name is only moved. Its listener was added when it was made, so a
        // resize does not make one press act twice, and the press passed on later calls is
        // ignored.
        if (header.Find(name) is { } made)
        {
            HeaderParts.Place(made, size, fromRight, 0.24f);
            return;
        }
        var button = HeaderParts.GlyphButton(world, header, name, picture, Theme.TextPrimary, size, fromRight, 0.24f);
        button.onClick.AddListener(() => press());
    }

    private static void Choose(LibraryImportPanel import, ChooseFiles? chooser)
    {
        // Ignored while the import card is busy, so a second chooser or import is not started over
        // a running one. A null or empty result means nothing was picked and leaves the card as it
        // is.
        if (chooser == null || import.Busy) return;
        import.RunAsync(ct => chooser(ct), paths =>
        {
            if (paths is { Count: > 0 }) import.Import(paths.ToArray());
        }, e =>
        {
            import.World.Log.Error($"Library: the file chooser failed: {e.Message}");
            import.ShowMessage(e is global::Platform.Portals.FileChooserMissingException ? e.Message : $"The file chooser failed: {e.Message}");
        });
    }

    // On the board's own canvas, drawn over it: the card is part of the board, so the board's keys keep working while it shows.
    private static LibraryImportPanel BuildImportCard(World world, GameObject canvas)
    {
        var root = world.CreateObject("LibraryImport", canvas);
        root.Rect.Stretch();
        var import = root.AddComponent<LibraryImportPanel>();

        // Scales the card by the screen's shorter side, with 540 giving 1. A side of 1080 would
        // give 2 and is held to 1.6; a side of 400 would give 0.74 and is raised to 0.8.
        var s = Math.Clamp(Math.Min(world.Screen.width, world.Screen.height) / 540f, 0.8f, 1.6f);
        var card = world.CreateObject("importCard", root);
        card.Rect.AnchorMin = new Vector2(0, 1);
        card.Rect.AnchorMax = new Vector2(1, 1);
        card.Rect.Pivot = new Vector2(0.5f, 1);
        var width = Math.Min(world.Screen.width - 32 * s, 720 * s);
        var side = (world.Screen.width - width) / 2;
        // The anchors span the full width, so the size is given as what to take off both sides. On
        // 1920 by 1080, s is 1.6, width is 1152 and side is 384, giving -768. These margins are
        // fixed at build time, so a later resize changes the card's width and not its margins.
        card.Rect.SizeDelta = new Vector2(-2 * side, MathF.Round(112 * s));
        card.Rect.AnchoredPosition = new Vector2(0, -16 * s);
        var bg = card.AddComponent<Image>();
        bg.color = Theme.Card;
        bg.cornerRadius = 18 * s;

        var status = world.CreateObject("importStatus", card);
        status.Rect.Stretch(left: 20 * s, top: 14 * s, right: 150 * s, bottom: 60 * s);
        status.AddComponent<RectMask>();
        var statusText = status.AddComponent<Text>();
        statusText.fontSize = MathF.Round(16 * s);
        statusText.color = Theme.TextPrimary;
        statusText.alignment = TextAnchor.UpperLeft;
        statusText.wrapText = true;
        // Messages can contain sound titles, which must be shown literally and not read as markup.
        statusText.richText = false;

        var count = world.CreateObject("importCount", card);
        count.Rect.Stretch(left: 20 * s, top: 66 * s, right: 150 * s, bottom: 12 * s);
        var countText = count.AddComponent<Text>();
        countText.fontSize = MathF.Round(15 * s);
        countText.color = Theme.TextSecondary;
        countText.alignment = TextAnchor.MiddleLeft;
        countText.wrapText = false;

        var track = world.CreateObject("importBar", card);
        track.Rect.AnchorMin = new Vector2(0, 1);
        track.Rect.AnchorMax = new Vector2(1, 1);
        track.Rect.Pivot = new Vector2(0.5f, 1);
        // Takes 20 off the left and 150 off the right (times s), the same insets as the texts.
        // Uneven insets move the centre by (20 - 150) / 2, hence the -65 below.
        track.Rect.SizeDelta = new Vector2(-40 * s - 130 * s, 6 * s);
        track.Rect.AnchoredPosition = new Vector2(-65 * s, -12 * s);
        var trackImage = track.AddComponent<Image>();
        trackImage.color = Theme.Track;
        trackImage.cornerRadius = 3 * s;
        var fill = world.CreateObject("importBarFill", track);
        fill.Rect.AnchorMin = new Vector2(0, 0);
        fill.Rect.AnchorMax = new Vector2(0, 1);
        // With no size of its own, the fill's width is just the span between its anchors: empty
        // now, and full once AnchorMax.x reaches 1.
        fill.Rect.SizeDelta = Vector2.zero;
        var fillImage = fill.AddComponent<Image>();
        fillImage.color = Theme.Accent;
        fillImage.cornerRadius = 3 * s;

        var buttons = world.CreateObject("importButtons", card);
        buttons.Rect.AnchorMin = new Vector2(1, 0.5f);
        buttons.Rect.AnchorMax = new Vector2(1, 0.5f);
        buttons.Rect.Pivot = new Vector2(1, 0.5f);
        buttons.Rect.SizeDelta = new Vector2(116 * s, 52 * s);
        buttons.Rect.AnchoredPosition = new Vector2(-16 * s, 0);
        // Cancel, Close and Undo all fill the same box, so just one should be active at a time.
        // The import panel receives each object to switch between them.
        var cancel = ImportButton(buttons, "importCancel", "Cancel", s);
        cancel.gameObject.Rect.Stretch();
        cancel.onClick.AddListener(import.Cancel);
        var close = ImportButton(buttons, "importClose", "Close", s);
        close.gameObject.Rect.Stretch();
        close.onClick.AddListener(import.Close);
        var undo = ImportButton(buttons, "importUndo", "Undo", s);
        undo.gameObject.Rect.Stretch();
        undo.onClick.AddListener(import.Undo);
        undo.gameObject.SetActive(false);
        import.undoButton = undo.gameObject;

        import.card = card;
        import.status = statusText;
        import.count = countText;
        import.barFill = fill.Rect;
        import.cancelButton = cancel.gameObject;
        import.closeButton = close.gameObject;
        // Only the card is hidden. The import component sits on the root, which stays active and
        // can show the card when an import begins.
        card.SetActive(false);
        return import;
    }

    /// <summary>A dark rounded button with its label in bold on one line, lighter under the pointer.</summary>
    private static Button ImportButton(GameObject parent, string name, string label, float s)
    {
        var world = parent.World;
        var obj = world.CreateObject(name, parent);
        var image = obj.AddComponent<Image>();
        image.color = Theme.SecondaryFace;
        image.cornerRadius = 12 * s;
        var button = obj.AddComponent<Button>();
        button.colors = Theme.FaceColors with { selectedColor = new Color(1.8f, 1.85f, 2f) };
        var text = world.CreateObject("label", obj);
        text.Rect.Stretch(left: 12 * s, right: 12 * s);
        var t = text.AddComponent<Text>();
        t.text = label;
        t.fontSize = MathF.Round(18 * s);
        t.fontStyle = FontStyle.Bold;
        t.alignment = TextAnchor.MiddleCenter;
        t.wrapText = false;
        t.color = Theme.TextPrimary;
        // The label lets the pointer through, so a press on the text reaches the button beneath
        // it.
        t.raycastTarget = false;
        return button;
    }
}
