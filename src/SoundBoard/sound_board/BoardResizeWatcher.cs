using Engine;

namespace SoundBoard;

/// <summary>
/// A desktop window changes size where a phone does not: once the size has been still for a moment, rebuild the view
/// that is showing so the icons keep the size the board's rule gives for the new width.
/// </summary>
public sealed class BoardResizeWatcher : Component
{
    /// <summary>Seconds the size must stay unchanged before the rebuild.</summary>
    public float debounce = 0.25f;

    public PanelIcons? board;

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
        if (changedAt < 0 || Time.unscaledTime - changedAt < debounce || board == null) return;
        changedAt = -1;
        board.Rebuild();
    }
}
