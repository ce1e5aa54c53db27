using Engine;
using Engine.UI;

namespace SoundBoard;

/// <summary>
/// The one sign of the keyboard's selection on every widget of the kit: a ring in the accent colour around the
/// widget's face, shown while its control is selected. A tint alone is lost on a dark or coloured face. Where a tint
/// cannot show the pointer either (a picture already at full brightness), <see cref="hover"/> rings it faintly.
/// </summary>
public sealed class FocusRing : Component
{
    public Selectable? control;
    public Image? ring;

    /// <summary>When set, says whether the ring shows instead of the control's selection (a pop-up's own remote selection).</summary>
    public Func<bool>? shows;

    /// <summary>The ring's colour under the pointer; none when unset.</summary>
    public Color? hover;

    private Color shown = Color.clear;

    protected override void Start() => Show(Color.clear);

    protected override void LateUpdate()
    {
        var selected = shows?.Invoke() ?? (control != null && control.isSelected);
        var colour = selected ? Theme.Focus
            : hover is { } h && control is { state: SelectionState.Highlighted or SelectionState.Pressed } ? h
            : Color.clear;
        if (colour != shown) Show(colour);
    }

    private void Show(Color colour)
    {
        shown = colour;
        if (ring != null) ring.color = colour;
    }
}
