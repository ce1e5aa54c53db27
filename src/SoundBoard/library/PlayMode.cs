namespace SoundBoard;

/// <summary>What a press does to a sound that is still playing.</summary>
public enum PlayMode
{
    /// <summary>Another copy starts over it: the shipped board's behaviour.</summary>
    Overlap,

    /// <summary>It starts again from the beginning.</summary>
    Restart,

    /// <summary>It stops.</summary>
    SecondPressStops,
}
