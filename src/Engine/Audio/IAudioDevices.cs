namespace Engine.Audio;

/// <summary>
/// The sound devices behind the two outputs and the microphone, for the settings to show and change. Reads are
/// snapshots that are safe on the main thread; changes are carried out on the devices' own thread soon after.
/// A device choice is a name, "" for the system default, or null for off.
/// </summary>
public interface IAudioDevices
{
    /// <summary>The system's output devices, as OpenAL names them.</summary>
    IReadOnlyList<string> OutputDevices { get; }

    /// <summary>The system's capture devices.</summary>
    IReadOnlyList<string> InputDevices { get; }

    /// <summary>Moves on whenever a list or a device in use changes, so a view knows when to look again.</summary>
    int Version { get; }

    /// <summary>What was chosen for the output.</summary>
    string? Chosen(OutputRole role);

    /// <summary>The device the output plays on now, or null when it plays nowhere.</summary>
    string? Playing(OutputRole role);

    /// <summary>Chooses the output's device; the task ends once the devices' thread has applied it.</summary>
    Task Choose(OutputRole role, string? device);

    void SetLevel(OutputRole role, float decibels);

    /// <summary>The microphone mixed into the Stream output; null for none, "" for the system's default input.</summary>
    string? ChosenInput { get; }

    /// <summary>The capture device open now, or null.</summary>
    string? Capturing { get; }

    void ChooseInput(string? device);

    void SetInputLevel(float decibels);

    void SetInputMute(bool mute);

    /// <summary>How long captured sound takes to reach the Stream output, in seconds (0 with no microphone).</summary>
    double InputLatencySeconds { get; }
}
