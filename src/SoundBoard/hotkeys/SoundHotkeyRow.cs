using Engine;
using Engine.UI;
using Platform.Hotkeys;

namespace SoundBoard;

/// <summary>
/// The hotkey row of a sound's own panel: the sound's hotkey, Set (then "press the keys") and Clear, and a line that
/// shows a conflict when another action has the keys pressed. The same bindings as the Hotkeys settings.
/// </summary>
public sealed class SoundHotkeyRow : Component
{
    public const string RowName = "soundHotkey";

    public BoardRemote? board;
    public HotkeyAction? action;
    public Text? keysText;
    public Text? message;

    private bool capturing;
    private int shownVersion = -1;

    /// <summary>Adds the row for the sound <paramref name="name"/> to <paramref name="card"/>; nothing where no hotkeys are offered.</summary>
    public static void Build(Kit kit, GameObject card, string name)
    {
        if (BoardRemote.Of(kit.World) is not { } board) return;
        var row = kit.Object(card, RowName);
        kit.Row(row, 10);
        var hotkey = row.AddComponent<SoundHotkeyRow>();
        hotkey.board = board;
        hotkey.action = HotkeyAction.PlaySound(name);
        kit.Label(row, "soundHotkeyLabel", "Hotkey", 17, wrap: false);
        hotkey.keysText = kit.Label(row, "soundHotkeyKeys", "", 17, Theme.Accent, FontStyle.Bold, wrap: false);
        Kit.Grow(hotkey.keysText.gameObject);
        var set = kit.Action(row, "SetSoundHotkey", "Set");
        set.button.onClick.AddListener(hotkey.SetHotkey);
        var clear = kit.Action(row, "ClearSoundHotkey", "Clear");
        clear.button.onClick.AddListener(hotkey.ClearHotkey);
        kit.Size(u =>
        {
            Kit.Fixed(set.root, MathF.Round(80 * u), -1);
            Kit.Fixed(clear.root, MathF.Round(80 * u), -1);
        });
        hotkey.message = kit.Label(card, "soundHotkeyMessage", "", 15, Theme.Favourite);
        hotkey.Say("");
        hotkey.Refresh();
    }

    /// <summary>Waits for the keys: the next hotkey pressed anywhere becomes the sound's, unless another action has it.</summary>
    public void SetHotkey()
    {
        if (board?.Hotkeys is not { CanCapture: true } service)
        {
            Say("Hotkeys cannot be pressed in here; from the shell: SoundBoard.Desktop bind NAME KEYS");
            return;
        }
        capturing = true;
        if (keysText != null) keysText.text = HotkeysPanel.PressTheKeys;
        Say("");
        service.Capture(Take);
    }

    /// <summary>The keys pressed: bound, or the conflict shown.</summary>
    public void Take(HotkeyChord keys)
    {
        if (IsDestroyed || board == null || action == null) return;
        capturing = false;
        var other = board.Bindings.Bind(keys, action);
        Say(other == null ? "" : $"{keys} is already the hotkey of {HotkeysPanel.LabelOf(board, World, other)}.");
        Refresh();
    }

    public void ClearHotkey()
    {
        CancelCapture();
        if (action != null) board?.Bindings.Unbind(action);
        Refresh();
    }

    protected override void Update()
    {
        if (!capturing && board != null && board.Bindings.Version != shownVersion) Refresh();
    }

    protected override void OnDestroy() => CancelCapture();

    private void CancelCapture()
    {
        if (!capturing) return;
        capturing = false;
        board?.Hotkeys?.Capture(null);
    }

    private void Refresh()
    {
        if (board == null || action == null || keysText == null) return;
        shownVersion = board.Bindings.Version;
        keysText.text = board.Bindings.KeysOf(action)?.ToString() ?? "none";
    }

    // Shown only while it has something to say, so the sound's card keeps its height.
    private void Say(string text)
    {
        if (message == null) return;
        message.text = text;
        message.gameObject.SetActive(text.Length > 0);
    }
}
