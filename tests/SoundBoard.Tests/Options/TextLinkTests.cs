/*
 * Checks the text links at the foot of the options panel: the colour change during a press, and
 * the opening or refusal of the link on release.
 */
using Engine;
using Engine.UI;

namespace SoundBoard.Tests.Options;

public class TextLinkTests
{
    [Fact]
    public void A_press_shows_the_pressed_colour_and_the_release_restores_the_colour_it_had_then_opens_the_link()
    {
        using var f = new OptionsFixture();
        f.Open();
        var link = f.Host.Find("textLink0").GetComponent<TextLink>()!;
        var text = link.textLink!;
        // An unusual colour proves that the press remembers the current one and does not fall back
        // to a preset.
        var had = Color.FromBytes(10, 200, 30);
        text.color = had;
        var at = f.Host.CenterOf("textLink0");
        f.Host.PressAt(at);
        Assert.Equal(link.pressedDownColor, text.color);
        Assert.Empty(f.Opened);
        // The release is 200 pixels away from the press and still opens the link.
        f.Host.ReleaseAt(at + new Vector2(0, 200));
        Assert.Equal(had, text.color);
        Assert.Equal(["mailto:hello@example.com"], f.Opened);
    }

    [Fact]
    public void A_link_the_opener_refuses_is_not_started_and_is_logged()
    {
        using var f = new OptionsFixture();
        f.Open();
        var link = f.Host.Find("textLink0").GetComponent<TextLink>()!;
        // Set directly on the component, so the link skips the configuration checks and meets the
        // link opener's own refusal.
        link.link = "file:///etc/passwd";
        f.Host.Click("textLink0");
        Assert.Empty(f.Opened);
        Assert.Contains(f.Host.Log.Lines(LogLevel.Error), l => l.Contains("Link refused"));
    }
}
