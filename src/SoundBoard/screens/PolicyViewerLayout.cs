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
    public ScrollRect scrollRect = null!;

    /// <summary>The thin bar beside the page that shows where in the document the page is.</summary>
    public RectTransform thumb = null!;

    private (int, int, bool, Padding) laidOut;

    protected override void LateUpdate()
    {
        Apply();
        PlaceThumb();
    }

    private void PlaceThumb()
    {
        var view = scroll.SizeDelta;
        var range = scrollRect.scrollRange;
        var show = range > 1 && view.y > 0;
        if (thumb.gameObject.ActiveSelf != show) thumb.gameObject.SetActive(show);
        if (!show) return;
        var u = ConsentPanelLayout.Unit(Screen.width, Screen.height);
        var length = MathF.Max(view.y * view.y / (view.y + range), 24 * u);
        var top = scroll.AnchoredPosition.y + (view.y - length) * scrollRect.verticalNormalizedPosition;
        var width = 4 * u;
        ConsentPanelLayout.Place(thumb, scroll.AnchoredPosition.x + view.x + 6 * u, top, width, length);
    }

    public void Apply()
    {
        var landscape = closeL.ActiveSelf;
        var key = (Screen.width, Screen.height, landscape, World.UI.ReservedEdges);
        if (key == laidOut) return;
        laidOut = key;
        var u = ConsentPanelLayout.Unit(Screen.width, Screen.height);
        var margin = MathF.Round(Math.Clamp(Math.Min(Screen.width, Screen.height) * 0.04f, 10, 40));
        // A page no wider than reads comfortably: about a hundred characters to the line.
        var width = landscape ? MathF.Min(Screen.width - 2 * margin, MathF.Max(900, 760 * u)) : Screen.width - 2 * margin;
        // A strip reserved along an edge (the banner's) is not the card's to take.
        var height = Screen.height - World.UI.ReservedEdges.top - World.UI.ReservedEdges.bottom - 2 * margin;
        card.AnchorMin = card.AnchorMax = card.Pivot = new Vector2(0.5f, 0.5f);
        card.AnchoredPosition = Vector2.zero;
        card.SizeDelta = new Vector2(MathF.Round(width), MathF.Round(height));
        card.gameObject.GetComponent<Image>()!.cornerRadius = 22 * u;
        // Set here, not with the bar's place each frame: a radius set marks the window as changed and so redrawn.
        thumb.gameObject.GetComponent<Image>()!.cornerRadius = 2 * u;
        var pad = 24 * u;
        if (landscape)
        {
            var size = 44 * u;
            ConsentPanelLayout.Place(closeL.Rect, width - size - 14 * u, 14 * u, size, size);
            closeL.GetComponent<Image>()!.cornerRadius = size / 2;
            closeL.GetComponentInChildren<Text>()!.fontSize = MathF.Round(30 * u);
            // The page starts at the top, leaving a gutter on the right for the cross and the position bar.
            ConsentPanelLayout.Place(scroll, pad + 8 * u, pad, width - 2 * pad - size - 16 * u, height - 2 * pad);
        }
        else
        {
            var button = 54 * u;
            ConsentPanelLayout.Place(closeP.Rect, pad, height - pad - button, width - 2 * pad, button);
            closeP.GetComponent<Image>()!.cornerRadius = 14 * u;
            closeP.GetComponentInChildren<Text>()!.fontSize = MathF.Round(20 * u);
            ConsentPanelLayout.Place(scroll, pad, pad, width - 2 * pad - 12 * u, height - 3 * pad - button);
        }
        foreach (var c in containers)
        {
            var group = c.GetComponent<VerticalLayoutGroup>();
            if (group != null) group.padding = new Padding(8 * u, 8 * u, 8 * u, 16 * u);
        }
    }
}
