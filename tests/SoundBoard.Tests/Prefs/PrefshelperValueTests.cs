/*
 * Checks how Prefshelper turns booleans, longs, vectors, rotations and colours into stored
 * preferences and back. Each test first builds a PrefsHost, because the static helper reaches its
 * store and log through that running world. A test then writes through the helper and looks at the
 * raw store, or plants raw values and reads them through the helper. The log is checked too: an
 * unreadable value leaves an error line, while a missing key or a too short array leaves none.
 * Tests of failing writes swap in RefusingPreferenceStore to tell the setters that return false
 * from the one that throws.
 */
using Engine;

namespace SoundBoard.Tests.Prefs;

public class PrefshelperValueTests
{
    private const string Key = "k";

    [Fact]
    public void Booleans_are_stored_as_1_and_0_and_only_a_stored_1_reads_true()
    {
        using var p = new PrefsHost();
        Assert.True(Prefshelper.SetBool("on", true));
        Assert.True(Prefshelper.SetBool("off", false));
        // These two go straight to the store, since SetBool can write nothing but 1 or 0.
        p.Prefs.SetInt("two", 2);
        p.Prefs.SetInt("minus", -1);

        // The odd default of -9 tells a stored 0 apart from a key that was never written.
        Assert.Equal(1, p.Prefs.GetInt("on", -9));
        Assert.Equal(0, p.Prefs.GetInt("off", -9));
        Assert.Equal([true, false, false, false, false],
            new[] { "on", "off", "two", "minus", "missing" }.Select(Prefshelper.GetBool));
        // With a default of true only "missing" changes; "two" and "minus" exist, so they stay
        // false instead of taking the default.
        Assert.Equal([true, false, false, false, true],
            new[] { "on", "off", "two", "minus", "missing" }.Select(k => Prefshelper.GetBool(k, true)));
        Assert.False(Prefshelper.GetBool("missing", false));
        Assert.Empty(p.Log.Entries);
    }

    [Fact]
    public void A_refused_boolean_write_returns_false_and_goes_no_further()
    {
        // The store throws an IOException on SetInt, which SetBool must turn into false without
        // logging it.
        using var p = new PrefsHost(new RefusingPreferenceStore());
        Assert.False(Prefshelper.SetBool(Key, true));
        Assert.Empty(p.Log.Entries);
    }

    /// <summary>
    /// Each row gives the value, its low 32 bits and its high 32 bits, both read as signed ints.
    /// For 4294967295 the low word is all ones, stored as -1, and the high word is 0. Joining must
    /// widen the low word as unsigned: sign-extended, that -1 would fill the high half and the
    /// value would come back as -1.
    /// </summary>
    [Theory]
    [InlineData(-1L, -1, -1)]
    [InlineData(4294967295L, -1, 0)]
    [InlineData(4294967296L, 0, 1)]
    [InlineData(2147483648L, int.MinValue, 0)]
    [InlineData(long.MinValue, 0, int.MinValue)]
    [InlineData(long.MaxValue, -1, int.MaxValue)]
    [InlineData(0L, 0, 0)]
    [InlineData(-4294967296L, 0, -1)]
    public void Longs_are_split_into_low_and_high_words_and_joined_without_sign_extending_the_low_word(long value, int low, int high)
    {
        using var p = new PrefsHost();
        Prefshelper.SetLong(Key, value);

        Assert.Equal(low, p.Prefs.GetInt("k_lowBits", 12345));
        Assert.Equal(high, p.Prefs.GetInt("k_highBits", 12345));
        Assert.Equal(value, Prefshelper.GetLong(Key));
        Assert.Equal(value, Prefshelper.GetLong(Key, 99));
        // Exactly two entries exist, so nothing is stored under the bare key.
        Assert.Equal(2, p.Prefs.Snapshot().Count);
    }

    [Fact]
    public void Each_missing_half_of_a_long_comes_from_the_same_half_of_the_default()
    {
        using var p = new PrefsHost();
        // The high word is 7 and the low word 9, so the results below show which half came from
        // the default.
        const long fallback = 0x7_0000_0009L;
        Assert.Equal(fallback, Prefshelper.GetLong(Key, fallback));
        Assert.Equal(0, Prefshelper.GetLong(Key));

        p.Prefs.SetInt("k_highBits", 1);
        // The high word 1 is stored and the low word 9 is taken from the default; without a
        // default the low word is 0.
        Assert.Equal(0x1_0000_0009L, Prefshelper.GetLong(Key, fallback));
        Assert.Equal(0x1_0000_0000L, Prefshelper.GetLong(Key));

        p.Prefs.DeleteKey("k_highBits");
        p.Prefs.SetInt("k_lowBits", -1);
        // The other way round: 7 comes from the default, and the stored -1 fills the low word as
        // FFFFFFFF without disturbing the 7.
        Assert.Equal(0x7_FFFF_FFFFL, Prefshelper.GetLong(Key, fallback));
        Assert.Empty(p.Log.Entries);
    }

    /// <summary>
    /// Unlike SetBool and the vector setters, SetLong has no result to report failure with, so the
    /// caller has to expect the exception.
    /// </summary>
    [Fact]
    public void A_refused_long_write_passes_the_store_error_on()
    {
        using var p = new PrefsHost(new RefusingPreferenceStore());
        Assert.Throws<IOException>(() => Prefshelper.SetLong(Key, 5));
    }

    [Fact]
    public void Vectors_rotations_and_colours_are_float_arrays_of_their_components_in_order()
    {
        using var p = new PrefsHost();
        Assert.True(Prefshelper.SetVector2("v2", new Vector2(1, -0.5f)));
        Assert.True(Prefshelper.SetVector3("v3", new Vector3(1, 2, 3)));
        Assert.True(Prefshelper.SetQuaternion("q", new Quaternion(0.5f, 0.25f, -1, 2)));
        Assert.True(Prefshelper.SetColor("c", new Color(0.1f, 0.2f, 0.3f, 0.4f)));

        // Reading through GetFloatArray shows that these types share the float array format, which
        // is why one can be read as another in the next test.
        Assert.Equal([1, -0.5f], Prefshelper.GetFloatArray("v2"));
        Assert.Equal([1, 2, 3], Prefshelper.GetFloatArray("v3"));
        Assert.Equal([0.5f, 0.25f, -1, 2], Prefshelper.GetFloatArray("q"));
        Assert.Equal([0.1f, 0.2f, 0.3f, 0.4f], Prefshelper.GetFloatArray("c"));
        // Pins the stored text itself: a changed encoding could still pass every round trip here,
        // yet would no longer read values saved earlier.
        Assert.Equal("AAAAgD8AAAC/", p.Text("v2"));

        Assert.Equal(new Vector2(1, -0.5f), Prefshelper.GetVector2("v2", new Vector2(9, 9)));
        Assert.Equal(new Vector3(1, 2, 3), Prefshelper.GetVector3("v3"));
        // A stored value wins over the default given with the read.
        Assert.Equal(new Vector3(1, 2, 3), Prefshelper.GetVector3("v3", new Vector3(9, 9, 9)));
        Assert.Equal(new Quaternion(0.5f, 0.25f, -1, 2), Prefshelper.GetQuaternion("q"));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), Prefshelper.GetColor("c"));
        Assert.Empty(p.Log.Entries);
    }

    [Fact]
    public void A_longer_array_gives_its_first_components_and_a_shorter_one_the_fallback()
    {
        using var p = new PrefsHost();
        Prefshelper.SetVector3("v3", new Vector3(1, 2, 3));
        Prefshelper.SetVector2("v2", new Vector2(1, 2));
        Prefshelper.SetFloatArray("five", [1, 2, 3, 4, 5]);

        Assert.Equal(new Vector2(1, 2), Prefshelper.GetVector2("v3", new Vector2(9, 9)));
        // Two floats are too few for a quaternion, so the fallback is the identity rotation rather
        // than all zeros.
        Assert.Equal(new Quaternion(0, 0, 0, 1), Prefshelper.GetQuaternion("v2"));
        Assert.Equal(new Vector3(0, 0, 0), Prefshelper.GetVector3("v2"));
        // White is passed as the default but not returned, because the key exists; a too short
        // array gives the fixed fallback, here all zeros.
        Assert.Equal(new Color(0, 0, 0, 0), Prefshelper.GetColor("v2", Color.white));
        Assert.Equal(new Color(1, 2, 3, 4), Prefshelper.GetColor("five"));
        Assert.Equal(new Quaternion(1, 2, 3, 4), Prefshelper.GetQuaternion("five", Quaternion.identity));
        Assert.Empty(p.Log.Entries);
    }

    [Fact]
    public void The_default_is_for_a_missing_key_only_and_an_unreadable_value_gives_the_fallback_and_its_error()
    {
        using var p = new PrefsHost();
        Assert.Equal(new Vector2(9, 8), Prefshelper.GetVector2("missing", new Vector2(9, 8)));
        Assert.Equal(new Vector3(9, 8, 7), Prefshelper.GetVector3("missing", new Vector3(9, 8, 7)));
        Assert.Equal(new Quaternion(9, 8, 7, 6), Prefshelper.GetQuaternion("missing", new Quaternion(9, 8, 7, 6)));
        Assert.Equal(Color.red, Prefshelper.GetColor("missing", Color.red));
        Assert.Equal(new Quaternion(0, 0, 0, 1), Prefshelper.GetQuaternion("missing"));
        Assert.Equal(new Color(0, 0, 0, 0), Prefshelper.GetColor("missing"));
        Assert.Empty(p.Log.Entries);

        // One value cannot be read as an array at all, the other is a valid array of the wrong
        // element type. Both keys exist, so the defaults passed below are ignored in favour of the
        // fixed fallbacks.
        p.Prefs.SetString("bad", "#");
        Prefshelper.SetIntArray("ints", [1, 2, 3, 4]);
        Assert.Equal(new Vector2(0, 0), Prefshelper.GetVector2("bad", new Vector2(9, 8)));
        Assert.Equal(new Color(0, 0, 0, 0), Prefshelper.GetColor("ints", Color.red));
        Assert.Equal(new Quaternion(0, 0, 0, 1), Prefshelper.GetQuaternion("ints", new Quaternion(9, 8, 7, 6)));
        // One error for each failed read, in the order of the reads; the missing keys above added
        // none.
        Assert.Equal(["Corrupt preference file for bad", "ints is not a Float array", "ints is not a Float array"], p.Errors);
    }

    [Fact]
    public void A_refused_vector_like_write_returns_false()
    {
        using var p = new PrefsHost(new RefusingPreferenceStore());
        Assert.False(Prefshelper.SetVector2(Key, new Vector2(1, 2)));
        Assert.False(Prefshelper.SetVector3(Key, new Vector3(1, 2, 3)));
        Assert.False(Prefshelper.SetQuaternion(Key, Quaternion.identity));
        Assert.False(Prefshelper.SetColor(Key, Color.white));
        Assert.Empty(p.Log.Entries);
    }

    [Fact]
    public void Absent_keys_throw()
    {
        using var p = new PrefsHost();
        // A null key is a caller's mistake, so even SetBool throws here, although it answers a
        // refused write with false.
        Assert.Throws<ArgumentNullException>(() => Prefshelper.SetBool(null!, true));
        Assert.Throws<ArgumentNullException>(() => Prefshelper.GetBool(null!, true));
        Assert.Throws<ArgumentNullException>(() => Prefshelper.SetLong(null!, 1));
        Assert.Throws<ArgumentNullException>(() => Prefshelper.GetLong(null!));
        Assert.Throws<ArgumentNullException>(() => Prefshelper.SetColor(null!, Color.white));
        Assert.Throws<ArgumentNullException>(() => Prefshelper.GetVector2(null!, default));
        Assert.Throws<ArgumentNullException>(() => Prefshelper.GetQuaternion(null!));
    }
}
