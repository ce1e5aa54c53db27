namespace Platform.Tests;

/// <summary>A test that starts a private session bus: skipped, saying why, off Linux or without dbus-daemon.</summary>
public sealed class DBusFactAttribute : FactAttribute
{
    public DBusFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "Skipped: the desktop portals are a Linux desktop's.";
        else if (!File.Exists("/usr/bin/dbus-daemon") && !File.Exists("/bin/dbus-daemon")) Skip = "Skipped: dbus-daemon is not installed (apt-get install dbus-daemon).";
    }
}
