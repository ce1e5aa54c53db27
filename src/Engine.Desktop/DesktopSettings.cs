namespace Engine.Desktop;

/// <summary>How the desktop host opens its window and what it reports.</summary>
public sealed record DesktopSettings
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;

    /// <summary>The smallest client size a drag can make the window (0: no limit).</summary>
    public int MinWidth { get; init; }
    public int MinHeight { get; init; }

    /// <summary>The density to report instead of the display's.</summary>
    public float? Dpi { get; init; }

    public string Title { get; init; } = "Sound Board";

    /// <summary>The folder pictures and fonts are found in.</summary>
    public string AssetsFolder { get; init; } = "assets";

    /// <summary>Rewritten (at most ten times a second) after every frame in which what is shown changed.</summary>
    public string? UiDumpPath { get; init; }

    /// <summary>When set, every so many seconds the log gets how many frames were stepped and drawn and what they cost.</summary>
    public double? FrameStatsSeconds { get; init; }

    /// <summary>Frames per second the world is stepped at.</summary>
    public int FrameRate { get; init; } = 60;
}
