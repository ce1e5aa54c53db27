using Engine;
using Engine.UI;

namespace SoundBoard;

/// <summary>A button with its label centred on a coloured face: wire <c>button.onClick</c>.</summary>
public sealed record ActionButton(GameObject root, Button button, Image face, Text label);
