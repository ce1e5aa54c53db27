using Engine;

namespace Platform.Ads;

/// <summary>
/// The advertising SDK: banners, interstitials, rewarded and app-open ads from an ad network, drawn over the app in
/// the world's window.
///
/// Use: pick the network (<see cref="SetNetwork"/>, a <see cref="HouseAdNetwork"/> for instance; without one no
/// request is filled), optionally install a <see cref="RequestConfiguration"/> (the child-directed tag), choose where
/// results arrive (<see cref="RaiseAdEventsOnMainThread"/>), then <see cref="Initialize"/> with a completion callback.
/// Then load: <c>new BannerView(id, AdSize.GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(AdSize.FullWidth),
/// AdPosition.Bottom).LoadAd(new AdRequest.Builder().Build())</c>, or <c>InterstitialAd.Load(id, request, (ad, error)
/// => ...)</c> and likewise <see cref="RewardedAd"/> and <see cref="AppOpenAd"/>; subscribe to an ad's events, ask
/// <c>CanShowAd()</c>, <c>Show()</c>, and <c>Destroy()</c> an ad that is no longer wanted.
///
/// Threads: the SDK works on a thread of its own. Load callbacks, the initialisation callback and ad events arrive on
/// that thread, as an outside SDK's would, unless <see cref="RaiseAdEventsOnMainThread"/> is on: then they are posted to
/// the world's main thread and run at the start of a later frame. Calls into the SDK may come from any thread; what it
/// draws changes on the main thread. Every request is logged at information level with its ad unit, its extras and the
/// child-directed tag.
/// </summary>
public static class MobileAds
{
    private static readonly object gate = new();
    private static readonly List<Action<InitializationStatus>> waiting = new();
    private static AdsRuntime? runtime;
    private static IAdNetwork network = new HouseAdNetwork(new AdNetworkSettings(), []);
    private static RequestConfiguration configuration = new();
    private static TimeProvider clock = TimeProvider.System;
    private static InitializationStatus? status;
    private static bool initialising;
    private static volatile bool mainThreadDelivery;

    /// <summary>Deliver callbacks and ad events on the world's main thread instead of the SDK's own.</summary>
    public static bool RaiseAdEventsOnMainThread
    {
        get => mainThreadDelivery;
        set => mainThreadDelivery = value;
    }

    /// <summary>Initialisation has completed.</summary>
    public static bool IsInitialized
    {
        get { lock (gate) return status != null; }
    }

    /// <summary>The status initialisation reported, or null before it completed.</summary>
    public static InitializationStatus? Status
    {
        get { lock (gate) return status; }
    }

    /// <summary>
    /// Starts the SDK; <paramref name="initCompleteAction"/> is called once the network's adapter is ready. Later calls
    /// only call back (at once when initialisation has completed). Binds the SDK to the current world.
    /// </summary>
    public static void Initialize(Action<InitializationStatus>? initCompleteAction)
    {
        AdsRuntime rt;
        InitializationStatus? done;
        IAdNetwork net;
        var start = false;
        lock (gate)
        {
            rt = Runtime();
            done = status;
            net = network;
            if (done == null)
            {
                if (initCompleteAction != null) waiting.Add(initCompleteAction);
                if (!initialising) start = initialising = true;
            }
        }
        if (done != null)
        {
            if (initCompleteAction != null) rt.Deliver(() => initCompleteAction(done), "initialisation callback");
            return;
        }
        if (!start) return;
        rt.Log.Info($"Ads SDK: initialising with the network \"{net.Name}\".");
        rt.After(net.InitLatency, () =>
        {
            var s = new InitializationStatus(new Dictionary<string, AdapterStatus>
            {
                [net.Name] = new(AdapterState.Ready, "Ready", net.InitLatency),
            });
            Action<InitializationStatus>[] callbacks;
            lock (gate)
            {
                if (runtime != rt) return;
                status = s;
                initialising = false;
                callbacks = waiting.ToArray();
                waiting.Clear();
            }
            rt.Log.Info($"Ads SDK: initialised ({s}).");
            foreach (var c in callbacks) rt.Deliver(() => c(s), "initialisation callback");
        });
    }

    /// <summary>Installs the settings every later request carries.</summary>
    public static void SetRequestConfiguration(RequestConfiguration requestConfiguration)
    {
        ArgumentNullException.ThrowIfNull(requestConfiguration);
        lock (gate) configuration = requestConfiguration;
    }

    public static RequestConfiguration GetRequestConfiguration()
    {
        lock (gate) return configuration;
    }

    /// <summary>The network that answers requests; requests already sent keep the network they were sent to.</summary>
    public static void SetNetwork(IAdNetwork adNetwork)
    {
        ArgumentNullException.ThrowIfNull(adNetwork);
        lock (gate) network = adNetwork;
    }

    /// <summary>
    /// The clock the SDK's latencies are measured on: the system's unless a host gives another (a test's
    /// <see cref="ManualAdClock"/>). Takes effect when the SDK is next bound to a world (after <see cref="Reset"/>).
    /// </summary>
    public static void SetClock(TimeProvider timeProvider)
    {
        ArgumentNullException.ThrowIfNull(timeProvider);
        lock (gate) clock = timeProvider;
    }

    /// <summary>
    /// Waits until the SDK's thread has handled everything asked of it so far, including answers still waiting out
    /// their latency (on a clock given with <see cref="SetClock"/> those wait for the clock instead); false when
    /// <paramref name="timeout"/> passed first. Callbacks posted to the main thread run at
    /// the start of the world's next frame.
    /// </summary>
    public static bool WaitForIdle(TimeSpan? timeout = null)
    {
        AdsRuntime? rt;
        lock (gate) rt = runtime;
        return rt == null || rt.WaitForIdle(timeout ?? TimeSpan.FromSeconds(10));
    }

    /// <summary>
    /// Stops the SDK's thread, takes every ad it drew off the screen, and forgets initialisation, the request
    /// configuration, the network and the clock: the SDK is as before its first use. For a host that starts a new
    /// world, and for tests.
    /// </summary>
    public static void Reset()
    {
        AdsRuntime? old;
        lock (gate)
        {
            old = runtime;
            runtime = null;
            status = null;
            initialising = false;
            waiting.Clear();
            configuration = new();
            network = new HouseAdNetwork(new AdNetworkSettings(), []);
            clock = TimeProvider.System;
            mainThreadDelivery = false;
        }
        old?.Dispose();
        AdSurfaces.RemoveAll(old);
    }

    // ---- for the ad types ----

    /// <summary>The runtime bound to the current world, made when first needed.</summary>
    internal static AdsRuntime Runtime()
    {
        lock (gate)
        {
            var world = World.Current;
            if (runtime != null && (world == null || runtime.World == world)) return runtime;
            if (world == null) throw new InvalidOperationException("The ads SDK needs a running world to draw its ads in; none is running.");
            // A new world (a new host): what belongs to the old one is left behind with it.
            runtime?.Dispose();
            status = null;
            initialising = false;
            waiting.Clear();
            runtime = new AdsRuntime(world, Environment.CurrentManagedThreadId, clock);
            return runtime;
        }
    }

    internal static IAdNetwork Network
    {
        get { lock (gate) return network; }
    }

    /// <summary>
    /// Sends one request to the network on the SDK's thread, logging it first, and hands the answer to
    /// <paramref name="answered"/> there after the answer's latency. Before initialisation has completed the request
    /// fails at once with an internal error.
    /// </summary>
    internal static void Request(AdsRuntime rt, AdFormat format, string adUnitId, AdRequest request, ScreenOrientation? orientation,
        Action<AdNetworkAnswer, ResponseInfo?> answered)
    {
        TagForChildDirectedTreatment tag;
        IAdNetwork net;
        bool ready;
        lock (gate)
        {
            tag = configuration.TagForChildDirectedTreatment;
            net = network;
            ready = status != null && runtime == rt;
        }
        var number = rt.NextRequestNumber();
        rt.Enqueue(() =>
        {
            var kind = FormatName(format);
            var extra = orientation is { } o ? $", orientation {o}" : "";
            rt.Log.Info($"Ads SDK: request {number}: {kind} for ad unit \"{AdRequest.Escape(adUnitId)}\", extras {request}, child-directed tag {TagText(tag)}{extra}.");
            AdNetworkAnswer answer;
            if (!ready) answer = AdNetworkAnswer.Fail(AdErrorCode.InternalError, "The ads SDK is not initialised; call MobileAds.Initialize first.");
            else if (string.IsNullOrWhiteSpace(adUnitId)) answer = AdNetworkAnswer.Fail(AdErrorCode.InvalidRequest, "Invalid request: the ad unit id is empty.");
            else
            {
                try
                {
                    answer = net.Answer(new AdNetworkRequest(number, format, adUnitId, request.Extras, tag, orientation));
                }
                catch (Exception e)
                {
                    rt.Log.Unhandled(e, "ads network");
                    answer = AdNetworkAnswer.Fail(AdErrorCode.InternalError, $"Internal error: the network failed ({e.GetType().Name}).");
                }
            }
            var info = answer.Creative is { } c ? new ResponseInfo(ResponseId(number), net.Name, c.Id) : null;
            rt.After(answer.Latency, () => answered(answer, info));
        });
    }

    private static string ResponseId(long number) => $"{number:x4}-{Random.Shared.Next():x8}";

    private static string FormatName(AdFormat f) => f switch
    {
        AdFormat.Banner => "banner",
        AdFormat.Interstitial => "interstitial",
        AdFormat.Rewarded => "rewarded",
        AdFormat.AppOpen => "app open",
        _ => f.ToString(),
    };

    private static string TagText(TagForChildDirectedTreatment t) => t switch
    {
        TagForChildDirectedTreatment.True => "true",
        TagForChildDirectedTreatment.False => "false",
        _ => "unspecified",
    };
}
