using Engine;
using Engine.UI;

namespace SoundBoard;

/// <summary>A caption with a read-out of the value at its right and a slider under them; the read-out is the caller's to fill.</summary>
public sealed record SliderRow(GameObject root, Slider slider, Image face, Text caption, Text readout);
