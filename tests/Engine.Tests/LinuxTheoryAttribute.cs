namespace Engine.Tests;

/// <summary>A table of cases that make named pipes and device links through Linux: skipped, saying why, elsewhere.</summary>
public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    public LinuxTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "Skipped: these cases make named pipes and device links, which only Linux has here.";
    }
}
