namespace Platform.Tests;

/// <summary>A test of Unix sockets and file modes: skipped, saying why, on Windows.</summary>
public sealed class UnixFactAttribute : FactAttribute
{
    public UnixFactAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "Skipped: this test uses Unix sockets and file modes, which Windows does not have.";
    }
}
