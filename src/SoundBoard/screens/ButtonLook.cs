using Engine;

namespace SoundBoard;

/// <summary>
/// How a screen's buttons look: face and label colours, the tints of a highlighted and a pressed face, the label's inset
/// from the sides (unscaled), whether buttons in a row take equal widths whatever their labels, and whether presses on
/// the label itself hit it rather than passing to the button, and the tint of a face the keyboard has selected (absent:
/// the engine's blue cast, which shows on a light face but hardly on an accent or a dark one).
/// </summary>
internal readonly record struct ButtonLook(Color face, Color label, Color highlighted, Color pressed, float labelInset,
    bool equalWidths, bool labelTakesPresses, Color? selected = null);
