namespace SoundBoard.Tests.Library;

/// <summary>The import card shows its progress bar for an import only; a message or an undo has none under it.</summary>
[Collection(nameof(LibraryBoardTests))]
public class ImportCardTests
{
    [Fact]
    public void The_bar_shows_for_an_import_and_not_for_a_message_or_an_undo()
    {
        using var f = new LibraryBoardFixture();
        var bar = f.World.Find("LibraryImport")!.Find("importCard/importBar")!;
        f.Import.ShowMessage("To give a sound a picture, drop it onto the sound's tile.");
        Assert.False(bar.ActiveSelf);

        f.Drop(f.Folder.Put("a.wav", LibraryBoardFixture.Wav(0.3)));
        Assert.True(bar.ActiveSelf);

        f.Import.ShowUndo("Removed \"a\".", () => { }, () => { });
        Assert.False(bar.ActiveSelf);
    }
}
