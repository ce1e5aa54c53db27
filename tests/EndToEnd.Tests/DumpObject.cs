namespace EndToEnd.Tests;

/// <summary>One object of the UI dump: its path, name, rectangle in window pixels, rotation, text and picture.</summary>
public sealed record DumpObject(string Path, string Name, double X, double Y, double Width, double Height, double Rotation, string? Text, string? Sprite = null)
{
    public (int x, int y) Centre => ((int)Math.Round(X + Width / 2), (int)Math.Round(Y + Height / 2));
}
