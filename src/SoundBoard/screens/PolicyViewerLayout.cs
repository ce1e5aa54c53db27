using Engine;
using Engine.UI;

namespace SoundBoard;

/// <summary>
/// Places the policy viewer's card for the window and the arrangement of the current showing: landscape has the page
/// under a close cross in the card's corner, portrait a full-width Close button under the page.
/// </summary>
public sealed class PolicyViewerLayout : Component
{
    public RectTransform card = null!;
    public RectTransform scroll = null!;
    public GameObject closeL = null!;
    public GameObject closeP = null!;
    public GameObject[] containers = [];

    private (int, int, bool, Padding) laidOut;

    protected override void LateUpdate() => Apply();

    public void Apply()
    {
        var landscape = closeL.ActiveSelf;
        var key = (Screen.width, Screen.height, landscape, World.UI.ReservedEdges);
        if (key == laidOut) return;
        laidOut = key;
        var u = ConsentPanelLayout.Unit(Screen.width, Screen.height);
        var margin = MathF.Round(Math.Clamp(Math.Min(Screen.width, Screen.height) * 0.04f, 10, 40));
        var width = landscape ? MathF.Min(Screen.width - 2 * margin, 1100 * u) : Screen.width - 2 * margin;
        // A strip reserved along an edge (the banner's) is not the card's to take.
        var height = Screen.height - World.UI.ReservedEdges.top - World.UI.ReservedEdges.bottom - 2 * margin;
        card.AnchorMin = card.AnchorMax = card.Pivot = new Vector2(0.5f, 0.5f);
        card.AnchoredPosition = Vector2.zero;
        card.SizeDelta = new Vector2(MathF.Round(width), MathF.Round(height));
        card.gameObject.GetComponent<Image>()!.cornerRadius = 22 * u;
        var pad = 24 * u;
        if (landscape)
        {
            var size = 44 * u;
            ConsentPanelLayout.Place(closeL.Rect, width - size - 14 * u, 14 * u, size, size);
            closeL.GetComponent<Image>()!.cornerRadius = size / 2;
            closeL.GetComponentInChildren<Text>()!.fontSize = MathF.Round(30 * u);
            var top = 14 * u + size + 6 * u;
            ConsentPanelLayout.Place(scroll, pad, top, width - 2 * pad, height - top - pad);
        }
        else
        {
            var button = 54 * u;
            ConsentPanelLayout.Place(closeP.Rect, pad, height - pad - button, width - 2 * pad, button);
            closeP.GetComponent<Image>()!.cornerRadius = 14 * u;
            closeP.GetComponentInChildren<Text>()!.fontSize = MathF.Round(20 * u);
            ConsentPanelLayout.Place(scroll, pad, pad, width - 2 * pad, height - 3 * pad - button);
        }
        foreach (var c in containers)
        {
            var group = c.GetComponent<VerticalLayoutGroup>();
            if (group != null) group.padding = new Padding(8 * u, 8 * u, 8 * u, 16 * u);
        }
    }
}
