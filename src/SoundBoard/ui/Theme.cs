using Engine;
using Engine.UI;

namespace SoundBoard;

/// <summary>The colours of the app's screens, in one place so every screen looks of a piece.</summary>
public static class Theme
{
    public static readonly Color Background = Color.FromBytes(18, 20, 27);
    public static readonly Color Header = Color.FromBytes(28, 31, 41);
    public static readonly Color HeaderLine = Color.FromBytes(44, 48, 62);
    public static readonly Color Card = Color.FromBytes(34, 38, 50);
    public static readonly Color Inset = Color.FromBytes(26, 29, 39);
    public static readonly Color ButtonFace = Color.FromBytes(236, 241, 250);
    public static readonly Color SecondaryFace = Color.FromBytes(50, 56, 73);
    public static readonly Color Track = Color.FromBytes(58, 65, 84);
    public static readonly Color TextPrimary = Color.FromBytes(236, 239, 246);
    public static readonly Color TextSecondary = Color.FromBytes(150, 158, 178);
    public static readonly Color Accent = Color.FromBytes(92, 141, 255);
    public static readonly Color Favourite = Color.FromBytes(255, 92, 138);
    public static readonly Color Scrim = new(0, 0, 0, 0.55f);

    /// <summary>The ring around the widget the keyboard has selected.</summary>
    public static readonly Color Focus = Color.FromBytes(138, 176, 255);

    /// <summary>What cannot be undone (quit) and what stops; the blue of what plays is the accent.</summary>
    public static readonly Color Danger = Color.FromBytes(255, 107, 107);

    /// <summary>
    /// A face's tints by state: lighter under the pointer, darker while pressed, a little lighter with the focus ring
    /// around it.
    /// </summary>
    public static readonly ColorBlock FaceColors = new(
        Color.white, new Color(1.22f, 1.22f, 1.26f), new Color(0.82f, 0.82f, 0.86f), new Color(1.12f, 1.12f, 1.18f),
        new Color(0.6f, 0.6f, 0.6f, 0.5f));
}
