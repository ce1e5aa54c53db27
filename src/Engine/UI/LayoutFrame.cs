namespace Engine.UI;

/// <summary>How the local pixels of an object (origin its top-left corner, unscaled) map to window pixels.</summary>
internal readonly record struct LayoutFrame(Vector2 Origin, Vector2 Scale, float Degrees, float Cos, float Sin)
{
    public static readonly LayoutFrame Identity = new(Vector2.zero, Vector2.one, 0, 1, 0);

    public Vector2 Apply(Vector2 p) => Origin + UIGeometry.Rotate(Scale * p, Cos, Sin);
}
