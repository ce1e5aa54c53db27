/*
 * Derives edges, hit tests and overlaps from a corner and a size.
 */
namespace Engine;

/// <summary>An axis-aligned rectangle in window pixels, origin top-left, y down.</summary>
public record struct Rect(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width / 2, y + height / 2);
    /// <summary>
    /// Far edges are excluded, so a point on a border shared by two neighbours hits one.
    /// </summary>
    public bool Contains(Vector2 p) => p.x >= x && p.x < x + width && p.y >= y && p.y < y + height;

    public Rect Intersect(Rect o)
    {
        var x0 = MathF.Max(x, o.x);
        var y0 = MathF.Max(y, o.y);
        var x1 = MathF.Min(xMax, o.xMax);
        var y1 = MathF.Min(yMax, o.yMax);
        // Disjoint spans 0..10 and 20..30 give 10 - 20, clamped to width 0.
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
