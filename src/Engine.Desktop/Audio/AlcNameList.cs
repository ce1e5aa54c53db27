using System.Text;

namespace Engine.Desktop.Audio;

/// <summary>
/// OpenAL's device lists (ALC_ALL_DEVICES_SPECIFIER, ALC_CAPTURE_DEVICE_SPECIFIER with no device): UTF-8 names one
/// after another, each ended by a NUL, the list ended by an empty name.
/// </summary>
internal static class AlcNameList
{
    /// <summary>Longest list read: far beyond any machine's devices, so a list without its end stops somewhere.</summary>
    private const int MaxBytes = 1 << 20;

    public static List<string> Parse(ReadOnlySpan<byte> bytes)
    {
        var names = new List<string>();
        while (bytes.Length > 0)
        {
            var end = bytes.IndexOf((byte)0);
            if (end == 0) break;
            var piece = end < 0 ? bytes : bytes[..end];
            var name = Encoding.UTF8.GetString(piece);
            if (!names.Contains(name)) names.Add(name);
            if (end < 0) break;
            bytes = bytes[(end + 1)..];
        }
        return names;
    }

    public static unsafe List<string> Read(IntPtr list) => Read((byte*)list);

    /// <summary>Reads a list in place: up to its empty name, at most <see cref="MaxBytes"/>.</summary>
    public static unsafe List<string> Read(byte* list)
    {
        if (list == null) return [];
        var length = 0;
        while (length < MaxBytes - 1 && !(list[length] == 0 && (length == 0 || list[length + 1] == 0))) length++;
        // Past the last name's NUL, or the first byte when the list is empty.
        return Parse(new ReadOnlySpan<byte>(list, length));
    }
}
