namespace SoundBoard.Tests.SoundManager;

/// <summary>A random source that hands out given values in turn, to show what the id draw does with a repeat.</summary>
public sealed class ScriptedRandom(params int[] values) : Random
{
    private int next;

    public List<(int min, int max)> Asked { get; } = new();

    public override int Next(int minValue, int maxValue)
    {
        Asked.Add((minValue, maxValue));
        return values[next++ % values.Length];
    }
}
