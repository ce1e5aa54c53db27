using Engine;
using Platform.Ads;

namespace Platform.Tests;

public class FullScreenAdTests
{
    private sealed class BackWatcher : Component
    {
        public int Backs;
        public int RemoteBacks;

        protected override void Update()
        {
            if (Input.GetBackDown()) Backs++;
            if (Input.GetKeyDown(Key.RemoteBack)) RemoteBacks++;
        }
    }

    [Theory]
    [InlineData(Key.Back)]
    [InlineData(Key.RemoteBack)]
    public void Back_keys_close_an_interstitial_and_do_not_reach_the_app(Key key)
    {
        using var ads = new AdsHost();
        var watcher = ads.Host.World.CreateObject("app").AddComponent<BackWatcher>();
        ads.Initialize();
        InterstitialAd? ad = null;
        InterstitialAd.Load("unit", new AdRequest.Builder().Build(), (a, e) => ad = a);
        ads.Settle();
        Assert.NotNull(ad);
        var closed = 0;
        ad!.OnAdFullScreenContentClosed += () => closed++;
        ad.Show();
        ads.Host.Step();
        Assert.True(ads.Shows("interstitialAd"));

        ads.Host.PressKey(key);
        ads.Settle();
        Assert.False(ads.Shows("interstitialAd"));
        Assert.Equal(1, closed);
        Assert.Equal(0, watcher.Backs + watcher.RemoteBacks);

        ads.Host.PressKey(key);
        Assert.Equal(1, watcher.Backs + watcher.RemoteBacks);
    }
}
