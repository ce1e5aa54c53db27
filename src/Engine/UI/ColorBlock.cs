namespace Engine.UI;

/// <summary>A selectable's colours for each state, a multiplier applied to them, and the fade between states in seconds.</summary>
public record struct ColorBlock(
    Color normalColor,
    Color highlightedColor,
    Color pressedColor,
    Color selectedColor,
    Color disabledColor,
    float colorMultiplier = 1f,
    float fadeDuration = 0.1f)
{
    public static readonly ColorBlock defaultColorBlock = new(
        Color.white,
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f),
        // A keyboard selection must be seen from across the room: a clear blue cast, not a shade of grey.
        new Color(0.7f, 0.82f, 1f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f));
}
