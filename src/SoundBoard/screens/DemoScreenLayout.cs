using Engine;
using Engine.UI;

namespace SoundBoard;

/// <summary>
/// Keeps the demonstration screen fitted to its window without rebuilding it (which would lose the ids of the sounds
/// it started): the cards side by side while the window is wider than high and one above the other otherwise, and
/// every size scaled with the window's scale factor.
/// </summary>
public sealed class DemoScreenLayout : Component
{
    private int sizeVersion = -1;

    /// <summary>The parent of the two cards.</summary>
    public GameObject? cards;

    /// <summary>The scale factor the sizes below this object were made for.</summary>
    public float scale = 1;

    /// <summary>Whether <see cref="cards"/> has its landscape arrangement.</summary>
    public bool landscape;

    protected override void Start() => Fit();

    protected override void Update()
    {
        if (Screen.SizeVersion != sizeVersion) Fit();
    }

    private void Fit()
    {
        sizeVersion = Screen.SizeVersion;
        var s = DemoScreen.Scale(Screen);
        if (s != scale)
        {
            Rescale(gameObject, s / scale, true);
            scale = s;
        }
        if (cards != null && Screen.IsLandscape != landscape)
        {
            var old = cards.GetComponent<LayoutGroup>();
            if (old != null) World.Destroy(old);
            Arrange(cards, Screen.IsLandscape, 16 * scale);
            landscape = Screen.IsLandscape;
        }
    }

    /// <summary>Gives the cards' parent the layout group for the window's shape.</summary>
    public static void Arrange(GameObject cards, bool landscape, float spacing)
    {
        LayoutGroup g = landscape ? cards.AddComponent<HorizontalLayoutGroup>() : cards.AddComponent<VerticalLayoutGroup>();
        g.spacing = spacing;
        g.childControlWidth = true;
        g.childControlHeight = true;
        g.childForceExpandWidth = true;
        g.childForceExpandHeight = false;
        g.childAlignment = TextAnchor.UpperLeft;
    }

    private static void Rescale(GameObject obj, float r, bool isRoot)
    {
        foreach (var t in obj.GetComponents<Text>()) t.fontSize *= r;
        foreach (var i in obj.GetComponents<Image>()) i.cornerRadius *= r;
        foreach (var le in obj.GetComponents<LayoutElement>())
        {
            if (le.preferredWidth > 0) le.preferredWidth *= r;
            if (le.preferredHeight > 0) le.preferredHeight *= r;
        }
        foreach (var g in obj.GetComponents<LayoutGroup>())
        {
            g.spacing *= r;
            var p = g.padding;
            g.padding = new Padding(p.left * r, p.top * r, p.right * r, p.bottom * r);
        }
        // A group places its children itself; only what sits by its own rectangle keeps sizes to scale.
        if (!isRoot && obj.Parent?.GetComponent<LayoutGroup>() == null)
        {
            obj.Rect.SizeDelta *= r;
            obj.Rect.AnchoredPosition *= r;
        }
        foreach (var child in obj.Children) Rescale(child, r, false);
    }
}
