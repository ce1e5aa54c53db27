using Engine;

namespace Platform.Ads;

/// <summary>
/// What interstitial, rewarded and app-open ads share: loading, showing once over the whole window, the events and
/// the response information. An ad is shown at most once; load a new one for the next showing.
/// </summary>
public abstract class FullScreenAd
{
    private int shown;
    private volatile bool destroyed;
    private FullScreenSurface? surface;

    private protected FullScreenAd(AdsRuntime rt, AdFormat format, string adUnitId, AdNetworkAnswer answer, AdCreative creative, ResponseInfo info)
    {
        Runtime = rt;
        Format = format;
        AdUnitId = adUnitId;
        Answer = answer;
        Creative = creative;
        ResponseInfo = info;
    }

    internal AdsRuntime Runtime { get; }
    internal AdNetworkAnswer Answer { get; }
    internal AdCreative Creative { get; }
    public AdFormat Format { get; }
    public string AdUnitId { get; }
    private ResponseInfo ResponseInfo { get; }

    public event Action<AdValue>? OnAdPaid;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;

    public ResponseInfo GetResponseInfo() => ResponseInfo;

    /// <summary>The ad can be shown now: it was neither shown nor destroyed.</summary>
    public bool CanShowAd() => Volatile.Read(ref shown) == 0 && !destroyed;

    /// <summary>Frees the ad; one on the screen is taken off without a closed event.</summary>
    public void Destroy()
    {
        if (destroyed) return;
        destroyed = true;
        Runtime.OnMain(() =>
        {
            surface?.Remove();
            surface = null;
        }, "full-screen ad destroy");
    }

    /// <summary>Shows the ad over the whole window; failures arrive as <see cref="OnAdFullScreenContentFailed"/>.</summary>
    private protected void ShowAd(Action<Reward>? onReward)
    {
        if (destroyed)
        {
            Fail(new AdError(AdErrorCode.AdNotReady, "The ad was destroyed."));
            return;
        }
        if (Interlocked.Exchange(ref shown, 1) == 1)
        {
            Fail(new AdError(AdErrorCode.AdAlreadyUsed, "The ad has already been shown."));
            return;
        }
        Runtime.OnMain(() =>
        {
            if (destroyed)
            {
                Fail(new AdError(AdErrorCode.AdNotReady, "The ad was destroyed."));
                return;
            }
            if (Answer.ShowError is { } e)
            {
                Fail(e);
                return;
            }
            if (FullScreenSurface.Showing(Runtime))
            {
                Fail(new AdError(AdErrorCode.AnotherAdShowing, "Another full-screen ad is showing."));
                return;
            }
            surface = FullScreenSurface.Create(this, onReward);
            Raise(() => OnAdFullScreenContentOpened?.Invoke(), "opened event");
            Raise(() => OnAdImpressionRecorded?.Invoke(), "impression event");
            var paid = Answer.Paid;
            Raise(() => OnAdPaid?.Invoke(paid), "paid event");
        }, "full-screen ad show");
    }

    internal void Closed()
    {
        surface = null;
        Raise(() => OnAdFullScreenContentClosed?.Invoke(), "closed event");
    }

    internal void Clicked() => Raise(() => OnAdClicked?.Invoke(), "clicked event");

    internal void Rewarded(Action<Reward> onReward)
    {
        var reward = Answer.Reward;
        Raise(() => onReward(reward), "reward callback");
    }

    private void Fail(AdError error) => Raise(() => OnAdFullScreenContentFailed?.Invoke(error), "failed-to-open event");

    private void Raise(Action a, string what) => Runtime.Deliver(a, $"{Format} ad {what}");

    /// <summary>Requests an ad and calls <paramref name="callback"/> exactly once, with the ad or with the error.</summary>
    private protected static void LoadAd<T>(AdFormat format, string? adUnitId, AdRequest request, ScreenOrientation? orientation,
        Func<AdsRuntime, string, AdNetworkAnswer, AdCreative, ResponseInfo, T> make, Action<T?, LoadAdError?> callback) where T : FullScreenAd
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(callback);
        var rt = MobileAds.Runtime();
        var id = adUnitId ?? "";
        var called = 0;
        MobileAds.Request(rt, format, id, request, orientation, (answer, info) =>
        {
            if (Interlocked.Exchange(ref called, 1) == 1) return;
            if (answer.Creative is { } creative && info != null)
            {
                var ad = make(rt, id, answer, creative, info);
                rt.Deliver(() => callback(ad, null), $"{format} load callback");
            }
            else
            {
                var error = answer.LoadError();
                rt.Deliver(() => callback(null, error), $"{format} load callback");
            }
        });
    }
}
