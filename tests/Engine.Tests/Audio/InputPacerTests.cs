using Engine.Audio;

namespace Engine.Tests.Audio;

/// <summary>
/// A microphone on a clock of its own, handing over pieces, paced into 128-frame output updates, simulated in one
/// thread. Each captured frame is numbered, so the output shows a gap or a repeated frame.
/// </summary>
public class InputPacerTests
{
    private const int Update = 128;
    private const double Seconds = 60;

    public static TheoryData<string, double, int, double> Clocks => new()
    {
        // name, microphone ppm against the output, piece (frames), a piece late by up to (ms)
        { "same clock, 10 ms pieces", 0, 480, 0 },
        { "same clock, 50 ms pieces", 0, 2400, 0 },
        { "same clock, pieces up to 4 ms late", 0, 480, 4 },
        { "microphone slower by 0.1 %", -1000, 2400, 0 },
        { "microphone slower by 1 %, pieces up to 2 ms late", -10000, 480, 2 },
        { "microphone faster by 0.1 %", 1000, 2400, 0 },
        { "microphone faster by 1 %", 10000, 480, 0 },
    };

    [Theory]
    [MemberData(nameof(Clocks))]
    public void The_microphone_plays_without_gaps_and_its_delay_stays_bounded(string name, double ppm, int piece, double lateMs)
    {
        var pacer = new InputPacer();
        var micRate = AudioSystem.OutputRate * (1 + ppm / 1e6);
        long delivered = 0, consumed = 0, pieces = 0;
        int gaps = 0, repeats = 0, mostHeld = 0, frames = 0;
        long last = -1;
        var output = new float[Update * 2];
        for (var u = 0; u * (double)Update / AudioSystem.OutputRate < Seconds; u++)
        {
            var now = u * (double)Update / AudioSystem.OutputRate;
            // Piece k is whole at (k + 1) * piece on the microphone's clock and comes up to lateMs after that.
            while (((pieces + 1) * piece / micRate) + (pieces % 3) * lateMs / 2000 <= now)
            {
                pieces++;
                delivered += piece;
            }
            consumed = PlayUpdate(pacer, delivered, consumed, output);
            mostHeld = Math.Max(mostHeld, pacer.Held);
            // The first second fills the reserve.
            if (now < 1) continue;
            for (var f = 0; f < Update; f++)
            {
                var v = (long)Math.Round(output[2 * f]);
                frames++;
                if (v == 0) gaps++;
                else if (v == last) repeats++;
                if (v != 0) last = v;
            }
        }
        Assert.True(gaps == 0, $"{name}: {gaps} frames without the microphone");
        Assert.True(mostHeld <= piece + Update + InputPacer.BacklogFrames, $"{name}: held {mostHeld} frames");
        Assert.True(repeats <= frames / InputPacer.PadShare, $"{name}: {repeats} repeated frames");
    }

    public static TheoryData<string, int, int, double> Rests => new()
    {
        // name, frames a rest kept, piece (frames), microphone ppm against the output
        { "nothing kept", 0, 2400, 0 },
        { "a piece kept, 50 ms pieces", 2400, 2400, 0 },
        { "the most a rest keeps, 50 ms pieces", 7680, 2400, 0 },
        { "the most a rest keeps, 10 ms pieces", 7680, 480, 0 },
        { "the most a rest keeps, microphone faster by 1 %", 7680, 480, 10000 },
        { "the most a rest keeps, microphone slower by 0.1 %", 7680, 2400, -1000 },
    };

    /// <summary>
    /// The Stream plays, rests (the microphone goes on, and a rest keeps its newest frames), and wakes: the first frame
    /// after the wake is the first one kept, none is lost or repeated beyond the shares allowed, and the delay the kept
    /// frames add is taken back within seconds.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rests))]
    public void After_a_rest_the_kept_frames_play_first_and_their_delay_is_taken_back(string name, int kept, int piece, double ppm)
    {
        const double restFrom = 2, wakeAt = 3, end = 12;
        var pacer = new InputPacer();
        var micRate = AudioSystem.OutputRate * (1 + ppm / 1e6);
        long delivered = 0, consumed = 0, pieces = 0;
        int gaps = 0, repeats = 0, skips = 0, frames = 0;
        long last = -1, firstAfterWake = -1, keptFrom = -1;
        var woke = false;
        var firstGap = -1.0;
        var leastHeldAtTheEnd = int.MaxValue;
        var output = new float[Update * 2];
        for (var u = 0; u * (double)Update / AudioSystem.OutputRate < end; u++)
        {
            var now = u * (double)Update / AudioSystem.OutputRate;
            while ((pieces + 1) * piece / micRate <= now)
            {
                pieces++;
                delivered += piece;
            }
            if (now >= restFrom && now < wakeAt) continue;
            if (!woke && now >= wakeAt)
            {
                // The rest took all that came and kept its newest frames.
                woke = true;
                consumed = delivered - kept;
                keptFrom = consumed;
                pacer.Restart(kept);
            }
            consumed = PlayUpdate(pacer, delivered, consumed, output);
            if (!woke) continue;
            if (now >= end - 1) leastHeldAtTheEnd = Math.Min(leastHeldAtTheEnd, pacer.Held);
            for (var f = 0; f < Update; f++)
            {
                var v = (long)Math.Round(output[2 * f]);
                frames++;
                // Once the kept frames have played the next piece may come a little late while the reserve builds
                // again, as at a start; the kept frames themselves play without a gap.
                var inKept = frames <= kept * (InputPacer.PadShare - 1) / InputPacer.PadShare;
                if (v == 0 && (inKept || now >= wakeAt + 1))
                {
                    gaps++;
                    if (firstGap < 0) firstGap = now;
                }
                else if (v == 0) continue;
                else if (last > 0 && v == last) repeats++;
                else if (last > 0)
                {
                    var step = (int)((v - last + 30000) % 30000);
                    skips += step - 1;
                    // Taking a rest's delay back skips single frames; dropping any of the kept ones skips a run.
                    if (inKept) Assert.True(step <= 2, $"{name}: {step - 1} kept frames dropped at once");
                }
                if (v != 0 && firstAfterWake < 0) firstAfterWake = v;
                if (v != 0) last = v;
            }
        }
        // Nothing waits at the wake when nothing was kept: the first piece after it is the first sound.
        if (kept > 0) Assert.True(firstAfterWake == keptFrom % 30000 + 1, $"{name}: the first frame after the wake was {firstAfterWake}, the first kept {keptFrom + 1}");
        Assert.True(gaps == 0, $"{name}: {gaps} frames without the microphone from {firstGap:0.000} s");
        Assert.True(repeats <= frames / InputPacer.PadShare, $"{name}: {repeats} repeated frames");
        Assert.True(skips <= frames / InputPacer.PadShare + (ppm > 0 ? frames / 50 : 0), $"{name}: {skips} frames skipped");
        Assert.True(pacer.Held <= piece + Update + InputPacer.BacklogFrames, $"{name}: still held {pacer.Held} frames at the end");
        // The delay is back to what a Stream that never rested holds just before each piece comes: the reserve, or the
        // backlog for a microphone running faster.
        Assert.True(leastHeldAtTheEnd <= (ppm > 0 ? InputPacer.BacklogFrames : InputPacer.FloorFrames) + Update, $"{name}: at least {leastHeldAtTheEnd} frames held in the last second");
    }

    /// <summary>
    /// One output update: the pacer's choice from what waits, the captured frames numbered by their place in the
    /// microphone's stream (1 to 30000, over and over), mixed into <paramref name="output"/>; returns what is consumed now.
    /// </summary>
    private static long PlayUpdate(InputPacer pacer, long delivered, long consumed, float[] output)
    {
        var (drop, take, spread) = pacer.Next((int)(delivered - consumed), Update);
        consumed += drop;
        var captured = new short[take];
        for (var i = 0; i < take; i++) captured[i] = (short)((consumed + i) % 30000 + 1);
        Array.Clear(output);
        InputPacer.MixSpread(captured, spread, 1f, output);
        return consumed + take;
    }
}
