using System.Globalization;
using Engine;
using Platform.Ads;

namespace SoundBoard;

/// <summary>The lines every full-screen ad kind logs alike for its ad's plain events, each led by the kind's name ("Rewarded ad").</summary>
internal static class FullScreenAdLog
{
    public static void ListenToPlainEvents(FullScreenAd ad, ILog log, string kind)
    {
        ad.OnAdPaid += value => log.Info(string.Format(CultureInfo.InvariantCulture, "{0} paid {1} {2}.", kind, value.Value, value.CurrencyCode));
        ad.OnAdImpressionRecorded += () => log.Info(kind + " recorded an impression.");
        ad.OnAdClicked += () => log.Info(kind + " was clicked.");
        ad.OnAdFullScreenContentOpened += () => log.Info(kind + " full screen content opened.");
    }
}
