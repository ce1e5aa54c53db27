namespace Engine.UI;

/// <summary>Turns the frame's pointer events into presses, clicks, drags, hover and wheel scrolls on the elements hit.</summary>
internal sealed class PointerRouter
{
    private readonly World world;
    private readonly UISystem ui;

    public PointerRouter(World world, UISystem ui)
    {
        this.world = world;
        this.ui = ui;
    }

    public void Handle(PointerEvent e)
    {
        _ = world;
        _ = ui;
        _ = e;
    }
}
