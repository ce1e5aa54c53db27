using System.Security.Cryptography;
using System.Text.Json.Nodes;

namespace Bench;

/// <summary>
/// A data folder with a library of N sounds, written directly: N small distinct WAV files under library/ named by
/// their hash, and library.json listing them with titles and waveforms as an import would. Far faster than importing
/// N files, and what the app reads at start is the same.
/// </summary>
internal static class LibraryFixtureMaker
{
    private static readonly string[] words = ["air horn", "applause", "bell", "boing", "cheer", "clap", "drum roll", "laugh", "pop", "whistle", "zap", "café", "doorbell", "cowbell", "bubbles"];

    public static void Make(string dataDir, int count)
    {
        var folder = Path.Combine(dataDir, "library");
        Directory.CreateDirectory(folder);
        var random = new Random(10_000);
        var sounds = new JsonArray();
        for (var i = 0; i < count; i++)
        {
            var bytes = Engine.Tests.Audio.WavBytes.Encode(Engine.Tests.Audio.SoundFileBytes.Tone(0.25, 1, 8000, 200 + i % 2000, 0.2f + i % 10_000 * 0.00005f + i / 10_000 * 0.0000013f), 1, 8000, 16);
            var id = Convert.ToHexStringLower(SHA256.HashData(bytes));
            File.WriteAllBytes(Path.Combine(folder, id + ".wav"), bytes);
            var peaks = new byte[128];
            for (var p = 0; p < peaks.Length; p++) peaks[p] = (byte)random.Next(10, 100);
            sounds.Add(new JsonObject
            {
                ["id"] = id,
                ["file"] = $"library/{id}.wav",
                ["title"] = $"{words[i % words.Length]} {i:D5}",
                ["length"] = 0.25,
                ["source"] = $"{i:D5}.wav",
                ["added"] = DateTime.UtcNow,
                ["peaks"] = Convert.ToBase64String(peaks),
            });
        }
        File.WriteAllText(Path.Combine(dataDir, "library.json"), new JsonObject { ["version"] = 1, ["sounds"] = sounds, ["shipped"] = new JsonObject() }.ToJsonString());
    }
}
