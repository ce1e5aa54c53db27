namespace Engine.UI;

/// <summary>Window-pixel geometry of laid-out rectangles: their turned corners, bounds and point tests.</summary>
internal static class UIGeometry
{
    /// <summary>Turns <paramref name="v"/> by the given angle as the user sees it (anticlockwise positive, y down).</summary>
    public static Vector2 Rotate(Vector2 v, float cos, float sin) => new(v.x * cos + v.y * sin, -v.x * sin + v.y * cos);

    public static (float cos, float sin) CosSin(float degrees)
    {
        if (degrees == 0) return (1, 0);
        var r = degrees * MathF.PI / 180f;
        return (MathF.Cos(r), MathF.Sin(r));
    }

    /// <summary>The axis-aligned box around the turned rectangle.</summary>
    public static Rect Bounds(RectTransform t)
    {
        var r = t.WorldRect;
        if (t.WorldRotation == 0) return r;
        var (cos, sin) = CosSin(t.WorldRotation);
        var p = t.WorldPivot;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (var i = 0; i < 4; i++)
        {
            var corner = new Vector2((i & 1) == 0 ? r.x : r.xMax, (i & 2) == 0 ? r.y : r.yMax);
            var q = p + Rotate(corner - p, cos, sin);
            x0 = MathF.Min(x0, q.x);
            y0 = MathF.Min(y0, q.y);
            x1 = MathF.Max(x1, q.x);
            y1 = MathF.Max(y1, q.y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The point in the rectangle's own unturned frame (window pixels).</summary>
    public static Vector2 Unturn(RectTransform t, Vector2 point)
    {
        if (t.WorldRotation == 0) return point;
        var (cos, sin) = CosSin(-t.WorldRotation);
        return t.WorldPivot + Rotate(point - t.WorldPivot, cos, sin);
    }

    public static bool Contains(RectTransform t, Vector2 point) => t.WorldRect.Contains(Unturn(t, point));

    /// <summary>The centre of the turned rectangle.</summary>
    public static Vector2 Center(RectTransform t)
    {
        var c = t.WorldRect.center;
        if (t.WorldRotation == 0) return c;
        var (cos, sin) = CosSin(t.WorldRotation);
        return t.WorldPivot + Rotate(c - t.WorldPivot, cos, sin);
    }

    public static bool Overlaps(Rect a, Rect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;
}
