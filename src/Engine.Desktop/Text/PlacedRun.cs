using FontStashSharp;

namespace Engine.Desktop.Text;

/// <summary>A run placed in its text's rectangle: offset from the rectangle's top-left, in pixels.</summary>
internal readonly record struct PlacedRun(SpriteFontBase Font, string Content, float X, float Y, Color? Colour);
