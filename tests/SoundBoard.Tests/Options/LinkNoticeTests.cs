using Engine.UI;

namespace SoundBoard.Tests.Options;

/// <summary>A link that cannot be opened is told in the window, whichever entry opened it.</summary>
public class LinkNoticeTests
{
    private const string NoticeText = LinkNotice.ObjectName + "/panel/text";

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
        Assert.Equal(notice, f.Host.World.Find(NoticeText)?.GetComponent<Text>()!.text);
        if (notice == null) return;
        f.World.LayoutNow();
        var box = f.Host.Find(LinkNotice.ObjectName + "/panel").Rect.WorldRect;
        Assert.True(box.x >= 0 && box.xMax <= 540 && box.y >= 0 && box.yMax <= 960, $"The notice lies outside the window: {box}.");
        f.Host.Run(LinkNotice.ShowSeconds + 0.1);
        Assert.Null(f.Host.World.Find(NoticeText));
    }
}
