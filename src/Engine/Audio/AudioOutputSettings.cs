namespace Engine.Audio;

/// <summary>
/// The device choices an audio host opens at start. A device is a name, "" for the system default, or null for off.
/// The defaults are one output on the system default and no microphone: the app as it always played.
/// </summary>
public sealed record AudioOutputSettings
{
    public string? MonitorDevice { get; init; } = "";
    public string? StreamDevice { get; init; }
    public float MonitorLevel { get; init; }
    public float StreamLevel { get; init; }
    public string? MicDevice { get; init; }
    public float MicLevel { get; init; }
    public bool MicMute { get; init; }

    /// <summary>
    /// A device only the app makes (the virtual microphone's sink), or null. An output chosen onto it never falls back
    /// to the system default while it is missing, since what it plays is the call's (the user's own microphone in it),
    /// not for the speakers: it waits until the app brings the device back and chooses it again.
    /// </summary>
    public string? OwnDevice { get; init; }

    /// <summary>A message about the saved choices to tell once (a name ignored), or null.</summary>
    public string? Note { get; init; }
}
