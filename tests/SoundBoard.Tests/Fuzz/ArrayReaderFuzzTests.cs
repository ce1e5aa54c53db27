/*
 * Feeds damaged preference values to Prefshelper's array readers. One valid array of each kind is
 * stored and its stored text becomes a seed; each round damages one seed, stores it under a single
 * key and offers it to every reader in the table. Readers therefore mostly meet records of another
 * kind than their own, as well as broken ones. Exceptions are collected and reported together at
 * the end, while a broken rule about results or logging stops the test at once.
 */
using System.Text;
using Engine;
using Engine.Tests.Fuzz;
using SoundBoard.Tests.Prefs;
using Xunit.Abstractions;

namespace SoundBoard.Tests.Fuzz;

/// <summary>
/// Damaged stored arrays, both as text (the Base64 itself broken) and as records (valid Base64 of a broken record),
/// through every array reader: each returns an array (empty when refused), logs at most one error, and throws nothing.
/// SOUNDBOARD_FUZZ_COUNT sets how many inputs (300 by default; 10000 for the full run).
/// </summary>
public class ArrayReaderFuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// The last two use the overloads with a default value and a length. The key exists here, so a
    /// refused value must still come back empty and not as, say, three sevens.
    /// </summary>
    private static readonly Func<string, Array>[] readers =
    [
        k => Prefshelper.GetIntArray(k), k => Prefshelper.GetFloatArray(k), k => Prefshelper.GetVector2Array(k),
        k => Prefshelper.GetVector3Array(k), k => Prefshelper.GetQuaternionArray(k), k => Prefshelper.GetColorArray(k),
        k => Prefshelper.GetBoolArray(k), k => Prefshelper.GetStringArray(k),
        k => Prefshelper.GetIntArray(k, 7, 3), k => Prefshelper.GetStringArray(k, "x", 2),
    ];

    [Fact]
    public void Damaged_stored_arrays_are_read_or_refused_and_nothing_escapes()
    {
        using var p = new PrefsHost();
        Prefshelper.SetIntArray("i", [1, -2, int.MaxValue]);
        Prefshelper.SetFloatArray("f", [1.5f, float.NaN]);
        Prefshelper.SetVector2Array("v2", [new Vector2(1, -0.5f)]);
        Prefshelper.SetVector3Array("v3", [new Vector3(1, 2, 3), new Vector3(-1, 0, 9)]);
        Prefshelper.SetQuaternionArray("q", [Quaternion.identity]);
        Prefshelper.SetColorArray("c", [Color.white, Color.clear]);
        Prefshelper.SetBoolArray("b", [true, false, true, true, false, false, true, false, true]);
        // Covers an empty string, characters of several bytes, and a '|', the character that the
        // splitting below looks for.
        Prefshelper.SetStringArray("s", ["ab", "", "c|d", "é😀"]);
        var seeds = new[] { "i", "f", "v2", "v3", "q", "c", "b", "s" }.Select(k => p.Text(k)).ToArray();

        // Built with a constant argument, and the seeds are taken in turn by index.
        var mutator = new Mutator(5);
        var escaped = new List<string>();
        var count = Mutator.Count();
        int refused = 0, read = 0;
        for (var i = 0; i < count; i++)
        {
            var seed = seeds[i % seeds.Length];
            string damaged;
            // Half of the inputs are damaged as text. Bytes that are no longer valid UTF-8 decode
            // to replacement characters, so the result is still a storable string.
            if (mutator.Next(2) == 0) damaged = Encoding.UTF8.GetString(mutator.Mutate(Encoding.UTF8.GetBytes(seed)));
            else
            {
                // Only the part before the first '|' is Base64. "QUJD|x" gives the bytes of "ABC",
                // which are damaged and encoded again before "|x" is put back unchanged.
                var bar = seed.IndexOf('|');
                var record = Convert.FromBase64String(bar < 0 ? seed : seed[..bar]);
                damaged = Convert.ToBase64String(mutator.Mutate(record)) + (bar < 0 ? "" : seed[bar..]);
            }
            p.Prefs.SetString("fuzz", damaged);
            foreach (var reader in readers)
            {
                // Cleared for each reader, so the errors counted below belong to this one call.
                p.Log.Clear();
                try
                {
                    var array = reader("fuzz");
                    if (p.Errors.Count > 0)
                    {
                        // A refused value gives nothing of what it held: an empty array, never part of one.
                        Assert.True(array.Length == 0, $"input {i} ({damaged}): refused, yet {array.Length} elements came back");
                        refused++;
                    }
                    else read++;
                }
                catch (Exception e) when (e is not Xunit.Sdk.XunitException)
                {
                    // Failed assertions are not caught here and end the test; other exceptions are
                    // noted with their input so the run can go on.
                    escaped.Add($"input {i} ({damaged}): {e.GetType().Name}: {e.Message}");
                }
                // Also reached after an exception, so a reader that threw is held to the same
                // logging limit.
                Assert.InRange(p.Errors.Count, 0, 1);
                Assert.Empty(p.Log.Lines(LogLevel.Unhandled));
            }
        }
        output.WriteLine($"array readers: {count} inputs x {readers.Length} readers, {read} read, {refused} refused with an error, {escaped.Count} escaped");
        Assert.True(escaped.Count == 0, $"{escaped.Count} escaped: " + string.Join("; ", escaped.Take(5)));
    }
}
