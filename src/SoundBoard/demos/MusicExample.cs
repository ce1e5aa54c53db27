using Engine;
using Engine.UI;

namespace SoundBoard;

/// <summary>
/// Shows the music side of the sound manager from buttons and sliders: play and forget, four play/stop toggles, a track
/// with fades, four tracks one after another, and the master and music levels with a decibel read-out.
/// </summary>
public sealed class MusicExample : DemoCard
{
    public Button? example4Button;
    public Text? masterMusicStatus;
    public Slider? SliderMusicVol;

    private int music1Ref;
    private int music2Ref;
    private int music3Ref;
    private int music4Ref;
    private int t1Id;
    private int t2Id;
    private int t3Id;
    private int t4Id;

    public void PlayAndForgetMusic() => Kestro2DSoundManager.PlayMusic(Kestro2DSoundManager.GetMusicClip("track1"));

    public void PlayTrack1() => music1Ref = Toggle(example2Button1, music1Ref, "track1", "Stop Track 1", "Play Track 1", "Play Track 1");

    public void PlayTrack2() => music2Ref = Toggle(example2Button2, music2Ref, "track2", "Stop Track 2", "Play Track 2", "Play Track 2");

    public void PlayTrack3() => music3Ref = Toggle(example2Button3, music3Ref, "track3", "Stop Track 3", "Play Track 3", "Play Track 3");

    public void PlayTrack4() => music4Ref = Toggle(example2Button4, music4Ref, "track4", "Stop Track 4", "Play Track 4", "Play track 4");

    private static int Toggle(Button? button, int id, string clip, string stopText, string playText, string completionText) =>
        Toggle(button, id, stopText, playText, completionText, Kestro2DSoundManager.IsMusicPlaying, Kestro2DSoundManager.StopMusic,
            done => Kestro2DSoundManager.PlayMusic(Kestro2DSoundManager.GetMusicClip(clip), done));

    public void PlayExample3() => Kestro2DSoundManager.PlayMusicWithFade(Kestro2DSoundManager.GetMusicClip("track1"), 2, 2);

    public void PlayExample4()
    {
        if (Kestro2DSoundManager.IsMusicPlaying(t1Id) || Kestro2DSoundManager.IsMusicPlaying(t2Id)
            || Kestro2DSoundManager.IsMusicPlaying(t3Id) || Kestro2DSoundManager.IsMusicPlaying(t4Id))
            return;
        SetExample4Label("Playing Track 1");
        t1Id = PlayConsecutive("track1");
    }

    // Each test sees the ids set by the one before, as the chain moves on one track per call.
    private void EndOfConsecutiveMusicTrack(int refId)
    {
        if (refId == t1Id)
        {
            SetExample4Label("Playing Track 2");
            t2Id = PlayConsecutive("track2");
        }
        if (refId == t2Id)
        {
            SetExample4Label("Playing Track 3");
            t3Id = PlayConsecutive("track3");
        }
        if (refId == t3Id)
        {
            SetExample4Label("Playing Track 4");
            t4Id = PlayConsecutive("track4");
        }
        if (refId == t4Id) SetExample4Label("Play consecutive tracks");
    }

    private int PlayConsecutive(string clip) =>
        Kestro2DSoundManager.PlayMusicWithFade(Kestro2DSoundManager.GetMusicClip(clip), 2, 2, EndOfConsecutiveMusicTrack);

    // The chain's label keeps the colour it was given with the screen.
    private void SetExample4Label(string text)
    {
        var label = example4Button?.GetComponentInChildren<Text>(includeInactive: true);
        if (label != null) label.text = text;
    }

    public void AdjustMusicVolume()
    {
        var v = SliderMusicVol?.value ?? 0;
        Kestro2DSoundManager.SetMusicVol(v);
        if (masterMusicStatus != null) masterMusicStatus.text = DemoLabels.Decibels(v);
    }
}
