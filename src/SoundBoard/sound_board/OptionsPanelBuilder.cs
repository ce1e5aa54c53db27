using Engine;
using Engine.UI;

namespace SoundBoard;

/// <summary>
/// Builds the options panel of the main screen from the kit: a card that slides in from the right over a dimmed board,
/// on a canvas of its own above the board and below the consent panel and the pop-ups. A portrait window gets one
/// column; a landscape one (too low for that column at the app's scale) puts the sound card beside the other entries.
/// Its objects carry the panel's field names (sliderSFXVol, btnToggle, textVersion) and each entry the name of the
/// operation it is bound to. Built once: a resize sets the sizes again and turns the columns.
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
        panel.animator = root.AddComponent<Animator>();
        var kit = new Kit(root);

        // Shown while the panel is in or moving; the slide-out hides it again, so the board takes presses and keys.
        var shown = kit.Object(root, ShownName);
        shown.Rect.Stretch();
        shown.SetActive(false);

        var dim = kit.Backdrop(shown, "optionsDim", Theme.Scrim.a);
        // A press on the dimmed board closes the panel as its close entry does.
        dim.gameObject.AddComponent<PointerEvents>().onPointerDown.AddListener(panel.ExitOptions);

        var card = kit.Object(shown, "panelOptions");
        card.Rect.AnchorMin = new Vector2(1, 0);
        card.Rect.AnchorMax = new Vector2(1, 1);
        card.Rect.Pivot = new Vector2(1, 0.5f);
        card.AddComponent<Image>().color = Theme.Header;
        var edge = kit.Object(card, "edge");
        edge.Rect.AnchorMin = new Vector2(0, 0);
        edge.Rect.AnchorMax = new Vector2(0, 1);
        edge.Rect.Pivot = new Vector2(0, 0.5f);
        edge.Rect.SizeDelta = new Vector2(1, 0);
        edge.AddComponent<Image>().color = Theme.HeaderLine;

        var header = BuildHeader(kit, card, panel, config, headerHeight);
        var content = BuildScroll(kit, card, header);

        var sound = Column(kit, content, "columnSound");
        kit.Caption(sound, "captionSound", "SOUND");
        SoundCard(kit, sound, panel, config);
        AudioSection.Build(kit, sound, config);
        HotkeysSection.Build(kit, sound, config);

        var more = Column(kit, content, "columnMore");
        kit.Caption(more, "captionMore", "MORE");
        var entries = kit.Card(more, "RateAppCard");
        Entry(kit, entries, config, "RateApp", "Rate this app", config.ui.rate, panel.RateApp);
        kit.Divider(entries);
        Entry(kit, entries, config, "ShareApp", "Share", config.ui.share, panel.ShareApp);
        kit.Divider(entries);
        Entry(kit, entries, config, "ShowFacebook", "Facebook page", config.ui.facebook, panel.ShowFacebook);
        kit.Divider(entries);
        var back = shown.AddComponent<ReturnFocus>();
        back.entry = Entry(kit, entries, config, "DisplayPrivacy", "Privacy", config.ui.privacy, () =>
        {
            back.Opening();
            panel.DisplayPrivacy();
        });
        var quitCard = kit.Card(more, "QuitAppCard");
        kit.Entry(quitCard, "QuitApp", "Quit", config.Asset(config.ui.quit), color: Theme.Danger).button.onClick.AddListener(panel.QuitApp);
        Footer(kit, more, panel, section);

        kit.Size(u =>
        {
            card.Rect.SizeDelta = new Vector2(Width(world.Screen, u), 0);
            // Keeps a panel at rest where it is: in, or away by its new width.
            if (!panel.animator.isPlaying) Pose(shown, shown.ActiveSelf ? 0 : 1);
        });

        // On the part that is hidden while the panel is away, so the board keeps its keys then.
        shown.AddComponent<EntryNavigator>().entries = root.GetComponentsInChildren<Selectable>(true).ToList();

        panel.animator.AddState(new AnimationState(PanelOptions.SlideInState, SlideSeconds, t =>
        {
            if (!shown.ActiveSelf) shown.SetActive(true);
            Pose(shown, 1 - EaseOut(t));
        }));
        panel.animator.AddState(new AnimationState(PanelOptions.SlideOutState, SlideSeconds, t =>
        {
            Pose(shown, EaseIn(t));
            if (t >= 1 && shown.ActiveSelf) shown.SetActive(false);
        }));
        Pose(shown, 1);
        return panel;
    }

    /// <summary>
    /// The card's width: a column's comfortable width, or two side by side, always leaving some board showing (in a
    /// landscape window at least the first column of icons).
    /// </summary>
    private static float Width(ScreenInfo screen, float u) =>
        MathF.Round(screen.IsLandscape
            ? MathF.Min(640 * u, screen.width * 0.6f)
            : MathF.Min(screen.width - MathF.Max(48, screen.width * 0.12f), 440 * u));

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

    private static GameObject BuildHeader(Kit kit, GameObject card, PanelOptions panel, AppConfig config, float headerHeight)
    {
        var world = kit.World;
        var header = HeaderParts.Bar(world, card, "optionsHeader", "optionsHeaderLine", headerHeight);
        var title = HeaderParts.Title(world, header, "optionsTitle", "Options", headerHeight, 0, 0);
        var button = HeaderParts.GlyphButton(world, header, "ExitOptions", config.Asset(config.ui.close), Theme.TextPrimary, 0, 0, 0.26f);
        button.onClick.AddListener(panel.ExitOptions);
        // The main header's measures, so the close button sits where the options button was.
        kit.Size(_ =>
        {
            var hh = MainScreen.HeaderHeight(world.Screen);
            var (size, _, edge) = HeaderParts.Measures(hh);
            header.Rect.SizeDelta = new Vector2(0, hh);
            title.fontSize = MathF.Round(hh * 0.36f);
            title.rectTransform.Stretch(left: MathF.Round(hh * 0.3f) + 4, right: edge + size);
            HeaderParts.Place(button.gameObject, size, edge, 0.26f);
        });
        return header;
    }

    private static GameObject BuildScroll(Kit kit, GameObject card, GameObject header)
    {
        var view = kit.Object(card, "optionsScroll");
        view.AddComponent<RectMask>();
        view.AddComponent<Image>().color = Color.clear;
        var scroll = view.AddComponent<ScrollRect>();
        var content = kit.Object(view, "optionsContent");
        Kit.ScrollContent(content);
        var columns = content.AddComponent<OrientationLayoutGroup>();
        columns.childForceExpandAlong = false;
        content.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        kit.Size(u =>
        {
            view.Rect.Stretch(top: header.Rect.SizeDelta.y);
            var pad = MathF.Round(12 * u);
            columns.padding = new Padding(pad, pad, pad, MathF.Round(20 * u));
            columns.spacing = pad;
        });
        scroll.content = content.Rect;
        return content;
    }

    /// <summary>One column: side by side with the other in a landscape window, each takes half the width.</summary>
    private static GameObject Column(Kit kit, GameObject content, string name)
    {
        var column = kit.Object(content, name);
        kit.Column(column, 4);
        Kit.Grow(column);
        return column;
    }

    private static Button Entry(Kit kit, GameObject card, AppConfig config, string name, string label, string picture, Action bound)
    {
        var button = kit.Entry(card, name, label, config.Asset(picture), config.Asset(config.ui.chevron)).button;
        button.onClick.AddListener(bound);
        return button;
    }

    private static void SoundCard(Kit kit, GameObject column, PanelOptions panel, AppConfig config)
    {
        var section = config.panelOptions;
        var card = kit.Card(column, "soundCard");

        // The volume block: caption and read-out on one line, the slider under them, lit as one entry when selected.
        var volume = kit.Slider(card, "volumeBlock", "sliderSFXVol", "Effects volume", "textSFXVol", section.sliderMin, section.sliderMax,
            config.Asset(config.ui.volume));
        var slider = volume.slider;
        slider.SetValueWithoutNotify(Math.Clamp(GameController.SFXVol, section.sliderMin, section.sliderMax));
        slider.keyStep = StepDb;
        volume.caption.gameObject.Name = "volumeCaption";
        volume.readout.text = DecibelReadout.Format(slider.value);
        var shows = volume.root.AddComponent<DecibelReadout>();
        shows.slider = slider;
        shows.text = volume.readout;
        // Presses and drags settle on the same half-decibel steps as the arrow keys, so the read-out stays short.
        slider.onValueChanged.AddListener(v =>
        {
            var q = MathF.Round(v / StepDb) * StepDb;
            if (q != v) slider.value = q;
        });
        slider.onValueChanged.AddListener(_ => panel.AdjustSFXVol());
        panel.sliderSFXVol = slider;

        kit.Divider(card);

        // The boost row: the whole row is the switch's press; the switch shows its picture at the right.
        var boost = kit.Switch(card, "boostRow", "Audio boost  <color=#969EB2>+10 dB</color>", "btnToggle", icon: config.Asset(config.ui.boost), described: false);
        boost.label.gameObject.Name = "boostCaption";
        boost.label.fontStyle = FontStyle.Normal;
        boost.label.richText = true;
        var toggle = boost.switchImage.gameObject.AddComponent<ButtonToggle>();
        toggle.imageOn = new Sprite(config.Asset(config.ui.switchOn));
        toggle.imageOff = new Sprite(config.Asset(config.ui.switchOff));
        toggle.isON = GameController.audioBoost;
        boost.button.onClick.AddListener(toggle.Toggle);
        panel.btnToggle = toggle;
    }

    private static void Footer(Kit kit, GameObject column, PanelOptions panel, PanelOptionsConfig section)
    {
        var version = kit.Label(column, "textVersion", "Version " + PlatformHelper.getVersion(), 13, Theme.TextSecondary,
            align: TextAnchor.MiddleCenter, wrap: false);
        kit.Size(u => Kit.Fixed(version.gameObject, -1, MathF.Round(30 * u)));
        panel.textVersion = version;
        for (var i = 0; i < section.textLinks.Count; i++)
        {
            var entry = section.textLinks[i];
            var (root, face, ring) = kit.Focusable(column, "textLink" + i, Theme.Header);
            var f = face.gameObject;
            kit.Row(f, 0, 12, 0, TextAnchor.MiddleCenter);
            kit.Size(u => Kit.Fixed(f, -1, MathF.Round(34 * u)));
            var text = kit.Label(f, "text", entry.text, 13, Theme.Accent, align: TextAnchor.MiddleCenter, wrap: false);
            text.raycastTarget = true;
            var link = root.AddComponent<TextLink>();
            link.textLink = text;
            link.link = entry.link;
            link.pressedDownColor = Theme.TextSecondary;
            link.targetGraphic = face;
            link.colors = Theme.FaceColors;
            ring.control = link;
        }
    }
}
