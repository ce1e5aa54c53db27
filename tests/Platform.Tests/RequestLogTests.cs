/*
 * Follows what an app puts into a request to the two places where it comes out: the SDK's log line
 * and the request the network receives. A table of extras and child-directed tags is run through
 * the four ad formats with one shared request, and both sides are compared. The remaining tests
 * cover a request refused before the network and the independence of a built request from its
 * builder.
 */
using Engine;
using Platform.Ads;

namespace Platform.Tests;

public class RequestLogTests
{
    public static TheoryData<string[], TagForChildDirectedTreatment?, string, string> Cases => new()
    {
        { [], null, "{}", "unspecified" },
        { ["npa", "1"], null, "{npa=1}", "unspecified" },
        { ["npa", "1"], TagForChildDirectedTreatment.True, "{npa=1}", "true" },
        { [], TagForChildDirectedTreatment.False, "{}", "false" },
        { ["a", "x", "b", "line\nbreak"], TagForChildDirectedTreatment.True, "{a=x, b=line\\u000abreak}", "true" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_request_is_logged_and_sent_with_its_unit_extras_and_child_directed_tag(
        string[] extras, TagForChildDirectedTreatment? tag, string loggedExtras, string loggedTag)
    {
        using var ads = new AdsHost();
        // Set before initialisation and before the loads, and skipped for null so that the default
        // itself is tested.
        if (tag is { } t) MobileAds.SetRequestConfiguration(new RequestConfiguration.Builder().SetTagForChildDirectedTreatment(t).Build());
        ads.Initialize();
        var b = new AdRequest.Builder();
        for (var i = 0; i < extras.Length; i += 2) b.AddExtra(extras[i], extras[i + 1]);
        var request = b.Build();

        new BannerView("house/banner", AdSize.Banner, AdPosition.Top).LoadAd(request);
        // Settling after each load keeps the request numbers 1 to 4 in the order of the calls.
        ads.Settle();
        InterstitialAd.Load("house/interstitial", request, (_, _) => { });
        ads.Settle();
        RewardedAd.Load("house/rewarded", request, (_, _) => { });
        ads.Settle();
        AppOpenAd.Load("house/open", ScreenOrientation.LandscapeLeft, request, (_, _) => { });
        ads.Settle();

        // Other information lines, such as the one about initialisation, are filtered out by their
        // prefix.
        var lines = ads.Log.Lines(LogLevel.Info).Where(l => l.StartsWith("Ads SDK: request ")).ToArray();
        Assert.Equal(
        [
            $"Ads SDK: request 1: banner for ad unit \"house/banner\", extras {loggedExtras}, child-directed tag {loggedTag}.",
            $"Ads SDK: request 2: interstitial for ad unit \"house/interstitial\", extras {loggedExtras}, child-directed tag {loggedTag}.",
            $"Ads SDK: request 3: rewarded for ad unit \"house/rewarded\", extras {loggedExtras}, child-directed tag {loggedTag}.",
            $"Ads SDK: request 4: app open for ad unit \"house/open\", extras {loggedExtras}, child-directed tag {loggedTag}, orientation LandscapeLeft.",
        ], lines);
        var sent = ads.Network.Requests;
        Assert.Equal([AdFormat.Banner, AdFormat.Interstitial, AdFormat.Rewarded, AdFormat.AppOpen], sent.Select(r => r.Format));
        Assert.All(sent, r => Assert.Equal(tag ?? TagForChildDirectedTreatment.Unspecified, r.ChildDirected));
        // Compared as arrays, so the order of the extras counts as well as their content. The four
        // loads share one request, which must come through unchanged.
        Assert.All(sent, r => Assert.Equal(request.Extras.ToArray(), r.Extras.ToArray()));
        Assert.Equal(ScreenOrientation.LandscapeLeft, sent[3].Orientation);
    }

    [Fact]
    public void An_empty_ad_unit_id_fails_as_an_invalid_request_without_reaching_the_network()
    {
        using var ads = new AdsHost();
        // The SDK is initialised first, or the load would fail with an internal error and the
        // empty id would not be what is tested.
        ads.Initialize();
        LoadAdError? error = null;
        InterstitialAd.Load("", new AdRequest.Builder().Build(), (_, e) => error = e);
        ads.Settle();
        Assert.Equal(AdErrorCode.InvalidRequest, error!.Code);
        Assert.Empty(ads.Network.Requests);
    }

    [Fact]
    public void A_later_extra_under_the_same_key_replaces_the_earlier_and_a_built_request_does_not_change()
    {
        var b = new AdRequest.Builder().AddExtra("npa", "0").AddExtra("k", "v");
        var first = b.Build();
        // Changes the builder after Build. The first request must keep npa=0, and in the second
        // the new value takes the old place, so npa still stands before k.
        b.AddExtra("npa", "1");
        Assert.Equal("{npa=0, k=v}", first.ToString());
        Assert.Equal("{npa=1, k=v}", b.Build().ToString());
    }
}
