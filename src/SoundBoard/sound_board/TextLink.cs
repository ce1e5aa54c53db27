using Engine;
using Engine.UI;

namespace SoundBoard;

/// <summary>
/// A text that opens a link: it takes its pressed colour while the pointer is down on it, and on release gets back the
/// colour it had and opens <see cref="link"/> through the system's link opener. It can be selected with the keyboard
/// like any control, and the centre key presses and releases it at once.
/// </summary>
public sealed class TextLink : Selectable, ISubmitHandler
{
    public Text? textLink;
    public string link = "";
    public Color pressedDownColor = new(0.6f, 0.6f, 0.6f, 1f);
    private Color normalColor = Color.white;

    protected override void Awake()
    {
        textLink ??= GetComponentInChildren<Text>(true);
        base.Awake();
    }

    public void TextLinkPressed()
    {
        if (textLink == null) return;
        normalColor = textLink.color;
        textLink.color = pressedDownColor;
    }

    public void TextLinkReleased()
    {
        if (textLink != null) textLink.color = normalColor;
        World.OpenURL(link);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        TextLinkPressed();
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        TextLinkReleased();
    }

    public void OnSubmit()
    {
        TextLinkPressed();
        TextLinkReleased();
    }
}
