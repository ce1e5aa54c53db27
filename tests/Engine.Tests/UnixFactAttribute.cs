namespace Engine.Tests;

/// <summary>A test that sets Unix file modes: skipped, saying why, on Windows.</summary>
public sealed class UnixFactAttribute : FactAttribute
{
    public UnixFactAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "Skipped: this test sets Unix file modes, which Windows does not have.";
    }
}
