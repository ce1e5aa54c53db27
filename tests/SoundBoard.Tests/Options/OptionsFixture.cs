using Engine;
using Engine.Audio;
using Engine.Headless;
using Engine.Store;
using Engine.UI;
using Engine.Web;

namespace SoundBoard.Tests.Options;

/// <summary>
/// The main screen on the headless host with the options panel: board sounds "s0".."s5" hold a constant quiet level
/// (well under full scale even with the +10 dB boost), the interface click is silent, and links go through the real
/// link opener to a launcher that only records what would run.
/// </summary>
public sealed class OptionsFixture : IDisposable
{
    public const float SoundLevel = 0.05f;

    /// <param name="noHandler">The system's link handler is missing: starting it fails as a missing program does.</param>
    public OptionsFixture(Action<AppConfig>? configure = null, int width = 540, int height = 960, bool noHandler = false)
    {
        // Consent given before, so no consent panel covers the board.
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrivacyTOS.PrivacyAcceptedKey, 1);
        App = new AppHarness(width, height, 96, prefs, links: log => new SystemLinkOpener(log, (program, args) =>
        {
            if (noHandler) throw new System.ComponentModel.Win32Exception(2, "No such file or directory");
            Opened.Add(args.Length == 1 ? args[0] : program);
            return true;
        }));
        var config = new AppConfig();
        config.platformHelper.googlePackageId = "com.example.board";
        config.platformHelper.googleVersion = "1.5";
        config.panelOptions.facebookLink = "https://www.facebook.com/maker";
        config.panelOptions.textLinks.Add(new TextLinkConfig { text = "Contact us", link = "mailto:hello@example.com" });
        configure?.Invoke(config);
        var clips = new Dictionary<string, AudioClip>();
        for (var i = 0; i < 6; i++)
        {
            var name = "s" + i;
            var samples = new float[48000 * 3];
            Array.Fill(samples, SoundLevel);
            clips[name] = new AudioClip(name, samples, 1, 48000);
            config.sounds[name] = new SoundEntry { title = "Sound " + i, icon = "icons/x.png", clip = name + ".ogg" };
        }
        clips["iconclick"] = new AudioClip("iconclick", new float[2400], 1, 48000);
        config.buttons1 = config.sounds.Keys.ToList();
        App.OpenMain(config, clips);
    }

    public AppHarness App { get; }
    public HeadlessHost Host => App.Host;
    public World World => Host.World;
    public List<string> Opened { get; } = new();
    public PanelOptions Panel => World.FindObjectsOfType<PanelOptions>().Single();
    public bool IsShown => World.Find("optionsShown") != null;
    public Slider Slider => Panel.sliderSFXVol!;
    public ButtonToggle Switch => Panel.btnToggle!;

    /// <summary>The options button, then the slide.</summary>
    public void Open()
    {
        Host.Click("optionsButton");
        Host.Run(0.3);
    }

    /// <summary>How many interface clicks are sounding now (each lasts 50 ms).</summary>
    public int Clicks() =>
        World.FindObjectsOfType<AudioSource>().Count(s => s.clip?.name == "iconclick" && s.isPlaying);

    /// <summary>Taps a board icon and gives the sound's level over 0.1 s of the rendered mix, from 0.1 s after the tap.</summary>
    public float TapLevel(string icon = "s0")
    {
        Kestro2DSoundManager.StopAllSFX();
        Host.Click(icon);
        Host.Run(0.1);
        World.Audio.StartRecording();
        Host.Run(0.1);
        var stereo = World.Audio.StopRecording();
        Kestro2DSoundManager.StopAllSFX();
        var sum = 0.0;
        for (var i = 0; i < stereo.Length; i += 2) sum += stereo[i];
        return (float)(sum / (stereo.Length / 2));
    }

    public static float Db(float level, float reference) => 20 * MathF.Log10(level / reference);

    public void Dispose() => App.Dispose();
}
