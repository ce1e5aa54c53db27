/*
 * Clicks links that cannot be opened and checks the notice that gives the reason. The theory runs
 * on OptionsFixture, whose launcher either records a link or throws as a missing program would;
 * the ad test builds its own host with a scripted ad network. MobileAds keeps static state, so
 * that test resets it before it starts and again in a finally block.
 */
using Engine;
using Engine.Headless;
using Engine.UI;
using Engine.Web;
using Platform.Ads;
using SoundBoard.Tests.Ads;

namespace SoundBoard.Tests.Options;

/// <summary>A link that cannot be opened is told in the window, whichever entry opened it.</summary>
public class LinkNoticeTests
{
    private const string NoticeText = LinkNotice.ObjectName + "/panel/text";

    /// <summary>
    /// A null link keeps the one the fixture configured, and a null notice means none may appear.
    /// The file link fails although the launcher works, so its reason is another one.
    /// </summary>
    [Theory]
    [InlineData("textLink0", null, false, null)]
    [InlineData("textLink0", null, true, "Couldn't open the link: no browser found")]
    [InlineData("ShowFacebook", null, true, "Couldn't open the link: no browser found")]
    [InlineData("textLink0", "file:///etc/passwd", false, "Couldn't open the link: the link is not one the app opens")]
    public void A_link_that_cannot_be_opened_shows_a_notice_for_a_few_seconds(string entry, string? link, bool noHandler, string? notice)
    {
        using var f = new OptionsFixture(noHandler: noHandler);
        f.Open();
        if (link != null) f.Host.Find("textLink0").GetComponent<TextLink>()!.link = link;
        f.Host.Click(entry);
        f.Host.Step();
        // Without a notice the look-up gives null, so the same line checks the row that expects
        // none.
        Assert.Equal(notice, f.Host.World.Find(NoticeText)?.GetComponent<Text>()!.text);
        if (notice == null) return;
        f.World.LayoutNow();
        var box = f.Host.Find(LinkNotice.ObjectName + "/panel").Rect.WorldRect;
        // 540 by 960 is the fixture's default window.
        Assert.True(box.x >= 0 && box.xMax <= 540 && box.y >= 0 && box.yMax <= 960, $"The notice lies outside the window: {box}.");
        f.Host.Run(LinkNotice.ShowSeconds + 0.1);
        Assert.Null(f.Host.World.Find(NoticeText));
    }

    [Fact]
    public void A_full_screen_ad_whose_link_cannot_be_opened_has_the_notice_drawn_over_it()
    {
        MobileAds.Reset();
        MobileAds.SetNetwork(new ScriptedAdNetwork());
        try
        {
            // The headless host's own link opener opens nothing, as a machine without a handler.
            using var host = new HeadlessHost(540, 960, 96);
            AdsScreen.Register(host.World, new AppConfig { adManager = AdsFixture.AllKinds() });
            host.LoadScreen(ScreenNames.Ads);
            host.Step();
            host.Click("ConsentSet");
            // Each round waits for the ad work to finish and then steps the host, so that what has
            // come in is taken up before the next wait.
            for (var i = 0; i < 3; i++)
            {
                Assert.True(MobileAds.WaitForIdle(TimeSpan.FromSeconds(10)));
                host.Step();
            }
            host.Click("ShowInterstialAd");
            Assert.True(MobileAds.WaitForIdle(TimeSpan.FromSeconds(10)));
            host.Run(0.2);
            var creative = host.Find("card").Find("creative")!;
            host.World.LayoutNow();
            // Clicked by position, as the layout has just placed it, so the click goes through
            // whatever lies on top there.
            host.ClickAt(creative.Rect.WorldRect.center);
            host.Step();
            var texts = host.DrawList().Where(d => d.Kind == DrawKind.Text).Select(d => d.Text!.text).ToList();
            // What is drawn later lies on top, so the notice must be the last text in the list.
            Assert.Equal(LinkNotice.Prefix + ILinkOpener.CouldNotOpen, texts[^1]);
        }
        finally
        {
            MobileAds.Reset();
        }
    }
}
