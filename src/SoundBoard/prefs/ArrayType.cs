namespace SoundBoard;

/// <summary>The kind of an array record, kept as its first byte so that a reader can refuse a value of another kind.</summary>
public enum ArrayType : byte
{
    Float = 0,
    Int32 = 1,
    Bool = 2,
    String = 3,
    Vector2 = 4,
    Vector3 = 5,
    Quaternion = 6,
    Color = 7,
}
