using Engine;
using Engine.UI;

namespace SoundBoard;

/// <summary>A row that does something when pressed: its button (wire <c>onClick</c>), its face and its label.</summary>
public sealed record EntryRow(GameObject root, Button button, Image face, Text label, Image? icon);
