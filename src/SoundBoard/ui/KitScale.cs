using Engine;

namespace SoundBoard;

/// <summary>
/// The one scale of a panel built with the <see cref="Kit"/>: every size the kit sets is a multiple of
/// <see cref="unit"/>, and when the window's size changes the sizes are set again for the new unit, so nothing is
/// rebuilt and nothing is recomputed in a frame where the window stayed as it was. A sizer may read the window's size too. A panel that must fit the window
/// names its rectangle among <see cref="fits"/>: when that comes out taller than the room it is given, the unit shrinks.
/// </summary>
public sealed class KitScale : Component
{
    private readonly List<Action<float>> sizers = new();
    private int seenVersion = -1;
    // Fitted in the first frame's late update, once every component has filled in its texts.
    private int fittedShown = -1;
    private Engine.UI.Padding seenEdges;

    /// <summary>The app's unit for a window: 1 on a 540-pixel short side, growing with the window up to twice that.</summary>
    public static float UnitFor(ScreenInfo screen) => Math.Clamp(Math.Min(screen.width, screen.height) / 540f, 0.8f, 2f);

    /// <summary>The unit the sizes are set for now.</summary>
    public float unit { get; private set; } = 1;

    /// <summary>Where the unit comes from; the app's unit unless a panel wants its own.</summary>
    public Func<ScreenInfo, float> unitFor = UnitFor;

    /// <summary>Rectangles that must fit within <see cref="room"/> (the window's height less the margins, when unset); the tallest shown counts.</summary>
    public readonly List<RectTransform> fits = new();
    public Func<ScreenInfo, float>? room;

    /// <summary>The unit fitting never goes below: content that is taller even at this unit scrolls instead.</summary>
    public float fitFloor;

    /// <summary>Sets a size now for the current unit, and again whenever the unit changes.</summary>
    public void Add(Action<float> sizer)
    {
        sizers.Add(sizer);
        sizer(unit);
    }

    protected override void Awake() => Refresh();

    protected override void LateUpdate()
    {
        if (Screen.SizeVersion != seenVersion)
        {
            Refresh();
            Fit();
            return;
        }
        // A strip reserved along an edge (the banner's) takes room: shrink to fit it, but do not grow back while a
        // banner comes and goes, or the controls would move under the pointer. Sizes that follow the room (a page
        // as tall as the room left) are set again at the same unit.
        if (World.UI.ReservedEdges != seenEdges)
        {
            seenEdges = World.UI.ReservedEdges;
            Apply(unit);
            Fit();
            return;
        }
        // A fitted card shown since the last fit, or grown out of its room (a longer text), is fitted now.
        var shown = 0;
        for (var i = 0; i < fits.Count; i++)
            if (fits[i].gameObject.ActiveInHierarchy) shown |= 1 << i;
        if (shown != fittedShown || (shown != 0 && unit > fitFloor && Tallest() > Room() + 0.5f)) Fit();
    }

    private float Tallest()
    {
        var height = 0f;
        foreach (var f in fits)
            if (f.gameObject.ActiveInHierarchy) height = MathF.Max(height, f.WorldRect.height);
        return height;
    }

    private float Room() => room?.Invoke(Screen) ?? Screen.height - 2 * Margin(Screen);

    /// <summary>
    /// Shrinks the unit while the tallest shown fitted rectangle is taller than its room, laying out at once so the
    /// frame is drawn fitted; a few passes settle it (text wraps anew at the smaller size, and fixed gaps do not shrink).
    /// </summary>
    private void Fit()
    {
        fittedShown = 0;
        for (var i = 0; i < fits.Count; i++)
            if (fits[i].gameObject.ActiveInHierarchy) fittedShown |= 1 << i;
        if (fittedShown == 0) return;
        for (var pass = 0; pass < 4 && unit > fitFloor; pass++)
        {
            World.LayoutNow();
            var height = Tallest();
            var limit = Room();
            if (height <= limit + 0.5f) return;
            Apply(MathF.Max(fitFloor, unit * MathF.Max(limit / height * 0.99f, 0.5f)));
        }
    }

    /// <summary>The gap a fitted panel keeps from the window's edges.</summary>
    public static float Margin(ScreenInfo screen) => MathF.Round(Math.Clamp(Math.Min(screen.width, screen.height) * 0.04f, 10, 40));

    // Sizes may also follow the window's own width or height, so a new size sets them all again even at the same unit.
    private void Refresh()
    {
        seenVersion = Screen.SizeVersion;
        seenEdges = World.UI.ReservedEdges;
        Apply(unitFor(Screen));
    }

    private void Apply(float u)
    {
        unit = u;
        foreach (var s in sizers) s(u);
    }
}
