/*
 * Checks the life of sound effects in Kestro2DSoundManager: starting, looping, ending, stopping
 * and being evicted when all 16 channels are taken. Each test that plays sounds builds a
 * SoundManagerFixture, calls the manager's static methods and lets frames pass with Host.Run or
 * Host.Step, so clip lengths and run times are chosen together. Results are read from three sides
 * that must agree: the lists of playing sounds, the objects under the containers, and the ids
 * handed to the callbacks. Where ids matter, a ScriptedRandom replaces the manager's random source
 * before the play that draws from it.
 */
using Engine;
using Engine.Audio;
using Engine.UI;

namespace SoundBoard.Tests.SoundManager;

/// <summary>
/// Classes in one xUnit collection do not run in parallel. That matters here because the manager is
/// reached through static members and a single Instance.
/// </summary>
[Collection(SoundManagerCollection.Name)]
public class EffectTests
{
    [Fact]
    public void An_effect_is_an_object_of_its_own_under_the_effects_container_routed_to_the_SFX_group()
    {
        using var f = new SoundManagerFixture();
        var m = f.Manager;
        Assert.Same(m, Kestro2DSoundManager.Instance);
        Assert.Equal(["AudioContainerMusic", "AudioContainerSFX"], m.gameObject.Children.Select(c => c.Name));
        Assert.Same(m.gameObject.Children[0], m.audioMusicContainer);
        Assert.Same(m.gameObject.Children[1], m.audioSFXContainer);

        var clip = SoundManagerFixture.Clip("boing", 1);
        var id = Kestro2DSoundManager.PlaySFX(clip, 0.4f);

        // Effect ids are drawn from 1 up to but not including 32000, so 0 is not an effect's id.
        Assert.InRange(id, 1, 31999);
        var obj = Assert.Single(m.audioSFXContainer!.Children);
        Assert.Equal("SFX_" + id, obj.Name);
        Assert.Equal((id, obj), Assert.Single(m.sfxObjects));
        var source = obj.GetComponent<AudioSource>()!;
        Assert.Equal("SFX", source.outputAudioMixerGroup!.name);
        Assert.Same(clip, source.clip);
        Assert.Equal(0.4f, source.volume);
        Assert.False(source.loop);
        Assert.True(Kestro2DSoundManager.IsSFXPlaying(id));
        Assert.Same(source, Kestro2DSoundManager.GetSFXAudioSource(id));

        // The manager outlives the screen it came with.
        f.World.Screens.Register("other", _ => { });
        f.Host.LoadScreen("other");
        Assert.False(m.IsDestroyed);
        Assert.True(Kestro2DSoundManager.IsSFXPlaying(id));
    }

    /// <summary>
    /// The form number picks the overload in the switch below. Forms 0 and 1 pass no volume and
    /// must play at 1; forms 0 and 2 pass no loop and must play once.
    /// </summary>
    [Theory]
    [InlineData(0, 1f, LoopAudio.Off)]
    [InlineData(1, 1f, LoopAudio.On)]
    [InlineData(2, 0.3f, LoopAudio.Off)]
    [InlineData(3, 0.3f, LoopAudio.On)]
    public void Each_play_form_passes_on_its_volume_and_loop(int form, float vol, LoopAudio loop)
    {
        using var f = new SoundManagerFixture();
        var clip = SoundManagerFixture.Clip("c", 1);
        var done = new List<int>();
        var id = form switch
        {
            0 => Kestro2DSoundManager.PlaySFX(clip, done.Add),
            1 => Kestro2DSoundManager.PlaySFX(clip, LoopAudio.On, done.Add),
            2 => Kestro2DSoundManager.PlaySFX(clip, 0.3f, done.Add),
            _ => Kestro2DSoundManager.PlaySFX(clip, 0.3f, LoopAudio.On, done.Add),
        };
        Assert.Equal(vol, Kestro2DSoundManager.GetSFXAudioSource(id)!.volume);
        // With a clip of one second, 2.5 s holds two full passes and half of a third: a loop has
        // called back twice and still plays, a single play has called back once and is gone.
        f.Host.Run(2.5);
        Assert.Equal(loop == LoopAudio.On ? [id, id] : [id], done);
        Assert.Equal(loop == LoopAudio.On, Kestro2DSoundManager.IsSFXPlaying(id));
    }

    [Fact]
    public void An_effect_played_once_is_removed_when_its_clip_ends_and_its_callback_gets_its_id_once()
    {
        using var f = new SoundManagerFixture();
        var done = new List<int>();
        var id = Kestro2DSoundManager.PlaySFX(SoundManagerFixture.Clip("two", 2), done.Add);

        // Just short of the two-second clip's end; the 0.1 s that follows takes it there.
        f.Host.Run(1.9);
        Assert.True(Kestro2DSoundManager.IsSFXPlaying(id));
        Assert.Empty(done);

        f.Host.Run(0.1);
        Assert.Equal([id], done);
        Assert.False(Kestro2DSoundManager.IsSFXPlaying(id));
        Assert.Null(Kestro2DSoundManager.GetSFXAudioSource(id));
        Assert.Empty(f.Manager.sfxObjects);
        Assert.Null(f.SoundObject("SFX_" + id));
        Assert.Empty(f.Manager.audioSFXContainer!.Children);

        // More than another clip length, so a second callback would have come by now.
        f.Host.Run(3);
        Assert.Equal([id], done);
    }

    [Fact]
    public void A_looping_effect_calls_back_after_every_pass_with_the_same_id_until_it_is_stopped()
    {
        using var f = new SoundManagerFixture();
        var done = new List<int>();
        var clip = SoundManagerFixture.Clip("one", 1);
        var id = Kestro2DSoundManager.PlaySFX(clip, LoopAudio.On, done.Add);
        var source = Kestro2DSoundManager.GetSFXAudioSource(id)!;

        f.Host.Run(3.05);
        // Three passes of one second fit into 3.05 s, and the object listed is still the one made
        // by the play call.
        Assert.Equal([id, id, id], done);
        Assert.Equal((id, source.gameObject), Assert.Single(f.Manager.sfxObjects));
        Assert.True(Kestro2DSoundManager.IsSFXPlaying(id));
        // The source's own loop flag stays off although the effect repeats. The position of about
        // 0.05 s shows that the fourth pass began right after the third; the range allows for
        // frame steps.
        Assert.False(source.loop);
        Assert.InRange(source.time, 0.03f, 0.07f);

        // The id stops counting as playing at once, while the object's destruction is checked only
        // after frames have run.
        Kestro2DSoundManager.StopSFX(id);
        Assert.False(Kestro2DSoundManager.IsSFXPlaying(id));
        f.Host.Run(3);
        Assert.Equal(3, done.Count);
        Assert.Empty(f.Manager.sfxObjects);
        Assert.True(source.IsDestroyed);
    }

    /// <summary>
    /// Sixteen sounds, effects and music together, fill the channels. The last two rows have 15
    /// playing, so the new sound takes the sixteenth place and nothing goes. One effect among 15
    /// tracks is still the one to go; music goes only when no effect is left.
    /// </summary>
    public static TheoryData<int, int, bool, string?> Evictions => new()
    {
        // effects playing, tracks playing, the new sound is music, which goes ("sfx0" = the oldest effect)
        { 16, 0, false, "sfx0" },
        { 16, 0, true, "sfx0" },
        { 1, 15, true, "sfx0" },
        { 1, 15, false, "sfx0" },
        { 0, 16, false, "music0" },
        { 0, 16, true, "music0" },
        { 15, 0, false, null },
        { 8, 7, true, null },
    };

    [Theory]
    [MemberData(nameof(Evictions))]
    public void With_every_channel_taken_the_oldest_effect_goes_before_any_music_and_never_calls_back(
        int effects, int tracks, bool newIsMusic, string? evicted)
    {
        using var f = new SoundManagerFixture();
        var done = new List<int>();
        // One dictionary can hold both kinds because effect and music ids come from separate
        // ranges. The labels count from 0 in order of play, so "sfx0" is the oldest effect.
        var names = new Dictionary<int, string>();
        var clip = SoundManagerFixture.Clip("c", 1);
        for (var i = 0; i < effects; i++) names[Kestro2DSoundManager.PlaySFX(clip, done.Add)] = "sfx" + i;
        for (var i = 0; i < tracks; i++) names[Kestro2DSoundManager.PlayMusic(clip, done.Add)] = "music" + i;
        f.Host.Step();

        var newId = newIsMusic ? Kestro2DSoundManager.PlayMusic(clip, done.Add) : Kestro2DSoundManager.PlaySFX(clip, done.Add);

        var listed = f.Manager.sfxObjects.Concat(f.Manager.musicObjects).Select(e => e.id).ToList();
        // Each row ends at 16: either 16 + 1 capped, or 15 + 1.
        Assert.Equal(Math.Min(16, effects + tracks + 1), listed.Count);
        Assert.Contains(newId, listed);
        // Sounds started before the last play whose ids are in neither list any more.
        var gone = names.Where(n => !listed.Contains(n.Key)).ToList();
        if (evicted == null)
        {
            Assert.Empty(gone);
            return;
        }
        var (goneId, goneName) = Assert.Single(gone);
        Assert.Equal(evicted, goneName);
        Assert.False(goneName.StartsWith("sfx") ? Kestro2DSoundManager.IsSFXPlaying(goneId) : Kestro2DSoundManager.IsMusicPlaying(goneId));

        f.Host.Run(1.5);
        // The clip lasts one second, so after 1.5 s the 15 sounds left of the first 16 and the new
        // one have each ended and called back once. The evicted one must not be among them.
        Assert.Equal(16, done.Count);
        Assert.DoesNotContain(goneId, done);
        Assert.Null(f.SoundObject((goneName.StartsWith("sfx") ? "SFX_" : "Music_") + goneId));
    }

    [Fact]
    public void Seventeen_rapid_plays_keep_sixteen_listed_and_the_oldest_is_evicted_without_its_callback()
    {
        using var f = new SoundManagerFixture();
        var done = new List<int>();
        var ids = new List<int>();
        for (var i = 0; i < 17; i++)
        {
            ids.Add(Kestro2DSoundManager.PlaySFX(SoundManagerFixture.Clip("s" + i, 1), done.Add));
            // A frame between plays staggers the starts, so the effects also end, and call back,
            // in the order they were played.
            f.Host.Step();
        }

        Assert.Equal(17, ids.Distinct().Count());
        // Only the first is missing and the rest keep their order of play; eviction relies on this
        // order to find the oldest.
        Assert.Equal(ids.Skip(1), f.Manager.sfxObjects.Select(e => e.id));
        Assert.Equal(16, f.Manager.audioSFXContainer!.Children.Count);
        Assert.False(Kestro2DSoundManager.IsSFXPlaying(ids[0]));

        f.Host.Run(1.5);
        Assert.Equal(ids.Skip(1), done);
    }

    [Fact]
    public void An_id_already_listed_is_drawn_again_and_the_ranges_of_effects_and_music_differ()
    {
        using var f = new SoundManagerFixture();
        // The first play takes 5. The second draws 5 twice more, finds it listed both times, and
        // takes 9. The first track takes 40000; the next draws it again and moves on to 32001.
        var random = new ScriptedRandom(5, 5, 5, 9, 40000, 40000, 32001);
        f.Manager.random = random;
        var clip = SoundManagerFixture.Clip("c", 1);

        Assert.Equal(5, Kestro2DSoundManager.PlaySFX(clip));
        Assert.Equal(9, Kestro2DSoundManager.PlaySFX(clip));
        Assert.Equal(40000, Kestro2DSoundManager.PlayMusic(clip));
        Assert.Equal(32001, Kestro2DSoundManager.PlayMusic(clip));
        // Four draws for the two effects and three for the two tracks, each with the lower bound
        // included and the upper one left out. The ranges share no number, so an id tells which
        // kind of sound it belongs to.
        Assert.Equal(Enumerable.Repeat((1, 32000), 4).Concat(Enumerable.Repeat((32001, 64000), 3)), random.Asked);
        Assert.Equal("Music_40000", f.Manager.audioMusicContainer!.Children[0].Name);

        // Once an effect has ended its id may come again.
        f.Host.Run(1.1);
        // A script with the single number 5: it must be accepted on the first draw, which shows
        // that the ended effect has left the list.
        f.Manager.random = new ScriptedRandom(5);
        Assert.Equal(5, Kestro2DSoundManager.PlaySFX(clip));
    }

    [Fact]
    public void StopAllSFX_silences_every_effect_without_callbacks_and_leaves_music_playing()
    {
        using var f = new SoundManagerFixture();
        var done = new List<int>();
        var clip = SoundManagerFixture.Clip("c", 1);
        // ToList makes the three plays happen here and once. Left lazy, they would start only when
        // the ids are walked through below, after StopAllSFX.
        var effects = Enumerable.Range(0, 3).Select(_ => Kestro2DSoundManager.PlaySFX(clip, LoopAudio.On, done.Add)).ToList();
        var track = Kestro2DSoundManager.PlayMusic(SoundManagerFixture.Clip("m", 3), done.Add);
        f.Host.Run(0.5);

        Kestro2DSoundManager.StopAllSFX();

        Assert.Empty(f.Manager.sfxObjects);
        Assert.All(effects, id => Assert.False(Kestro2DSoundManager.IsSFXPlaying(id)));
        // The list is empty straight after the call, but the objects leave the container only with
        // the next frame.
        f.Host.Step();
        Assert.Empty(f.Manager.audioSFXContainer!.Children);
        Assert.True(Kestro2DSoundManager.IsMusicPlaying(track));
        // The track has then played about two of its three seconds, so a callback in the list
        // could come only from a stopped effect.
        f.Host.Run(1.5);
        Assert.Empty(done);
        Assert.True(Kestro2DSoundManager.IsMusicPlaying(track));
    }

    [Fact]
    public void Ids_that_are_not_listed_are_ignored()
    {
        using var f = new SoundManagerFixture();
        var id = Kestro2DSoundManager.PlaySFX(SoundManagerFixture.Clip("c", 1));
        Kestro2DSoundManager.StopSFX(id + 1);
        // An effect's id given to the music call must find nothing, even though that id is playing
        // as an effect.
        Kestro2DSoundManager.StopMusic(id);
        Assert.False(Kestro2DSoundManager.IsSFXPlaying(id + 1));
        Assert.False(Kestro2DSoundManager.IsMusicPlaying(id));
        Assert.Null(Kestro2DSoundManager.GetSFXAudioSource(0));
        Assert.True(Kestro2DSoundManager.IsSFXPlaying(id));
    }

    [Fact]
    public void A_second_manager_on_a_later_screen_removes_itself_and_the_first_keeps_playing()
    {
        using var f = new SoundManagerFixture();
        var id = Kestro2DSoundManager.PlaySFX(SoundManagerFixture.Clip("c", 2));
        Kestro2DSoundManager? second = null;
        // Keeps hold of the second manager, so its state can still be looked at after it has
        // removed itself.
        f.World.Screens.Register("later", w => second = w.CreateObject("SoundManager").AddComponent<Kestro2DSoundManager>());
        f.Host.LoadScreen("later");
        f.Host.Step();

        Assert.Same(f.Manager, Kestro2DSoundManager.Instance);
        Assert.True(second!.IsDestroyed);
        // The second manager gave way before making containers of its own.
        Assert.Empty(second.gameObject.Children);
        Assert.Single(f.World.Roots, r => r.Name == "SoundManager");
        Assert.True(Kestro2DSoundManager.IsSFXPlaying(id));
    }

    [Fact]
    public void A_name_missing_from_a_clip_table_ends_the_asking_handler_with_an_error_naming_it_and_nothing_plays()
    {
        using var f = new SoundManagerFixture();
        f.Manager.sfxClips.Add("boing", SoundManagerFixture.Clip("boing", 1));
        Assert.Equal("boing", Kestro2DSoundManager.GetSFXClip("boing").name);

        var e = Assert.Throws<KeyNotFoundException>(() => Kestro2DSoundManager.GetSFXClip("Boing"));
        Assert.Contains("'Boing'", e.Message);
        Assert.Contains("'track9'", Assert.Throws<KeyNotFoundException>(() => Kestro2DSoundManager.GetMusicClip("track9")).Message);

        var handler = new UIEvent();
        // The clip is looked up while the arguments are evaluated, so the exception comes before
        // PlaySFX is entered. Invoke catches it and logs it as unhandled, so one faulty button
        // does not end the test or the app's frame.
        handler.AddListener(() => Kestro2DSoundManager.PlaySFX(Kestro2DSoundManager.GetSFXClip("missing")));
        handler.Invoke(f.Host.Log, "button 'x'");
        Assert.Contains(f.Host.Log.Entries, l => l.Level == LogLevel.Unhandled && l.Exception is KeyNotFoundException && l.Message.Contains("'missing'"));
        Assert.Empty(f.Manager.sfxObjects);
    }

    [Fact]
    public void A_clip_table_matches_names_exactly_and_the_later_of_two_equal_names_wins()
    {
        var a = SoundManagerFixture.Clip("a", 0.1);
        var b = SoundManagerFixture.Clip("b", 0.1);
        // Names and clips are paired by position: "x" gets a, "X" gets b, then the second "x"
        // replaces a with b. Two entries remain.
        var table = new SFXClips(["x", "X", "x"], [a, b, b]);
        Assert.Same(b, table["x"]);
        Assert.Same(b, table["X"]);
        Assert.Equal(2, table.Count);
        Assert.False(table.ContainsKey("x "));
    }

    /// <summary>
    /// Both ways of losing an effect early, eviction and StopSFX, must also end the routine that
    /// waits for its clip. Otherwise that routine would wake after one second and act on id 5,
    /// which by then belongs to another effect.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_removed_effects_routine_ends_with_it_and_never_touches_a_later_effect_that_drew_its_id(bool evicted)
    {
        using var f = new SoundManagerFixture();
        var m = f.Manager;
        var done = new List<int>();
        var shortClip = SoundManagerFixture.Clip("short", 1);
        var longClip = SoundManagerFixture.Clip("long", 10);
        m.random = new ScriptedRandom(5);
        Kestro2DSoundManager.PlaySFX(shortClip, done.Add);
        // Ids 100 to 114 for 15 long effects. When evicting, they join effect 5 now and fill all
        // 16 channels; when stopping, they wait until 5 has been reused.
        m.random = new ScriptedRandom(Enumerable.Range(100, 15).ToArray());
        if (evicted)
            for (var i = 0; i < 15; i++) Kestro2DSoundManager.PlaySFX(longClip);
        else
            Kestro2DSoundManager.StopSFX(5);
        f.Host.Run(0.2);
        // With the first effect gone (evicted by this play, or stopped), a later effect draws 5 again.
        m.random = new ScriptedRandom(5);
        // In the evicting case the oldest effect must leave the list before the new id is drawn,
        // or 5 would still count as taken and be refused.
        Assert.Equal(5, Kestro2DSoundManager.PlaySFX(longClip));
        m.random = new ScriptedRandom(Enumerable.Range(100, 15).ToArray());
        if (!evicted)
            for (var i = 0; i < 15; i++) Kestro2DSoundManager.PlaySFX(longClip);

        // Past the first effect's end: its routine must not remove the effect that now holds id 5.
        f.Host.Run(1.5);
        Assert.Empty(done);
        Assert.True(Kestro2DSoundManager.IsSFXPlaying(5));
        Assert.Equal(16, m.sfxObjects.Count);
        // Counts sources that really sound under the container, independently of sfxObjects, so a
        // sound that plays on without being listed would be noticed.
        int Playing() => m.audioSFXContainer!.Children.Count(c => c.GetComponent<AudioSource>()!.isPlaying);
        Assert.Equal(16, Playing());

        // One more evicts the oldest: never more than 16 sound at once, and every one that sounds is listed.
        m.random = new ScriptedRandom(300);
        // The seventeenth effect: the oldest one goes, so both the list and the sounding sources
        // must stay at 16.
        Kestro2DSoundManager.PlaySFX(longClip);
        f.Host.Run(0.1);
        Assert.Equal(16, m.sfxObjects.Count);
        Assert.Equal(16, Playing());
    }
}
