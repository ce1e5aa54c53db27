namespace Engine.UI;

/// <summary>A named motion: over <see cref="Duration"/> seconds at speed 1, <see cref="Apply"/> is called with the normalised time 0..1.</summary>
public sealed record AnimationState(string Name, float Duration, Action<float> Apply, bool Loop = false);
