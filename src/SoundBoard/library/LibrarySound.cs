using System.Text.Json.Serialization;

namespace SoundBoard;

/// <summary>
/// One imported sound: its file in the library folder, named by the SHA-256 of its content (<see cref="id"/>), and
/// what was learnt from it at import.
/// </summary>
public sealed class LibrarySound : SoundSettings
{
    /// <summary>The content hash, 64 lower-case hex digits.</summary>
    public string id { get; set; } = "";

    /// <summary>The file, relative to the data folder: library/&lt;id&gt;.&lt;extension&gt;.</summary>
    public string file { get; set; } = "";

    /// <summary>Seconds.</summary>
    public double length { get; set; }

    /// <summary>The name of the file it was imported from.</summary>
    public string source { get; set; } = "";

    /// <summary>When it was added (UTC).</summary>
    public DateTime added { get; set; }

    /// <summary>The waveform: the loudest sample of each of equal stretches, in hundredths.</summary>
    public byte[] peaks { get; set; } = [];

    /// <summary>The title shown: the given one, else the file's name.</summary>
    [JsonIgnore]
    public string Title => string.IsNullOrWhiteSpace(title) ? Path.GetFileNameWithoutExtension(source) : title;
}
