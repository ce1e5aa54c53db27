using Engine;
using Engine.UI;

namespace SoundBoard;

/// <summary>
/// The sound manager's demonstration screen, from the kit: a music card (<see cref="MusicExample"/>) and an effects card
/// (<see cref="SFXExamples"/>), side by side on a landscape window and one above the other on a portrait one, every
/// operation on a button or a slider. Built once: a resize turns the cards and sets the sizes again, so the ids of the
/// sounds it started are kept.
/// </summary>
public static class DemoScreen
{
    // Mixer levels in half-decibel steps, from quiet to the 10 dB the board's boost uses.
    internal const float MinDb = -40f;
    internal const float MaxDb = 10f;

    /// <summary>
    /// Registers the screen. Its music comes from the config's <c>musicClips</c> ("track1" to "track4") and its effects
    /// ("boing", "chainsaw", "comiceffect", "congas") from the board's sounds, all decoded by <paramref name="clips"/>
    /// once the screen has been drawn.
    /// </summary>
    public static void Register(World world, AppConfig config, ClipLibrary clips) =>
        world.Screens.Register(ScreenNames.Demo, w => Build(w, config, clips));

    private static void Build(World world, AppConfig config, ClipLibrary clips)
    {
        // A manager that came with an earlier screen stays the one that plays (this screen's own removes itself),
        // so it is given whatever of this screen's clips it lacks.
        var earlier = Kestro2DSoundManager.Instance is { IsDestroyed: false } m ? m : null;
        var manager = SoundManagerSetup.Create(world, clips, config.musicClips.Keys);
        if (earlier != null)
        {
            foreach (var (name, clip) in manager.musicClips.Keys.Zip(manager.musicClips.Values))
                if (!earlier.musicClips.ContainsKey(name)) earlier.musicClips.Add(name, clip);
            foreach (var (name, clip) in manager.sfxClips.Keys.Zip(manager.sfxClips.Values))
                if (!earlier.sfxClips.ContainsKey(name)) earlier.sfxClips.Add(name, clip);
        }

        var (kit, canvas, content, column) = Kit.Screen(world, 16);
        canvas.AddComponent<ClipLoader>().clips = clips;
        canvas.AddComponent<BackKeyQuit>();
        kit.Size(u => column.padding = new Padding(MathF.Round(16 * u), MathF.Round(20 * u), MathF.Round(16 * u), MathF.Round(28 * u)));

        var header = kit.Object(content, "header");
        kit.Column(header, 4);
        kit.Label(header, "title", "Sound manager", 30, style: FontStyle.Bold);
        kit.Label(header, "subtitle", "Effects and music on sixteen shared channels, with fades, loops and mixer levels.", 16, Theme.TextSecondary);

        var cards = kit.Object(content, "cards");
        var turn = cards.AddComponent<OrientationLayoutGroup>();
        turn.childForceExpandAlong = false;
        kit.Size(u => turn.spacing = MathF.Round(16 * u));
        // Side by side, the two cards take half the width each, whatever their rows need at the least.
        kit.Size(u =>
        {
            var half = MathF.Floor((world.Screen.width - 3 * MathF.Round(16 * u)) / 2);
            foreach (var card in cards.Children)
            {
                if (world.Screen.IsLandscape) Kit.Fixed(card, half, -1);
                else Kit.Grow(card);
            }
        });

        BuildMusicCard(kit, cards);
        BuildSfxCard(kit, cards);
    }

    private static void BuildMusicCard(Kit kit, GameObject cards)
    {
        var (card, music, gate) = Card<MusicExample>(kit, cards, "musicCard", "Music", "Tracks through the Music group, each with its own id.");
        string[] tracks = ["track1", "track2", "track3", "track4"];

        Section(kit, card, "Play and forget");
        var row = Row(kit, card, "musicForgetRow");
        Needs(gate, MakeButton(kit, row, "musicPlayAndForget", "Play and forget"), music.PlayAndForgetMusic, music: ["track1"]);
        Needs(gate, MakeButton(kit, row, "musicExample3Button", "Fade in and out"), music.PlayExample3, music: ["track1"]);

        Toggles(kit, card, music, gate, "music", ["Play Track 1", "Play Track 2", "Play Track 3", "Play Track 4"],
            [music.PlayTrack1, music.PlayTrack2, music.PlayTrack3, music.PlayTrack4], k => Clips(music: [tracks[k]]));

        Section(kit, card, "One after another, with fades");
        row = Row(kit, card, "musicConsecutiveRow");
        music.example4Button = Needs(gate, MakeButton(kit, row, "musicExample4Button", "Play consecutive tracks"), music.PlayExample4, music: tracks);

        (music.SliderMusicVol, music.masterMusicStatus) = Levels(kit, card, music, "music", "SliderMusicVol", "masterMusicStatus", "Music");
        music.SliderMusicVol.onValueChanged.AddListener(_ => music.AdjustMusicVolume());
    }

    private static void BuildSfxCard(Kit kit, GameObject cards)
    {
        var (card, sfx, gate) = Card<SFXExamples>(kit, cards, "sfxCard", "Sound effects", "Effects through the SFX group; the oldest goes when all sixteen channels are taken.");
        string[] effects = ["boing", "chainsaw", "comiceffect", "congas"];

        Section(kit, card, "Play and forget");
        var row = Row(kit, card, "sfxForgetRow");
        Needs(gate, MakeButton(kit, row, "sfxPlayAndForget", "Play and forget"), sfx.PlayAndForgetSFX, sfx: ["boing"]);

        Toggles(kit, card, sfx, gate, "sfx", ["Play SFX1", "Play SFX2", "Play SFX3", "Play SFX4"],
            [sfx.PlaySFX1, sfx.PlaySFX2, sfx.PlaySFX3, sfx.PlaySFX4], k => Clips(sfx: [effects[k]]));

        Section(kit, card, "Looping, with a count of finished passes");
        row = Row(kit, card, "sfxLoopRow");
        sfx.example3Button = Needs(gate, MakeButton(kit, row, "sfxExample3Button", "Loop SFX"), sfx.LoopASound, sfx: ["comiceffect"]);
        sfx.textLoopCounter = Counter(kit, row);

        Section(kit, card, "Volume of one playing effect");
        row = Row(kit, card, "sfxVolumeRow");
        sfx.example4Button = Needs(gate, MakeButton(kit, row, "sfxExample4Button", "Play SFX"), sfx.Example4, sfx: ["congas"]);
        sfx.example4Slider = kit.Track(row, "sfxExample4Slider", 0, 1);
        sfx.example4Slider.SetValueWithoutNotify(1);
        sfx.example4Slider.gameObject.GetComponent<LayoutElement>()!.flexibleWidth = 1.4f;
        sfx.example4Slider.onValueChanged.AddListener(_ => sfx.Example4AdjustVolume());

        (sfx.SliderSFXVol, sfx.masterSFXStatus) = Levels(kit, card, sfx, "sfx", "SliderSFXVol", "masterSFXStatus", "Effects");
        sfx.SliderSFXVol.onValueChanged.AddListener(_ => sfx.AdjustSFXVolume());
    }

    // ---- the parts both cards have ----

    private static (GameObject card, T demo, DemoClipGate gate) Card<T>(Kit kit, GameObject cards, string name, string title, string subtitle)
        where T : DemoCard, new()
    {
        var card = kit.Card(cards, name, 20, 10, radius: 18);
        Kit.Grow(card);
        kit.Label(card, name + "Title", title, 24, style: FontStyle.Bold);
        kit.Label(card, name + "Subtitle", subtitle, 15, Theme.TextSecondary);
        return (card, card.AddComponent<T>(), card.AddComponent<DemoClipGate>());
    }

    private static (string[] music, string[] sfx) Clips(string[]? music = null, string[]? sfx = null) => (music ?? [], sfx ?? []);

    /// <summary>The button's press goes through the gate, so it acts only once the clips it plays have arrived.</summary>
    private static Button Needs(DemoClipGate gate, Button button, Action act, string[]? music = null, string[]? sfx = null)
    {
        button.onClick.AddListener(gate.Guard(button, music ?? [], sfx ?? [], act));
        return button;
    }

    /// <summary>"Play and stop": four toggles in two rows, <c>{prefix}Example2Button1</c> to 4.</summary>
    private static void Toggles(Kit kit, GameObject card, DemoCard demo, DemoClipGate gate, string prefix, string[] labels, Action[] presses,
        Func<int, (string[] music, string[] sfx)> clipsOf)
    {
        Section(kit, card, "Play and stop");
        GameObject[] rows = [Row(kit, card, prefix + "TogglesA"), Row(kit, card, prefix + "TogglesB")];
        var buttons = new Button[4];
        for (var k = 0; k < 4; k++)
        {
            var (music, sfx) = clipsOf(k);
            buttons[k] = Needs(gate, MakeButton(kit, rows[k / 2], $"{prefix}Example2Button{k + 1}", labels[k]), presses[k], music, sfx);
        }
        (demo.example2Button1, demo.example2Button2, demo.example2Button3, demo.example2Button4) = (buttons[0], buttons[1], buttons[2], buttons[3]);
    }

    /// <summary>"Mixer levels": a button that shows a panel with the master level and the card's group level, and one that hides it.</summary>
    private static (Slider group, Text status) Levels(Kit kit, GameObject card, DemoCard demo, string prefix, string groupSlider, string groupStatus,
        string groupCaption)
    {
        Section(kit, card, "Mixer levels");
        var row = Row(kit, card, prefix + "ShowLevelsRow");
        MakeButton(kit, row, prefix + "ShowVolumes", "Show volume controls", secondary: true).onClick.AddListener(demo.ShowMasterVolumeControls);
        var panel = kit.Card(card, prefix + "PanelMasterVols", 6, 6, Theme.Inset);
        (demo.sliderMasterVol, demo.masterVolStatus) = LevelSlider(kit, panel, prefix + "SliderMasterVol", prefix + "MasterVolStatus", "Master");
        var (slider, status) = LevelSlider(kit, panel, groupSlider, groupStatus, groupCaption);
        demo.sliderMasterVol.onValueChanged.AddListener(_ => demo.AdjustMasterVolume());
        row = Row(kit, panel, prefix + "HideLevelsRow");
        MakeButton(kit, row, prefix + "HideVolumes", "Hide volume controls", secondary: true).onClick.AddListener(demo.HideMasterControls);
        demo.panelMasterVols = panel;
        panel.SetActive(false);
        return (slider, status);
    }

    // ---- building blocks ----

    private static void Section(Kit kit, GameObject card, string text)
    {
        var t = kit.Label(card, "section " + text, text.ToUpperInvariant(), 13, Theme.Accent, FontStyle.Bold, TextAnchor.LowerLeft);
        // A little more air above a section than between its controls.
        kit.Size(u => Kit.Fixed(t.gameObject, -1, MathF.Round(30 * u)));
    }

    private static GameObject Row(Kit kit, GameObject parent, string name)
    {
        var row = kit.Object(parent, name);
        kit.Row(row, 10);
        return row;
    }

    /// <summary>A button that plays (or stops) on a dark face, its label in the dark look's shades of the demonstration's blue and red.</summary>
    private static Button MakeButton(Kit kit, GameObject parent, string name, string label, bool secondary = false)
    {
        var b = kit.Action(parent, name, label, ButtonStyle.Secondary);
        if (!secondary)
        {
            b.face.color = Color.FromBytes(40, 46, 64);
            DemoLabels.Shade(kit, b, DemoLabels.Blue);
        }
        return b.button;
    }

    private static Text Counter(Kit kit, GameObject row)
    {
        var box = kit.Object(row, "loopCounterBox");
        var image = box.AddComponent<Image>();
        image.color = Theme.Inset;
        kit.Size(u => image.cornerRadius = MathF.Round(12 * u));
        kit.Row(box, 8, 12);
        kit.Size(u => Kit.Fixed(box, MathF.Round(132 * u), MathF.Round(52 * u)));
        var caption = kit.Label(box, "loopCounterCaption", "passes", 14, Theme.TextSecondary, wrap: false);
        Kit.Grow(caption.gameObject);
        return kit.Label(box, "textLoopCounter", "0", 24, style: FontStyle.Bold, align: TextAnchor.MiddleRight, wrap: false);
    }

    private static (Slider slider, Text status) LevelSlider(Kit kit, GameObject panel, string sliderName, string statusName, string caption)
    {
        var level = kit.Slider(panel, sliderName + "Block", sliderName, caption, statusName, MinDb, MaxDb, face: Theme.Inset);
        level.caption.gameObject.Name = sliderName + "Name";
        level.caption.fontStyle = FontStyle.Bold;
        level.readout.text = DemoLabels.Decibels(0);
        level.readout.color = Theme.TextSecondary;
        level.readout.fontStyle = FontStyle.Normal;
        kit.Size(u => Kit.Fixed(level.readout.gameObject, MathF.Round(170 * u), -1));
        var slider = level.slider;
        slider.SetValueWithoutNotify(0);
        // Half-decibel steps keep the read-out short ("-12.5 decibels" rather than a long fraction).
        slider.onValueChanged.AddListener(v =>
        {
            var q = MathF.Round(v * 2) / 2;
            if (q != v) slider.value = q;
        });
        return (slider, level.readout);
    }
}
