/*
 * Checks how the SDK hands results to the app: on which thread, on which frame, how many times and
 * in what state. With main-thread delivery on, callbacks wait until the host runs a frame; with it
 * off, they come straight from the SDK's own thread. Loads pass from the request through the
 * scripted network, or fail before reaching it, and end in one callback with an ad or an error.
 * Settle is used to let this finish, except where the gap between the SDK being idle and the next
 * frame is itself under test.
 */
using System.Collections.Concurrent;
using Engine;
using Platform.Ads;

namespace Platform.Tests;

public class DeliveryTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Callbacks_and_events_arrive_on_the_main_thread_only_when_asked(bool mainThread)
    {
        using var ads = new AdsHost(mainThread: mainThread);
        // The test's own thread drives the host's frames, so it counts as the main thread.
        var main = Environment.CurrentManagedThreadId;
        // Concurrent because, with main-thread delivery off, notes are written from the SDK's
        // thread. Notes are kept by name, so a repeat overwrites the earlier one and this test
        // does not count calls.
        var threads = new ConcurrentDictionary<string, (int id, string? name)>();
        void Note(string what) => threads[what] = (Environment.CurrentManagedThreadId, Thread.CurrentThread.Name);

        MobileAds.Initialize(_ => Note("init"));
        ads.Settle();
        InterstitialAd? ad = null;
        InterstitialAd.Load("unit", new AdRequest.Builder().Build(), (a, _) =>
        {
            Note("load");
            ad = a;
        });
        ads.Settle();
        // These handlers can't go on earlier: the ad object first exists in the load callback, and
        // Settle makes sure that has run.
        ad!.OnAdFullScreenContentOpened += () => Note("opened");
        ad.OnAdFullScreenContentClosed += () => Note("closed");
        ad.Show();
        ads.Settle();
        ads.Host.PressKey(Key.Back);
        ads.Settle();
        var banner = new BannerView("banner", AdSize.Banner, AdPosition.Bottom);
        banner.OnBannerAdLoaded += () => Note("banner loaded");
        banner.LoadAd(new AdRequest.Builder().Build());
        ads.Settle();

        // Comparing the names first proves that the five deliveries all happened; otherwise the
        // loop below could pass on an empty dictionary. They are sorted because the dictionary has
        // no fixed order.
        Assert.Equal(["banner loaded", "closed", "init", "load", "opened"], threads.Keys.Order());
        foreach (var (what, (id, name)) in threads)
        {
            if (mainThread) Assert.True(id == main, $"{what} came on thread {name}");
            else Assert.True(id != main && name == "Ads SDK", $"{what} came on the main thread");
        }
    }

    [Fact]
    public void On_the_main_thread_a_callback_comes_on_a_later_frame_than_the_call()
    {
        using var ads = new AdsHost();
        ads.Initialize();
        var called = 0;
        InterstitialAd.Load("unit", new AdRequest.Builder().Build(), (_, _) => called++);
        // Waits for the SDK's work without running a frame. The answer is then ready but still
        // queued, so the count stays 0 until Step delivers it.
        Assert.True(MobileAds.WaitForIdle());
        Assert.Equal(0, called);
        ads.Host.Step();
        Assert.Equal(1, called);
    }

    public static TheoryData<string, AdNetworkAnswer> Answers => new()
    {
        { "fill", AdNetworkAnswer.Fill(ScriptedAdNetwork.TestCreative(AdFormat.Rewarded)) },
        { "no fill", AdNetworkAnswer.NoFill() },
        { "error", AdNetworkAnswer.Fail(AdErrorCode.NetworkError, "Network error.") },
        { "late fill", AdNetworkAnswer.Fill(ScriptedAdNetwork.TestCreative(AdFormat.Rewarded), TimeSpan.FromMilliseconds(30)) },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void A_load_calls_back_exactly_once_with_an_ad_or_an_error(string what, AdNetworkAnswer answer)
    {
        // Delivery off the main thread is the harder case for counting, hence the concurrent queue
        // for the results.
        using var ads = new AdsHost(mainThread: false);
        ads.Initialize();
        ads.Network.Then(answer);
        var calls = new ConcurrentQueue<(RewardedAd? ad, LoadAdError? error)>();
        RewardedAd.Load("unit", new AdRequest.Builder().Build(), (a, e) => calls.Enqueue((a, e)));
        ads.Settle();
        // A later load of the same kind answers its own callback only.
        RewardedAd.Load("unit", new AdRequest.Builder().Build(), (_, _) => { });
        ads.Settle();

        var (ad, error) = Assert.Single(calls);
        // Exactly one of the two must be null: both null or both set makes the sides equal and
        // fails.
        Assert.True((ad == null) != (error == null), what);
        if (answer.Creative != null)
            Assert.Equal($"{{ Response ID: {ad!.GetResponseInfo().ResponseId}, Network: scripted, Creative: test_rewarded }}", ad.GetResponseInfo().ToString());
        else Assert.Equal(answer.Error!.ToString(), error!.ToString());
    }

    [Fact]
    public void Initialisation_calls_every_waiting_callback_once_and_later_callers_at_once()
    {
        using var ads = new AdsHost();
        var calls = 0;
        MobileAds.Initialize(_ => calls++);
        // Called before the first initialisation has been settled, so two callbacks wait for the
        // same result.
        MobileAds.Initialize(_ => calls++);
        ads.Settle();
        Assert.Equal(2, calls);
        Assert.True(MobileAds.IsInitialized);
        Assert.Equal(AdapterState.Ready, MobileAds.Status!.AdapterStatusMap["scripted"].InitializationState);
        // The SDK is ready by now, yet a late caller still gets its own callback, which takes the
        // count from 2 to 3.
        MobileAds.Initialize(_ => calls++);
        ads.Settle();
        Assert.Equal(3, calls);
        Assert.Contains("Ads SDK: initialised (scripted: Ready (Ready)).", ads.Log.Lines(LogLevel.Info));
    }

    [Fact]
    public void A_load_before_initialisation_fails_with_an_internal_error_and_reaches_no_network()
    {
        using var ads = new AdsHost();
        LoadAdError? error = null;
        InterstitialAd.Load("unit", new AdRequest.Builder().Build(), (_, e) => error = e);
        // The failure comes through the callback like other load errors, not as an exception from
        // Load.
        ads.Settle();
        Assert.Equal(AdErrorCode.InternalError, error!.Code);
        Assert.Equal("{ Code: 0, Message: The ads SDK is not initialised; call MobileAds.Initialize first., Domain: platform.ads }", error.ToString());
        Assert.Empty(ads.Network.Requests);
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_the_SDK_goes_on()
    {
        // Off the main thread the exception is thrown on the SDK's own thread, where leaving it
        // uncaught would end the process. The load after it shows that the thread still works.
        using var ads = new AdsHost(mainThread: false);
        ads.Initialize();
        InterstitialAd.Load("unit", new AdRequest.Builder().Build(), (_, _) => throw new InvalidOperationException("boom"));
        ads.Settle();
        Assert.Contains(ads.Log.Entries, e => e.Level == LogLevel.Unhandled && e.Message.Contains("boom"));
        var ad = ads.LoadFullScreen(AdFormat.Interstitial);
        Assert.True(ad.CanShowAd());
    }

    [Fact]
    public void On_a_manual_clock_an_answer_comes_only_once_its_latency_has_passed()
    {
        using var ads = new AdsHost();
        var clock = new ManualAdClock();
        // The clock is set before initialisation, so the load below is timed by it from the start.
        MobileAds.SetClock(clock);
        ads.Initialize();
        ads.Network.Then(AdNetworkAnswer.Fill(ScriptedAdNetwork.TestCreative(AdFormat.Interstitial), TimeSpan.FromSeconds(2)));
        var calls = 0;
        InterstitialAd.Load("unit", new AdRequest.Builder().Build(), (_, _) => calls++);
        ads.Settle();
        // Leaves the answer 0.1 s short. The next step makes exactly 2 s, since TimeSpan adds
        // whole ticks without rounding error, so an answer is due when its latency is reached, not
        // just once it is exceeded.
        clock.Advance(TimeSpan.FromSeconds(1.9));
        ads.Settle();
        Assert.Equal(0, calls);
        clock.Advance(TimeSpan.FromSeconds(0.1));
        ads.Settle();
        Assert.Equal(1, calls);
    }
}
