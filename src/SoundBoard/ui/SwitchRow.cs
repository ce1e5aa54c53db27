using Engine;
using Engine.UI;

namespace SoundBoard;

/// <summary>
/// A row with a switch at its right: the whole row is the button (wire <c>onClick</c>), the switch's image shows the
/// position, and the description under the label may stay empty.
/// </summary>
public sealed record SwitchRow(GameObject root, Button button, Image face, Text label, Text description, Image switchImage);
