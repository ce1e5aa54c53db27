using Engine;
using Engine.Headless;
using Engine.UI;
using Platform.Ads;

namespace SoundBoard.Tests.Ads;

/// <summary>A keyboard user must see which control of the ads screen is selected, and still read its label.</summary>
public sealed class AdsScreenFocusTests : IDisposable
{
    public AdsScreenFocusTests()
    {
        AppHarness.ResetClassState();
        MobileAds.SetNetwork(new ScriptedAdNetwork());
    }

    public void Dispose() => AppHarness.ResetClassState();

    private static Color Shown(Image image) =>
        new(image.color.r * image.tint.r, image.color.g * image.tint.g, image.color.b * image.tint.b, image.color.a);

    // Relative luminance of an sRGB colour, as contrast ratios are worked out.
    private static float Luminance(Color c)
    {
        static float Linear(float v) => (v = Math.Clamp(v, 0, 1)) <= 0.03928f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Linear(c.r) + 0.7152f * Linear(c.g) + 0.0722f * Linear(c.b);
    }

    [Theory]
    [InlineData("ShowInterstialAd")]
    [InlineData("DiableOpenAds")]
    [InlineData("InitialiseAds")]
    [InlineData("ShowRewardAd")]
    public void A_selected_button_stands_out_from_its_neighbours_and_its_white_label_stays_readable(string name)
    {
        using var host = new HeadlessHost(540, 960, 96);
        AdsScreen.Register(host.World, new AppConfig { adManager = AdsFixture.AllKinds() });
        host.LoadScreen(ScreenNames.Ads);
        host.Step();
        var button = host.Find(name).GetComponent<Button>()!;
        var face = host.Find(name).Find("face")!.GetComponent<Image>()!;
        var normal = Shown(face);
        button.Select();
        host.Step();
        var selected = Shown(face);
        var change = MathF.Abs(selected.r - normal.r) + MathF.Abs(selected.g - normal.g) + MathF.Abs(selected.b - normal.b);
        Assert.True(change > 0.3f, $"{name}: the selection changes the face by only {change:0.00}");
        // White on the face: a contrast of at least 3 to 1 (large bold text).
        var contrast = 1.05f / (Luminance(selected) + 0.05f);
        Assert.True(contrast >= 3, $"{name}: white on the selected face has a contrast of {contrast:0.0}");
        // Nor may a selected dark button look like an accent one.
        Assert.NotEqual(Theme.Accent, selected);
    }
}
