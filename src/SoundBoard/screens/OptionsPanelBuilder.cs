using Engine;
using Engine.UI;

namespace SoundBoard;

/// <summary>
/// Builds the options panel of the main screen: a card that slides in from the right over a dimmed board, on a canvas
/// of its own above the board and below the consent panel and the pop-ups. Its objects carry the panel's field names
/// (sliderSFXVol, btnToggle, textVersion) and each entry the name of the operation it is bound to.
/// </summary>
public static class OptionsPanelBuilder
{
    public const string RootName = "PanelOptions";
    public const int SortingOrder = 10;

    // The part shown while the panel is in or moving.
    private const string ShownName = "optionsShown";

    /// <summary>Seconds of each slide; both are eased.</summary>
    public const float SlideSeconds = 0.25f;

    /// <summary>The slider's keyboard step and the step that presses and drags settle on, in decibels.</summary>
    public const float StepDb = 0.5f;

    private static readonly ColorBlock rowColors = new(
        new Color(1, 1, 1, 0),
        new Color(1, 1, 1, 0.05f),
        new Color(1, 1, 1, 0.10f),
        new Color(Theme.Accent.r, Theme.Accent.g, Theme.Accent.b, 0.30f),
        new Color(1, 1, 1, 0),
        1f,
        0.1f);

    private static readonly Color quitColor = Color.FromBytes(255, 107, 107);

    /// <summary>
    /// Sizes for one window: a row height from the header's and the window's height, the rest from the row. A landscape
    /// window too low for the entries in one column at a comfortable row height gets two columns: sound and version on
    /// the left, the other entries on the right.
    /// </summary>
    private readonly record struct Metrics(float Row, float Pad, float Width, float Label, float Small, float Radius, int Columns)
    {
        // The scrolling part's height in rows for one column and for the taller (right) one of two.
        private const float OneColumnRows = 11.6f;
        private const float TwoColumnRows = 6.6f;

        public static Metrics For(ScreenInfo screen, float headerHeight)
        {
            var body = screen.height - headerHeight;
            var columns = screen.width > screen.height && body < OneColumnRows * 50 ? 2 : 1;
            var row = MathF.Round(Math.Clamp(MathF.Min(headerHeight * 0.85f, body / (columns == 2 ? TwoColumnRows : OneColumnRows)), 40, 76));
            var width = MathF.Round(MathF.Min(screen.width - MathF.Max(48, screen.width * 0.12f), row * (columns == 2 ? 12.5f : 8.5f)));
            return new Metrics(row, MathF.Round(row * 0.3f), width, MathF.Round(MathF.Max(15, row * 0.32f)),
                MathF.Round(MathF.Max(12, row * 0.26f)), MathF.Round(row * 0.22f), columns);
        }
    }

    public static PanelOptions Build(World world, AppConfig config, float headerHeight)
    {
        var section = config.panelOptions;

        var root = world.CreateObject(RootName);
        root.Rect.Stretch();
        root.AddComponent<Canvas>().sortingOrder = SortingOrder;
        var panel = root.AddComponent<PanelOptions>();
        panel.googleStoreLink = section.googleStoreLink;
        panel.iosStoreLink = section.iosStoreLink;
        panel.amazonStoreItem = section.amazonStoreItem;
        panel.windowsStoreLink = section.windowsStoreLink;
        panel.facebookLink = section.facebookLink;

        var animator = root.AddComponent<Animator>();
        panel.animator = animator;
        Fill(world, root, panel, config, headerHeight);
        // A desktop window changes size: once it has settled, the panel is laid out anew for it, in or out as it was.
        // The header of the new size is the main screen's own rule, as the header itself is laid out anew too.
        root.AddComponent<ScreenSizeWatcher>().onSettled = () => world.Batch(() => Refill(world, root, panel, config, MainScreen.HeaderHeight(world.Screen)));
        return panel;
    }

    private static void Refill(World world, GameObject root, PanelOptions panel, AppConfig config, float headerHeight)
    {
        var old = root.Find(ShownName);
        var wasIn = old != null && old.ActiveSelf;
        world.DestroyImmediate(old);
        Fill(world, root, panel, config, headerHeight);
        var animator = panel.animator!;
        // A slide under way starts again in the new layout; a panel at rest is put back where it was.
        if (animator.isPlaying) animator.Play(animator.current!.Name);
        else if (wasIn)
        {
            var shown = root.Find(ShownName)!;
            shown.SetActive(true);
            Pose(shown, 0);
        }
    }

    /// <summary>Builds what the panel shows for the current window size under its root, hidden, with its two motions.</summary>
    private static void Fill(World world, GameObject root, PanelOptions panel, AppConfig config, float headerHeight)
    {
        var m = Metrics.For(world.Screen, headerHeight);
        var section = config.panelOptions;

        // Shown while the panel is in or moving; the slide-out hides it again, so the board takes presses and keys.
        var shown = world.CreateObject(ShownName, root);
        shown.Rect.Stretch();
        shown.SetActive(false);

        var dim = world.CreateObject("optionsDim", shown);
        dim.Rect.Stretch();
        var dimImage = dim.AddComponent<Image>();
        dimImage.color = Theme.Scrim;
        // A press on the dimmed board closes the panel as its close entry does.
        dim.AddComponent<PointerEvents>().onPointerDown.AddListener(panel.ExitOptions);

        var card = world.CreateObject("panelOptions", shown);
        card.Rect.AnchorMin = new Vector2(1, 0);
        card.Rect.AnchorMax = new Vector2(1, 1);
        card.Rect.Pivot = new Vector2(1, 0.5f);
        card.Rect.SizeDelta = new Vector2(m.Width, 0);
        card.AddComponent<Image>().color = Theme.Header;
        var edge = world.CreateObject("edge", card);
        edge.Rect.AnchorMin = new Vector2(0, 0);
        edge.Rect.AnchorMax = new Vector2(0, 1);
        edge.Rect.Pivot = new Vector2(0, 0.5f);
        edge.Rect.SizeDelta = new Vector2(1, 0);
        edge.AddComponent<Image>().color = Theme.HeaderLine;

        BuildHeader(world, card, panel, config, headerHeight, m);
        var content = BuildScroll(world, card, headerHeight);
        var left = m.Columns == 2 ? Column(world, content, "columnSound", 0, 0.5f) : content;
        var right = m.Columns == 2 ? Column(world, content, "columnMore", 0.5f, 1) : content;
        var y = Caption(world, left, "captionSound", "SOUND", 0, m);
        y = SoundCard(world, left, panel, config, y, m);
        if (m.Columns == 2) y = Footer(world, left, panel, section, y + m.Pad, m);
        var yMore = Caption(world, right, "captionMore", "MORE", m.Columns == 2 ? 0 : y, m);
        yMore = EntryCard(world, right, yMore, m, config,
            ("RateApp", "Rate this app", config.ui.rate, Theme.TextPrimary, panel.RateApp),
            ("ShareApp", "Share", config.ui.share, Theme.TextPrimary, panel.ShareApp),
            ("ShowFacebook", "Facebook page", config.ui.facebook, Theme.TextPrimary, panel.ShowFacebook),
            ("DisplayPrivacy", "Privacy", config.ui.privacy, Theme.TextPrimary, panel.DisplayPrivacy));
        yMore = EntryCard(world, right, yMore + m.Pad, m, config, ("QuitApp", "Quit", config.ui.quit, quitColor, panel.QuitApp));
        if (m.Columns == 1) yMore = Footer(world, content, panel, section, yMore + m.Pad, m);
        content.Rect.SizeDelta = new Vector2(0, MathF.Max(y, yMore) + m.Pad);

        // On the part that is hidden while the panel is away, so the board keeps its keys then.
        shown.AddComponent<EntryNavigator>().entries = root.GetComponentsInChildren<Selectable>(true).ToList();

        var animator = panel.animator!;
        animator.AddState(new AnimationState(PanelOptions.SlideInState, SlideSeconds, t =>
        {
            if (!shown.ActiveSelf) shown.SetActive(true);
            Pose(shown, 1 - EaseOut(t));
        }));
        animator.AddState(new AnimationState(PanelOptions.SlideOutState, SlideSeconds, t =>
        {
            Pose(shown, EaseIn(t));
            if (t >= 1 && shown.ActiveSelf) shown.SetActive(false);
        }));
        Pose(shown, 1);
    }

    /// <summary>Where the card and the dimming are when <paramref name="away"/> of the card's width is off the screen.</summary>
    private static void Pose(GameObject shown, float away)
    {
        var card = shown.Find("panelOptions")!;
        card.Rect.AnchoredPosition = new Vector2(MathF.Round(card.Rect.SizeDelta.x * away), 0);
        var dim = shown.Find("optionsDim")!.GetComponent<Image>()!;
        dim.color = Theme.Scrim with { a = Theme.Scrim.a * (1 - away) };
    }

    private static float EaseOut(float t) => 1 - MathF.Pow(1 - t, 3);

    private static float EaseIn(float t) => t * t * t;

    private static void BuildHeader(World world, GameObject card, PanelOptions panel, AppConfig config, float hh, Metrics m)
    {
        var header = HeaderParts.Bar(world, card, "optionsHeader", "optionsHeaderLine", hh);
        // The same measures as the main header, so the close button sits where the options button was.
        var (size, _, edge) = HeaderParts.Measures(hh);
        HeaderParts.Title(world, header, "optionsTitle", "Options", hh, m.Pad + 4, edge + size);
        var button = HeaderParts.GlyphButton(world, header, "ExitOptions", config.Asset(config.ui.close), Theme.TextPrimary, size, edge, 0.26f,
            new Color(1.9f, 2.1f, 3.2f));
        button.onClick.AddListener(panel.ExitOptions);
    }

    private static GameObject BuildScroll(World world, GameObject card, float hh)
    {
        var view = world.CreateObject("optionsScroll", card);
        view.Rect.Stretch(top: hh);
        view.AddComponent<RectMask>();
        view.AddComponent<Image>().color = Color.clear;
        var scroll = view.AddComponent<ScrollRect>();
        var content = world.CreateObject("optionsContent", view);
        ScreenBuilders.ScrollContent(content);
        scroll.content = content.Rect;
        return content;
    }

    /// <summary>One column of a two-column panel, between two fractions of the width; its entries are placed in it from the top.</summary>
    private static GameObject Column(World world, GameObject content, string name, float from, float to)
    {
        var column = world.CreateObject(name, content);
        column.Rect.AnchorMin = new Vector2(from, 0);
        column.Rect.AnchorMax = new Vector2(to, 1);
        column.Rect.Pivot = new Vector2(0, 0);
        column.Rect.SizeDelta = Vector2.zero;
        return column;
    }

    /// <summary>Places a child along the top of its parent: <paramref name="left"/>/<paramref name="right"/> insets, a top and a height.</summary>
    private static GameObject Place(GameObject obj, float left, float top, float right, float height)
    {
        obj.Rect.AnchorMin = new Vector2(0, 0);
        obj.Rect.AnchorMax = new Vector2(1, 0);
        obj.Rect.Pivot = new Vector2(0, 0);
        obj.Rect.SizeDelta = new Vector2(-(left + right), height);
        obj.Rect.AnchoredPosition = new Vector2(left, top);
        return obj;
    }

    private static Text Label(World world, GameObject parent, string name, string text, float size, Color color, TextAnchor align)
    {
        var obj = world.CreateObject(name, parent);
        var t = obj.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = align;
        t.wrapText = false;
        return t;
    }

    private static float Caption(World world, GameObject content, string name, string text, float y, Metrics m)
    {
        var h = MathF.Round(m.Row * 0.75f);
        var t = Label(world, content, name, text, m.Small, Theme.TextSecondary, TextAnchor.LowerLeft);
        t.fontStyle = FontStyle.Bold;
        Place(t.gameObject, m.Pad * 2, y, m.Pad * 2, h - MathF.Round(m.Row * 0.15f));
        return y + h;
    }

    private static GameObject Card(World world, GameObject content, string name, float y, float height, Metrics m)
    {
        var card = Place(world.CreateObject(name, content), m.Pad, y, m.Pad, height);
        var image = card.AddComponent<Image>();
        image.color = Theme.Card;
        image.cornerRadius = m.Radius;
        return card;
    }

    private static void Icon(World world, GameObject row, string picture, Color tint, Metrics m)
    {
        var size = MathF.Round(m.Row * 0.42f);
        var icon = world.CreateObject("icon", row);
        icon.Rect.AnchorMin = new Vector2(0, 0.5f);
        icon.Rect.AnchorMax = new Vector2(0, 0.5f);
        icon.Rect.Pivot = new Vector2(0, 0.5f);
        icon.Rect.SizeDelta = new Vector2(size, size);
        icon.Rect.AnchoredPosition = new Vector2(m.Pad, 0);
        var image = icon.AddComponent<Image>();
        image.sprite = new Sprite(picture);
        image.preserveAspect = true;
        image.color = tint;
        image.raycastTarget = false;
    }

    private static void Divider(World world, GameObject card, float y, Metrics m)
    {
        var line = Place(world.CreateObject("divider", card), m.Pad * 2 + MathF.Round(m.Row * 0.42f), y, 0, 1);
        line.AddComponent<Image>().color = Theme.HeaderLine;
    }

    private static float SoundCard(World world, GameObject content, PanelOptions panel, AppConfig config, float y, Metrics m)
    {
        var section = config.panelOptions;
        var volumeH = MathF.Round(m.Row * 1.55f);
        var boostH = m.Row;
        var card = Card(world, content, "soundCard", y, volumeH + 1 + boostH, m);
        var labelLeft = m.Pad * 2 + MathF.Round(m.Row * 0.42f);

        // The volume block: caption and read-out on one line, the slider under them, lit as one entry when selected.
        var block = Place(world.CreateObject("volumeBlock", card), 0, 0, 0, volumeH);
        var blockBg = block.AddComponent<Image>();
        blockBg.color = Color.white;
        blockBg.cornerRadius = m.Radius;
        blockBg.raycastTarget = false;
        var trackTop = MathF.Round(m.Row * 0.78f);
        var trackArea = Place(world.CreateObject("sliderSFXVol", block), m.Pad + 4, trackTop, m.Pad + 4, MathF.Round(m.Row * 0.7f));
        // A clear face over the whole track, so a press anywhere along it moves the value.
        trackArea.AddComponent<Image>().color = Color.clear;
        var slider = trackArea.AddComponent<Slider>();
        slider.colors = rowColors;
        slider.targetGraphic = blockBg;
        slider.minValue = section.sliderMin;
        slider.maxValue = section.sliderMax;
        slider.SetValueWithoutNotify(Math.Clamp(GameController.SFXVol, section.sliderMin, section.sliderMax));
        slider.keyStep = StepDb;
        var top = Place(world.CreateObject("volumeLine", block), 0, MathF.Round(m.Row * 0.12f), 0, MathF.Round(m.Row * 0.7f));
        Icon(world, top, config.Asset(config.ui.volume), Theme.TextSecondary, m);
        var caption = Label(world, top, "volumeCaption", "Effects volume", m.Label, Theme.TextPrimary, TextAnchor.MiddleLeft);
        caption.gameObject.Rect.Stretch(left: labelLeft, right: m.Pad + 4 + MathF.Round(m.Row * 1.5f));
        var readout = Label(world, top, "textSFXVol", DecibelReadout.Format(slider.value), m.Label, Theme.Accent, TextAnchor.MiddleRight);
        readout.fontStyle = FontStyle.Bold;
        var readoutRect = readout.gameObject.Rect;
        readoutRect.AnchorMin = new Vector2(1, 0);
        readoutRect.AnchorMax = new Vector2(1, 1);
        readoutRect.Pivot = new Vector2(1, 0.5f);
        readoutRect.SizeDelta = new Vector2(MathF.Round(m.Row * 1.5f), 0);
        readoutRect.AnchoredPosition = new Vector2(-(m.Pad + 4), 0);
        var shows = block.AddComponent<DecibelReadout>();
        shows.slider = slider;
        shows.text = readout;

        var knob = MathF.Round(m.Row * 0.38f);
        var bar = MathF.Max(4, MathF.Round(m.Row * 0.09f));
        var track = world.CreateObject("track", trackArea);
        track.Rect.AnchorMin = new Vector2(0, 0.5f);
        track.Rect.AnchorMax = new Vector2(1, 0.5f);
        track.Rect.SizeDelta = new Vector2(0, bar);
        var trackImage = track.AddComponent<Image>();
        trackImage.color = Theme.Track;
        trackImage.cornerRadius = bar / 2;
        trackImage.raycastTarget = false;
        var fillArea = world.CreateObject("fillArea", trackArea);
        fillArea.Rect.AnchorMin = new Vector2(0, 0.5f);
        fillArea.Rect.AnchorMax = new Vector2(1, 0.5f);
        fillArea.Rect.SizeDelta = new Vector2(-knob, bar);
        var fill = world.CreateObject("fill", fillArea);
        fill.Rect.AnchorMin = new Vector2(0, 0);
        fill.Rect.AnchorMax = new Vector2(0, 1);
        fill.Rect.SizeDelta = new Vector2(knob / 2, 0);
        fill.Rect.AnchoredPosition = new Vector2(-knob / 4, 0);
        var fillImage = fill.AddComponent<Image>();
        fillImage.color = Theme.Accent;
        fillImage.cornerRadius = bar / 2;
        fillImage.raycastTarget = false;
        slider.fillRect = fill.Rect;
        var handleArea = world.CreateObject("handleArea", trackArea);
        handleArea.Rect.Stretch(left: knob / 2, right: knob / 2);
        var handle = world.CreateObject("handle", handleArea);
        handle.Rect.AnchorMin = new Vector2(0, 0.5f);
        handle.Rect.AnchorMax = new Vector2(0, 0.5f);
        handle.Rect.SizeDelta = new Vector2(knob, knob);
        var handleImage = handle.AddComponent<Image>();
        handleImage.color = Color.white;
        handleImage.cornerRadius = knob / 2;
        handleImage.raycastTarget = false;
        slider.handleRect = handle.Rect;
        // Presses and drags settle on the same half-decibel steps as the arrow keys, so the read-out stays short.
        slider.onValueChanged.AddListener(v =>
        {
            var q = MathF.Round(v / StepDb) * StepDb;
            if (q != v) slider.value = q;
        });
        slider.onValueChanged.AddListener(_ => panel.AdjustSFXVol());
        panel.sliderSFXVol = slider;

        Divider(world, card, volumeH, m);

        // The boost row: the whole row is the switch's press; the switch shows its picture at the right.
        var row = Place(world.CreateObject("boostRow", card), 0, volumeH + 1, 0, boostH);
        var rowBg = row.AddComponent<Image>();
        rowBg.color = Color.white;
        rowBg.cornerRadius = m.Radius;
        Icon(world, row, config.Asset(config.ui.boost), Theme.TextSecondary, m);
        var label = Label(world, row, "boostCaption", "Audio boost  <color=#969EB2>+10 dB</color>", m.Label, Theme.TextPrimary, TextAnchor.MiddleLeft);
        label.gameObject.Rect.Stretch(left: labelLeft, right: m.Pad + m.Row * 1.3f);
        var sw = world.CreateObject("btnToggle", row);
        var swH = MathF.Round(m.Row * 0.56f);
        sw.Rect.AnchorMin = new Vector2(1, 0.5f);
        sw.Rect.AnchorMax = new Vector2(1, 0.5f);
        sw.Rect.Pivot = new Vector2(1, 0.5f);
        sw.Rect.SizeDelta = new Vector2(swH * 2, swH);
        sw.Rect.AnchoredPosition = new Vector2(-m.Pad, 0);
        var swImage = sw.AddComponent<Image>();
        swImage.preserveAspect = true;
        swImage.raycastTarget = false;
        var toggle = sw.AddComponent<ButtonToggle>();
        toggle.imageOn = new Sprite(config.Asset(config.ui.switchOn));
        toggle.imageOff = new Sprite(config.Asset(config.ui.switchOff));
        toggle.isON = GameController.audioBoost;
        var press = row.AddComponent<Button>();
        press.targetGraphic = rowBg;
        press.colors = rowColors;
        press.onClick.AddListener(toggle.Toggle);
        panel.btnToggle = toggle;
        return y + volumeH + 1 + boostH;
    }

    private static float EntryCard(World world, GameObject content, float y, Metrics m, AppConfig config,
        params (string name, string label, string picture, Color color, Action bound)[] entries)
    {
        var h = m.Row;
        var card = Card(world, content, entries[0].name + "Card", y, entries.Length * h + (entries.Length - 1), m);
        for (var i = 0; i < entries.Length; i++)
        {
            var e = entries[i];
            var top = i * (h + 1);
            if (i > 0) Divider(world, card, top - 1, m);
            var row = Place(world.CreateObject(e.name, card), 0, top, 0, h);
            var bg = row.AddComponent<Image>();
            bg.color = Color.white;
            bg.cornerRadius = m.Radius;
            Icon(world, row, config.Asset(e.picture), e.color == Theme.TextPrimary ? Theme.TextSecondary : e.color, m);
            var label = Label(world, row, "label", e.label, m.Label, e.color, TextAnchor.MiddleLeft);
            label.gameObject.Rect.Stretch(left: m.Pad * 2 + MathF.Round(m.Row * 0.42f), right: m.Pad + m.Row * 0.5f);
            if (e.name != "QuitApp")
            {
                var size = MathF.Round(m.Row * 0.24f);
                var chevron = world.CreateObject("chevron", row);
                chevron.Rect.AnchorMin = new Vector2(1, 0.5f);
                chevron.Rect.AnchorMax = new Vector2(1, 0.5f);
                chevron.Rect.Pivot = new Vector2(1, 0.5f);
                chevron.Rect.SizeDelta = new Vector2(size, size);
                chevron.Rect.AnchoredPosition = new Vector2(-m.Pad, 0);
                var c = chevron.AddComponent<Image>();
                c.sprite = new Sprite(config.Asset(config.ui.chevron));
                c.preserveAspect = true;
                c.color = Theme.TextSecondary;
                c.raycastTarget = false;
            }
            var button = row.AddComponent<Button>();
            button.targetGraphic = bg;
            button.colors = rowColors;
            button.onClick.AddListener(e.bound);
        }
        return y + entries.Length * h + (entries.Length - 1);
    }

    private static float Footer(World world, GameObject content, PanelOptions panel, PanelOptionsConfig section, float y, Metrics m)
    {
        var lineH = MathF.Round(m.Row * 0.55f);
        var version = Label(world, content, "textVersion", "Version " + PlatformHelper.getVersion(), m.Small, Theme.TextSecondary, TextAnchor.MiddleCenter);
        Place(version.gameObject, m.Pad, y, m.Pad, lineH);
        panel.textVersion = version;
        y += lineH;
        for (var i = 0; i < section.textLinks.Count; i++)
        {
            var entry = section.textLinks[i];
            var width = MathF.Round(MathF.Min(m.Width / m.Columns - 2 * m.Pad, entry.text.Length * m.Small * 0.62f + 2 * m.Pad));
            var obj = world.CreateObject("textLink" + i, content);
            obj.Rect.AnchorMin = new Vector2(0.5f, 0);
            obj.Rect.AnchorMax = new Vector2(0.5f, 0);
            obj.Rect.Pivot = new Vector2(0.5f, 0);
            obj.Rect.SizeDelta = new Vector2(width, lineH);
            obj.Rect.AnchoredPosition = new Vector2(0, y);
            var bg = obj.AddComponent<Image>();
            bg.color = Color.white;
            bg.cornerRadius = lineH / 2;
            var text = Label(world, obj, "text", entry.text, m.Small, Theme.Accent, TextAnchor.MiddleCenter);
            text.gameObject.Rect.Stretch();
            text.raycastTarget = true;
            var link = obj.AddComponent<TextLink>();
            link.textLink = text;
            link.link = entry.link;
            link.pressedDownColor = Theme.TextSecondary;
            link.targetGraphic = bg;
            link.colors = rowColors;
            y += lineH;
        }
        return y;
    }
}
