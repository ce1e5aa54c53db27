namespace EndToEnd.Tests;

/// <summary>A test that kills and starts processes the way Linux does: skipped, saying why, elsewhere.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "Skipped: this test kills processes with SIGKILL and needs Linux.";
    }
}
