using Engine;
using Engine.UI;

namespace SoundBoard;

/// <summary>
/// What a pop-up window's card is made of, and the one thing its layout groups cannot do alone: a message too long for
/// the window is set smaller, and what still does not fit is clipped by its frame. That is worked out when the window
/// opens and when the window's size changes, never in between.
/// </summary>
public sealed class KestroPopUpView : Component
{
    /// <summary>Sizes in units of the kit's scale.</summary>
    public const float MaxPanelWidth = 600;
    public const float ScreenMargin = 24;
    public const float Padding = 28;
    public const float ButtonHeight = 60;
    public const float MessageFontSize = 24;
    public const float MinMessageFontSize = 16;

    // Headless worlds have no font; the toolkit lays text out with the same approximation then.
    private static readonly ApproximateTextMeasurer fallbackMeasurer = new();

    public RectTransform panel = null!;
    public Text title = null!;
    public Text message = null!;

    /// <summary>The message's clipping frame; the message text fills it.</summary>
    public RectTransform messageFrame = null!;
    public GameObject buttonRow = null!;
    public RectTransform exit = null!;
    public KitScale scale = null!;

    /// <summary>The card's width for the window: a comfortable width, never wider than the window less its margins.</summary>
    public static float PanelWidth(ScreenInfo screen, float unit) =>
        MathF.Floor(MathF.Min(MaxPanelWidth * unit, screen.width - 2 * ScreenMargin * unit));

    /// <summary>Sets the message's size and its frame's height for the window and the texts now shown.</summary>
    public void Fit()
    {
        var u = scale.unit;
        var inner = PanelWidth(Screen, u) - 2 * Padding * u;
        var titleHeight = TextHeight(title, title.rectTransform.WorldRect.width > 0 ? title.rectTransform.WorldRect.width : inner);
        var buttons = buttonRow.Children.Any(b => b.ActiveSelf) ? ButtonHeight * u + 26 * u : 0;
        var room = Screen.height - 2 * ScreenMargin * u - 2 * Padding * u - titleHeight - 14 * u - buttons;
        var size = MathF.Round(MessageFontSize * u);
        var min = MathF.Round(MinMessageFontSize * u);
        message.fontSize = size;
        var height = TextHeight(message, inner);
        while (height > room && size > min)
        {
            size = MathF.Max(size - 2, min);
            message.fontSize = size;
            height = TextHeight(message, inner);
        }
        Kit.Fixed(messageFrame.gameObject, -1, MathF.Max(0, MathF.Min(height, room)));
    }

    private float TextHeight(Text text, float maxWidth) =>
        MathF.Ceiling((World.UI.Measurer ?? fallbackMeasurer).Measure(text, text.text, maxWidth).y);
}
