namespace Engine.UI;

/// <summary>A picture by file path (relative to the assets folder or absolute), with its size in pixels when known.</summary>
public sealed record Sprite(string Path, int Width = 0, int Height = 0);
