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
            var (drop, take, spread) = pacer.Next((int)(delivered - consumed), Update);
            consumed += drop;
            var captured = new short[take];
            for (var i = 0; i < take; i++) captured[i] = (short)((consumed + i) % 30000 + 1);
            consumed += take;
            Array.Clear(output);
            InputPacer.MixSpread(captured, spread, 1f, output);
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
}
