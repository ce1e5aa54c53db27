namespace Engine;

/// <summary>A three-component float vector.</summary>
public record struct Vector3(float x, float y, float z)
{
    public static readonly Vector3 zero = new(0, 0, 0);
}
