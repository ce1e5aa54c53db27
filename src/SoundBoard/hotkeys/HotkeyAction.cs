namespace SoundBoard;

/// <summary>
/// One thing a hotkey can do, written as it is stored: <c>play:NAME</c>, <c>stop</c>, <c>tab:all</c>, <c>tab:favs</c>,
/// <c>tab:mine</c>, <c>tab:cat:NAME</c>, <c>mic:virtual</c>, <c>mic:mute</c>.
/// </summary>
public sealed record HotkeyAction(HotkeyActionKind Kind, string Argument = "")
{
    public static readonly HotkeyAction StopAll = new(HotkeyActionKind.StopAll);
    public static readonly HotkeyAction ToggleVirtualMic = new(HotkeyActionKind.VirtualMic);
    public static readonly HotkeyAction ToggleMicMute = new(HotkeyActionKind.MicMute);

    public static HotkeyAction PlaySound(string name) => new(HotkeyActionKind.Play, name);

    /// <summary>Shows the tab of the category <paramref name="category"/>.</summary>
    public static HotkeyAction ShowCategory(string category) => new(HotkeyActionKind.Tab, "cat:" + category);

    /// <summary>The action written <paramref name="text"/>; null when it is none.</summary>
    public static HotkeyAction? Parse(string text)
    {
        if (text == "stop") return StopAll;
        if (text == "mic:virtual") return ToggleVirtualMic;
        if (text == "mic:mute") return ToggleMicMute;
        if (text.StartsWith("play:", StringComparison.Ordinal) && text.Length > 5) return PlaySound(text[5..]);
        if (text is "tab:all" or "tab:favs" or "tab:mine") return new HotkeyAction(HotkeyActionKind.Tab, text[4..]);
        if (text.StartsWith("tab:cat:", StringComparison.Ordinal) && text.Length > 8) return ShowCategory(text[8..]);
        return null;
    }

    /// <summary>The name of the library's tab this action shows; null when it shows none.</summary>
    public string? TabName => Kind != HotkeyActionKind.Tab ? null : Argument switch
    {
        "all" => LibraryTabs.BoardTab,
        "favs" => LibraryTabs.FavouritesTab,
        "mine" => LibraryTabs.MySoundsTab,
        _ => Argument.StartsWith("cat:", StringComparison.Ordinal) ? Argument[4..] : null,
    };

    public override string ToString() => Kind switch
    {
        HotkeyActionKind.Play => "play:" + Argument,
        HotkeyActionKind.StopAll => "stop",
        HotkeyActionKind.VirtualMic => "mic:virtual",
        HotkeyActionKind.MicMute => "mic:mute",
        _ => "tab:" + Argument,
    };
}
