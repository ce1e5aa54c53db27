/*
 * Supplies component-wise arithmetic, length and blending for float pairs, each operation
 * returning a new value.
 */
namespace Engine;

/// <summary>A two-component float vector (window pixels when used for layout: x right, y down).</summary>
public record struct Vector2(float x, float y)
{
    public static readonly Vector2 zero = new(0, 0);
    public static readonly Vector2 one = new(1, 1);
    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);
    public static Vector2 operator *(Vector2 a, float s) => new(a.x * s, a.y * s);
    /// <summary>
    /// Scales each axis separately; this is not a dot product.
    /// </summary>
    public static Vector2 operator *(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);
    public float Length => MathF.Sqrt(x * x + y * y);
    /// <summary>
    /// Each axis has its own unclamped t: (0, 1) takes a.x and b.y.
    /// </summary>
    public static Vector2 Lerp(Vector2 a, Vector2 b, Vector2 t) => new(a.x + (b.x - a.x) * t.x, a.y + (b.y - a.y) * t.y);
}
