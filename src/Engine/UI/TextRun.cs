namespace Engine.UI;

/// <summary>A stretch of text in one style; <see cref="Color"/> and <see cref="Size"/> are null where no tag set them.</summary>
public sealed record TextRun(string Text, bool Bold = false, bool Italic = false, Color? Color = null, float? Size = null);
