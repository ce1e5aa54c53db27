using System.Text;
using Engine.Audio;
using Engine.Store;
using Engine.Tests.Audio;
using Xunit.Abstractions;

namespace Engine.Tests.Fuzz;

/// <summary>
/// Damaged copies of good sound files and preference files: each is loaded or refused with the loader's one error, and
/// nothing else escapes. SOUNDBOARD_FUZZ_COUNT sets how many inputs per target (300 by default; 10000 for the full run).
/// </summary>
public class LoaderFuzzTests(ITestOutputHelper output)
{
    private static byte[] Fixture(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var p = Path.Combine(dir.FullName, "tests", "Engine.Tests", "Audio", "fixtures", name);
            if (File.Exists(p)) return File.ReadAllBytes(p);
        }
        throw new FileNotFoundException("fixture not found above the test's folder", name);
    }

    private static IEnumerable<byte[]> Seeds(string format) => format switch
    {
        "wav" =>
        [
            WavBytes.Encode(Signals.Sine(1000, 44100, 0.05), 1, 44100, 16),
            WavBytes.Encode(Signals.Sine(440, 22050, 0.05, channels: 2), 2, 22050, 24),
            WavBytes.Encode(Signals.Sine(440, 48000, 0.05), 1, 48000, 32, isFloat: true, extensible: true),
            WavBytes.Encode(Signals.Sine(440, 8000, 0.05), 1, 8000, 8),
        ],
        "ogg" => [Fixture("tone1k-44k1-mono.ogg"), Fixture("tone1k-44k1-stereo.ogg")],
        _ => [Fixture("tone1k-44k1-mono.mp3"), Fixture("tone1k-44k1-stereo.mp3")],
    };

    [Theory]
    [InlineData("wav", 1)]
    [InlineData("ogg", 2)]
    [InlineData("mp3", 3)]
    public void Damaged_sound_files_load_or_are_refused_with_one_clear_error(string format, int seed)
    {
        var seeds = Seeds(format).ToArray();
        var mutator = new Mutator(seed);
        var audio = AudioSystem.CreateOffline();
        int loaded = 0, refused = 0;
        var escaped = new List<string>();
        var count = Mutator.Count();
        for (var i = 0; i < count; i++)
        {
            var input = mutator.Mutate(seeds[i % seeds.Length]);
            // Ogg pages carry a checksum that nearly every damage breaks; half the inputs get theirs mended, so the
            // damage reaches the Vorbis decoder itself instead of being refused at the page.
            if (format == "ogg" && i % 2 == 1) OggChecksums.Mend(input);
            try
            {
                var clip = audio.LoadClip(input, "fuzz." + format);
                // What loads is a playable clip: whole frames at the output rate, and no sample that would poison a mix.
                Assert.InRange(clip.channels, 1, 2);
                Assert.Equal(AudioSystem.OutputRate, clip.frequency);
                Assert.True(clip.Samples.Length > 0 && clip.Samples.Length % clip.channels == 0, $"input {i}: {clip.Samples.Length} samples in {clip.channels} channels");
                Assert.True(Array.TrueForAll(clip.Samples, float.IsFinite), $"input {i}: a sample that is not a number");
                loaded++;
            }
            catch (AudioClipLoadException e)
            {
                Assert.Contains("fuzz." + format, e.Message);
                refused++;
            }
            catch (Exception e)
            {
                escaped.Add($"input {i}: {e.GetType().Name}: {e.Message}");
            }
        }
        output.WriteLine($"{format}: {count} inputs, {loaded} loaded, {refused} refused, {escaped.Count} escaped");
        Assert.True(escaped.Count == 0, $"{escaped.Count} of {count} escaped: " + string.Join("; ", escaped.Take(5)));
        // The refused inputs left nothing behind: the same system loads the good files as it did before.
        foreach (var good in seeds)
            Assert.Equal(AudioSystem.CreateOffline().LoadClip(good, "good." + format).Samples, audio.LoadClip(good, "good." + format).Samples);
    }

    [Fact]
    public void Damaged_preference_files_load_or_are_refused_with_one_clear_error()
    {
        var good = PreferenceFileFormat.Write(new Dictionary<string, PreferenceValue>
        {
            ["FavsCount"] = new(PreferenceKind.Int, Int: 3),
            ["favsList_0"] = new(PreferenceKind.String, Text: "boing"),
            ["favsList_1"] = new(PreferenceKind.String, Text: "é \u2028 \\ \" \uD800"),
            ["favsList_2"] = new(PreferenceKind.String, Text: "AAECAwQ="),
            ["volume"] = new(PreferenceKind.Float, Float: -0.5f),
            ["odd"] = new(PreferenceKind.Float, Float: float.NaN),
        });
        var seed = Encoding.UTF8.GetBytes(good);
        var mutator = new Mutator(4);
        int loaded = 0, refused = 0;
        var escaped = new List<string>();
        var count = Mutator.Count();
        for (var i = 0; i < count; i++)
        {
            var input = mutator.Mutate(seed);
            try
            {
                var values = PreferenceFileFormat.Read(input);
                // What loads writes out and reads back the same, key for key and value for value.
                Assert.Equal(values, PreferenceFileFormat.Read(Encoding.UTF8.GetBytes(PreferenceFileFormat.Write(values))));
                loaded++;
            }
            catch (FormatException e)
            {
                Assert.False(string.IsNullOrWhiteSpace(e.Message));
                refused++;
            }
            catch (Exception e) when (e is not Xunit.Sdk.XunitException)
            {
                escaped.Add($"input {i}: {e.GetType().Name}: {e.Message}");
            }
        }
        output.WriteLine($"prefs.json: {count} inputs, {loaded} loaded, {refused} refused, {escaped.Count} escaped");
        Assert.True(escaped.Count == 0, $"{escaped.Count} of {count} escaped: " + string.Join("; ", escaped.Take(5)));
    }
}
