/*
 * Plays clips of known length through the static Kestro2DSoundManager calls, runs the headless
 * host for a set time, and checks what has ended, looped or faded by then. The fixture is made
 * first and supplies the host, the world and the manager whose lists are inspected. Each play call
 * returns an id, and the same id is passed to the callback, so the done list records both which
 * sounds ended and in what order. The last tests cover ClipLibrary, with ready clips and with a
 * file it has to decode, and the order kept by SFXClips.
 */
using Engine;
using Engine.Audio;

namespace SoundBoard.Tests.SoundManager;

/// <summary>Every way of starting a track, and the clip library as a caller asks it for clips.</summary>
public class MusicFormTests
{
    [Theory]
    // form, the volume asked for, looping, the fade-in asked for
    [InlineData(0, 1f, LoopAudio.Off, 0f)]
    [InlineData(1, 1f, LoopAudio.On, 0f)]
    [InlineData(2, 0.4f, LoopAudio.Off, 0f)]
    [InlineData(3, 0.4f, LoopAudio.On, 0f)]
    [InlineData(4, 0.5f, LoopAudio.Off, 2f)]
    public void Each_music_play_form_plays_at_its_volume_loops_as_asked_and_fades_in_only_when_asked(int form, float vol, LoopAudio loop, float fadeIn)
    {
        using var f = new SoundManagerFixture();
        var clip = SoundManagerFixture.Clip("track", 4);
        var done = new List<int>();
        var id = form switch
        {
            0 => Kestro2DSoundManager.PlayMusic(clip, done.Add),
            1 => Kestro2DSoundManager.PlayMusic(clip, LoopAudio.On, done.Add),
            2 => Kestro2DSoundManager.PlayMusic(clip, 0.4f, LoopAudio.Off, done.Add),
            3 => Kestro2DSoundManager.PlayMusic(clip, 0.4f, LoopAudio.On, done.Add),
            _ => Kestro2DSoundManager.PlayMusicWithFade(clip, 2, 0, 0.5f, LoopAudio.Off, done.Add),
        };
        // Looked up while the track plays, because a finished entry leaves the list.
        var source = f.Manager.musicObjects.Single(m => m.id == id).obj.GetComponent<AudioSource>()!;
        // With a fade-in of 2 s, 0.5 s is a quarter of the way: 0.5 / 4 = 0.125.
        f.Host.Run(0.5);
        // A quarter of the way through a fade-in to a volume under full, the track is at a quarter of that volume.
        Assert.Equal(fadeIn > 0 ? vol / 4 : vol, source.volume, 3);
        // Now 5 s in, past the end of the 4 s clip once. A looping track has also called back just
        // once, since its second round would end at 8 s.
        f.Host.Run(4.5);
        Assert.Equal([id], done);
        Assert.Equal(loop == LoopAudio.On, Kestro2DSoundManager.IsMusicPlaying(id));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_sound_started_later_that_ends_first_is_removed_with_its_callback_while_the_older_one_plays_on(bool music)
    {
        using var f = new SoundManagerFixture();
        var done = new List<int>();
        var longClip = SoundManagerFixture.Clip("long", 2);
        var shortClip = SoundManagerFixture.Clip("short", 0.5);
        var older = music ? Kestro2DSoundManager.PlayMusic(longClip, done.Add) : Kestro2DSoundManager.PlaySFX(longClip, done.Add);
        var later = music ? Kestro2DSoundManager.PlayMusic(shortClip, done.Add) : Kestro2DSoundManager.PlaySFX(shortClip, done.Add);
        bool Playing(int id) => music ? Kestro2DSoundManager.IsMusicPlaying(id) : Kestro2DSoundManager.IsSFXPlaying(id);
        // Taken once and read after both runs, so it has to show removals made later.
        var listed = music ? f.Manager.musicObjects : f.Manager.sfxObjects;
        // At 1 s the 0.5 s clip is over and the 2 s clip is halfway; the further 1.5 s below take
        // the older one past its end too.
        f.Host.Run(1);
        Assert.Equal([later], done);
        Assert.Equal((true, false), (Playing(older), Playing(later)));
        Assert.Equal([older], listed.Select(e => e.id));
        f.Host.Run(1.5);
        Assert.Equal([later, older], done);
        Assert.Empty(listed);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_looping_sound_that_is_not_the_oldest_keeps_looping(bool music)
    {
        using var f = new SoundManagerFixture();
        var done = new List<int>();
        var older = music ? Kestro2DSoundManager.PlayMusic(SoundManagerFixture.Clip("long", 4))
            : Kestro2DSoundManager.PlaySFX(SoundManagerFixture.Clip("long", 4));
        var clip = SoundManagerFixture.Clip("short", 0.5);
        var later = music ? Kestro2DSoundManager.PlayMusic(clip, LoopAudio.On, done.Add) : Kestro2DSoundManager.PlaySFX(clip, LoopAudio.On, done.Add);
        f.Host.Run(1.2);
        // Rounds of 0.5 s end at 0.5 and 1.0, and the third would end at 1.5, so 1.2 s gives
        // exactly two callbacks.
        Assert.Equal([later, later], done);
        Assert.True(music ? Kestro2DSoundManager.IsMusicPlaying(later) : Kestro2DSoundManager.IsSFXPlaying(later));
        Assert.True(music ? Kestro2DSoundManager.IsMusicPlaying(older) : Kestro2DSoundManager.IsSFXPlaying(older));
    }

    [Fact]
    public void A_track_that_is_not_the_oldest_still_fades_out()
    {
        using var f = new SoundManagerFixture();
        Kestro2DSoundManager.PlayMusic(SoundManagerFixture.Clip("long", 4));
        // No fade-in and a 1 s fade-out on a 2 s clip: the volume starts to fall at 1 s and is
        // half gone at 1.5 s. The check rounds to one decimal, which leaves room for the frame
        // step.
        var later = Kestro2DSoundManager.PlayMusicWithFade(SoundManagerFixture.Clip("short", 2), 0, 1);
        var source = f.Manager.musicObjects.Single(m => m.id == later).obj.GetComponent<AudioSource>()!;
        f.Host.Run(1.5);
        Assert.Equal(0.5f, source.volume, 1);
    }

    [Fact]
    public void The_clip_library_answers_for_names_it_has_and_tells_of_one_it_has_not()
    {
        using var f = new SoundManagerFixture();
        var clip = SoundManagerFixture.Clip("known", 1);
        // The clip is handed over ready, so neither BeginLoading nor a frame is needed before the
        // library answers.
        var library = new ClipLibrary(f.World, new Dictionary<string, AudioClip> { ["known"] = clip });
        Assert.Same(clip, library.Loaded("known"));
        Assert.Null(library.Loaded("unknown"));
        Assert.Null(library.Get("unknown"));
        var told = new List<string>();
        library.WhenLoaded(f.Manager, "unknown", c => told.Add("used " + c.name), why => told.Add(why));
        library.WhenLoaded(f.Manager, "known", c => told.Add("used " + c.name), why => told.Add(why));
        // No frame ran between the calls, so both callbacks came at once, in calling order, and
        // each caller got either the clip or a reason.
        Assert.Equal(["no sound named 'unknown' is configured", "used known"], told);
    }

    [Fact]
    public void A_clip_table_lists_its_names_and_clips_in_the_order_they_were_added()
    {
        var a = SoundManagerFixture.Clip("a", 0.1);
        var b = SoundManagerFixture.Clip("b", 0.1);
        var table = new SFXClips();
        // Added against alphabetical order, so a table that sorted its names would fail.
        table.Add("zeta", a);
        table.Add("alpha", b);
        Assert.Equal(["zeta", "alpha"], table.Keys);
        Assert.Equal([a, b], table.Values);
    }

    [Fact]
    public void A_caller_waiting_for_a_clip_that_cannot_be_read_is_told_why_once_its_decoding_ends()
    {
        var dir = Directory.CreateTempSubdirectory("sb-library-");
        try
        {
            // Inside a new, empty folder, so the path is certain not to exist and decoding has to
            // fail.
            var missing = Path.Combine(dir.FullName, "missing.ogg");
            using var f = new SoundManagerFixture();
            var library = new ClipLibrary(f.World, [KeyValuePair.Create("gone", missing)]);
            var told = new List<string>();
            // Asked before the decoding starts: the answer comes when it ends.
            library.WhenLoaded(f.Manager, "gone", c => told.Add("used " + c.name), why => told.Add(why));
            Assert.Empty(told);
            library.BeginLoading();
            // Frames are stepped to deliver the answer, and the sleeps give decoding real time.
            // The loop stops at the first answer or after 200 rounds, at least two seconds; with
            // no answer the Single below fails.
            for (var i = 0; i < 200 && told.Count == 0; i++)
            {
                f.Host.Step();
                Thread.Sleep(10);
            }
            var why = Assert.Single(told);
            Assert.DoesNotContain("used", why);
            // The caller must get the particular cause, not this general phrase, and the one error
            // line in the log has to carry the same text.
            Assert.NotEqual("it cannot be read", why);
            var line = Assert.Single(f.Host.Log.Lines(LogLevel.Error));
            Assert.Equal($"Sound 'gone' cannot be loaded from '{missing}': {why}", line);
        }
        finally
        {
            // Leaving the try block disposes the fixture first, so the folder is deleted after the
            // host has ended, even when an assert fails.
            dir.Delete(true);
        }
    }
}
