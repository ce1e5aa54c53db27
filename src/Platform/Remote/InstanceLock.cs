namespace Platform.Remote;

/// <summary>
/// The lock the running board holds on its endpoint's lock file for as long as it runs (released by the system when the
/// process ends, however it ends): of two starts racing, one takes it and becomes the board.
/// </summary>
public sealed class InstanceLock : IDisposable
{
    private readonly FileStream file;

    private InstanceLock(FileStream file) => this.file = file;

    /// <summary>The lock, or null while another process holds it (or the file cannot be opened at all).</summary>
    public static InstanceLock? TryTake(string path)
    {
        try
        {
            // On Unix, FileShare.None is an exclusive advisory lock (flock) that a second opener fails to take.
            var f = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new InstanceLock(f);
        }
        catch (IOException)
        {
            return null;
        }
    }

    public void Dispose() => file.Dispose();
}
