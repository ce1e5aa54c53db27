namespace Engine.Store;

public enum PreferenceKind { Int, Float, String }

/// <summary>One stored value with its kind.</summary>
public readonly record struct PreferenceValue(PreferenceKind Kind, int Int = 0, float Float = 0, string? Text = null);
