namespace Engine.Audio;

/// <summary>
/// Turns a saved device choice into the device to open. A choice is a device name, empty for the system default, or
/// "off". A name that cannot be a device's (too long, control characters) is ignored; a name not in the list plays the
/// system default until the device is back. Either comes with the one message to tell.
/// </summary>
public static class OutputDeviceChoice
{
    /// <summary>The first entry of every device list, standing for the empty choice.</summary>
    public const string SystemDefault = "System default";

    /// <summary>The saved choice for an output that plays nothing.</summary>
    public const string Off = "off";

    /// <summary>Longer than any name a sound system gives a device.</summary>
    public const int MaxNameLength = 256;

    /// <summary>Whether <paramref name="name"/> could be a device's name at all.</summary>
    public static bool IsPlausibleName(string name) =>
        name.Length is > 0 and <= MaxNameLength && !name.Any(char.IsControl) && name.Trim().Length > 0;

    /// <summary>
    /// The device to open for <paramref name="saved"/> given the <paramref name="available"/> ones: null for off, ""
    /// for the system default, or a listed name. <paramref name="message"/> says why the choice was not followed.
    /// </summary>
    public static string? Resolve(string? saved, IReadOnlyList<string> available, string what, out string? message)
    {
        message = null;
        if (saved == null || saved.Equals(Off, StringComparison.OrdinalIgnoreCase)) return null;
        if (saved.Length == 0 || saved == SystemDefault) return "";
        if (!IsPlausibleName(saved))
        {
            message = $"The saved {what} device name is not a device name ({Describe(saved)}); using the system default.";
            return "";
        }
        if (available.Contains(saved)) return saved;
        message = $"The {what} device '{saved}' is not present; the system default plays until it is back.";
        return "";
    }

    /// <summary>The list a user chooses from: "System default" first, then each device once, in the system's order.</summary>
    public static IReadOnlyList<string> Choices(IReadOnlyList<string> devices)
    {
        var list = new List<string> { SystemDefault };
        foreach (var d in devices)
            if (d != SystemDefault && !list.Contains(d)) list.Add(d);
        return list;
    }

    private static string Describe(string s) =>
        s.Length > MaxNameLength ? $"{s.Length} characters" : "it holds control characters";
}
