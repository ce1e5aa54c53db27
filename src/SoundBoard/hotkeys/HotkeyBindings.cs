using Engine;
using Engine.Store;
using Platform.Hotkeys;

namespace SoundBoard;

/// <summary>
/// Which hotkey does what, one hotkey per action and one action per hotkey, kept in the preference store under
/// HotkeysCount and hotkeysList_i, each "KEYS ACTION" (such as "ctrl+alt+1 play:boing"). An entry that does not read
/// (an unknown key name, an unknown action) is logged once and left out; the rest still work.
/// </summary>
public sealed class HotkeyBindings
{
    public const string CountKey = "HotkeysCount";
    public const string ListKey = "hotkeysList_";

    private readonly IPreferenceStore store;
    private readonly List<(HotkeyChord keys, HotkeyAction action)> bindings = new();

    public HotkeyBindings(IPreferenceStore store, ILog log)
    {
        this.store = store;
        var count = Math.Clamp(store.GetInt(CountKey, 0), 0, 1000);
        for (var i = 0; i < count; i++)
        {
            var entry = store.GetString(ListKey + i, "");
            var space = entry.IndexOf(' ');
            var keys = space > 0 ? HotkeyChord.Parse(entry[..space], out var error) : null;
            var action = space > 0 ? HotkeyAction.Parse(entry[(space + 1)..]) : null;
            if (keys == null || action == null)
            {
                log.Warning($"The stored hotkey '{entry}' ({ListKey}{i}) is not understood and is left out.");
                continue;
            }
            if (For(keys) != null || KeysOf(action) != null) continue;
            bindings.Add((keys, action));
        }
    }

    /// <summary>Counts the changes, so what shows the bindings can tell it is out of date.</summary>
    public int Version { get; private set; }

    /// <summary>Raised after any change, on the thread that made it.</summary>
    public event Action? Changed;

    public IReadOnlyList<(HotkeyChord keys, HotkeyAction action)> All => bindings;

    public HotkeyAction? For(HotkeyChord keys) => bindings.FirstOrDefault(b => b.keys == keys).action;

    public HotkeyChord? KeysOf(HotkeyAction action) => bindings.FirstOrDefault(b => b.action == action).keys;

    /// <summary>
    /// Gives <paramref name="action"/> the hotkey <paramref name="keys"/> (replacing its own); refused, returning the action
    /// that has them, when another action has them already.
    /// </summary>
    public HotkeyAction? Bind(HotkeyChord keys, HotkeyAction action)
    {
        if (For(keys) is { } other && other != action) return other;
        bindings.RemoveAll(b => b.action == action);
        bindings.Add((keys, action));
        Store();
        return null;
    }

    /// <summary>Takes <paramref name="action"/>'s hotkey away; false when it had none.</summary>
    public bool Unbind(HotkeyAction action)
    {
        if (bindings.RemoveAll(b => b.action == action) == 0) return false;
        Store();
        return true;
    }

    private void Store()
    {
        var old = store.GetInt(CountKey, 0);
        store.SetInt(CountKey, bindings.Count);
        for (var i = 0; i < bindings.Count; i++) store.SetString(ListKey + i, $"{bindings[i].keys} {bindings[i].action}");
        for (var i = bindings.Count; i < old; i++) store.DeleteKey(ListKey + i);
        Version++;
        Changed?.Invoke();
    }
}
