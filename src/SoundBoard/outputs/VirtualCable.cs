namespace SoundBoard;

/// <summary>
/// Where the app cannot make a device of its own (Windows, macOS), an installed virtual cable is found by its output
/// device's name and offered as the Stream output.
/// </summary>
public static class VirtualCable
{
    /// <summary>Parts of the output names the common virtual cables give themselves.</summary>
    private static readonly string[] Names = ["CABLE Input", "VB-Audio", "VoiceMeeter Input", "BlackHole", "Loopback Audio", "Soundflower"];

    /// <summary>The one line telling what to install when there is none.</summary>
    public const string Advice = "No virtual microphone on this system: install a virtual cable (VB-CABLE on Windows, BlackHole on macOS) and choose it as the Stream output.";

    /// <summary>The first output that is a virtual cable, or null.</summary>
    public static string? Find(IReadOnlyList<string> outputs) =>
        outputs.FirstOrDefault(o => Names.Any(n => o.Contains(n, StringComparison.OrdinalIgnoreCase)));
}
