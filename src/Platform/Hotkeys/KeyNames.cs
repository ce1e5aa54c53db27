namespace Platform.Hotkeys;

/// <summary>
/// The keys a hotkey can end in, under the lower-case names hotkeys are written with (<c>ctrl+alt+1</c>), with the X
/// keysym and the Windows virtual-key code of each; a few other spellings are read too.
/// </summary>
public static class KeyNames
{
    private static readonly Dictionary<string, KeyName> byName = Build(out byKeysym);
    private static readonly Dictionary<uint, KeyName> byKeysym;

    private static readonly Dictionary<string, string> aliases = new(StringComparer.Ordinal)
    {
        ["enter"] = "return",
        ["esc"] = "escape",
        ["del"] = "delete",
        ["ins"] = "insert",
        ["pgup"] = "pageup",
        ["prior"] = "pageup",
        ["pgdn"] = "pagedown",
        ["next"] = "pagedown",
        ["-"] = "minus",
        ["="] = "equal",
        [","] = "comma",
        ["."] = "period",
        ["/"] = "slash",
        [";"] = "semicolon",
        ["'"] = "apostrophe",
        ["["] = "bracketleft",
        ["]"] = "bracketright",
        ["\\"] = "backslash",
        ["`"] = "grave",
        ["printscreen"] = "print",
    };

    /// <summary>The key written <paramref name="name"/> (any case, or one of the other spellings); null when unknown.</summary>
    public static KeyName? Find(string name)
    {
        var n = name.Trim().ToLowerInvariant();
        if (aliases.TryGetValue(n, out var real)) n = real;
        return byName.GetValueOrDefault(n);
    }

    /// <summary>The key of an X keysym (upper-case letters fold to lower); null for one hotkeys do not use.</summary>
    public static KeyName? FromKeysym(uint keysym)
    {
        if (keysym is >= 'A' and <= 'Z') keysym += 'a' - 'A';
        return byKeysym.GetValueOrDefault(keysym);
    }

    /// <summary>The modifier an X keysym is (Control_L, Alt_R, Super_L...), or None.</summary>
    public static HotkeyModifiers ModifierOfKeysym(uint keysym) => keysym switch
    {
        0xffe1 or 0xffe2 => HotkeyModifiers.Shift,
        0xffe3 or 0xffe4 => HotkeyModifiers.Ctrl,
        0xffe9 or 0xffea or 0xffe7 or 0xffe8 or 0xfe03 => HotkeyModifiers.Alt,
        0xffeb or 0xffec => HotkeyModifiers.Super,
        _ => HotkeyModifiers.None,
    };

    public static IEnumerable<KeyName> All => byName.Values;

    private static Dictionary<string, KeyName> Build(out Dictionary<uint, KeyName> keysyms)
    {
        var list = new List<KeyName>();
        for (var c = 'a'; c <= 'z'; c++) list.Add(new KeyName(c.ToString(), c, (uint)char.ToUpperInvariant(c)));
        for (var c = '0'; c <= '9'; c++) list.Add(new KeyName(c.ToString(), c, c));
        for (var i = 1; i <= 24; i++) list.Add(new KeyName("f" + i, (uint)(0xffbe + i - 1), (uint)(0x70 + i - 1)));
        for (var i = 0; i <= 9; i++) list.Add(new KeyName("kp_" + i, (uint)(0xffb0 + i), (uint)(0x60 + i)));
        list.AddRange(
        [
            new("space", 0x20, 0x20), new("return", 0xff0d, 0x0d), new("tab", 0xff09, 0x09), new("escape", 0xff1b, 0x1b),
            new("backspace", 0xff08, 0x08), new("insert", 0xff63, 0x2d), new("delete", 0xffff, 0x2e), new("home", 0xff50, 0x24),
            new("end", 0xff57, 0x23), new("pageup", 0xff55, 0x21), new("pagedown", 0xff56, 0x22), new("left", 0xff51, 0x25),
            new("up", 0xff52, 0x26), new("right", 0xff53, 0x27), new("down", 0xff54, 0x28), new("print", 0xff61, 0x2c),
            new("pause", 0xff13, 0x13), new("scroll_lock", 0xff14, 0x91), new("kp_add", 0xffab, 0x6b),
            new("kp_subtract", 0xffad, 0x6d), new("kp_multiply", 0xffaa, 0x6a), new("kp_divide", 0xffaf, 0x6f),
            new("kp_decimal", 0xffae, 0x6e), new("kp_enter", 0xff8d, 0x0d), new("minus", 0x2d, 0xbd), new("equal", 0x3d, 0xbb),
            new("comma", 0x2c, 0xbc), new("period", 0x2e, 0xbe), new("slash", 0x2f, 0xbf), new("semicolon", 0x3b, 0xba),
            new("apostrophe", 0x27, 0xde), new("bracketleft", 0x5b, 0xdb), new("bracketright", 0x5d, 0xdd),
            new("backslash", 0x5c, 0xdc), new("grave", 0x60, 0xc0),
        ]);
        keysyms = new Dictionary<uint, KeyName>();
        foreach (var k in list) keysyms.TryAdd(k.Keysym, k);
        return list.ToDictionary(k => k.Name, StringComparer.Ordinal);
    }
}
