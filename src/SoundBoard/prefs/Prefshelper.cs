using System.Buffers;
using System.Buffers.Binary;
using System.Globalization;
using Engine;
using Engine.Store;

namespace SoundBoard;

/// <summary>
/// Typed values and whole arrays over the preference store, which itself holds only integers, floats and texts.
/// An array is kept under one key as a byte record in Base64 text: a type byte, then the elements, every multi-byte
/// value little-endian whatever the machine. Writers report success as a boolean; readers give an empty array for a
/// missing key (quietly) or a damaged value or one of another kind (with an error in the log), never part of an array.
/// Main thread only: the array operations share one cursor.
/// </summary>
public static class Prefshelper
{
    private const string LowBitsSuffix = "_lowBits";
    private const string HighBitsSuffix = "_highBits";
    private const char StringSeparator = '|';

    // The record position of the next value written or read; every array operation starts it at 1, past the type byte.
    private static int cursor;

    private static World CurrentWorld => World.Current
        ?? throw new InvalidOperationException("Prefshelper keeps its values in the running world's preference store, and no world is running.");

    private static IPreferenceStore Store => CurrentWorld.Prefs;

    private static ILog Log => CurrentWorld.Log;

    // ---- Booleans and 64-bit integers ----

    public static bool SetBool(string name, bool value)
    {
        ArgumentNullException.ThrowIfNull(name);
        try
        {
            Store.SetInt(name, value ? 1 : 0);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>True only for a stored 1; a missing key and any other stored integer read as false.</summary>
    public static bool GetBool(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Store.GetInt(name, 0) == 1;
    }

    public static bool GetBool(string name, bool defaultValue)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Store.GetInt(name, defaultValue ? 1 : 0) == 1;
    }

    /// <summary>Writes the two 32-bit halves under the key followed by "_lowBits" and "_highBits"; a refusing store's error is passed on.</summary>
    public static void SetLong(string key, long value)
    {
        ArgumentNullException.ThrowIfNull(key);
        SplitLong(value, out var lowBits, out var highBits);
        Store.SetInt(key + LowBitsSuffix, lowBits);
        Store.SetInt(key + HighBitsSuffix, highBits);
    }

    public static long GetLong(string key) => GetLong(key, 0);

    /// <summary>Each half missing from the store is taken from the same half of <paramref name="defaultValue"/>.</summary>
    public static long GetLong(string key, long defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        SplitLong(defaultValue, out var lowBits, out var highBits);
        lowBits = Store.GetInt(key + LowBitsSuffix, lowBits);
        highBits = Store.GetInt(key + HighBitsSuffix, highBits);
        return ((long)highBits << 32) | (uint)lowBits;
    }

    private static void SplitLong(long input, out int lowBits, out int highBits)
    {
        lowBits = unchecked((int)input);
        highBits = (int)(input >> 32);
    }

    // ---- Vectors, rotations and colours, stored as Float arrays ----

    public static bool SetVector2(string key, Vector2 vector) => SetFloatArray(key, [vector.x, vector.y]);

    private static Vector2 GetVector2(string key)
    {
        var floats = GetFloatArray(key);
        return floats.Length < 2 ? new Vector2(0, 0) : new Vector2(floats[0], floats[1]);
    }

    /// <summary><paramref name="defaultValue"/> only when the key is missing; an unreadable value gives (0, 0).</summary>
    public static Vector2 GetVector2(string key, Vector2 defaultValue) => Exists(key) ? GetVector2(key) : defaultValue;

    public static bool SetVector3(string key, Vector3 vector) => SetFloatArray(key, [vector.x, vector.y, vector.z]);

    public static Vector3 GetVector3(string key)
    {
        var floats = GetFloatArray(key);
        return floats.Length < 3 ? new Vector3(0, 0, 0) : new Vector3(floats[0], floats[1], floats[2]);
    }

    public static Vector3 GetVector3(string key, Vector3 defaultValue) => Exists(key) ? GetVector3(key) : defaultValue;

    public static bool SetQuaternion(string key, Quaternion vector) => SetFloatArray(key, [vector.x, vector.y, vector.z, vector.w]);

    /// <summary>The identity rotation when the stored value is missing or unreadable.</summary>
    public static Quaternion GetQuaternion(string key)
    {
        var floats = GetFloatArray(key);
        return floats.Length < 4 ? new Quaternion(0, 0, 0, 1) : new Quaternion(floats[0], floats[1], floats[2], floats[3]);
    }

    public static Quaternion GetQuaternion(string key, Quaternion defaultValue) => Exists(key) ? GetQuaternion(key) : defaultValue;

    public static bool SetColor(string key, Color color) => SetFloatArray(key, [color.r, color.g, color.b, color.a]);

    public static Color GetColor(string key)
    {
        var floats = GetFloatArray(key);
        return floats.Length < 4 ? new Color(0, 0, 0, 0) : new Color(floats[0], floats[1], floats[2], floats[3]);
    }

    public static Color GetColor(string key, Color defaultValue) => Exists(key) ? GetColor(key) : defaultValue;

    // ---- Array writers ----

    public static bool SetFloatArray(string key, float[] floatArray) => SetValue(key, floatArray, ArrayType.Float, 1, ConvertFromFloat);

    public static bool SetIntArray(string key, int[] intArray) => SetValue(key, intArray, ArrayType.Int32, 1, ConvertFromInt);

    public static bool SetVector2Array(string key, Vector2[] vector2Array) => SetValue(key, vector2Array, ArrayType.Vector2, 2, ConvertFromVector2);

    public static bool SetVector3Array(string key, Vector3[] vector3Array) => SetValue(key, vector3Array, ArrayType.Vector3, 3, ConvertFromVector3);

    public static bool SetQuaternionArray(string key, Quaternion[] quaternionArray) =>
        SetValue(key, quaternionArray, ArrayType.Quaternion, 4, ConvertFromQuaternion);

    public static bool SetColorArray(string key, Color[] colorArray) => SetValue(key, colorArray, ArrayType.Color, 4, ConvertFromColor);

    /// <summary>Record: type byte 2, the count as a 32-bit integer, then the values eight to a byte, element 0 in the lowest bit.</summary>
    public static bool SetBoolArray(string key, bool[] boolArray)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(boolArray);
        var length = checked(5 + (boolArray.Length >> 3) + ((boolArray.Length & 7) == 0 ? 0 : 1));
        var bytes = ArrayPool<byte>.Shared.Rent(length);
        try
        {
            // A rented buffer keeps old contents, and the bits below are only ever set.
            Array.Clear(bytes, 0, length);
            bytes[0] = (byte)ArrayType.Bool;
            Initialize();
            ConvertInt32ToBytes(boolArray.Length, bytes);
            for (var i = 0; i < boolArray.Length; i++)
            {
                if (boolArray[i]) bytes[5 + (i >> 3)] |= (byte)(1 << (i & 7));
            }
            return SaveBytes(key, bytes, length);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(bytes);
        }
    }

    /// <summary>
    /// Stored as a Base64 header (type byte 3, then one length byte per text), "|", then the texts joined as they are.
    /// A missing text or one of 256 units or more refuses the whole array, and the value stored before survives.
    /// </summary>
    public static bool SetStringArray(string key, string[] stringArray)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(stringArray);
        var header = new byte[checked(stringArray.Length + 1)];
        header[0] = (byte)ArrayType.String;
        Initialize();
        foreach (var text in stringArray)
        {
            if (text == null)
            {
                Log.Error("Can't save null entries in the string array when setting " + key);
                return false;
            }
            if (text.Length >= 256)
            {
                Log.Error("Strings cannot be longer than 255 characters when setting " + key);
                return false;
            }
            header[cursor] = (byte)text.Length;
            cursor++;
        }
        return TryStore(key, string.Concat(Convert.ToBase64String(header), StringSeparator.ToString(), string.Concat(stringArray)));
    }

    // ---- Array readers ----

    public static float[] GetFloatArray(string key) => GetValue<float>(key, ArrayType.Float, 1, ConvertToFloat);

    public static float[] GetFloatArray(string key, float defaultValue, int defaultSize) => GetOrDefault(key, defaultValue, defaultSize, GetFloatArray);

    public static int[] GetIntArray(string key) => GetValue<int>(key, ArrayType.Int32, 1, ConvertToInt);

    public static int[] GetIntArray(string key, int defaultValue, int defaultSize) => GetOrDefault(key, defaultValue, defaultSize, GetIntArray);

    public static Vector2[] GetVector2Array(string key) => GetValue<Vector2>(key, ArrayType.Vector2, 2, ConvertToVector2);

    public static Vector2[] GetVector2Array(string key, Vector2 defaultValue, int defaultSize) =>
        GetOrDefault(key, defaultValue, defaultSize, GetVector2Array);

    public static Vector3[] GetVector3Array(string key) => GetValue<Vector3>(key, ArrayType.Vector3, 3, ConvertToVector3);

    public static Vector3[] GetVector3Array(string key, Vector3 defaultValue, int defaultSize) =>
        GetOrDefault(key, defaultValue, defaultSize, GetVector3Array);

    public static Quaternion[] GetQuaternionArray(string key) => GetValue<Quaternion>(key, ArrayType.Quaternion, 4, ConvertToQuaternion);

    public static Quaternion[] GetQuaternionArray(string key, Quaternion defaultValue, int defaultSize) =>
        GetOrDefault(key, defaultValue, defaultSize, GetQuaternionArray);

    public static Color[] GetColorArray(string key) => GetValue<Color>(key, ArrayType.Color, 4, ConvertToColor);

    public static Color[] GetColorArray(string key, Color defaultValue, int defaultSize) =>
        GetOrDefault(key, defaultValue, defaultSize, GetColorArray);

    /// <summary>
    /// Exactly as many elements as the stored count: values past the stored bits read as false. A negative count, or
    /// one larger than any array can hold, is a damaged value.
    /// </summary>
    public static bool[] GetBoolArray(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!Store.HasKey(key)) return [];
        var bytes = Decode(Store.GetString(key), out var length);
        if (bytes == null) return Corrupt<bool>(key);
        try
        {
            if (length < 5) return Corrupt<bool>(key);
            if (bytes[0] != (byte)ArrayType.Bool)
            {
                Log.Error(key + " is not a boolean array");
                return [];
            }
            Initialize();
            var count = ConvertBytesToInt32(bytes);
            if (count < 0 || count > Array.MaxLength) return Corrupt<bool>(key);
            var result = new bool[count];
            var stored = (int)Math.Min(count, 8L * (length - 5));
            for (var i = 0; i < stored; i++) result[i] = (bytes[5 + (i >> 3)] & (1 << (i & 7))) != 0;
            return result;
        }
        finally
        {
            Release(bytes);
        }
    }

    public static bool[] GetBoolArray(string key, bool defaultValue, int defaultSize) => GetOrDefault(key, defaultValue, defaultSize, GetBoolArray);

    /// <summary>Texts may contain "|": only the first one separates the header; characters after the last text are ignored.</summary>
    public static string[] GetStringArray(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!Store.HasKey(key)) return [];
        var stored = Store.GetString(key);
        var separator = stored.IndexOf(StringSeparator);
        // The shortest Base64 header is four characters.
        if (separator < 4) return Corrupt<string>(key);
        var header = Decode(stored.AsSpan(0, separator), out var length);
        if (header == null) return Corrupt<string>(key);
        try
        {
            if (length == 0) return Corrupt<string>(key);
            if (header[0] != (byte)ArrayType.String)
            {
                Log.Error(key + " is not a string array");
                return [];
            }
            Initialize();
            var result = new string[length - 1];
            var position = separator + 1;
            for (var k = 0; k < result.Length; k++)
            {
                int textLength = header[cursor];
                cursor++;
                if (textLength > stored.Length - position) return Corrupt<string>(key);
                result[k] = stored.Substring(position, textLength);
                position += textLength;
            }
            return result;
        }
        finally
        {
            Release(header);
        }
    }

    public static string[] GetStringArray(string key, string defaultValue, int defaultSize)
    {
        ArgumentNullException.ThrowIfNull(defaultValue);
        return GetOrDefault(key, defaultValue, defaultSize, GetStringArray);
    }

    /// <summary>Logs the kind of array stored under the key, as its name or, for a code without one, its number.</summary>
    public static void ShowArrayType(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!Store.HasKey(key)) return;
        var stored = Store.GetString(key);
        int? code = null;
        var bytes = Decode(stored, out var length);
        if (bytes != null)
        {
            if (length > 0) code = bytes[0];
            Release(bytes);
        }
        else
        {
            // A string array is not Base64 as a whole; its header before the first "|" is.
            var separator = stored.IndexOf(StringSeparator);
            var header = separator < 0 ? null : Decode(stored.AsSpan(0, separator), out length);
            if (header != null)
            {
                if (length > 0 && header[0] == (byte)ArrayType.String) code = header[0];
                Release(header);
            }
        }
        if (code is { } c) Log.Info(key + " is a " + KindName(c) + " array");
    }

    // ---- The numeric record: type byte, then 4 × components bytes per element ----

    private static bool SetValue<T>(string key, T[] array, ArrayType arrayType, int vectorNumber, Action<T[], byte[], int> convert)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(array);
        var length = checked(1 + 4 * vectorNumber * array.Length);
        var bytes = ArrayPool<byte>.Shared.Rent(length);
        try
        {
            bytes[0] = (byte)arrayType;
            Initialize();
            for (var i = 0; i < array.Length; i++) convert(array, bytes, i);
            return SaveBytes(key, bytes, length);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(bytes);
        }
    }

    private static T[] GetValue<T>(string key, ArrayType arrayType, int vectorNumber, Action<T[], byte[], int> convert)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!Store.HasKey(key)) return [];
        var bytes = Decode(Store.GetString(key), out var length);
        if (bytes == null) return Corrupt<T>(key);
        try
        {
            var elementSize = 4 * vectorNumber;
            // The length is tested before the type, so a value of another kind whose elements do not fit is corrupt here.
            if ((length - 1) % elementSize != 0) return Corrupt<T>(key);
            if (bytes[0] != (byte)arrayType)
            {
                Log.Error(key + " is not a " + arrayType + " array");
                return [];
            }
            Initialize();
            var result = new T[(length - 1) / elementSize];
            for (var i = 0; i < result.Length; i++) convert(result, bytes, i);
            return result;
        }
        finally
        {
            Release(bytes);
        }
    }

    private static void ConvertFromInt(int[] array, byte[] bytes, int i) => ConvertInt32ToBytes(array[i], bytes);

    private static void ConvertFromFloat(float[] array, byte[] bytes, int i) => ConvertFloatToBytes(array[i], bytes);

    private static void ConvertFromVector2(Vector2[] array, byte[] bytes, int i)
    {
        ConvertFloatToBytes(array[i].x, bytes);
        ConvertFloatToBytes(array[i].y, bytes);
    }

    private static void ConvertFromVector3(Vector3[] array, byte[] bytes, int i)
    {
        ConvertFloatToBytes(array[i].x, bytes);
        ConvertFloatToBytes(array[i].y, bytes);
        ConvertFloatToBytes(array[i].z, bytes);
    }

    private static void ConvertFromQuaternion(Quaternion[] array, byte[] bytes, int i)
    {
        ConvertFloatToBytes(array[i].x, bytes);
        ConvertFloatToBytes(array[i].y, bytes);
        ConvertFloatToBytes(array[i].z, bytes);
        ConvertFloatToBytes(array[i].w, bytes);
    }

    private static void ConvertFromColor(Color[] array, byte[] bytes, int i)
    {
        ConvertFloatToBytes(array[i].r, bytes);
        ConvertFloatToBytes(array[i].g, bytes);
        ConvertFloatToBytes(array[i].b, bytes);
        ConvertFloatToBytes(array[i].a, bytes);
    }

    private static void ConvertToInt(int[] result, byte[] bytes, int i) => result[i] = ConvertBytesToInt32(bytes);

    private static void ConvertToFloat(float[] result, byte[] bytes, int i) => result[i] = ConvertBytesToFloat(bytes);

    private static void ConvertToVector2(Vector2[] result, byte[] bytes, int i)
    {
        var x = ConvertBytesToFloat(bytes);
        result[i] = new Vector2(x, ConvertBytesToFloat(bytes));
    }

    private static void ConvertToVector3(Vector3[] result, byte[] bytes, int i)
    {
        var x = ConvertBytesToFloat(bytes);
        var y = ConvertBytesToFloat(bytes);
        result[i] = new Vector3(x, y, ConvertBytesToFloat(bytes));
    }

    private static void ConvertToQuaternion(Quaternion[] result, byte[] bytes, int i)
    {
        var x = ConvertBytesToFloat(bytes);
        var y = ConvertBytesToFloat(bytes);
        var z = ConvertBytesToFloat(bytes);
        result[i] = new Quaternion(x, y, z, ConvertBytesToFloat(bytes));
    }

    private static void ConvertToColor(Color[] result, byte[] bytes, int i)
    {
        var r = ConvertBytesToFloat(bytes);
        var g = ConvertBytesToFloat(bytes);
        var b = ConvertBytesToFloat(bytes);
        result[i] = new Color(r, g, b, ConvertBytesToFloat(bytes));
    }

    // ---- Encoder steps ----

    private static void Initialize() => cursor = 1;

    private static bool SaveBytes(string key, byte[] bytes, int length)
    {
        var text = string.Create(checked((length + 2) / 3 * 4), (bytes, length), static (chars, record) =>
            Convert.TryToBase64Chars(record.bytes.AsSpan(0, record.length), chars, out _));
        return TryStore(key, text);
    }

    private static void ConvertFloatToBytes(float value, byte[] bytes) => ConvertTo4Bytes(BitConverter.SingleToInt32Bits(value), bytes);

    private static float ConvertBytesToFloat(byte[] bytes) => BitConverter.Int32BitsToSingle(ConvertFrom4Bytes(bytes));

    private static void ConvertInt32ToBytes(int value, byte[] bytes) => ConvertTo4Bytes(value, bytes);

    private static int ConvertBytesToInt32(byte[] bytes) => ConvertFrom4Bytes(bytes);

    // Least significant byte first on every machine, so a record written on one machine reads back on any other.
    private static void ConvertTo4Bytes(int value, byte[] bytes)
    {
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(cursor, 4), value);
        cursor += 4;
    }

    private static int ConvertFrom4Bytes(byte[] bytes)
    {
        var value = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(cursor, 4));
        cursor += 4;
        return value;
    }

    // ---- Shared helpers ----

    private static bool Exists(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Store.HasKey(key);
    }

    private static T[] GetOrDefault<T>(string key, T defaultValue, int defaultSize, Func<string, T[]> read)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentOutOfRangeException.ThrowIfNegative(defaultSize);
        if (Store.HasKey(key)) return read(key);
        var result = new T[defaultSize];
        Array.Fill(result, defaultValue);
        return result;
    }

    /// <summary>A store that raises an error refuses the write; the writer reports it as false and nothing more.</summary>
    private static bool TryStore(string key, string text)
    {
        try
        {
            Store.SetString(key, text);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>The decoded bytes in a pooled buffer (give it back with <see cref="Release"/>), or null when the text is not Base64.</summary>
    private static byte[]? Decode(ReadOnlySpan<char> text, out int length)
    {
        // Base64 gives at most three bytes per four characters, so this buffer is never too small.
        var capacity = text.Length / 4 * 3;
        var buffer = capacity == 0 ? [] : ArrayPool<byte>.Shared.Rent(capacity);
        if (Convert.TryFromBase64Chars(text, buffer, out length)) return buffer;
        Release(buffer);
        length = 0;
        return null;
    }

    private static void Release(byte[] buffer)
    {
        if (buffer.Length > 0) ArrayPool<byte>.Shared.Return(buffer);
    }

    private static T[] Corrupt<T>(string key)
    {
        Log.Error("Corrupt preference file for " + key);
        return [];
    }

    private static string KindName(int code) =>
        Enum.IsDefined((ArrayType)code) ? ((ArrayType)code).ToString() : code.ToString(CultureInfo.InvariantCulture);
}
