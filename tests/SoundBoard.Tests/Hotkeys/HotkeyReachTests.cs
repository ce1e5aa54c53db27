/*
 * Runs a real board, library store, remote and hotkey service on a headless host, with only the
 * key backend faked. Tests act through clicks, backend presses or remote.Run, then read the
 * panels, the bindings or the stored preferences. The constructor wires the parts in a fixed
 * order, and Dispose takes them down starting with the service. Sound devices are absent unless
 * the private constructor is given fake ones, which decides whether the microphone actions are
 * available.
 */
using Engine.Audio;
using Engine.Headless;
using Engine.Store;
using Platform.Hotkeys;
using SoundBoard.Tests.Board;
using SoundBoard.Tests.Library;
using SoundBoard.Tests.Outputs;

namespace SoundBoard.Tests.Hotkeys;

/// <summary>
/// Where hotkeys are reached beyond the Hotkeys settings: the options panel's entry, a sound's own panel, the library's
/// tabs and the microphone switches. The remote is made before the board is built, as the app makes it.
/// </summary>
public sealed class HotkeyReachTests : IDisposable
{
    /// <summary>
    /// Common path of the rows on the sound panel's card; the tests add the row and control names.
    /// </summary>
    private const string Card = "SoundPanel/soundPanel/soundCardHolder/soundCard/";

    private readonly LibraryFolder folder = new();
    private readonly LibraryStore store;
    private readonly HeadlessHost host;
    private readonly BoardRemote remote;
    private readonly HotkeyService service;
    private readonly FakeGlobalHotkeys backend = new();
    private readonly MemoryPreferenceStore prefs = new();

    /// <summary>
    /// xUnit creates the class through this constructor, without sound devices; the microphone test
    /// calls the private one itself.
    /// </summary>
    public HotkeyReachTests() : this(null) { }

    private HotkeyReachTests(AudioSectionTests.FakeDevices? devices)
    {
        store = folder.Open();
        // The category gives the library a "Memes" tab, which the tab cases and the list of hotkey
        // rows rely on.
        store.SetShippedSettings("boing", new SoundSettings { category = "Memes" });
        // Consent is stored before the screen loads, so no consent panel covers the board.
        prefs.SetInt(PrivacyTOS.PrivacyAcceptedKey, 1);
        // The favourites list is static and could still hold entries from another test.
        PanelIcons.favIcons.Clear();
        // Without devices the host keeps its own services. With them the services are replaced,
        // carrying over the log and preferences so that both are still shared with the host.
        host = new HeadlessHost(540, 960, 96, prefs: prefs, configure: devices == null
            ? null
            : (_, s) => new Engine.WorldServices { Log = s.Log, Prefs = s.Prefs, Audio = new AudioSystem { Devices = devices } });
        var config = new AppConfig();
        config.sounds["boing"] = new SoundEntry { title = "Boing", icon = "icons/x.png", clip = "boing.ogg" };
        config.sounds["honk"] = new SoundEntry { title = "Honk", icon = "icons/x.png", clip = "honk.ogg" };
        config.buttons1 = ["boing", "honk"];
        var clips = new Dictionary<string, AudioClip>
        {
            ["boing"] = BoardFixture.Clip("boing", 2f),
            ["honk"] = BoardFixture.Clip("honk", 2f),
            ["iconclick"] = BoardFixture.Clip("iconclick", 0.05f),
        };
        var library = new ClipLibrary(host.World, clips);
        MainScreen.Register(host.World, config, library, null, store);
        remote = new BoardRemote(host.World, config, library, new HotkeyBindings(prefs, host.World.Log), null, store);
        service = new HotkeyService(host.World, remote, backend, () => { });
        // The service needs the remote to be constructed, so the link back can only be set
        // afterwards, and it is set before the screen loads.
        remote.Hotkeys = service;
        host.LoadScreen(ScreenNames.Main);
        host.Run(0.2);
    }

    public void Dispose()
    {
        // The service goes first because it works on the host's world, and the store is closed
        // before the folder it was opened from is removed.
        service.Dispose();
        host.Dispose();
        store.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Single makes a missing or duplicated tab bar fail here instead of giving a misleading tab
    /// name.
    /// </summary>
    private LibraryTabs Tabs => host.World.FindObjectsOfType<LibraryTabs>().Single();

    public static TheoryData<string[], string, bool> TabCases => new()
    {
        // actions run in turn, the tab showing after the last, whether the last could be carried out
        { ["tab:mine"], LibraryTabs.MySoundsTab, true },
        { ["tab:cat:Memes"], "Memes", true },
        { ["tab:favs"], LibraryTabs.FavouritesTab, true },
        { ["tab:mine", "tab:all"], LibraryTabs.BoardTab, true },
        { ["tab:cat:Memes", "tab:favs"], LibraryTabs.FavouritesTab, true },
        { ["tab:mine", "tab:cat:Nothing"], LibraryTabs.MySoundsTab, false },
    };

    [Theory]
    [MemberData(nameof(TabCases))]
    public void A_tab_hotkey_shows_the_librarys_tab(string[] actions, string showing, bool done)
    {
        var last = false;
        // Only the last result is kept. In the final case "tab:mine" succeeds, then the unknown
        // category returns false and the tab must stay on My sounds.
        foreach (var a in actions) last = remote.Run(HotkeyAction.Parse(a)!);
        Assert.Equal((showing, done), (Tabs.Current, last));
    }

    [Fact]
    public void The_options_panel_opens_the_hotkeys_settings_which_list_the_librarys_tabs()
    {
        host.Click("optionsButton");
        host.Run(0.3);
        host.Click(HotkeysSection.EntryName);
        host.Run(0.05);
        var panel = Assert.Single(host.World.FindObjectsOfType<HotkeysPanel>());
        // Other children of the list are skipped; rows for actions are recognised by their
        // "hotkey:" prefix.
        var rows = panel.gameObject.Find("hotkeysScroll/hotkeysContent")!.Children.Select(c => c.Name).Where(n => n.StartsWith("hotkey:", StringComparison.Ordinal));
        // The order is part of the check: stop, the fixed views, categories, then sounds.
        // Microphone rows are absent because this host has no devices.
        Assert.Equal(["hotkey:stop", "hotkey:tab:all", "hotkey:tab:favs", "hotkey:tab:mine", "hotkey:tab:cat:Memes", "hotkey:play:boing", "hotkey:play:honk"], rows);
    }

    public static TheoryData<string?, string, string, string> SoundPanelCases => new()
    {
        // keys another action has first, keys pressed, the row shows, the message
        { null, "ctrl+alt+b", "ctrl+alt+b", "" },
        { "f4", "f4", "none", "f4 is already the hotkey of Stop all sounds." },
        { "ctrl+h", "ctrl+h", "none", "ctrl+h is already the hotkey of Honk." },
    };

    [Theory]
    [MemberData(nameof(SoundPanelCases))]
    public void A_sounds_panel_sets_its_hotkey_by_pressing_and_shows_a_conflict(string? taken, string pressed, string shows, string message)
    {
        // Gives the keys to another action beforehand: f4 to stop, any other keys to Honk. With
        // null the keys are free.
        if (taken == "f4") remote.Bindings.Bind(Chord(taken), HotkeyAction.StopAll);
        else if (taken != null) remote.Bindings.Bind(Chord(taken), HotkeyAction.PlaySound("honk"));
        host.World.Find("SoundPanel")!.GetComponent<SoundPanel>()!.OpenShipped("boing");
        host.Run(0.05);
        Assert.Equal("none", host.TextOf(Card + "soundHotkey/soundHotkeyKeys"));
        // Setting starts a capture, so the press below is delivered as the chosen keys instead of
        // firing an action.
        host.Click(Card + "soundHotkey/SetSoundHotkey");
        Assert.Equal(HotkeysPanel.PressTheKeys, host.TextOf(Card + "soundHotkey/soundHotkeyKeys"));
        backend.Press(pressed);
        host.Run(0.05);
        Assert.Equal((shows, message), (host.TextOf(Card + "soundHotkey/soundHotkeyKeys"), Shown(Card + "soundHotkeyMessage")));
        // A conflict must leave the sound without keys, not take them from the action that has
        // them.
        Assert.Equal(taken == null ? "ctrl+alt+b" : null, remote.Bindings.KeysOf(HotkeyAction.PlaySound("boing"))?.ToString());
        host.Click(Card + "soundHotkey/ClearSoundHotkey");
        Assert.Null(remote.Bindings.KeysOf(HotkeyAction.PlaySound("boing")));
    }

    [Fact]
    public void The_microphone_switches_need_sound_devices_and_flip_the_stored_choice()
    {
        // Without devices the action reports that it could not be carried out, and the settings do
        // not list it either.
        Assert.False(remote.Run(HotkeyAction.ToggleMicMute));
        Assert.DoesNotContain(HotkeysPanel.Actions(remote, host.World), a => a.action == HotkeyAction.ToggleMicMute);

        // A second, complete instance with its own host and preferences, disposed at the end of
        // this test.
        using var withDevices = new HotkeyReachTests(new AudioSectionTests.FakeDevices());
        var w = withDevices.host.World;
        Assert.Contains(HotkeysPanel.Actions(withDevices.remote, w), a => a.action == HotkeyAction.ToggleVirtualMic);
        Assert.True(withDevices.remote.Run(HotkeyAction.ToggleMicMute));
        // The first run stores 1 and the second stores 0, so the action flips the choice instead
        // of only setting it.
        Assert.Equal(1, w.Prefs.GetInt(AudioPrefs.MicMuteKey));
        Assert.True(withDevices.remote.Run(HotkeyAction.ToggleMicMute));
        Assert.Equal(0, w.Prefs.GetInt(AudioPrefs.MicMuteKey));
    }

    // A line hidden while it says nothing reads as empty.
    private string Shown(string path) => host.World.Find(path)?.GetComponent<Engine.UI.Text>()?.text ?? "";

    /// <summary>
    /// Discards the parser's message, so it is meant for keys known to be valid.
    /// </summary>
    private static HotkeyChord Chord(string keys) => HotkeyChord.Parse(keys, out _)!;
}
