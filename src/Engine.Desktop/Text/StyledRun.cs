namespace Engine.Desktop.Text;

/// <summary>A stretch of text in one style: the unit the layouter places and the renderer draws.</summary>
internal readonly record struct StyledRun(string Content, bool Bold, bool Italic, Color? Colour, float? Size);
