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
    private int fitPasses;

    /// <summary>The app's unit for a window: 1 on a 540-pixel short side, growing with the window up to twice that.</summary>
    public static float UnitFor(ScreenInfo screen) => Math.Clamp(Math.Min(screen.width, screen.height) / 540f, 0.8f, 2f);

    /// <summary>The unit the sizes are set for now.</summary>
    public float unit { get; private set; } = 1;

    /// <summary>Where the unit comes from; the app's unit unless a panel wants its own.</summary>
    public Func<ScreenInfo, float> unitFor = UnitFor;

    /// <summary>Rectangles that must fit within <see cref="room"/> (the window's height less the margins, when unset); the tallest shown counts.</summary>
    public readonly List<RectTransform> fits = new();
    public Func<ScreenInfo, float>? room;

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
            return;
        }
        // A card too tall for the window: shrink the unit by what it overflows; twice settles it.
        if (fits.Count == 0 || fitPasses >= 2) return;
        var height = 0f;
        foreach (var f in fits)
            if (f.gameObject.ActiveInHierarchy) height = MathF.Max(height, f.WorldRect.height);
        if (height <= 0) return;
        fitPasses++;
        var limit = room?.Invoke(Screen) ?? Screen.height - 2 * Margin(Screen);
        if (height > limit + 0.5f && height > 0) Apply(unit * MathF.Max(limit / height, 0.5f));
    }

    /// <summary>The gap a fitted panel keeps from the window's edges.</summary>
    public static float Margin(ScreenInfo screen) => MathF.Round(Math.Clamp(Math.Min(screen.width, screen.height) * 0.04f, 10, 40));

    // Sizes may also follow the window's own width or height, so a new size sets them all again even at the same unit.
    private void Refresh()
    {
        seenVersion = Screen.SizeVersion;
        fitPasses = 0;
        Apply(unitFor(Screen));
    }

    private void Apply(float u)
    {
        unit = u;
        foreach (var s in sizers) s(u);
    }
}
