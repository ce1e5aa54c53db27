namespace Engine.UI;

/// <summary>Plays named states; time advances by the frame's game time times <see cref="speed"/>.</summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, AnimationState> states = new(StringComparer.Ordinal);

    public float speed { get; set; } = 1f;
    public AnimationState? current { get; internal set; }

    /// <summary>Seconds of the current state played (at speed 1).</summary>
    public float stateTime { get; internal set; }

    public bool isPlaying => current != null && (current.Loop || stateTime < current.Duration);

    protected internal override void OnEnable() => World.UI.animators.Add(this);

    protected internal override void OnDisable() => World.UI.animators.Remove(this);

    public void AddState(AnimationState state) => states[state.Name] = state;

    public bool HasState(string name) => states.ContainsKey(name);

    /// <summary>Starts the named state from its beginning; an unknown name is logged and ignored.</summary>
    public void Play(string stateName)
    {
        if (!states.TryGetValue(stateName, out var s))
        {
            World.Log.Error($"Animator on '{gameObject.Path}' has no state '{stateName}'.");
            return;
        }
        current = s;
        stateTime = 0;
        ApplyCurrent();
        World.MarkChanged();
    }

    internal void Advance(float dt)
    {
        if (current == null || (!current.Loop && stateTime >= current.Duration)) return;
        stateTime += dt * speed;
        ApplyCurrent();
        World.MarkChanged();
    }

    private void ApplyCurrent()
    {
        var s = current!;
        var t = s.Duration <= 0 ? 1f : s.Loop ? stateTime % s.Duration / s.Duration : Math.Clamp(stateTime / s.Duration, 0f, 1f);
        try { s.Apply(t); }
        catch (Exception e) { World.Log.Unhandled(e, $"animation '{s.Name}' on '{gameObject.Path}'"); }
    }
}
