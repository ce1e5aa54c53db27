/*
 * Pins the socket and lock names that CommandEndpoint derives from a data folder: with a hash
 * suffix when the flag is false, and a plain socket name when it is true.
 */
using Platform.Remote;

namespace Platform.Tests.Remote;

public class CommandEndpointTests
{
    // The names a running board listens under: a changed digit would leave a board that runs on unreachable.
    [Theory]
    [InlineData("/home/ana/.config/KestroSoundBoard-test", "KestroSoundBoard-95c960944478")]
    [InlineData("/tmp/données", "KestroSoundBoard-80f21b157625")]
    [InlineData("/a", "KestroSoundBoard-6707b49cd92d")]
    public void AnotherDataFolderIsNamedByAHashOfItsFullPath(string dataDir, string name)
    {
        var runtime = Directory.CreateTempSubdirectory("sb-ep-").FullName;
        try
        {
            var endpoint = CommandEndpoint.For(dataDir, false, runtime)!;
            Assert.Equal((Path.Combine(runtime, name + ".sock"), Path.Combine(runtime, name + ".lock")), (endpoint.SocketPath, endpoint.LockPath));
            Assert.Equal(Path.Combine(runtime, "KestroSoundBoard.sock"), CommandEndpoint.For(dataDir, true, runtime)!.SocketPath);
        }
        finally
        {
            // Not recursive, so this throws if the folder has anything in it: For may compute the
            // paths but not create them.
            Directory.Delete(runtime);
        }
    }
}
