using Engine;
using Engine.UI;

namespace SoundBoard;

/// <summary>
/// Gives the keyboard's selection back to the entry that opened the consent panel for reading, once that panel
/// closes: the panel's own controls had it, and with them hidden the selection would be lost.
/// </summary>
public sealed class ReturnFocus : Component
{
    public Selectable? entry;

    private bool waiting;

    /// <summary>Called as the entry opens the panel: the selection comes back to it if it had it.</summary>
    public void Opening() => waiting = entry != null && entry.isSelected;

    protected override void OnEnable() => PrivacyTOS.onPrivacyTOSPanelClosed += Closed;

    protected override void OnDisable() => PrivacyTOS.onPrivacyTOSPanelClosed -= Closed;

    private void Closed()
    {
        if (!waiting) return;
        waiting = false;
        if (entry is { IsDestroyed: false, isActiveAndEnabled: true }) entry.Select();
    }
}
