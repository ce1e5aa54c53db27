namespace Platform.Services;

/// <summary>Where the settings delivered by a fetch came from.</summary>
public enum ConfigOrigin
{
    /// <summary>No settings: the callers' defaults apply.</summary>
    Defaults,
    /// <summary>Settings kept from an earlier successful fetch.</summary>
    Cached,
    /// <summary>Settings fresh from the server in this run.</summary>
    Fresh,
}
