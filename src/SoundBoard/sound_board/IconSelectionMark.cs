using Engine;
using Engine.UI;

namespace SoundBoard;

/// <summary>
/// Marks the board icon the keyboard has selected: its title turns the accent colour and bold. The button's own tint
/// alone is a faint blue cast on a picture that is already blue or dark, too little to find the selection by.
/// </summary>
public sealed class IconSelectionMark : Component
{
    public Button? button;
    public Text? label;

    private bool marked;

    protected override void LateUpdate()
    {
        if (button == null || label == null) return;
        var selected = button.isSelected;
        if (selected == marked) return;
        marked = selected;
        label.color = selected ? Theme.Accent : Theme.TextSecondary;
        label.fontStyle = selected ? FontStyle.Bold : FontStyle.Normal;
    }
}
