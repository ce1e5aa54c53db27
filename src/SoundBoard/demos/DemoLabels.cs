using System.Globalization;
using Engine;
using Engine.UI;

namespace SoundBoard;

/// <summary>What the demonstration components write on their controls: button labels in the two label colours, level read-outs.</summary>
internal static class DemoLabels
{
    /// <summary>On a label that offers to play.</summary>
    public static readonly Color Blue = new(0, 0, 1, 1);

    /// <summary>On a label that offers to stop.</summary>
    public static readonly Color Red = new(1, 0, 0, 1);

    /// <summary>A button's label is the first text element under it.</summary>
    public static void Set(Button? button, string text, Color color)
    {
        var label = button?.GetComponentInChildren<Text>(includeInactive: true);
        if (label == null) return;
        label.text = text;
        label.color = color;
    }

    /// <summary>"0 Normal", or the level in the current culture's general form with " decibels", amplified when above 0.</summary>
    public static string Decibels(float v)
    {
        if (v == 0) return "0 Normal";
        var number = v.ToString(CultureInfo.CurrentCulture);
        return v < 0 ? number + " decibels" : number + " decibels (amplified)";
    }
}
