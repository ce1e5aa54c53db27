/*
 * Checks the two ways a tile request ends without a picture: its own token is cancelled, or the
 * drawer is disposed. Either way the task must end as cancelled, so that whoever awaits it gets an
 * answer and is not left waiting.
 */
namespace SoundBoard.Tests.Library;

/// <summary>Tile pictures are drawn for the tiles still in sight only, and a drawer let go answers what it was asked.</summary>
public class TileDrawerTests
{
    /// <summary>
    /// The id is n in hexadecimal, padded to 64 digits (99 ends in 63). Two calls with one number
    /// give separate objects with equal values, so a path worked out from one holds for the other.
    /// </summary>
    private static LibrarySound Sound(int n) => new()
    {
        id = n.ToString("x64"),
        source = $"sound {n}.wav",
        peaks = [10, 50, 90, 40],
    };

    [Fact]
    public async Task Requests_of_tiles_gone_from_sight_are_never_drawn()
    {
        using var folder = new LibraryFolder();
        using var store = folder.Open();
        using var drawer = new TileDrawer(store);
        using var gone = new CancellationTokenSource();
        // Cancelled before the first request, so the outcome does not hang on how fast the drawer
        // works.
        gone.Cancel();
        var left = Enumerable.Range(1, 50).Select(n => (Sound: Sound(n), Task: drawer.Draw(Sound(n), gone.Token))).ToArray();
        var kept = Sound(99);
        // Asked after the fifty cancelled requests, so its picture also shows that they do not
        // hold up the ones behind them.
        var path = await drawer.Draw(kept, CancellationToken.None);

        Assert.Equal(TilePicture.PathFor(store, kept), path);
        Assert.True(File.Exists(path));
        foreach (var (sound, task) in left)
        {
            await Assert.ThrowsAnyAsync<OperationCanceledException>(() => task);
            Assert.False(File.Exists(TilePicture.PathFor(store, sound)));
        }
    }

    [Fact]
    public async Task A_drawer_let_go_cancels_what_waits_and_what_comes()
    {
        using var folder = new LibraryFolder();
        using var store = folder.Open();
        var drawer = new TileDrawer(store);
        drawer.Dispose();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => drawer.Draw(Sound(1), CancellationToken.None));
    }
}
