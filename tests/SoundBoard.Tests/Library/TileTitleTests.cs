/*
 * Drops a file named after the title and compares the tile's label with it: either the whole
 * title, or a start of it followed by an ellipsis. The text shown is then measured again without a
 * width limit and must be no wider than the label's box.
 */
using Engine.UI;

namespace SoundBoard.Tests.Library;

/// <summary>A title under a tile fits its box: a long one ends in an ellipsis, a short one is shown whole.</summary>
[Collection(nameof(LibraryBoardTests))]
public class TileTitleTests
{
    /// <summary>
    /// The row of W has no space to break at, and each emoji takes two chars, so a cut at any odd
    /// place would split one.
    /// </summary>
    public static TheoryData<string, bool> Titles => new()
    {
        // file name, cut
        { "Honk", false },
        { "Drum roll with a very long title that will not fit under its tile", true },
        { new string('W', 200), true },
        { "😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀", true },
    };

    [Theory]
    [MemberData(nameof(Titles))]
    public void A_title_is_shown_whole_or_cut_with_an_ellipsis_inside_its_box(string title, bool cut)
    {
        using var f = new LibraryBoardFixture();
        f.Drop(f.Folder.Put(title + ".wav", LibraryBoardFixture.Wav(0.3)));
        var sound = f.Store!.Sounds[0];
        var label = f.World.Find(LibraryGrid.TileName(sound))!.Find("label")!;
        var text = label.GetComponent<Text>()!;

        Assert.Equal(cut, text.text != title);
        if (cut)
        {
            Assert.EndsWith("…", text.text);
            // The ellipsis is a single char, so this drops just that and any space left before it;
            // the rest must be how the title begins.
            Assert.StartsWith(text.text[..^1].TrimEnd(), title);
            // The char before the ellipsis; a high surrogate here would be half an emoji.
            Assert.False(char.IsHighSurrogate(text.text[^2]));
        }
        var width = new ApproximateTextMeasurer().Measure(text, text.text, float.PositiveInfinity).x;
        Assert.True(width <= label.Rect.WorldRect.width, $"{text.text}: {width} px in {label.Rect.WorldRect.width} px");
    }
}
