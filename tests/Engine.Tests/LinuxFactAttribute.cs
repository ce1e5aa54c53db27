namespace Engine.Tests;

/// <summary>A test of something only Linux has here (named pipes through libc): skipped, saying why, elsewhere.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "Skipped: this test makes a named pipe through Linux's libc.";
    }
}
