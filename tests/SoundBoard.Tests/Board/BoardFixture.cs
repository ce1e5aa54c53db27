using Engine;
using Engine.Audio;
using Engine.Headless;
using Engine.Store;
using Engine.Web;

namespace SoundBoard.Tests.Board;

/// <summary>The main screen on the headless host, with in-memory clips: "s0".."s{n-1}" on the board plus "iconclick".</summary>
public sealed class BoardFixture : IDisposable
{
    /// <param name="consentGiven">Stores "privacyAccepted" = 1 first unless the store has it, so no consent panel covers the board.</param>
    public BoardFixture(int sounds = 12, int width = 1080, int height = 1920, float dpi = 420, MemoryPreferenceStore? prefs = null,
        IEnumerable<string>? boardNames = null, float clipSeconds = 2f, AdManagerConfig? ads = null, bool consentGiven = true,
        Action<AppConfig>? configure = null, IHttpClient? http = null)
    {
        prefs ??= new MemoryPreferenceStore();
        if (consentGiven && !prefs.HasKey(PrivacyTOS.PrivacyAcceptedKey)) prefs.SetInt(PrivacyTOS.PrivacyAcceptedKey, 1);
        App = new AppHarness(width, height, dpi, prefs, http);
        var clips = new Dictionary<string, AudioClip>();
        var config = new AppConfig();
        for (var i = 0; i < sounds; i++)
        {
            var name = "s" + i;
            clips[name] = Clip(name, clipSeconds);
            config.sounds[name] = new SoundEntry { title = "Sound " + i, icon = "icons/x.png", clip = name + ".ogg" };
        }
        clips["iconclick"] = Clip("iconclick", 0.05f);
        config.buttons1 = boardNames?.ToList() ?? config.sounds.Keys.ToList();
        if (ads != null) config.adManager = ads;
        configure?.Invoke(config);
        App.OpenMain(config, clips);
    }

    public AppHarness App { get; }
    public HeadlessHost Host => App.Host;
    public World World => Host.World;
    public PanelIcons Board => World.Find("MainUI")!.GetComponent<PanelIcons>()!;
    public GameObject Rows => Board.panelIcons!;

    public static AudioClip Clip(string name, float seconds) => AppHarness.Clip(name, seconds);

    /// <summary>The names of the icons on the board, row by row.</summary>
    public string[][] Layout() => Rows.Children.Select(r => r.Children.Select(i => i.Name).ToArray()).ToArray();

    public GameObject Icon(string name) => Rows.Children.SelectMany(r => r.Children).First(i => i.Name == name);

    /// <summary>Toggles a favourite as a long press would, then closes the confirmation so the board takes presses again.</summary>
    public void Toggle(string name)
    {
        Board.ToggleFavsIcon(name);
        ClosePopups();
    }

    public void ClosePopups()
    {
        if (KestroPopUp.Instance == null) return;
        foreach (var w in KestroPopUp.Instance.gameObject.Children.ToArray()) w.GetComponent<KestroPopUpStd>()?.ExitDialog();
        Host.Run(0.3);
    }

    public void Dispose() => App.Dispose();
}
