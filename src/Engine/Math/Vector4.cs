namespace Engine;

/// <summary>A four-component float vector.</summary>
public record struct Vector4(float x, float y, float z, float w);
