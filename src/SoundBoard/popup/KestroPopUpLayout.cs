using Engine;
using Engine.UI;

namespace SoundBoard;

/// <summary>
/// Sizes a pop-up window's panel to its texts and the screen: a comfortable width (never wider than the screen allows),
/// centred, the title and the wrapped message above a row of the buttons in use, the exit control in the top corner.
/// </summary>
public sealed class KestroPopUpLayout : Component
{
    public const float MaxPanelWidth = 600;
    public const float ScreenMargin = 24;
    public const float Padding = 28;
    public const float ButtonHeight = 60;
    public const float ButtonSpacing = 14;
    public const float MaxButtonWidth = 240;
    public const float ExitSize = 44;
    public const float MinMessageFontSize = 16;

    public RectTransform panel = null!;
    public Text title = null!;
    public Text message = null!;

    /// <summary>The message's clipping frame; the message text fills it.</summary>
    public RectTransform messageFrame = null!;
    public GameObject[] buttons = [];
    public RectTransform exit = null!;

    private (int w, int h, string title, string message, int active) laidOut;
    private float messageFontSize = -1;

    // Headless worlds have no font; the toolkit lays text out with the same approximation then.
    private static readonly ApproximateTextMeasurer fallbackMeasurer = new();

    protected override void LateUpdate() => Apply();

    /// <summary>Lays the panel out now if anything it depends on changed since the last time.</summary>
    public void Apply()
    {
        var active = 0;
        for (var i = 0; i < buttons.Length; i++)
            if (buttons[i].ActiveSelf) active |= 1 << i;
        var key = (Screen.width, Screen.height, title.text, message.text, active);
        if (key == laidOut) return;
        laidOut = key;

        var width = MathF.Min(MaxPanelWidth, Screen.width - 2 * ScreenMargin);
        var inner = width - 2 * Padding;
        // The title keeps clear of the exit control on both sides, so it stays centred.
        var titleInset = ExitSize + 16;
        var titleWidth = MathF.Max(inner - 2 * (titleInset - Padding), 40);
        var y = Padding;
        var titleHeight = TextHeight(title, titleWidth);
        Place(title.rectTransform, (width - titleWidth) / 2, y, titleWidth, titleHeight);
        y += titleHeight + 14;
        var inUse = buttons.Where(b => b.ActiveSelf).ToArray();
        var rest = 26 + (inUse.Length > 0 ? ButtonHeight : 0) + Padding;
        var room = Screen.height - 2 * ScreenMargin - y - rest;

        // A message too long for the screen is set smaller, and what still does not fit is clipped by its frame.
        if (messageFontSize < 0) messageFontSize = message.fontSize;
        var size = messageFontSize;
        message.fontSize = size;
        var messageHeight = TextHeight(message, inner);
        while (messageHeight > room && size > MinMessageFontSize)
        {
            size = MathF.Max(size - 2, MinMessageFontSize);
            message.fontSize = size;
            messageHeight = TextHeight(message, inner);
        }
        messageHeight = MathF.Max(MathF.Min(messageHeight, room), 0);
        Place(messageFrame, Padding, y, inner, messageHeight);
        y += messageHeight + 26;

        if (inUse.Length > 0)
        {
            var each = MathF.Min((inner - ButtonSpacing * (inUse.Length - 1)) / inUse.Length, MaxButtonWidth);
            var row = each * inUse.Length + ButtonSpacing * (inUse.Length - 1);
            var x = (width - row) / 2;
            foreach (var b in inUse)
            {
                Place(b.Rect, x, y, each, ButtonHeight);
                x += each + ButtonSpacing;
            }
            y += ButtonHeight;
        }
        y += Padding;

        panel.AnchorMin = panel.AnchorMax = panel.Pivot = new Vector2(0.5f, 0.5f);
        panel.AnchoredPosition = Vector2.zero;
        panel.SizeDelta = new Vector2(width, y);
        Place(exit, width - ExitSize - 10, 10, ExitSize, ExitSize);
    }

    private float TextHeight(Text text, float maxWidth) =>
        MathF.Ceiling((World.UI.Measurer ?? fallbackMeasurer).Measure(text, text.text, maxWidth).y);

    private static void Place(RectTransform r, float x, float y, float w, float h)
    {
        r.AnchorMin = r.AnchorMax = r.Pivot = Vector2.zero;
        r.AnchoredPosition = new Vector2(x, y);
        r.SizeDelta = new Vector2(w, h);
    }
}
