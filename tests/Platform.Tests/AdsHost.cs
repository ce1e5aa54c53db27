using Engine;
using Engine.Headless;
using Platform.Ads;

namespace Platform.Tests;

/// <summary>A headless world with the ads SDK bound to it and a scripted network behind it.</summary>
public sealed class AdsHost : IDisposable
{
    public AdsHost(int width = 540, int height = 960, bool mainThread = true)
    {
        MobileAds.Reset();
        Host = new HeadlessHost(width, height, configure: (log, s) => new WorldServices
        {
            Log = s.Log,
            Prefs = s.Prefs,
            Links = Links,
        });
        MobileAds.SetNetwork(Network);
        MobileAds.RaiseAdEventsOnMainThread = mainThread;
    }

    public HeadlessHost Host { get; }
    public ScriptedAdNetwork Network { get; } = new();
    public RecordingLinks Links { get; } = new();
    public MemoryLog Log => Host.Log;

    /// <summary>Lets the SDK answer everything asked so far and runs frames until what it posted has run.</summary>
    public void Settle(int rounds = 4)
    {
        for (var i = 0; i < rounds; i++)
        {
            Assert.True(MobileAds.WaitForIdle(TimeSpan.FromSeconds(10)), "the ads SDK did not go idle");
            Host.Step();
        }
    }

    public void Initialize()
    {
        var done = false;
        MobileAds.Initialize(_ => done = true);
        Settle();
        Assert.True(done);
    }

    public bool Shows(string name) => Host.World.Find(name) != null;

    public void Dispose()
    {
        MobileAds.Reset();
        Host.Dispose();
    }

    public sealed class RecordingLinks : Engine.Web.ILinkOpener
    {
        public List<string> Opened { get; } = new();

        public bool Open(string url)
        {
            Opened.Add(url);
            return true;
        }
    }
}
