/*
 * Drives the sound manager's effects from button and slider handlers and writes the outcome back
 * on the labels. Apart from play and forget, a start stores the id the manager returns, and the
 * next press hands that id back to ask whether the sound still plays, then stops it or starts a
 * new one. PlaySFX1 to PlaySFX4 go through the toggle inherited from DemoCard, while LoopASound
 * and Example4 carry their own form of it.
 */
using System.Globalization;
using Engine;
using Engine.UI;

namespace SoundBoard;

/// <summary>
/// Shows the effects side of the sound manager from buttons and sliders: play and forget, four play/stop toggles, a
/// looping effect with a pass counter, an effect whose volume follows a slider, and the master and effects levels.
/// </summary>
public sealed class SFXExamples : DemoCard
{
    public Button? example3Button;
    public Button? example4Button;
    public Slider? example4Slider;
    public Text? textLoopCounter;
    public Text? masterSFXStatus;
    public Slider? SliderSFXVol;

    private int sfx1Ref;
    private int sfx2Ref;
    private int sfx3Ref;
    private int sfx4Ref;
    private int loopSoundID;
    private int example4SFXId;

    public void PlayAndForgetSFX() => Kestro2DSoundManager.PlaySFX(Kestro2DSoundManager.GetSFXClip("boing"));

    public void PlaySFX1() => sfx1Ref = Toggle(example2Button1, sfx1Ref, "boing", "Stop SFX1", "Play SFX1", "Play SFX1");

    public void PlaySFX2() => sfx2Ref = Toggle(example2Button2, sfx2Ref, "chainsaw", "Stop SFX2", "Play SFX2", "Play SFX2");

    public void PlaySFX3() => sfx3Ref = Toggle(example2Button3, sfx3Ref, "comiceffect", "Stop SFX3", "Play SFX3", "Play SFX3");

    public void PlaySFX4() => sfx4Ref = Toggle(example2Button4, sfx4Ref, "congas", "Stop SFX4", "Play SFX4", "Play SFX4");

    /// <summary>
    /// The clip is looked up inside the lambda, so a press that stops the sound does no lookup.
    /// </summary>
    private static int Toggle(Button? button, int id, string clip, string stopText, string playText, string completionText) =>
        Toggle(button, id, stopText, playText, completionText, Kestro2DSoundManager.IsSFXPlaying, Kestro2DSoundManager.StopSFX,
            done => Kestro2DSoundManager.PlaySFX(Kestro2DSoundManager.GetSFXClip(clip), done));

    public void LoopASound()
    {
        if (Kestro2DSoundManager.IsSFXPlaying(loopSoundID))
        {
            Kestro2DSoundManager.StopSFX(loopSoundID);
            DemoLabels.Set(example3Button, "Loop SFX", DemoLabels.Blue);
            // Without this reset the next loop would go on counting from the old number.
            if (textLoopCounter != null) textLoopCounter.text = "0";
            return;
        }
        DemoLabels.Set(example3Button, "Stop SFX", DemoLabels.Red);
        loopSoundID = Kestro2DSoundManager.PlaySFX(Kestro2DSoundManager.GetSFXClip("comiceffect"), LoopAudio.On, _ => CountPass());
    }

    private void CountPass()
    {
        if (textLoopCounter == null) return;
        // The text is the counter's only storage and must hold an integer, or Parse throws: "0"
        // becomes "1", then "2".
        var passes = int.Parse(textLoopCounter.text, NumberStyles.Integer, CultureInfo.InvariantCulture);
        textLoopCounter.text = (passes + 1).ToString(CultureInfo.InvariantCulture);
    }

    public void Example4()
    {
        if (Kestro2DSoundManager.IsSFXPlaying(example4SFXId))
        {
            Kestro2DSoundManager.StopSFX(example4SFXId);
            DemoLabels.Set(example4Button, "Play SFX", DemoLabels.Blue);
            return;
        }
        DemoLabels.Set(example4Button, "Stop SFX", DemoLabels.Red);
        // The slider's position gives the starting volume, or 1 without a slider; the callback
        // makes the label offer to play again.
        example4SFXId = Kestro2DSoundManager.PlaySFX(Kestro2DSoundManager.GetSFXClip("congas"), example4Slider?.value ?? 1f,
            _ => DemoLabels.Set(example4Button, "Play SFX", DemoLabels.Blue));
    }

    public void Example4AdjustVolume()
    {
        // Without a source for the id nothing changes, but the move is not lost: Example4 reads
        // the slider at the next start.
        var source = Kestro2DSoundManager.GetSFXAudioSource(example4SFXId);
        if (source != null && example4Slider != null) source.volume = example4Slider.value;
    }

    public void AdjustSFXVolume()
    {
        // A missing slider counts as 0, which reads "0 Normal"; a level of -5 reads "-5 decibels".
        var v = SliderSFXVol?.value ?? 0;
        Kestro2DSoundManager.SetSFXVol(v);
        if (masterSFXStatus != null) masterSFXStatus.text = DemoLabels.Decibels(v);
    }
}
