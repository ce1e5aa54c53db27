/*
 * Exercises PlatformHelper inside a headless world: which version text it gives, what a fresh one
 * holds, which of two survives and what its change hooks do. Most tests create the component
 * through Helper, which applies a configuration to it. The version is read through static members
 * that depend on the current instance, so each test disposes its host, and one test checks that
 * this clears the instance.
 */
using System.Reflection;
using Engine;
using Engine.Headless;

namespace SoundBoard.Tests.Services;

public class PlatformHelperTests
{
    private static PlatformHelper Helper(World world, Action<PlatformHelperConfig>? configure = null, string name = "PlatformHelper")
    {
        var config = new PlatformHelperConfig();
        configure?.Invoke(config);
        PlatformHelper h = null!;
        // The component is added and configured within one Batch call. The callback assigns h, so
        // the return value relies on Batch having run it before coming back.
        world.Batch(() =>
        {
            h = world.CreateObject(name).AddComponent<PlatformHelper>();
            config.ApplyTo(h);
        });
        return h;
    }

    /// <summary>
    /// The spaces in " w1.5 " must come back untouched, which shows that the text is not trimmed.
    /// Platforms without a version field, and the undefined value 99, give null and do not throw.
    /// </summary>
    [Theory]
    [InlineData(Platform.GOOGLE, "g1.1")]
    [InlineData(Platform.AMAZON, "3.2")]
    [InlineData(Platform.APPLETV, "t1.3")]
    [InlineData(Platform.IOS, "i1.4")]
    [InlineData(Platform.WINDOWS_STORE, " w1.5 ")]
    [InlineData(Platform.MAC, null)]
    [InlineData(Platform.NOTSPECIFIED, null)]
    [InlineData((Platform)99, null)]
    public void The_version_is_the_current_platforms_text_as_configured(Platform platform, string? expected)
    {
        using var host = new HeadlessHost();
        Helper(host.World, c =>
        {
            c.platform = platform;
            c.googleVersion = "g1.1";
            c.amazonVersion = "3.2";
            c.tvosVersion = "t1.3";
            c.iosVersion = "i1.4";
            c.windowsVersion = " w1.5 ";
        });
        Assert.Equal(expected, PlatformHelper.getVersion());
    }

    [Fact]
    public void A_fresh_helper_is_for_Google_with_empty_texts_and_without_one_there_is_no_version()
    {
        // A block and not a using declaration, so that the host is already disposed when the last
        // line looks at Instance.
        using (var host = new HeadlessHost())
        {
            Assert.Null(PlatformHelper.Instance);
            Assert.Null(PlatformHelper.getVersion());
            // Added without Helper, so the values checked are the component's own defaults and not
            // those of a PlatformHelperConfig.
            var h = host.World.CreateObject("PlatformHelper").AddComponent<PlatformHelper>();
            Assert.Same(h, PlatformHelper.Instance);
            Assert.Equal(Platform.GOOGLE, h.platform);
            Assert.Equal("", PlatformHelper.getVersion());
            Assert.True(h.setAndroidTVCompatibility);
            Assert.Null(h.googleNotes);
        }
        // A torn-down world leaves no helper behind for the next one.
        Assert.Null(PlatformHelper.Instance);
    }

    [Fact]
    public void A_second_helper_destroys_its_own_object_and_the_first_survives_screen_loads()
    {
        using var host = new HeadlessHost();
        host.World.Screens.Register("one", w => Helper(w, c => { c.platform = Platform.AMAZON; c.amazonVersion = "3.2"; }));
        // The second helper differs in object name, platform and version, so each check below can
        // tell which of the two is left.
        host.World.Screens.Register("two", w => Helper(w, c => { c.platform = Platform.IOS; c.iosVersion = "9.9"; }, "LaterHelper"));
        host.LoadScreen("one");
        host.Step();
        var first = PlatformHelper.Instance!;
        host.LoadScreen("two");
        // Two frames let the newcomer be destroyed before the world is searched for it by name.
        host.Step(2);

        Assert.Same(first, PlatformHelper.Instance);
        Assert.False(first.IsDestroyed);
        Assert.Equal("3.2", PlatformHelper.getVersion());
        Assert.Null(host.World.Find("LaterHelper"));
        Assert.NotNull(host.World.Find("PlatformHelper"));
    }

    [Theory]
    [InlineData("PlatformChanged")]
    [InlineData("SettingsChanged")]
    public void Each_change_hook_raises_the_settings_flag_and_updating_changes_nothing_at_run_time(string hook)
    {
        using var host = new HeadlessHost();
        var h = Helper(host.World, c => c.googleVersion = "1.0");
        // Called before any hook, it leaves the flag down, so the rise seen after the hook is
        // caused by the hook itself.
        Invoke(h, "UpdatePlayerSettings");
        Assert.False(h.MustUpdatePlayerSettings);
        Invoke(h, hook);
        Assert.True(h.MustUpdatePlayerSettings);
        Assert.Equal("1.0", PlatformHelper.getVersion());
    }

    /// <summary>
    /// The methods are found by name among non-public instance members. Renaming one or making it
    /// public still compiles, but the lookup then gives null and the test fails here.
    /// </summary>
    private static void Invoke(PlatformHelper h, string method) =>
        typeof(PlatformHelper).GetMethod(method, BindingFlags.NonPublic | BindingFlags.Instance)!.Invoke(h, null);
}
