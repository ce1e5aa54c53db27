namespace Engine;

/// <summary>A rotation as a unit quaternion (x, y, z, w). The UI only turns about the axis out of the screen.</summary>
public record struct Quaternion(float x, float y, float z, float w)
{
    public static readonly Quaternion identity = new(0, 0, 0, 1);

    /// <summary>A turn of <paramref name="degrees"/> about the axis pointing out of the screen; positive is anticlockwise as the user sees it.</summary>
    public static Quaternion AboutZ(float degrees)
    {
        var half = degrees * MathF.PI / 360f;
        return new Quaternion(0, 0, MathF.Sin(half), MathF.Cos(half));
    }

    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y - a.x * b.z + a.y * b.w + a.z * b.x,
        a.w * b.z + a.x * b.y - a.y * b.x + a.z * b.w,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    /// <summary>The turn about the screen axis in degrees, in (-180, 180].</summary>
    public float ZDegrees
    {
        get
        {
            var deg = 2f * MathF.Atan2(z, w) * 180f / MathF.PI;
            deg %= 360f;
            if (deg > 180f) deg -= 360f;
            if (deg <= -180f) deg += 360f;
            return deg;
        }
    }
}
