namespace SoundBoard;

/// <summary>One sound of the board as configured: its display title, its icon picture and its clip, paths relative to the assets folder.</summary>
public sealed class SoundEntry
{
    public string title { get; set; } = "";
    public string icon { get; set; } = "";
    public string clip { get; set; } = "";
}
