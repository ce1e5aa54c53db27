namespace SoundBoard;

/// <summary>One thing a hotkey can do, written as it is stored: <c>play:NAME</c>, <c>stop</c>, <c>tab:all</c>, <c>tab:favs</c>.</summary>
public sealed record HotkeyAction(HotkeyActionKind Kind, string Argument = "")
{
    public static readonly HotkeyAction StopAll = new(HotkeyActionKind.StopAll);

    public static HotkeyAction PlaySound(string name) => new(HotkeyActionKind.Play, name);

    /// <summary>The action written <paramref name="text"/>; null when it is none.</summary>
    public static HotkeyAction? Parse(string text)
    {
        if (text == "stop") return StopAll;
        if (text.StartsWith("play:", StringComparison.Ordinal) && text.Length > 5) return PlaySound(text[5..]);
        if (text is "tab:all" or "tab:favs") return new HotkeyAction(HotkeyActionKind.Tab, text[4..]);
        return null;
    }

    public override string ToString() => Kind switch
    {
        HotkeyActionKind.Play => "play:" + Argument,
        HotkeyActionKind.StopAll => "stop",
        _ => "tab:" + Argument,
    };
}
