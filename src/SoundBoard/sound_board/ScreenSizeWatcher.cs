using Engine;

namespace SoundBoard;

/// <summary>Calls <see cref="onSettled"/> once the window's size has changed and then stayed the same for a moment.</summary>
public sealed class ScreenSizeWatcher : Component
{
    /// <summary>Seconds the size must stay unchanged.</summary>
    public float debounce = 0.25f;

    public Action? onSettled;

    private int seenVersion;
    private double changedAt = -1;

    protected override void Start() => seenVersion = Screen.SizeVersion;

    protected override void Update()
    {
        if (Screen.SizeVersion != seenVersion)
        {
            seenVersion = Screen.SizeVersion;
            changedAt = Time.unscaledTime;
            return;
        }
        if (changedAt < 0 || Time.unscaledTime - changedAt < debounce) return;
        changedAt = -1;
        onSettled?.Invoke();
    }
}
