namespace Engine.UI;

/// <summary>Clips drawing and input below this object to its rectangle.</summary>
public sealed class RectMask : Component;
