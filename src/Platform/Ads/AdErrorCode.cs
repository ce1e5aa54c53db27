namespace Platform.Ads;

/// <summary>The error codes the SDK reports.</summary>
public static class AdErrorCode
{
    /// <summary>Something went wrong inside the SDK, or it was used before <see cref="MobileAds.Initialize"/>.</summary>
    public const int InternalError = 0;
    /// <summary>The request was malformed (an empty ad unit id, for instance).</summary>
    public const int InvalidRequest = 1;
    /// <summary>The network could not be reached or failed to answer.</summary>
    public const int NetworkError = 2;
    /// <summary>The network answered but had no ad for the request.</summary>
    public const int NoFill = 3;
    /// <summary>A full-screen ad was shown once already; each is shown at most once.</summary>
    public const int AdAlreadyUsed = 4;
    /// <summary>The ad was destroyed, or could not be put on screen.</summary>
    public const int AdNotReady = 5;
    /// <summary>Another full-screen ad is on screen.</summary>
    public const int AnotherAdShowing = 6;
}
