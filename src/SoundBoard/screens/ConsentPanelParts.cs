using Engine;
using Engine.UI;

namespace SoundBoard;

/// <summary>The objects of one consent panel that its layout places; rows missing from a layout stay null.</summary>
public sealed class ConsentPanelParts
{
    public RectTransform card = null!;
    public Image logo = null!;
    public Text appName = null!;
    public Text title = null!;
    public Text description = null!;
    public GameObject privacyRow = null!;
    public GameObject tosRow = null!;
    public GameObject adsRow = null!;
    public GameObject analyticsRow = null!;
    public GameObject? adsHighlight;
    public GameObject? analyticsHighlight;
    public Text adsDesc = null!;
    public Text analyticsDesc = null!;
    public GameObject? contactRow;
    public Text? contactText;
    public GameObject accept = null!;
    public GameObject close = null!;
}
