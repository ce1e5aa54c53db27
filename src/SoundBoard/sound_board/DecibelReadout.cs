using System.Globalization;
using Engine;
using Engine.UI;

namespace SoundBoard;

/// <summary>Shows a slider's value as a level in decibels ("0 dB", "-7.5 dB", "+10 dB"), kept up to date as it moves.</summary>
public sealed class DecibelReadout : Component
{
    public Slider? slider;
    public Text? text;

    protected override void Start()
    {
        slider?.onValueChanged.AddListener(Show);
        Show(slider?.value ?? 0);
    }

    protected override void OnDestroy() => slider?.onValueChanged.RemoveListener(Show);

    public static string Format(float db)
    {
        var tenths = MathF.Round(db * 10) / 10;
        if (tenths == 0) return "0 dB";
        return (tenths > 0 ? "+" : "") + tenths.ToString("0.#", CultureInfo.InvariantCulture) + " dB";
    }

    // The slider's value as it stands, not the one the change was raised with: a listener before this one may have
    // moved it on (the options panel settles every press on a half-decibel step), and what is shown is what applies.
    private void Show(float raised)
    {
        if (text != null) text.text = Format(slider?.value ?? raised);
    }
}
