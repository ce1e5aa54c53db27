/*
 * Feeds random and damaged data through Prefshelper and checks what comes back from the preference
 * store of a PrefsHost. The round-trip tests write arrays with the setters, read them with the
 * matching getters and compare floats through Bits, since ordinary float equality would hide some
 * differences. The last test goes the other way: it puts raw text straight into the store and asks
 * each reader to cope with it. Each test builds one host and reuses the same keys for all its
 * samples, so a sample overwrites what the one before it left.
 */
using System.Buffers.Binary;
using CsCheck;
using Engine;

namespace SoundBoard.Tests.Prefs;

/// <summary>
/// Random arrays of every kind come back bit for bit, and no text under a key, however damaged, makes a reader throw.
/// The helper is main-thread only, so every sample runs on one thread against one running world.
/// </summary>
public class PrefshelperPropertyTests
{
    /// <summary>
    /// Samples for each round-trip test; the damaged-text test sets its own, larger number because
    /// most of its inputs are broken in different ways.
    /// </summary>
    private const int Iterations = 400;

    // Every bit pattern (NaNs with any payload included), with the awkward values made frequent.
    private static readonly Gen<float> AnyFloat = Gen.Frequency(
        (3, Gen.Int.Select(BitConverter.Int32BitsToSingle)),
        (2, Gen.OneOf(float.NaN, -0f, 0f, float.PositiveInfinity, float.NegativeInfinity, float.Epsilon, float.MaxValue, float.MinValue)),
        (2, Gen.Float));

    // Texts of any UTF-16 units, unpaired surrogates included, with "|" and multi-unit characters made frequent.
    private static readonly Gen<string> AnyText = Gen.Frequency(
        (2, Gen.String[0, 255]),
        (3, Gen.OneOf("|", "||", "a", "ü", "🎵", "\0", "=", "AQ==").Array[0, 60].Select(parts => string.Concat(parts)).Where(s => s.Length < 256)),
        (1, Gen.Char.Array[255].Select(chars => new string(chars))));

    /// <summary>
    /// Lengths start at 0, so an empty array has to be stored and read back as empty too, even when
    /// the key held a longer array from the sample before.
    /// </summary>
    [Fact]
    public void Numeric_arrays_round_trip_bit_for_bit()
    {
        using var p = new PrefsHost();
        Gen.Select(AnyFloat.Array[0, 64], Gen.Int.Array[0, 64]).Sample((floats, ints) =>
        {
            Assert.True(Prefshelper.SetFloatArray("f", floats));
            Assert.True(Prefshelper.SetIntArray("i", ints));
            // Floats are compared as integers because Assert.Equal would accept 0 for -0 and one
            // NaN for another.
            Assert.Equal(Bits(floats), Bits(Prefshelper.GetFloatArray("f")));
            Assert.Equal(ints, Prefshelper.GetIntArray("i"));
        }, iter: Iterations, threads: 1);
        // The test does not clear the log between samples, so an entry written by any one of them
        // fails here.
        Assert.Empty(p.Log.Entries);
    }

    [Fact]
    public void Vector_rotation_and_colour_arrays_round_trip_bit_for_bit()
    {
        using var p = new PrefsHost();
        var v2 = Gen.Select(AnyFloat, AnyFloat, (x, y) => new Vector2(x, y)).Array[0, 20];
        var v3 = Gen.Select(AnyFloat, AnyFloat, AnyFloat, (x, y, z) => new Vector3(x, y, z)).Array[0, 20];
        var q = Gen.Select(AnyFloat, AnyFloat, AnyFloat, AnyFloat, (x, y, z, w) => new Quaternion(x, y, z, w)).Array[0, 20];
        var c = Gen.Select(AnyFloat, AnyFloat, AnyFloat, AnyFloat, (r, g, b, a) => new Color(r, g, b, a)).Array[0, 20];
        Gen.Select(v2, v3, q, c).Sample((vector2s, vector3s, quaternions, colors) =>
        {
            Assert.True(Prefshelper.SetVector2Array("v2", vector2s));
            Assert.True(Prefshelper.SetVector3Array("v3", vector3s));
            Assert.True(Prefshelper.SetQuaternionArray("q", quaternions));
            Assert.True(Prefshelper.SetColorArray("c", colors));
            // Flattening puts the components in a fixed order, so (1, 2), (3, 4) becomes 1, 2, 3,
            // 4. A swapped component, a lost element or a changed bit then shows as a difference
            // in one flat list.
            Assert.Equal(Bits(vector2s.SelectMany(v => new[] { v.x, v.y })),
                Bits(Prefshelper.GetVector2Array("v2").SelectMany(v => new[] { v.x, v.y })));
            Assert.Equal(Bits(vector3s.SelectMany(v => new[] { v.x, v.y, v.z })),
                Bits(Prefshelper.GetVector3Array("v3").SelectMany(v => new[] { v.x, v.y, v.z })));
            Assert.Equal(Bits(quaternions.SelectMany(v => new[] { v.x, v.y, v.z, v.w })),
                Bits(Prefshelper.GetQuaternionArray("q").SelectMany(v => new[] { v.x, v.y, v.z, v.w })));
            Assert.Equal(Bits(colors.SelectMany(v => new[] { v.r, v.g, v.b, v.a })),
                Bits(Prefshelper.GetColorArray("c").SelectMany(v => new[] { v.r, v.g, v.b, v.a })));

            // The single values share the encoding: the first element, written alone, reads back alike.
            if (quaternions.Length > 0)
            {
                Prefshelper.SetQuaternion("one", quaternions[0]);
                // The identity default is for a missing key; the comparison with the first element
                // shows that the stored value came back instead.
                var back = Prefshelper.GetQuaternion("one", Quaternion.identity);
                Assert.Equal(Bits([quaternions[0].x, quaternions[0].y, quaternions[0].z, quaternions[0].w]), Bits([back.x, back.y, back.z, back.w]));
            }
        }, iter: Iterations, threads: 1);
        Assert.Empty(p.Log.Entries);
    }

    [Fact]
    public void Boolean_and_string_arrays_round_trip()
    {
        using var p = new PrefsHost();
        Gen.Select(Gen.Bool.Array[0, 300], AnyText.Array[0, 12]).Sample((bools, texts) =>
        {
            Assert.True(Prefshelper.SetBoolArray("b", bools));
            // AnyText yields at most 255 UTF-16 units per text. Keep to that limit when changing
            // the generator, as longer texts are not covered here.
            Assert.True(Prefshelper.SetStringArray("s", texts));
            Assert.Equal(bools, Prefshelper.GetBoolArray("b"));
            Assert.Equal(texts, Prefshelper.GetStringArray("s"));
        }, iter: Iterations, threads: 1);
        Assert.Empty(p.Log.Entries);
    }

    [Fact]
    public void Longs_round_trip_through_their_two_words()
    {
        using var p = new PrefsHost();
        // Every sample overwrites both halves under the same key, so a half left over from the
        // previous value would give a wrong number.
        Gen.Long.Sample(value =>
        {
            Prefshelper.SetLong("l", value);
            Assert.Equal(value, Prefshelper.GetLong("l"));
        }, iter: Iterations, threads: 1);
    }

    [Fact]
    public void No_stored_text_makes_any_reader_throw_and_a_reader_either_succeeds_quietly_or_logs_one_error()
    {
        // Records that are nearly right: a known or unknown type byte, any payload, sometimes a string part after "|".
        var nearRecord = Gen.Select(Gen.Byte[0, 9], Gen.Byte.Array[0, 40], Gen.Bool, AnyText).Select((type, payload, withText, text) =>
            Convert.ToBase64String([type, .. payload]) + (withText ? "|" + text : ""));
        // The alphabet mixes valid digits with characters that upset decoding: .NET's Base64
        // decoder skips the space and the newline, but fails on "|" and on a misplaced "=".
        var base64ish = Gen.Char["AQBCgwz+/=|0 \n"].Array[0, 40].Select(chars => new string(chars));
        var stored = Gen.OneOf(nearRecord, base64ish, Gen.String, AnyText);

        using var p = new PrefsHost();
        stored.Sample(text =>
        {
            // Written straight to the store, past the helper's setters, so the readers meet the
            // text exactly as generated.
            p.Prefs.SetString("k", text);
            // One text is read as all eight kinds, so a record that suits one reader also tests
            // how the others refuse a foreign type.
            foreach (var kind in new[] { "float", "int", "bool", "string", "vector2", "vector3", "quaternion", "color" })
            {
                if (kind == "bool" && IsHugeBooleanRecord(text)) continue;
                // Cleared before each read, so that the count below belongs to this kind alone.
                p.Log.Clear();
                var result = PrefshelperArrayTests.Read(kind, "k");
                var errors = p.Errors.Count;
                // Two outcomes are allowed: no error with a result of any length, or exactly one
                // error with an empty array. An error alongside some elements, or a second error,
                // fails.
                Assert.True(errors == 0 || (errors == 1 && result.Length == 0), $"{kind}: {errors} errors for {result.Length} elements");
            }
            // For the single-value readers the test asks only that they do not throw; whatever
            // they log is cleared before the next check.
            Prefshelper.GetVector2("k", default);
            Prefshelper.GetVector3("k");
            Prefshelper.GetQuaternion("k");
            Prefshelper.GetColor("k", Color.white);
            p.Log.Clear();
            Prefshelper.ShowArrayType("k");
            Assert.True(p.Log.Entries.Count <= 1);
            // Reading must not repair, replace or delete the stored text, even when it is
            // unreadable.
            Assert.Equal(text, p.Text("k"));
        }, iter: 3000, threads: 1);
    }

    // A boolean record may honestly claim up to Array.MaxLength elements; reading one allocates that many, so samples skip them.
    private static bool IsHugeBooleanRecord(string text)
    {
        // Base64 decodes to fewer bytes than it has characters, so a buffer of the text's length
        // is enough. Byte 0 is the type, 2 for booleans, and bytes 1 to 4 hold the count in
        // little-endian order. For example, 02 00 00 20 00 claims 2,097,152 elements, above the
        // limit of 1,048,576, and is skipped. The length test comes before the reads because
        // shorter data has no complete count. Text that does not decode is not skipped.
        var bytes = new byte[text.Length];
        return Convert.TryFromBase64String(text, bytes, out var length) && length >= 5 && bytes[0] == 2
            && BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(1)) > 1 << 20;
    }

    /// <summary>
    /// Maps each float to its raw 32 bits, so that -0 (int.MinValue) differs from 0 and NaNs with
    /// different payloads differ from each other.
    /// </summary>
    private static int[] Bits(IEnumerable<float> values) => [.. values.Select(BitConverter.SingleToInt32Bits)];
}
