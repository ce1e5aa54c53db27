namespace Engine.Audio;

/// <summary>
/// Paces captured sound (a microphone, on a clock of its own) into an output's updates. Capture arrives in pieces
/// (PulseAudio hands over 10 to 50 ms at a time), so what waits swings by a piece between two arrivals. When the
/// microphone's clock runs faster, what waits grows: beyond one piece, one update and <see cref="BacklogFrames"/> the
/// oldest frames are dropped. When it runs slower, what is left after an update sinks to nothing and each piece would
/// come a moment late, a short gap each time: below <see cref="FloorFrames"/> an update takes a few frames fewer and
/// spreads them over the whole update by repeating some (at most one in <see cref="PadShare"/>), which builds the
/// reserve back. A real shortage (no piece for longer than the reserve lasts) still leaves silence. What a rest kept
/// (the start of the sound that woke the output) is never dropped: it is the delay the output starts with, and updates
/// take it back by taking a few frames more than they play (at most one in <see cref="PadShare"/> skipped) until it is
/// gone.
/// </summary>
internal sealed class InputPacer
{
    /// <summary>Held back beyond a piece and an update before the rest is dropped: 480 frames, 10 ms.</summary>
    public const int BacklogFrames = AudioSystem.OutputRate / 100;

    /// <summary>What an update tries to leave waiting, so the next piece may come a little late: 240 frames, 5 ms.</summary>
    public const int FloorFrames = BacklogFrames / 2;

    /// <summary>At most one frame in this many of an update is a repeated one.</summary>
    public const int PadShare = 16;

    private int leftOver;
    private int piece;
    // What a rest kept and the updates have not yet taken back: a delay to shed, never to drop.
    private int surplus;
    // How much of it may go before the next piece comes without leaving less than the reserve: what the least left
    // waiting since the last piece was above the reserve, less what has gone since.
    private int sheddable;
    private int lowest = int.MaxValue;

    /// <summary>
    /// Given <paramref name="available"/> captured frames waiting and an update of <paramref name="frames"/>: how many
    /// of the oldest to drop, then how many to take, to be spread over <paramref name="spread"/> frames of the update
    /// (the take, or a few more by repeats; the rest of the update gets none). While a rest's delay is taken back the take
    /// is up to one in <see cref="PadShare"/> more than the update, which it spreads over.
    /// </summary>
    public (int drop, int take, int spread) Next(int available, int frames)
    {
        available = Math.Max(available, 0);
        var arrived = available - leftOver;
        // The largest piece that came at once since the last look, forgotten slowly so one late piece does not hold the delay up.
        piece = Math.Max(arrived, piece - 1);
        if (arrived > 0)
        {
            // Just before a piece came is when the least waits: what was above the reserve then is a delay nothing needs.
            if (lowest != int.MaxValue) sheddable = Math.Clamp(lowest - FloorFrames, 0, surplus);
            lowest = int.MaxValue;
        }
        var drop = Math.Max(available - surplus - piece - frames - BacklogFrames, 0);
        available -= drop;
        var pad = Math.Clamp(FloorFrames - (available - frames), 0, frames / PadShare);
        var extra = pad > 0 ? 0 : Math.Min(sheddable, frames / PadShare);
        var take = Math.Min(available, frames - pad + extra);
        var shed = Math.Max(take - frames, 0);
        leftOver = available - take;
        surplus = Math.Min(surplus - shed, leftOver);
        sheddable = Math.Min(sheddable - shed, surplus);
        lowest = Math.Min(lowest, leftOver);
        return (drop, take, take == 0 ? 0 : Math.Min(take + pad, frames));
    }

    /// <summary>
    /// Counts <paramref name="held"/> frames as all that waits now (what a rest kept), so the next update takes only
    /// what arrives after it for a new piece, and as a delay to take back rather than drop: at first only what is beyond
    /// a piece and the reserve (the next piece may be a whole piece away), then what the pieces show is not needed.
    /// </summary>
    public void Restart(int held)
    {
        leftOver = Math.Max(held, 0);
        surplus = leftOver;
        sheddable = Math.Max(leftOver - piece - FloorFrames, 0);
        lowest = int.MaxValue;
    }

    /// <summary>Frames left waiting after the last update: the delay on this side.</summary>
    public int Held => leftOver;

    /// <summary>
    /// Adds <paramref name="captured"/> (mono) times <paramref name="gain"/> into the first <paramref name="spread"/>
    /// frames of <paramref name="interleavedStereo"/>, repeating a frame here and there when there are fewer of them
    /// and skipping one here and there when there are more.
    /// </summary>
    public static void MixSpread(ReadOnlySpan<short> captured, int spread, float gain, Span<float> interleavedStereo)
    {
        var take = captured.Length;
        if (take == 0) return;
        for (var f = 0; f < spread; f++)
        {
            var v = captured[(int)((long)f * take / spread)] * gain;
            interleavedStereo[2 * f] += v;
            interleavedStereo[2 * f + 1] += v;
        }
    }
}
