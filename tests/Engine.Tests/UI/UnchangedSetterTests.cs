/*
 * Uses the world's Version counter to tell whether a property setter reported a change. Each case
 * names one setter, and two switches turn that name into an action that assigns the current value
 * and one that assigns a different value. The first action must leave Version alone and the second
 * must move it.
 */
using Engine.Headless;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// A value set again as it already is changes nothing shown, so it must not cost a redraw or a layout: screens refresh
/// their pictures and texts from their state freely, some every frame.
/// </summary>
public class UnchangedSetterTests
{
    /// <summary>
    /// Each name needs an arm in both switches of the test; one without an arm ends in the
    /// ArgumentException and fails its case.
    /// </summary>
    public static TheoryData<string> Setters => new()
    {
        "image.cornerRadius", "image.preserveAspect", "graphic.raycastTarget", "text.fontSize", "text.alignment",
        "text.fontStyle", "text.richText", "text.wrapText", "text.lineSpacing", "text.font", "text.maxLaidOutChars",
        "text.layoutOverFrames",
    };

    [Theory]
    [MemberData(nameof(Setters))]
    public void Setting_a_value_again_leaves_the_world_as_it_was_and_a_new_value_marks_it(string setter)
    {
        using var host = new HeadlessHost(540, 960);
        var w = host.World;
        var canvas = Ui.Canvas(host);
        var image = Ui.ImageBox(w, "image", canvas, 0, 0, 100, 100);
        var text = Ui.Box(w, "label", canvas, 0, 0, 100, 20).AddComponent<Text>();
        text.text = "hi";
        // Runs a frame first, so that the work of creating the objects is done before Version is
        // read.
        host.Step();

        // The lambda only captures the objects here. The property is read and written back when
        // again() runs, after the version has been noted.
        Action again = setter switch
        {
            "image.cornerRadius" => () => image.cornerRadius = image.cornerRadius,
            "image.preserveAspect" => () => image.preserveAspect = image.preserveAspect,
            "graphic.raycastTarget" => () => image.raycastTarget = image.raycastTarget,
            "text.fontSize" => () => text.fontSize = text.fontSize,
            "text.alignment" => () => text.alignment = text.alignment,
            "text.fontStyle" => () => text.fontStyle = text.fontStyle,
            "text.richText" => () => text.richText = text.richText,
            "text.wrapText" => () => text.wrapText = text.wrapText,
            "text.lineSpacing" => () => text.lineSpacing = text.lineSpacing,
            "text.font" => () => text.font = text.font,
            "text.maxLaidOutChars" => () => text.maxLaidOutChars = text.maxLaidOutChars,
            "text.layoutOverFrames" => () => text.layoutOverFrames = text.layoutOverFrames,
            _ => throw new ArgumentException(setter),
        };
        // Most arms derive the new value from the current one, by adding, negating or choosing the
        // other of two values, so they differ whatever the default is. The font arm instead relies
        // on "other.ttf" not being the current font.
        Action changed = setter switch
        {
            "image.cornerRadius" => () => image.cornerRadius += 3,
            "image.preserveAspect" => () => image.preserveAspect = !image.preserveAspect,
            "graphic.raycastTarget" => () => image.raycastTarget = !image.raycastTarget,
            "text.fontSize" => () => text.fontSize += 2,
            "text.alignment" => () => text.alignment = text.alignment == TextAnchor.MiddleCenter ? TextAnchor.UpperLeft : TextAnchor.MiddleCenter,
            "text.fontStyle" => () => text.fontStyle = text.fontStyle == FontStyle.Bold ? FontStyle.Normal : FontStyle.Bold,
            "text.richText" => () => text.richText = !text.richText,
            "text.wrapText" => () => text.wrapText = !text.wrapText,
            "text.lineSpacing" => () => text.lineSpacing += 0.5f,
            "text.font" => () => text.font = "other.ttf",
            "text.maxLaidOutChars" => () => text.maxLaidOutChars += 1,
            "text.layoutOverFrames" => () => text.layoutOverFrames = !text.layoutOverFrames,
            _ => throw new ArgumentException(setter),
        };

        // No step may come between this reading and the assertions, so that any difference in
        // Version comes from the setters alone. The same reading serves both checks, because the
        // first has just shown that Version still equals it.
        var before = w.Version;
        again();
        Assert.Equal(before, w.Version);
        changed();
        Assert.NotEqual(before, w.Version);
    }
}
