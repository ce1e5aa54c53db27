using Engine;
using Engine.UI;

namespace SoundBoard;

/// <summary>
/// The one sign of the keyboard's selection on every widget of the kit: a ring in the accent colour around the
/// widget's face, shown while its control is selected. A tint alone is lost on a dark or coloured face.
/// </summary>
public sealed class FocusRing : Component
{
    public Selectable? control;
    public Image? ring;

    /// <summary>When set, says whether the ring shows instead of the control's selection (a pop-up's own remote selection).</summary>
    public Func<bool>? shows;

    private bool shown;

    protected override void Start() => Show(false);

    protected override void LateUpdate()
    {
        var selected = shows?.Invoke() ?? (control != null && control.isSelected);
        if (selected != shown) Show(selected);
    }

    private void Show(bool on)
    {
        shown = on;
        if (ring != null) ring.color = on ? Theme.Focus : Color.clear;
    }
}
