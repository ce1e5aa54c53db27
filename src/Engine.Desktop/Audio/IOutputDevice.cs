using Engine.Audio;

namespace Engine.Desktop.Audio;

/// <summary>
/// What plays one output of the fan-out: an OpenAL device, or a stream of the sound server's own where the output's
/// device is one of its sinks. Opened, moved and closed on the devices' thread; paused and resumed on the fan-out's
/// watch thread.
/// </summary>
internal interface IOutputDevice
{
    /// <summary>What plays it, for the log: "OpenAL Soft: " and the device's name, and how.</summary>
    string Name { get; }

    /// <summary>The device's name as OpenAL lists it.</summary>
    string DeviceName { get; }

    OutputRole Role { get; }

    /// <summary>Raised on a thread of the device's when it is lost; the output is no longer live.</summary>
    Action<IOutputDevice>? Lost { get; set; }

    /// <summary>The device went away and has not been reopened.</summary>
    bool Disconnected { get; }

    /// <summary>Whether the device is there now, not as of its last look.</summary>
    bool ConnectedNow();

    /// <summary>From a sample leaving the mixer to its being heard.</summary>
    double DeviceLatencySeconds { get; }

    /// <summary>Moves to <paramref name="deviceName"/> (null or empty: the system default) without stopping what plays; false when it cannot.</summary>
    bool Reopen(string? deviceName);

    /// <summary>Stops asking for sound until <see cref="Resume"/>; the outputs rest.</summary>
    void Pause();

    /// <summary>Plays again, the mix's next frames (the play that woke it) first, before it returns.</summary>
    void Resume();

    void Start();

    void Stop();

    /// <summary>Callbacks so far, the late ones, those across a collection, and the longest gap since the last call.</summary>
    (long callbacks, long late, long lateAcrossCollection, double longestGapMilliseconds) TakeCallbackTimes();

    /// <summary>How late the late callbacks were, and the longest mix since the last call.</summary>
    string TakeLatenessProfile();
}
