using Platform.Ads;

namespace SoundBoard;

/// <summary>The request every ad kind sends: empty, or with "npa" = "1" (non-personalised) while targeted ads are off.</summary>
internal static class AdRequests
{
    public static AdRequest Build()
    {
        var builder = new AdRequest.Builder();
        if (!AdManager.targetAdsOn) builder.AddExtra("npa", "1");
        return builder.Build();
    }
}
