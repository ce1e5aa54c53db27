namespace Engine.UI;

/// <summary>Measures text as the host will draw it, so layout can size text to its content.</summary>
public interface ITextMeasurer
{
    /// <summary>The size of <paramref name="text"/> laid out in lines no wider than <paramref name="maxWidth"/> (no limit when infinite).</summary>
    Vector2 Measure(Text text, string content, float maxWidth);

    /// <summary>
    /// Whether the size last measured for <paramref name="text"/> is an estimate because it is laid out over frames
    /// (<see cref="Text.layoutOverFrames"/>) and not whole yet; measuring it again lays out its next part.
    /// </summary>
    bool IsEstimate(Text text) => false;
}
