namespace Engine;

/// <summary>
/// One thing the keyboard did, in the order it happened: a key press with the modifiers held, or text typed (what the
/// window's text input made of the keys: every layout, dead keys and compose sequences included). A held key's repeats
/// come as strokes too, but only text editing reads them.
/// </summary>
public readonly record struct KeyStroke(Key? Key, KeyModifiers Modifiers, string? Text, bool Repeat)
{
    public static KeyStroke Press(Key key, KeyModifiers modifiers = KeyModifiers.None) => new(key, modifiers, null, false);

    public static KeyStroke Typed(string text) => new(null, KeyModifiers.None, text, false);

    public bool Shift => (Modifiers & KeyModifiers.Shift) != 0;

    public bool Control => (Modifiers & KeyModifiers.Control) != 0;
}
