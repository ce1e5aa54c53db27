namespace Platform.Tests;

/// <summary>A table of cases over Unix sockets: skipped, saying why, on Windows.</summary>
public sealed class UnixTheoryAttribute : TheoryAttribute
{
    public UnixTheoryAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "Skipped: this test uses Unix sockets, which Windows does not have.";
    }
}
