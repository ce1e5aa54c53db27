using Engine;

namespace SoundBoard.Tests.Library;

/// <summary>A data folder for a library and a folder of files to import, both deleted at the end.</summary>
internal sealed class LibraryFolder : IDisposable
{
    public LibraryFolder()
    {
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Source);
    }

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "sb-library-" + Guid.NewGuid().ToString("N")[..12]);
    public string Data => Path.Combine(Root, "data");
    public string Source => Path.Combine(Root, "source");
    public MemoryLog Log { get; } = new();

    public LibraryStore Open() => new(Data, Log);

    /// <summary>Writes a file under the source folder (sub-folders made as needed) and returns its path.</summary>
    public string Put(string relative, byte[] bytes)
    {
        var path = Path.Combine(Source, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public string[] LibraryFiles() =>
        Directory.Exists(Path.Combine(Data, LibraryStore.FolderName))
            ? Directory.GetFiles(Path.Combine(Data, LibraryStore.FolderName)).Select(f => Path.GetFileName(f)).ToArray()
            : [];

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
