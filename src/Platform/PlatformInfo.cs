namespace Platform;

/// <summary>Stand-ins for the outside services (advertising network, online services) live in this assembly.</summary>
public static class PlatformInfo
{
    public const string Name = "desktop";
}
