/*
 * Registers the demonstration screen's builder with the world and, when it runs, prepares the
 * sound manager, the scrolling content and then the two cards. Each card object carries a demo
 * component, whose methods its buttons and sliders call, and a clip gate that the playing buttons
 * go through. The builders create the objects and also fill the demo's fields with the controls it
 * works on. Sizes are multiplied by one factor, s, taken at build time; DemoScreenLayout later
 * rescales the finished objects in place, so it must be told the same factor.
 */
using Engine;
using Engine.UI;
using static SoundBoard.ScreenBuilders;

namespace SoundBoard;

/// <summary>
/// The sound manager's demonstration screen: a music card (<see cref="MusicExample"/>) and an effects card
/// (<see cref="SFXExamples"/>), side by side on a landscape window and one above the other on a portrait one, every
/// operation on a button or a slider.
/// </summary>
public static class DemoScreen
{
    // Mixer levels in half-decibel steps, from quiet to the 10 dB the board's boost uses.
    internal const float MinDb = -40f;
    /// <summary>
    /// The range has to include 0, where both level sliders start. Both ends are whole multiples of
    /// 0.5, so rounding a level to half a decibel cannot push it out of the range.
    /// </summary>
    internal const float MaxDb = 10f;

    // Light faces with blue labels; the quieter controls dark with light labels.
    private static readonly ButtonLook PrimaryButton = new(Theme.ButtonFace, DemoLabels.Blue, new Color(0.9f, 0.92f, 0.98f),
        new Color(0.74f, 0.78f, 0.9f), labelInset: 10, equalWidths: false, labelTakesPresses: true);
    /// <summary>
    /// Takes its tints, inset and flags from PrimaryButton, so a change there reaches both looks.
    /// Static fields are initialised in textual order, so this one must stay below PrimaryButton.
    /// </summary>
    private static readonly ButtonLook SecondaryButton = PrimaryButton with
    {
        face = Theme.SecondaryFace,
        label = Theme.TextPrimary,
        // The engine's blue cast only darkens a dark face a little; this lifts it to a slate grey.
        selected = new Color(1.8f, 1.85f, 2f),
    };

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
        // Instance is read before this call, so that "earlier" can only be a manager that existed
        // before this screen.
        var manager = SoundManagerSetup.Create(world, clips, config.musicClips.Keys);
        // Copies what the new manager holds at this moment. Where both know a name, the earlier
        // manager keeps its own clip, and the check also avoids adding a duplicate key.
        if (earlier != null)
        {
            // Names and clips are paired by position, which relies on Keys and Values being
            // enumerated in the same order.
            foreach (var (name, clip) in manager.musicClips.Keys.Zip(manager.musicClips.Values))
                if (!earlier.musicClips.ContainsKey(name)) earlier.musicClips.Add(name, clip);
            foreach (var (name, clip) in manager.sfxClips.Keys.Zip(manager.sfxClips.Values))
                if (!earlier.sfxClips.ContainsKey(name)) earlier.sfxClips.Add(name, clip);
        }

        // The shorter side decides: 1280 by 720 gives 720 / 540 = 1.33, held to 1.2; 600 by 900
        // gives 1.11; 400 by 800 gives 0.74, raised to 1.
        var s = Scale(world.Screen);
        var (canvas, content, column) = ScrollingScreen(world, 16 * s);
        canvas.AddComponent<ClipLoader>().clips = clips;
        canvas.AddComponent<BackKeyQuit>();
        column.padding = new Padding(16 * s, 20 * s, 16 * s, 28 * s);

        var header = world.CreateObject("header", content);
        Column(header, 4 * s);
        Label(header, "title", "Sound manager", 30 * s, Theme.TextPrimary, FontStyle.Bold);
        Label(header, "subtitle", "Effects and music on sixteen shared channels, with fades, loops and mixer levels.", 16 * s, Theme.TextSecondary);

        var cards = world.CreateObject("cards", content);
        DemoScreenLayout.Arrange(cards, world.Screen.IsLandscape, 16 * s);
        // Records the factor and arrangement just used, so the layout's first fit finds nothing to
        // change if the window is the same. Were scale left at its default of 1, a screen built at
        // 1.2 would be enlarged by 1.2 a second time.
        var fit = content.AddComponent<DemoScreenLayout>();
        fit.cards = cards;
        fit.scale = s;
        fit.landscape = world.Screen.IsLandscape;

        BuildMusicCard(cards, s);
        BuildSfxCard(cards, s);
    }

    /// <summary>1 on a phone-sized window, a little larger on a big one, so text stays readable without crowding.</summary>
    internal static float Scale(ScreenInfo screen) => Math.Clamp(MathF.Min(screen.width, screen.height) / 540f, 1f, 1.2f);

    private static void BuildMusicCard(GameObject cards, float s)
    {
        var (card, music, gate) = Card<MusicExample>(cards, "musicCard", "Music", "Tracks through the Music group, each with its own id.", s);
        // These names are looked up as clip names, and their order matches the toggles below:
        // entry k belongs to the k-th label and the k-th press method.
        string[] tracks = ["track1", "track2", "track3", "track4"];

        Section(card, "Play and forget", s);
        var row = Row(card, "musicForgetRow", s);
        // The names passed to Needs should be the clips that the bound method plays; a method that
        // starts using another clip needs its name added here too.
        Needs(gate, MakeButton(row, "musicPlayAndForget", "Play and forget", s), music.PlayAndForgetMusic, music: ["track1"]);
        Needs(gate, MakeButton(row, "musicExample3Button", "Fade in and out", s), music.PlayExample3, music: ["track1"]);

        Toggles(card, music, gate, "music", ["Play Track 1", "Play Track 2", "Play Track 3", "Play Track 4"],
            [music.PlayTrack1, music.PlayTrack2, music.PlayTrack3, music.PlayTrack4], k => Clips(music: [tracks[k]]), s);

        Section(card, "One after another, with fades", s);
        row = Row(card, "musicConsecutiveRow", s);
        // Lists all four tracks, since the button runs through them in turn. The button is also
        // handed to the demo component, which keeps it as a field.
        music.example4Button = Needs(gate, MakeButton(row, "musicExample4Button", "Play consecutive tracks", s), music.PlayExample4, music: tracks);

        (music.SliderMusicVol, music.masterMusicStatus) = Levels(card, music, "music", "SliderMusicVol", "masterMusicStatus", "Music", s);
        // The event's value is ignored because it can be the one from before rounding; Levels has
        // already added the listener that settles the slider on half decibels. The slider must be
        // assigned to the demo before this line uses it.
        music.SliderMusicVol.onValueChanged.AddListener(_ => music.AdjustMusicVolume());
    }

    private static void BuildSfxCard(GameObject cards, float s)
    {
        var (card, sfx, gate) = Card<SFXExamples>(cards, "sfxCard", "Sound effects", "Effects through the SFX group; the oldest goes when all sixteen channels are taken.", s);
        // The order matters as it does for the tracks: entry k is the clip that toggle k waits
        // for.
        string[] effects = ["boing", "chainsaw", "comiceffect", "congas"];

        Section(card, "Play and forget", s);
        var row = Row(card, "sfxForgetRow", s);
        Needs(gate, MakeButton(row, "sfxPlayAndForget", "Play and forget", s), sfx.PlayAndForgetSFX, sfx: ["boing"]);

        Toggles(card, sfx, gate, "sfx", ["Play SFX1", "Play SFX2", "Play SFX3", "Play SFX4"],
            [sfx.PlaySFX1, sfx.PlaySFX2, sfx.PlaySFX3, sfx.PlaySFX4], k => Clips(sfx: [effects[k]]), s);

        Section(card, "Looping, with a count of finished passes", s);
        row = Row(card, "sfxLoopRow", s);
        sfx.example3Button = Needs(gate, MakeButton(row, "sfxExample3Button", "Loop SFX", s), sfx.LoopASound, sfx: ["comiceffect"]);
        sfx.textLoopCounter = Counter(row, s);

        Section(card, "Volume of one playing effect", s);
        row = Row(card, "sfxVolumeRow", s);
        sfx.example4Button = Needs(gate, MakeButton(row, "sfxExample4Button", "Play SFX", s), sfx.Example4, sfx: ["congas"]);
        // A plain factor from 0 to 1 that starts at the top, unlike the mixer sliders: it is not
        // in decibels and has no rounding listener.
        sfx.example4Slider = MakeSlider(row, "sfxExample4Slider", 0, 1, 1, s);
        sfx.example4Slider.onValueChanged.AddListener(_ => sfx.Example4AdjustVolume());

        (sfx.SliderSFXVol, sfx.masterSFXStatus) = Levels(card, sfx, "sfx", "SliderSFXVol", "masterSFXStatus", "Effects", s);
        sfx.SliderSFXVol.onValueChanged.AddListener(_ => sfx.AdjustSFXVolume());
    }

    // ---- the parts both cards have ----

    private static (GameObject card, T demo, DemoClipGate gate) Card<T>(GameObject cards, string name, string title, string subtitle, float s)
        where T : DemoCard, new()
    {
        var card = MakeCard(cards, name, title, subtitle, s);
        // One gate is made per card and shared by all of that card's playing buttons.
        return (card, card.AddComponent<T>(), card.AddComponent<DemoClipGate>());
    }

    /// <summary>
    /// Turns a kind that was left out into an empty list, so callers name only the music or only
    /// the effects they need.
    /// </summary>
    private static (string[] music, string[] sfx) Clips(string[]? music = null, string[]? sfx = null) => (music ?? [], sfx ?? []);

    /// <summary>The button's press goes through the gate, so it acts only once the clips it plays have arrived.</summary>
    private static Button Needs(DemoClipGate gate, Button button, Action act, string[]? music = null, string[]? sfx = null)
    {
        // What is attached is the listener that Guard returns, not the action itself. Music and
        // effect names stay in separate lists, as the manager keeps them in separate dictionaries.
        button.onClick.AddListener(gate.Guard(button, music ?? [], sfx ?? [], act));
        return button;
    }

    /// <summary>"Play and stop": four toggles in two rows, <c>{prefix}Example2Button1</c> to 4.</summary>
    private static void Toggles(GameObject card, DemoCard demo, DemoClipGate gate, string prefix, string[] labels, Action[] presses,
        Func<int, (string[] music, string[] sfx)> clipsOf, float s)
    {
        Section(card, "Play and stop", s);
        GameObject[] rows = [Row(card, prefix + "TogglesA", s), Row(card, prefix + "TogglesB", s)];
        var buttons = new Button[4];
        for (var k = 0; k < 4; k++)
        {
            var (music, sfx) = clipsOf(k);
            // Labels, presses and clips are matched by index, so each array needs four entries.
            // For k = 2 with prefix "music", the button goes into rows[1], is named
            // "musicExample2Button3" and takes labels[2] and presses[2].
            buttons[k] = Needs(gate, MakeButton(rows[k / 2], $"{prefix}Example2Button{k + 1}", labels[k], s), presses[k], music, sfx);
        }
        (demo.example2Button1, demo.example2Button2, demo.example2Button3, demo.example2Button4) = (buttons[0], buttons[1], buttons[2], buttons[3]);
    }

    /// <summary>"Mixer levels": a button that shows a panel with the master level and the card's group level, and one that hides it.</summary>
    private static (Slider group, Text status) Levels(GameObject card, DemoCard demo, string prefix, string groupSlider, string groupStatus,
        string groupCaption, float s)
    {
        Section(card, "Mixer levels", s);
        var row = Row(card, prefix + "ShowLevelsRow", s);
        // This button sits on the card, outside the panel, so it stays reachable while the panel
        // is hidden. It plays no clip and so bypasses the gate.
        MakeButton(row, prefix + "ShowVolumes", "Show volume controls", s, secondary: true).onClick.AddListener(demo.ShowMasterVolumeControls);
        var panel = MakePanel(card, prefix + "PanelMasterVols", s);
        (demo.sliderMasterVol, demo.masterVolStatus) = LevelSlider(panel, prefix + "SliderMasterVol", prefix + "MasterVolStatus", "Master", s);
        var (slider, status) = LevelSlider(panel, groupSlider, groupStatus, groupCaption, s);
        demo.sliderMasterVol.onValueChanged.AddListener(_ => demo.AdjustMasterVolume());
        row = Row(panel, prefix + "HideLevelsRow", s);
        MakeButton(row, prefix + "HideVolumes", "Hide volume controls", s, secondary: true).onClick.AddListener(demo.HideMasterControls);
        demo.panelMasterVols = panel;
        // The panel starts hidden, but its sliders already exist, so the caller can still attach
        // its own listener to the returned group slider.
        panel.SetActive(false);
        return (slider, status);
    }

    // ---- building blocks ----

    private static GameObject MakeCard(GameObject parent, string name, string title, string subtitle, float s)
    {
        // The class name is spelled out because this class's own Card method hides the one
        // imported by "using static".
        var card = ScreenBuilders.Card(parent, name, title, 24 * s, new Padding(20 * s, 18 * s, 20 * s, 22 * s), s);
        ShareWidth(card);
        Label(card, name + "Subtitle", subtitle, 15 * s, Theme.TextSecondary);
        return card;
    }

    private static void Section(GameObject card, string text, float s)
    {
        // The object's name keeps the text as written, while the label shows capitals. The
        // invariant form gives the same capitals in every culture; Turkish rules would turn the
        // "i" of "Mixer" into a dotted capital.
        var t = Label(card, "section " + text, text.ToUpperInvariant(), 13 * s, Theme.Accent, FontStyle.Bold);
        // A little more air above a section than between its controls.
        t.gameObject.AddComponent<LayoutElement>().preferredHeight = MathF.Round(30 * s);
        t.alignment = TextAnchor.LowerLeft;
    }

    private static Button MakeButton(GameObject parent, string name, string label, float s, bool secondary = false) =>
        ScreenBuilders.Button(parent, name, label, s, secondary ? SecondaryButton : PrimaryButton);

    private static GameObject MakePanel(GameObject card, string name, float s)
    {
        var panel = card.World.CreateObject(name, card);
        var image = panel.AddComponent<Image>();
        image.color = Theme.Inset;
        image.cornerRadius = 14 * s;
        var g = Column(panel, 12 * s);
        g.padding = new Padding(16 * s, 14 * s, 16 * s, 16 * s);
        return panel;
    }

    private static Text Counter(GameObject row, float s)
    {
        var world = row.World;
        // The box has no layout group to derive a size from its children, so its layout element
        // states one.
        var box = world.CreateObject("loopCounterBox", row);
        var image = box.AddComponent<Image>();
        image.color = Theme.Inset;
        image.cornerRadius = 12 * s;
        var le = box.AddComponent<LayoutElement>();
        le.preferredWidth = MathF.Round(132 * s);
        le.preferredHeight = MathF.Round(52 * s);

        var caption = world.CreateObject("loopCounterCaption", box);
        caption.Rect.Stretch(left: 12 * s, right: 12 * s);
        var c = caption.AddComponent<Text>();
        c.text = "passes";
        c.fontSize = MathF.Round(14 * s);
        c.color = Theme.TextSecondary;
        c.alignment = TextAnchor.MiddleLeft;
        c.wrapText = false;

        // Caption and count fill the same rectangle and are kept apart only by left and right
        // alignment. At s = 1 they share 132 - 24 = 108 units, so a longer caption or a very long
        // count would overlap.
        var count = world.CreateObject("textLoopCounter", box);
        count.Rect.Stretch(left: 12 * s, right: 12 * s);
        var t = count.AddComponent<Text>();
        t.text = "0";
        t.fontSize = MathF.Round(24 * s);
        t.fontStyle = FontStyle.Bold;
        t.color = Theme.TextPrimary;
        t.alignment = TextAnchor.MiddleRight;
        t.wrapText = false;
        return t;
    }

    private static (Slider slider, Text status) LevelSlider(GameObject panel, string sliderName, string statusName, string caption, float s)
    {
        var world = panel.World;
        var block = world.CreateObject(sliderName + "Block", panel);
        Column(block, 4 * s);
        var top = Row(block, sliderName + "Caption", s);
        var c = Label(top, sliderName + "Name", caption, 16 * s, Theme.TextPrimary, FontStyle.Bold);
        // The caption takes the spare width of the row, which pushes the read-out to the right
        // edge.
        c.gameObject.AddComponent<LayoutElement>().flexibleWidth = 1;
        // The text is written for 0 by hand because the slider gets its starting value without a
        // notification; the two zeros must be changed together.
        var status = Label(top, statusName, DemoLabels.Decibels(0), 16 * s, Theme.TextSecondary);
        status.alignment = TextAnchor.UpperRight;
        status.wrapText = false;
        var slider = MakeSlider(block, sliderName, MinDb, MaxDb, 0, s);
        // Half-decibel steps keep the read-out short ("-12.5 decibels" rather than a long fraction).
        slider.onValueChanged.AddListener(v =>
        {
            // Setting the value raises the event again, and the second pass ends it: -12.3 becomes
            // -24.6, rounds to -25 and gives -12.5, which then equals its own rounding. Halves are
            // exact in a float, so the comparison is reliable.
            var q = MathF.Round(v * 2) / 2;
            if (q != v) slider.value = q;
        });
        return (slider, status);
    }

    private static Slider MakeSlider(GameObject parent, string name, float min, float max, float value, float s)
    {
        var world = parent.World;
        var obj = world.CreateObject(name, parent);
        // A clear face over the whole control, so a press anywhere on it moves the value.
        obj.AddComponent<Image>().color = Color.clear;
        var le = obj.AddComponent<LayoutElement>();
        le.preferredHeight = MathF.Round(40 * s);
        le.flexibleWidth = 1.4f;
        var slider = obj.AddComponent<Slider>();
        slider.minValue = min;
        slider.maxValue = max;
        // The range is set first, so the value is applied against its final limits. Setting it
        // silently keeps construction from triggering listeners.
        slider.SetValueWithoutNotify(value);

        // Half the handle's width of 24 * s. The handle's centre travels between the insets, so
        // its edge stops flush with the control's end.
        var inset = 12 * s;
        var track = world.CreateObject("track", obj);
        track.Rect.AnchorMin = new Vector2(0, 0.5f);
        track.Rect.AnchorMax = new Vector2(1, 0.5f);
        track.Rect.SizeDelta = new Vector2(0, 8 * s);
        var trackImage = track.AddComponent<Image>();
        trackImage.color = Theme.Track;
        trackImage.cornerRadius = 4 * s;

        var fillArea = world.CreateObject("fillArea", obj);
        fillArea.Rect.AnchorMin = new Vector2(0, 0.5f);
        fillArea.Rect.AnchorMax = new Vector2(1, 0.5f);
        fillArea.Rect.SizeDelta = new Vector2(-2 * inset, 8 * s);
        var fill = world.CreateObject("fill", fillArea);
        fill.Rect.AnchorMin = new Vector2(0, 0);
        fill.Rect.AnchorMax = new Vector2(0, 1);
        // The extra width and the shift to the left make the fill begin at the track's end rather
        // than at the inset. At s = 1 it is 12 wider and moved by 6, so it reaches from 12 left of
        // its area up to the handle's centre.
        fill.Rect.SizeDelta = new Vector2(inset, 0);
        fill.Rect.AnchoredPosition = new Vector2(-inset / 2, 0);
        var fillImage = fill.AddComponent<Image>();
        fillImage.color = Theme.Accent;
        fillImage.cornerRadius = 4 * s;
        slider.fillRect = fill.Rect;

        var handleArea = world.CreateObject("handleArea", obj);
        handleArea.Rect.Stretch(left: inset, right: inset);
        var handle = world.CreateObject("handle", handleArea);
        handle.Rect.AnchorMin = new Vector2(0, 0.5f);
        handle.Rect.AnchorMax = new Vector2(0, 0.5f);
        // Twice the corner radius set below, which makes the square a circle; change the two
        // together, along with the inset.
        handle.Rect.SizeDelta = new Vector2(24 * s, 24 * s);
        var handleImage = handle.AddComponent<Image>();
        handleImage.color = Color.white;
        handleImage.cornerRadius = 12 * s;
        slider.handleRect = handle.Rect;
        // State tints go to the handle, since the control's own image is transparent and would not
        // show them.
        slider.targetGraphic = handleImage;
        return slider;
    }
}
