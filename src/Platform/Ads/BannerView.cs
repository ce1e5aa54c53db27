using Engine;

namespace Platform.Ads;

/// <summary>
/// A banner along the top or bottom edge of the window. <see cref="LoadAd"/> requests an ad; once it has loaded the
/// banner shows at its position (unless hidden) until it is hidden, replaced by the next load, or destroyed.
/// Events come as <see cref="MobileAds"/> describes.
/// </summary>
public sealed class BannerView
{
    private readonly AdsRuntime rt;
    private long latestLoad;
    private volatile bool destroyed;
    private volatile bool hidden;
    private ResponseInfo? response;
    private BannerSurface? surface;

    public BannerView(string adUnitId, AdSize adSize, AdPosition position)
    {
        ArgumentNullException.ThrowIfNull(adSize);
        rt = MobileAds.Runtime();
        AdUnitId = adUnitId ?? "";
        Size = adSize;
        Position = position;
    }

    public string AdUnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }

    public event Action? OnBannerAdLoaded;
    public event Action<LoadAdError>? OnBannerAdLoadFailed;
    public event Action<AdValue>? OnAdPaid;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;

    public string GetAdUnitID() => AdUnitId;

    /// <summary>The response information of the last load that brought an ad, or null.</summary>
    public ResponseInfo? GetResponseInfo() => Volatile.Read(ref response);

    /// <summary>The banner is drawn now: an ad has loaded, it is not hidden and not destroyed.</summary>
    public bool IsShowing => surface is { IsVisible: true };

    /// <summary>The banner's height in window pixels at the window's present size (also before an ad has loaded).</summary>
    public float GetHeightInPixels() => Size.InPixels(rt.World.Screen).height;

    public float GetWidthInPixels() => Size.InPixels(rt.World.Screen).width;

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (destroyed)
        {
            rt.Log.Error("Ads SDK: LoadAd on a destroyed banner view is ignored.");
            return;
        }
        var load = Interlocked.Increment(ref latestLoad);
        MobileAds.Request(rt, AdFormat.Banner, AdUnitId, request, null, (answer, info) =>
        {
            // Only the newest load of a live view counts; an older answer is dropped.
            if (destroyed || load != Interlocked.Read(ref latestLoad)) return;
            if (answer.Creative is not { } creative)
            {
                var error = answer.LoadError();
                rt.Deliver(() => OnBannerAdLoadFailed?.Invoke(error), "banner failed-to-load event");
                return;
            }
            rt.OnMain(() =>
            {
                if (destroyed || load != Interlocked.Read(ref latestLoad)) return;
                Volatile.Write(ref response, info);
                surface ??= BannerSurface.Create(rt, this);
                surface.Present(creative, answer.Paid, !hidden);
                rt.Deliver(() => OnBannerAdLoaded?.Invoke(), "banner loaded event");
            }, "banner load");
        });
    }

    public void Show()
    {
        hidden = false;
        rt.OnMain(() => surface?.SetVisible(!hidden && !destroyed), "banner show");
    }

    public void Hide()
    {
        hidden = true;
        rt.OnMain(() => surface?.SetVisible(false), "banner hide");
    }

    /// <summary>Takes the banner off the screen for good; answers still on their way are dropped.</summary>
    public void Destroy()
    {
        if (destroyed) return;
        destroyed = true;
        rt.OnMain(() =>
        {
            surface?.Remove();
            surface = null;
        }, "banner destroy");
    }

    internal void RaiseImpression(AdValue paid)
    {
        rt.Deliver(() => OnAdImpressionRecorded?.Invoke(), "banner impression event");
        rt.Deliver(() => OnAdPaid?.Invoke(paid), "banner paid event");
    }

    internal void RaiseClicked() => rt.Deliver(() => OnAdClicked?.Invoke(), "banner clicked event");

    internal void RaiseOpened() => rt.Deliver(() => OnAdFullScreenContentOpened?.Invoke(), "banner opened event");

    internal void RaiseClosed() => rt.Deliver(() => OnAdFullScreenContentClosed?.Invoke(), "banner closed event");
}
