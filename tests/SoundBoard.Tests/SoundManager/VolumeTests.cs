/*
 * Checks the master, effects and music levels both as numbers read back from the mixer and as
 * loudness in the rendered output. Levels are in decibels, where 0 leaves the signal unchanged and
 * a level of d multiplies it by 10^(d/20). Each test makes a fixture with its own manager and
 * mixer, and the static setters and getters reach that mixer through the current manager.
 */
using Engine.Audio;

namespace SoundBoard.Tests.SoundManager;

[Collection(SoundManagerCollection.Name)]
public class VolumeTests
{
    /// <summary>
    /// Each row gives the parameter to set, its value, then the expected master, effects and music
    /// levels. Two of those stay 0, which catches a setter that writes to the wrong parameter.
    /// </summary>
    [Theory]
    [InlineData("SFXVol", -10f, 0f, -10f, 0f)]
    [InlineData("MusicVol", -20f, 0f, 0f, -20f)]
    [InlineData("MasterVol", 10f, 10f, 0f, 0f)]
    [InlineData("MasterVol", 0f, 0f, 0f, 0f)]
    [InlineData("SFXVol", 6.5f, 0f, 6.5f, 0f)]
    public void Each_level_is_set_and_read_back_on_its_own_parameter(string which, float v, float master, float sfx, float music)
    {
        using var f = new SoundManagerFixture();
        Assert.Equal((0f, 0f, 0f), (Kestro2DSoundManager.GetMasterVol(), Kestro2DSoundManager.GetSFXVol(), Kestro2DSoundManager.GetMusicVol()));
        Action<float> set = which switch
        {
            "MasterVol" => Kestro2DSoundManager.SetMasterVol,
            "SFXVol" => Kestro2DSoundManager.SetSFXVol,
            _ => Kestro2DSoundManager.SetMusicVol,
        };
        set(v);
        Assert.Equal((master, sfx, music), (Kestro2DSoundManager.GetMasterVol(), Kestro2DSoundManager.GetSFXVol(), Kestro2DSoundManager.GetMusicVol()));
        // Reads the mixer directly by name, so a getter and setter that agree on a wrong parameter
        // would still fail.
        Assert.True(f.Manager.audioMixer!.GetFloat(which, out var raw));
        Assert.Equal(v, raw);
    }

    [Fact]
    public void The_effects_level_moves_effects_only_and_the_master_level_moves_both()
    {
        using var f = new SoundManagerFixture();
        Kestro2DSoundManager.PlaySFX(SoundManagerFixture.Clip("fx", 5, 0.2f), LoopAudio.Off);
        var sfxOnly = f.Record(0.1);
        // Without this the effect, 5 s long, would still sound in the music-only recording.
        Kestro2DSoundManager.StopAllSFX();
        Kestro2DSoundManager.PlayMusic(SoundManagerFixture.Clip("m", 5, 0.2f));
        var musicOnly = f.Record(0.1);
        Assert.Equal(0.2f, SoundManagerFixture.Level(sfxOnly, 0.05, 0.1), 4);
        Assert.Equal(0.2f, SoundManagerFixture.Level(musicOnly, 0.05, 0.1), 4);

        Kestro2DSoundManager.SetSFXVol(-10);
        var music = f.Record(0.1);
        Assert.Equal(0.2f, SoundManagerFixture.Level(music, 0.05, 0.1), 4);
        Kestro2DSoundManager.PlaySFX(SoundManagerFixture.Clip("fx", 5, 0.2f));
        var both = f.Record(0.1);
        // -10 dB is a factor of 10^(-0.5), about 0.316, so the mix is 0.2 + 0.063 = 0.263.
        Assert.Equal(0.2f + 0.2f * MathF.Pow(10, -0.5f), SoundManagerFixture.Level(both, 0.05, 0.1), 4);

        // +10 then back to 0: the mix returns to where it was (levels kept low enough that the boost does not clip).
        Kestro2DSoundManager.SetMasterVol(10);
        var boosted = f.Record(0.1);
        // +10 dB multiplies the whole mix by about 3.162, giving 0.83, still under 1.
        Assert.Equal((0.2f + 0.2f * MathF.Pow(10, -0.5f)) * MathF.Pow(10, 0.5f), SoundManagerFixture.Level(boosted, 0.05, 0.1), 3);
        Kestro2DSoundManager.SetMasterVol(0);
        var back = f.Record(0.1);
        Assert.Equal(SoundManagerFixture.Level(both, 0.05, 0.1), SoundManagerFixture.Level(back, 0.05, 0.1), 4);
    }

    [Fact]
    public void A_parameter_the_mixer_does_not_expose_reads_as_zero_and_is_not_set()
    {
        using var f = new SoundManagerFixture();
        // Only the effects level is exposed, at -3, so a real reading can be told from the 0
        // returned for a missing parameter.
        var mixer = new AudioMixer();
        var sfx = mixer.AddGroup("SFX", mixer.Master);
        mixer.Expose("SFXVol", sfx, -3f);
        f.Manager.audioMixer = mixer;

        Kestro2DSoundManager.SetMasterVol(10);
        Kestro2DSoundManager.SetMusicVol(-20);
        Assert.Equal(0f, Kestro2DSoundManager.GetMasterVol());
        Assert.Equal(0f, Kestro2DSoundManager.GetMusicVol());
        Assert.Equal(-3f, Kestro2DSoundManager.GetSFXVol());
        // The getter's 0 alone could hide a change, so the master group's own gain is checked too.
        Assert.Equal(0f, mixer.Master.GainDb);
    }

    [Fact]
    public void A_new_run_starts_at_the_levels_the_mixer_is_made_with()
    {
        // The block form disposes the first world before the next lines, which need the instance
        // cleared before a second manager is created.
        using (new SoundManagerFixture())
        {
            Kestro2DSoundManager.SetMasterVol(10);
            Kestro2DSoundManager.SetSFXVol(-7);
            Kestro2DSoundManager.SetMusicVol(-20);
        }
        Assert.Null(Kestro2DSoundManager.Instance);
        using var again = new SoundManagerFixture();
        Assert.Same(again.Manager, Kestro2DSoundManager.Instance);
        Assert.Equal((0f, 0f, 0f), (Kestro2DSoundManager.GetMasterVol(), Kestro2DSoundManager.GetSFXVol(), Kestro2DSoundManager.GetMusicVol()));
    }
}
