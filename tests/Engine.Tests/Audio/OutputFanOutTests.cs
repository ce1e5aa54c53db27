/*
 * Checks that two outputs reading one shared mix at different speeds each get it whole, and that
 * one output's extra input stays out of the other. The theory runs a discrete-event loop: the
 * output with the earliest due time reads a block, decodes it into ramp positions, and has its due
 * time moved on. Each Clock keeps its own tally of gaps, repeats and skips, which is compared at
 * the end with what its branch of the fan-out says it dropped. The fact needs no clocks, because
 * it reads one block per output and compares constants.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

/// <summary>
/// One mix read by two outputs on clocks of their own, simulated in one thread: each output pulls its update when its
/// clock says so. The mix is a looping ramp, so every sample says where in the mix it came from.
/// </summary>
public class OutputFanOutTests
{
    /// <summary>
    /// Positions are compared modulo this length, so one jump has to be shorter than the ramp to be
    /// counted in full.
    /// </summary>
    private const int RampFrames = 480000;
    private const double Seconds = 30;

    public static TheoryData<string, double, int, double, int, double, double, bool, bool> Clocks => new()
    {
        // name, Monitor ppm, Monitor update, Stream ppm, Stream update, Stream stalls from, to (s), Stream gone at the stall, Monitor may drop
        { "same clock", 0, 128, 0, 128, -1, -1, false, false },
        { "different updates", 0, 128, 0, 480, -1, -1, false, false },
        { "stream slower by 0.1 %", 0, 128, -1000, 480, -1, -1, false, false },
        { "stream faster by 0.1 %", 0, 128, 1000, 256, -1, -1, false, true },
        { "stream stalls for 5 s", 0, 128, 0, 480, 10, 15, false, false },
        { "stream gone", 0, 256, 0, 480, 10, Seconds + 1, true, false },
    };

    [Theory]
    [MemberData(nameof(Clocks))]
    public void Both_outputs_play_the_whole_mix_without_gaps_and_stay_within_one_ring(
        string name, double monitorPpm, int monitorUpdate, double streamPpm, int streamUpdate, double stallFrom, double stallTo, bool gone, bool monitorMayDrop)
    {
        // Time here is only the Due values, so the watch for stalled devices is left off.
        var fan = new OutputFanOut(watchStalls: false);
        fan.SetLive(OutputRole.Monitor, true);
        fan.SetLive(OutputRole.Stream, true);
        using var audio = new AudioSystem(fan);
        using var host = AudioHosts.PlayingThrough(audio);
        var source = host.World.CreateObject("ramp").AddComponent<AudioSource>();
        // Values run from 1/960000 to 0.5 and never reach 0, so a zero sample can only mean
        // silence.
        source.clip = new AudioClip("ramp", Enumerable.Range(0, RampFrames).Select(i => (i + 1) / (2f * RampFrames)).ToArray(), 1, AudioSystem.OutputRate);
        source.loop = true;
        source.Play();

        var outputs = new[]
        {
            new Clock(OutputRole.Monitor, monitorPpm, monitorUpdate),
            new Clock(OutputRole.Stream, streamPpm, streamUpdate) { StallFrom = stallFrom, StallTo = stallTo },
        };
        var wentAway = false;
        while (true)
        {
            // On a tie MinBy takes the first, the Monitor. It gives null once both outputs are due
            // at or past the end, which ends the loop.
            var next = outputs.Where(c => c.Due < Seconds).MinBy(c => c.Due);
            if (next == null) break;
            if (next.Stalled)
            {
                if (gone && !wentAway)
                {
                    fan.SetLive(OutputRole.Stream, false);
                    wentAway = true;
                }
                // A stall to 15 s resumes there; one to 31 s lies past the 30 s end, so that
                // output is never picked again.
                next.Due = next.StallTo;
                continue;
            }
            var block = new float[next.Update * 2];
            fan.Read(next.Role, block);
            next.Take(block);
            // A positive ppm shortens the wait: at 1000 ppm a 256-frame update lasts about 255.74
            // frame times.
            next.Due += next.Update / (AudioSystem.OutputRate * (1 + next.Ppm / 1e6));
            // What an output hands over is never older than one ring behind the newest mixed frame.
            Assert.True(audio.FramesRendered - fan[next.Role].NextFrame <= OutputFanOut.DefaultCapacityFrames, name);
        }

        foreach (var c in outputs)
        {
            var branch = fan[c.Role];
            Assert.True(c.Gaps == 0, $"{name}: {c.Role} had {c.Gaps} silent samples");
            Assert.True(c.Backwards == 0, $"{name}: {c.Role} went back {c.Backwards} times");
            // Every frame skipped is one the ring dropped, and nothing else was lost.
            Assert.Equal(branch.DroppedFrames, c.Skipped);
        }
        if (!monitorMayDrop) Assert.Equal(0, fan[OutputRole.Monitor].DroppedFrames);
    }

    [Fact]
    public void Captured_sound_goes_into_the_stream_output_only()
    {
        var fan = new OutputFanOut(watchStalls: false);
        fan.SetLive(OutputRole.Monitor, true);
        fan.SetLive(OutputRole.Stream, true);
        // No source plays, so the mix is silent and whatever is heard comes from this input.
        fan[OutputRole.Stream].Input = new Constant(0.25f);
        using var audio = new AudioSystem(fan);
        var monitor = new float[256];
        var stream = new float[256];
        fan.Read(OutputRole.Monitor, monitor);
        fan.Read(OutputRole.Stream, stream);
        Assert.All(monitor, v => Assert.Equal(0f, v));
        Assert.All(stream, v => Assert.Equal(0.25f, v));
    }

    private sealed class Constant(float value) : IAudioInputMix
    {
        public void MixInto(Span<float> interleavedStereo)
        {
            // Adds rather than overwrites, so exactly 0.25 also shows the block held silence
            // before.
            for (var i = 0; i < interleavedStereo.Length; i++) interleavedStereo[i] += value;
        }
    }

    private sealed class Clock(OutputRole role, double ppm, int update)
    {
        /// <summary>
        /// Negative until a first frame is heard, so an output may start anywhere in the ramp
        /// without counting a skip.
        /// </summary>
        private int last = -1;

        public OutputRole Role { get; } = role;
        public double Ppm { get; } = ppm;
        public int Update { get; } = update;
        public double Due { get; set; }
        public double StallFrom { get; init; } = -1;
        public double StallTo { get; init; } = -1;
        /// <summary>
        /// The end is exclusive, so the defaults of -1 and -1 never stall.
        /// </summary>
        public bool Stalled => Due >= StallFrom && Due < StallTo;
        public int Gaps { get; private set; }
        public int Backwards { get; private set; }
        public long Skipped { get; private set; }

        public void Take(float[] block)
        {
            for (var i = 0; i < block.Length; i += 2)
            {
                var v = block[i];
                if (v == 0)
                {
                    // The last position stays as it was, so frames lost during a gap still count
                    // at the next sound.
                    Gaps++;
                    continue;
                }
                var at = (int)Math.Round(v * 2 * RampFrames) - 1;
                if (last >= 0)
                {
                    // From 479999 to 0 is a step of 1, the loop's wrap; from 5 to 9 is 4, so 3
                    // were skipped. Zero is a repeated frame. A move from 9 back to 5 gives 479996
                    // and shows up as a huge skip.
                    var step = (at - last + RampFrames) % RampFrames;
                    if (step == 0) Backwards++;
                    else Skipped += step - 1;
                }
                last = at;
            }
        }
    }
}
