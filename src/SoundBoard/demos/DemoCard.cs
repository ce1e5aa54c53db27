using Engine;
using Engine.UI;

namespace SoundBoard;

/// <summary>
/// What the music and the effects demonstrations share: four play/stop toggles and the mixer-levels panel with the
/// master level and its decibel read-out.
/// </summary>
public abstract class DemoCard : Component
{
    public Button? example2Button1;
    public Button? example2Button2;
    public Button? example2Button3;
    public Button? example2Button4;
    public GameObject? panelMasterVols;
    public Text? masterVolStatus;
    public Slider? sliderMasterVol;

    /// <summary>
    /// A play/stop toggle: stops the sound <paramref name="id"/> when it plays (the label offers to play again), else
    /// starts it with the label in red and the completion text when it ends. Returns the id the toggle now follows.
    /// </summary>
    protected static int Toggle(Button? button, int id, string stopText, string playText, string completionText,
        Func<int, bool> isPlaying, Action<int> stop, Func<Action<int>, int> play)
    {
        if (isPlaying(id))
        {
            stop(id);
            DemoLabels.Set(button, playText, DemoLabels.Blue);
            return id;
        }
        DemoLabels.Set(button, stopText, DemoLabels.Red);
        return play(_ => DemoLabels.Set(button, completionText, DemoLabels.Blue));
    }

    public void ShowMasterVolumeControls() => panelMasterVols?.SetActive(true);

    public void HideMasterControls() => panelMasterVols?.SetActive(false);

    public void AdjustMasterVolume()
    {
        var v = sliderMasterVol?.value ?? 0;
        Kestro2DSoundManager.SetMasterVol(v);
        if (masterVolStatus != null) masterVolStatus.text = DemoLabels.Decibels(v);
    }
}
