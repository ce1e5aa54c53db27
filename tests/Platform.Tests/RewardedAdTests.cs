/*
 * Checks when a rewarded ad pays out: once, after its countdown has run its full length in real
 * time, and not at all if the ad is closed earlier. ShowRewarded brings an ad onto the screen and
 * returns the host with the lists of events and rewards, which go on filling while a test runs the
 * host's time forward.
 */
using Engine;
using Platform.Ads;

namespace Platform.Tests;

public class RewardedAdTests
{
    /// <summary>
    /// Returns a running host, so the caller must dispose of it, as the tests do with a using
    /// block; the next test needs the SDK free.
    /// </summary>
    private static (AdsHost ads, RewardedAd ad, List<string> events, List<Reward> rewards) ShowRewarded(double seconds = 5)
    {
        var ads = new AdsHost();
        ads.Initialize();
        ads.Network.Then(new AdNetworkAnswer
        {
            Creative = ScriptedAdNetwork.TestCreative(AdFormat.Rewarded),
            Reward = new Reward("coins", 10),
            RewardSeconds = seconds,
        });
        var ad = (RewardedAd)ads.LoadFullScreen(AdFormat.Rewarded);
        var events = ads.Record(ad);
        var rewards = new List<Reward>();
        // The reward has a callback of its own, given to Show, and does not appear among the
        // recorded events.
        ad.Show(rewards.Add);
        ads.Settle();
        return (ads, ad, events, rewards);
    }

    [Fact]
    public void The_reward_comes_once_when_the_countdown_ends()
    {
        var (ads, ad, events, rewards) = ShowRewarded();
        using (ads)
        {
            Assert.Equal("Reward in 5 s", ads.Host.TextOf("countdown"));
            // Leaves 0.5 s, which the label rounds up to 1, so it does not read 0 while the reward
            // is still unearned.
            ads.Host.Run(4.5);
            ads.Settle();
            Assert.Empty(rewards);
            Assert.Equal("Reward in 1 s", ads.Host.TextOf("countdown"));

            // 4.5 + 0.6 = 5.1 s, just past the end of the countdown.
            ads.Host.Run(0.6);
            ads.Settle();
            Assert.Equal([new Reward("coins", 10)], rewards);
            Assert.Equal(10.0, rewards[0].Amount);
            Assert.Equal("Reward earned: 10 coins", ads.Host.TextOf("countdown"));

            // Further time and the closing itself must not pay a second time.
            ads.Host.Run(3);
            ads.Host.Click("closeButton");
            ads.Settle();
            Assert.Single(rewards);
            Assert.Equal("closed", events[^1]);
        }
    }

    /// <summary>
    /// A null key stands for closing with the button.
    /// </summary>
    [Theory]
    [InlineData(Key.Back)]
    [InlineData(Key.RemoteBack)]
    [InlineData(null)]
    public void Closing_before_the_countdown_ends_earns_nothing(Key? key)
    {
        var (ads, _, events, rewards) = ShowRewarded();
        using (ads)
        {
            // Stops 0.2 s short of the reward. The 10 s run after closing would finish a countdown
            // that had been left going.
            ads.Host.Run(4.8);
            if (key is { } k) ads.Host.PressKey(k);
            else ads.Host.Click("closeButton");
            ads.Host.Run(10);
            ads.Settle();
            Assert.Empty(rewards);
            Assert.Equal("closed", events[^1]);
            Assert.False(ads.Shows("rewardedAd"));
        }
    }

    [Fact]
    public void The_countdown_runs_on_real_time_not_on_the_game_time_scale()
    {
        var (ads, _, _, rewards) = ShowRewarded(2);
        using (ads)
        {
            // A scale of 0 halts game time, so a countdown based on it would never reach its 2 s.
            ads.Host.World.Time.timeScale = 0;
            ads.Host.Run(2.1);
            ads.Settle();
            Assert.Single(rewards);
        }
    }
}
