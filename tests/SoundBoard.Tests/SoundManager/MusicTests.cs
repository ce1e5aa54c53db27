/*
 * Exercises music playback by running the sound manager in a headless world and checking it in two
 * ways: the source's volume after each step, and the samples the mixer rendered. Each test builds
 * its own fixture, starts tracks through static Kestro2DSoundManager calls, then advances time
 * only by stepping the host, so timings are repeatable. Clips hold a constant level, so a mean
 * over a time window divided by the clip's level is the gain at that moment. The static calls act
 * on a single shared instance, hence the non-parallel collection.
 */
using Engine.Audio;

namespace SoundBoard.Tests.SoundManager;

[Collection(SoundManagerCollection.Name)]
public class MusicTests
{
    [Fact]
    public void A_track_is_an_object_of_its_own_under_the_music_container_routed_to_the_Music_group()
    {
        using var f = new SoundManagerFixture();
        var clip = SoundManagerFixture.Clip("track1", 3);
        var id = Kestro2DSoundManager.PlayMusic(clip, 0.6f, LoopAudio.Off);

        Assert.InRange(id, 32001, 63999);
        var obj = Assert.Single(f.Manager.audioMusicContainer!.Children);
        Assert.Equal("Music_" + id, obj.Name);
        Assert.Equal((id, obj), Assert.Single(f.Manager.musicObjects));
        var source = obj.GetComponent<AudioSource>()!;
        Assert.Equal("Music", source.outputAudioMixerGroup!.name);
        Assert.Equal(0.6f, source.volume);
        Assert.True(Kestro2DSoundManager.IsMusicPlaying(id));
        Assert.Empty(f.Manager.sfxObjects);
    }

    [Fact]
    public void A_ten_second_track_with_two_second_fades_rises_from_silence_holds_and_falls_to_silence_as_it_ends()
    {
        using var f = new SoundManagerFixture();
        var done = new List<(int id, double at)>();
        var id = Kestro2DSoundManager.PlayMusicWithFade(SoundManagerFixture.Clip("ten", 10, 0.8f), 2, 2,
            r => done.Add((r, f.World.Time.time)));
        // Taken right after the call and before any step, so the zero below shows that the fade
        // sets silence at once instead of on its first frame.
        var source = f.Manager.musicObjects[0].obj.GetComponent<AudioSource>()!;
        Assert.Equal(0f, source.volume);

        // The volume, frame by frame: a straight line up over 2 s, full, a straight line down over the last 2 s.
        var volumes = new List<float>();
        f.World.Audio.StartRecording();
        // A default step is 1/60 s, so 599 steps reach 9.983 s, with the track still playing. The
        // separate 600th step lands on 10 s, where the track must end and call back.
        for (var frame = 1; frame <= 599; frame++)
        {
            f.Host.Step();
            volumes.Add(source.volume);
        }
        Assert.True(Kestro2DSoundManager.IsMusicPlaying(id));
        Assert.Empty(done);
        f.Host.Step();
        var stereo = f.World.Audio.StopRecording();

        // Entry k - 1 holds the volume after step k. The 2 s rise takes 120 steps, so k = 60 must
        // read 0.5.
        for (var k = 1; k <= 119; k++) Assert.Equal(k / 120f, volumes[k - 1], 3);
        // The last rising step may fall a rounding error short of full; one more carries it there.
        Assert.Equal(1f, volumes[119], 5);
        Assert.All(volumes.Skip(120).Take(359), v => Assert.Equal(1f, v));
        // The fall begins at 8 s, which is step 480, and that step is already one notch down: 1 -
        // 1/120. By k = 598 the formula gives 1/120, about 0.008.
        for (var k = 480; k <= 598; k++) Assert.Equal(1f - (k - 479) / 120f, volumes[k - 1], 3);
        Assert.True(volumes[^1] < 0.01f);

        // What came out: silent at the start, full after 2 s, falling from 8 s, silent at 10 s.
        var left = Enumerable.Range(0, stereo.Length / 2).Select(i => stereo[2 * i]).ToArray();
        Assert.Equal(480000, left.Length);
        Assert.True(SoundManagerFixture.Level(left, 0, 0.05) < 0.02f);
        // A window centred on a point of a straight ramp averages to the value at its centre: half
        // gain at 1 s times the clip's 0.8 is 0.4. Likewise 8.5 s gives 0.75 x 0.8 = 0.6 and 9.5 s
        // gives 0.25 x 0.8 = 0.2.
        Assert.Equal(0.4f, SoundManagerFixture.Level(left, 0.95, 1.05), 2);
        Assert.Equal(0.8f, SoundManagerFixture.Level(left, 2.05, 7.95), 3);
        Assert.Equal(0.6f, SoundManagerFixture.Level(left, 8.45, 8.55), 2);
        Assert.Equal(0.2f, SoundManagerFixture.Level(left, 9.45, 9.55), 2);
        Assert.True(SoundManagerFixture.Level(left, 9.95, 10) < 0.02f);

        // Comparing whole lists also proves that the callback ran once. The time is rounded
        // because it is summed from frame lengths.
        Assert.Equal([(id, 10.0)], done.Select(d => (d.id, Math.Round(d.at, 3))));
        Assert.False(Kestro2DSoundManager.IsMusicPlaying(id));
        Assert.Empty(f.Manager.musicObjects);
        Assert.Null(f.SoundObject("Music_" + id));
        Assert.True(SoundManagerFixture.Level(f.Record(0.5), 0, 0.5) == 0f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_pass_of_a_looping_track_starts_at_its_volume_and_fades_out_over_its_last_two_seconds(bool jitter)
    {
        using var f = new SoundManagerFixture();
        var done = new List<int>();
        var id = Kestro2DSoundManager.PlayMusicWithFade(SoundManagerFixture.Clip("four", 4, 1f), 0, 2, 0.5f, LoopAudio.On, done.Add);
        var source = Kestro2DSoundManager.Instance!.musicObjects[0].obj.GetComponent<AudioSource>()!;

        // Uneven frames, as on a desktop, must not change how each pass sounds.
        var frames = jitter ? new[] { 1 / 60.0, 1 / 45.0, 1 / 75.0, 1 / 52.0 } : [1 / 60.0];
        f.World.Audio.StartRecording();
        // 12.5 s passes the ends at 4, 8 and 12 s and stops inside the fourth pass, which is why
        // three callbacks are expected while the track still plays.
        for (var i = 0; f.World.Time.time < 12.5; i++)
        {
            f.Host.FrameSeconds = frames[i % frames.Length];
            f.Host.Step();
        }
        var stereo = f.World.Audio.StopRecording();
        var left = Enumerable.Range(0, stereo.Length / 2).Select(i => stereo[2 * i]).ToArray();

        Assert.Equal([id, id, id], done);
        Assert.True(Kestro2DSoundManager.IsMusicPlaying(id));
        Assert.Equal(id, Assert.Single(f.Manager.musicObjects).id);
        for (var pass = 0; pass < 3; pass++)
        {
            var start = pass * 4.0;
            // The window starts 0.03 s late because a loop point can fall inside a frame, and ends
            // just before the fade begins at 2 s. At 3 s the fade is half done, so 0.5 drops to
            // 0.25.
            Assert.Equal(0.5f, SoundManagerFixture.Level(left, start + 0.03, start + 1.98), 3);
            Assert.Equal(0.25f, SoundManagerFixture.Level(left, start + 2.95, start + 3.05), 2);
            Assert.True(SoundManagerFixture.Level(left, start + 3.96, start + 3.99) < 0.03f);
        }
        // The fourth pass is about 0.5 s old here, so the source must be back at its starting
        // volume and not left at the faded one.
        Assert.Equal(0.5f, source.volume);
    }

    [Fact]
    public void A_looping_track_with_both_fades_fades_in_again_on_every_pass()
    {
        using var f = new SoundManagerFixture();
        var id = Kestro2DSoundManager.PlayMusicWithFade(SoundManagerFixture.Clip("five", 5, 1f), 1, 1, LoopAudio.On);
        var left = f.Record(10.5);
        foreach (var start in new[] { 0.0, 5.0, 10.0 })
        {
            Assert.True(SoundManagerFixture.Level(left, start + 0.01, start + 0.03) < 0.05f);
            // Halfway up a 1 s fade the mean is 0.5. For the pass at 10 s the recording ends at
            // 10.5 s and Level clips the window there, leaving 10.45 to 10.5 with a mean near
            // 0.475, so the lower bound must stay below that.
            Assert.InRange(SoundManagerFixture.Level(left, start + 0.45, start + 0.55), 0.47f, 0.52f);
        }
        // Lies between the end of the second pass's fade in at 6 s and the start of its fade out
        // at 9 s.
        Assert.Equal(1f, SoundManagerFixture.Level(left, 6.05, 8.95), 3);
        Assert.True(Kestro2DSoundManager.IsMusicPlaying(id));
    }

    [Fact]
    public void StopMusic_during_a_fade_in_stops_the_track_at_once_ends_the_fade_and_calls_nothing()
    {
        using var f = new SoundManagerFixture();
        var done = new List<int>();
        var id = Kestro2DSoundManager.PlayMusicWithFade(SoundManagerFixture.Clip("ten", 10), 2, 2, done.Add);
        var source = f.Manager.musicObjects[0].obj.GetComponent<AudioSource>()!;
        f.Host.Run(1);
        var reached = source.volume;
        Assert.InRange(reached, 0.45f, 0.55f);

        Kestro2DSoundManager.StopMusic(id);

        Assert.False(Kestro2DSoundManager.IsMusicPlaying(id));
        Assert.False(source.isPlaying);
        Assert.Empty(f.Manager.musicObjects);
        // StopMusic drops the list entry immediately, but the object is only gone after a step.
        // The volume is still compared afterwards, to show that no fade moved it during that step.
        f.Host.Step();
        Assert.True(source.IsDestroyed);
        Assert.Equal(reached, source.volume);
        // Runs past the track's natural end at 10 s, so a callback left pending would have shown
        // up.
        f.Host.Run(10);
        Assert.Empty(done);
    }

    [Fact]
    public void A_fade_out_as_long_as_the_track_starts_with_the_track()
    {
        using var f = new SoundManagerFixture();
        // The -1 acts as no fade in. The 5 s fade out outlasts the 2 s clip, so it starts at once
        // and keeps its 5 s slope: at 1 s the gain is 1 - 1/5 = 0.8, and the track ends before
        // reaching silence.
        var id = Kestro2DSoundManager.PlayMusicWithFade(SoundManagerFixture.Clip("two", 2, 1f), -1, 5);
        var left = f.Record(2.1);
        Assert.True(SoundManagerFixture.Level(left, 0, 0.02) > 0.99f);
        Assert.Equal(0.8f, SoundManagerFixture.Level(left, 0.95, 1.05), 2);
        Assert.False(Kestro2DSoundManager.IsMusicPlaying(id));
    }

    [Fact]
    public void StopAllMusic_stops_every_track_without_callbacks_and_leaves_effects_playing()
    {
        using var f = new SoundManagerFixture();
        var done = new List<int>();
        var tracks = Enumerable.Range(0, 3).Select(_ => Kestro2DSoundManager.PlayMusic(SoundManagerFixture.Clip("m", 1), done.Add)).ToList();
        var effect = Kestro2DSoundManager.PlaySFX(SoundManagerFixture.Clip("fx", 2), done.Add);
        f.Host.Run(0.5);

        Kestro2DSoundManager.StopAllMusic();

        Assert.Empty(f.Manager.musicObjects);
        Assert.All(tracks, t => Assert.False(Kestro2DSoundManager.IsMusicPlaying(t)));
        f.Host.Step();
        Assert.Empty(f.Manager.audioMusicContainer!.Children);
        Assert.True(Kestro2DSoundManager.IsSFXPlaying(effect));
        // Total time passes 2 s, so the effect ends and calls back. The tracks would have ended at
        // 1 s, so their absence from the shared list shows their callbacks were dropped.
        f.Host.Run(1.6);
        Assert.Equal([effect], done);
    }

    [Fact]
    public void A_track_started_from_the_callback_of_the_previous_follows_it_without_overlap()
    {
        using var f = new SoundManagerFixture();
        var started = new List<(int id, double at)>();
        var clips = new Queue<AudioClip>([SoundManagerFixture.Clip("a", 1, 0.3f), SoundManagerFixture.Clip("b", 1, 0.3f), SoundManagerFixture.Clip("c", 1, 0.3f)]);
        // Passes itself as the callback, so each ending track starts the next until the queue is
        // empty. The first call is made by hand, and the id argument is ignored.
        void Next(int _)
        {
            if (clips.Count == 0) return;
            started.Add((Kestro2DSoundManager.PlayMusic(clips.Dequeue(), Next), f.World.Time.time));
        }
        Next(0);
        var left = f.Record(3.5);

        Assert.Equal([0.0, 1.0, 2.0], started.Select(s => Math.Round(s.at, 3)));
        Assert.Equal(3, started.Select(s => s.id).Distinct().Count());
        // A long gap between tracks would pull this mean below 0.3, while an overlap would add two
        // clips and push the peak below to 0.6.
        Assert.Equal(0.3f, SoundManagerFixture.Level(left, 0.02, 2.98), 2);
        Assert.True(left.Max() <= 0.3f + 1e-6f);
        Assert.Empty(f.Manager.musicObjects);
    }
}
