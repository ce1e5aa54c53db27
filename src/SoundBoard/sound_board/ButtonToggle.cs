using Engine;
using Engine.UI;

namespace SoundBoard;

/// <summary>
/// A two-picture switch: each press flips it, shows the picture of the new position on its own image and tells every
/// listener of <see cref="onToggle"/> the new position.
/// </summary>
public sealed class ButtonToggle : Component
{
    /// <summary>Told the new position after every press of any switch, in the order the listeners were added.</summary>
    public static event Action<bool>? onToggle;

    public bool isON = true;
    public Sprite? imageOn;
    public Sprite? imageOff;

    protected override void Start() => SetToggleImage();

    /// <summary>Shows <see cref="imageOn"/> or <see cref="imageOff"/> on the image of the switch's own object.</summary>
    public void SetToggleImage()
    {
        var image = GetComponent<Image>();
        if (image != null) image.sprite = isON ? imageOn : imageOff;
    }

    /// <summary>The switch's press: flip, show, tell.</summary>
    public void Toggle()
    {
        isON = !isON;
        SetToggleImage();
        var handlers = onToggle;
        if (handlers == null) return;
        // A failing listener is logged and the rest still hear the press.
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<bool>)d)(isON); }
            catch (Exception e) { World.Log.Unhandled(e, $"a listener of ButtonToggle.onToggle for '{gameObject.Path}'"); }
        }
    }
}
