namespace Engine;

/// <summary>The window's client area in pixels and the display's density in dots per inch.</summary>
public sealed class ScreenInfo
{
    private readonly World world;

    internal ScreenInfo(World world) => this.world = world;

    public int width { get; private set; } = 540;
    public int height { get; private set; } = 960;
    public float dpi { get; private set; } = 96;

    /// <summary>Wider than high.</summary>
    public bool IsLandscape => width > height;

    /// <summary>Counts size changes, so a component can notice one without an event.</summary>
    public int SizeVersion { get; private set; }

    public void Set(int w, int h, float density)
    {
        if (w == width && h == height && density == dpi) return;
        var sizeChanged = w != width || h != height;
        width = Math.Max(1, w);
        height = Math.Max(1, h);
        dpi = density;
        if (sizeChanged) SizeVersion++;
        world.MarkLayoutDirty();
    }
}
