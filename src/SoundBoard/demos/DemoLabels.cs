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

    /// <summary>What is drawn for the blue and the red on the app's dark faces: the same meaning in shades that read there.</summary>
    public static readonly Color PlayShade = Color.FromBytes(138, 176, 255);
    public static readonly Color StopShade = Color.FromBytes(255, 120, 120);

    private const string ShadeName = "shade";

    /// <summary>A button's label is the first text element under it.</summary>
    public static void Set(Button? button, string text, Color color)
    {
        var label = button?.GetComponentInChildren<Text>(includeInactive: true);
        if (label == null) return;
        label.text = text;
        label.color = color;
        if (label.gameObject.Parent?.Find(ShadeName)?.GetComponent<Text>() is { } shade) Show(shade, text, color);
    }

    /// <summary>
    /// Draws a button's label in the dark look: the label keeps the blue or red the demonstration gives it and is not
    /// drawn; a copy over it shows the same text in that colour's shade.
    /// </summary>
    public static void Shade(Kit kit, ActionButton button, Color color)
    {
        var label = button.label;
        label.gameObject.AddComponent<CanvasGroup>().alpha = 0;
        var shade = kit.Label(button.face.gameObject, ShadeName, "", 18, style: FontStyle.Bold, align: TextAnchor.MiddleCenter, wrap: false);
        shade.gameObject.AddComponent<LayoutElement>().ignoreLayout = true;
        shade.rectTransform.Stretch();
        label.color = color;
        Show(shade, label.text, color);
    }

    private static void Show(Text shade, string text, Color color)
    {
        shade.text = text;
        shade.color = color == Blue ? PlayShade : color == Red ? StopShade : color;
    }

    /// <summary>"0 Normal", or the level in the current culture's general form with " decibels", amplified when above 0.</summary>
    public static string Decibels(float v)
    {
        if (v == 0) return "0 Normal";
        var number = v.ToString(CultureInfo.CurrentCulture);
        return v < 0 ? number + " decibels" : number + " decibels (amplified)";
    }
}
