namespace SoundBoard;

/// <summary>Where the remote settings come from.</summary>
public sealed class RemoteConfigSettings
{
    /// <summary>The http or https address of the settings file; absent when there is no server, and then the defaults apply.</summary>
    public string? url { get; set; }
}
