using Engine;
using Engine.UI;

namespace SoundBoard;

/// <summary>A caption over a text field: wire <c>field.onValueChanged</c> or <c>field.onSubmit</c>.</summary>
public sealed record TextFieldRow(GameObject root, TextField field, Text caption);
