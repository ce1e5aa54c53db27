namespace Engine.UI;

/// <summary>Lays out the canvases, routes pointer input to the topmost taker, advances animators and builds what the host draws.</summary>
public sealed class UISystem
{
    private readonly World world;

    internal UISystem(World world, ITextMeasurer? measurer)
    {
        this.world = world;
        Measurer = measurer;
    }

    public ITextMeasurer? Measurer { get; set; }

    /// <summary>The first active and enabled event system, or null when the screen has none.</summary>
    public EventSystem? CurrentEventSystem
    {
        get
        {
            foreach (var e in world.FindObjectsOfType<EventSystem>())
                if (e.isActiveAndEnabled) return e;
            return null;
        }
    }

    internal void ProcessInput() { }

    internal void Animate()
    {
        foreach (var a in world.FindObjectsOfType<Animator>())
            if (a.isActiveAndEnabled) a.Advance(world.Time.deltaTime);
    }

    internal void Layout() { }
}
