using Engine;
using Engine.UI;
using Platform.Hotkeys;

namespace SoundBoard;

/// <summary>
/// The Hotkeys settings: every action (stop all, the two views, each sound) with its hotkey, a Set button that waits
/// for the keys to be pressed ("press the keys") and a Clear button. A hotkey another action has is not taken: the
/// conflict is shown instead. Where global keys cannot be heard, it says so and shows the command to bind in the
/// desktop's own shortcut settings. On a canvas of its own above the board and its options panel.
/// </summary>
public sealed class HotkeysPanel : Component
{
    public const string RootName = "HotkeysPanel";
    public const int SortingOrder = 11;
    public const string PressTheKeys = "press the keys";

    public BoardRemote? board;
    public HotkeyService? service;

    /// <summary>The line under the title: what listens, or what to do where nothing can.</summary>
    public Text? hotkeysStatus;

    /// <summary>The line that shows a conflict, or what the last Set did.</summary>
    public Text? hotkeysMessage;

    private readonly Dictionary<HotkeyAction, Text> keyTexts = new();
    private HotkeyAction? capturing;
    private IReadOnlyList<HotkeyChord>? shownTaken;
    private int shownVersion = -1;

    /// <summary>The action waiting for its keys, if any.</summary>
    public HotkeyAction? Capturing => capturing;

    /// <summary>Shows the panel over the board (built anew for the window's size), or returns the one shown.</summary>
    public static HotkeysPanel Open(World world, BoardRemote board, HotkeyService? service)
    {
        if (world.Find(RootName)?.GetComponent<HotkeysPanel>() is { IsDestroyed: false } shown) return shown;
        return Build(world, board, service);
    }

    /// <summary>
    /// The actions the panel lists, with their labels: stop all, the views (the library's tabs where it shows them), the
    /// microphone switches where there are sound devices, then the board's sounds.
    /// </summary>
    public static IEnumerable<(HotkeyAction action, string label)> Actions(BoardRemote board, World world) =>
        new (HotkeyAction, string)[]
        {
            (HotkeyAction.StopAll, "Stop all sounds"),
            (new HotkeyAction(HotkeyActionKind.Tab, "all"), "Show all sounds"),
            (new HotkeyAction(HotkeyActionKind.Tab, "favs"), "Show favourites"),
        }.Concat(board.LibraryViews())
        .Concat(world.Audio.Devices == null
            ? []
            : [(HotkeyAction.ToggleVirtualMic, "Virtual microphone on or off"), (HotkeyAction.ToggleMicMute, "Mute the microphone or unmute it")])
        .Concat(board.Sounds.Select(s => (HotkeyAction.PlaySound(s.name), s.title)));

    /// <summary>Waits for the keys of <paramref name="action"/>; the next hotkey pressed anywhere is given to it.</summary>
    public void SetHotkey(HotkeyAction action)
    {
        if (service == null || !service.CanCapture)
        {
            Message($"Hotkeys cannot be pressed in here; from the shell: SoundBoard.Desktop bind NAME KEYS");
            return;
        }
        if (capturing != null) Refresh(capturing);
        capturing = action;
        keyTexts[action].text = PressTheKeys;
        Message("");
        service.Capture(keys => Take(action, keys));
    }

    /// <summary>The keys pressed for <paramref name="action"/>: bound, or the conflict shown.</summary>
    public void Take(HotkeyAction action, HotkeyChord keys)
    {
        if (IsDestroyed || board == null) return;
        capturing = null;
        var other = board.Bindings.Bind(keys, action);
        if (other != null) Message($"{keys} is already the hotkey of {LabelOf(other)}.");
        else Message("");
        Refresh(action);
    }

    public void ClearHotkey(HotkeyAction action)
    {
        if (capturing == action) CancelCapture();
        board?.Bindings.Unbind(action);
        Refresh(action);
    }

    public void ExitHotkeys()
    {
        CancelCapture();
        World.Destroy(gameObject);
    }

    protected override void OnDestroy() => CancelCapture();

    // A bind from the shell, or keys found held by another program, show without reopening the panel.
    protected override void Update()
    {
        if (board == null || (board.Bindings.Version == shownVersion && service?.Taken == shownTaken)) return;
        shownVersion = board.Bindings.Version;
        shownTaken = service?.Taken;
        foreach (var action in keyTexts.Keys)
            if (action != capturing) Refresh(action);
    }

    private void CancelCapture()
    {
        if (capturing == null) return;
        capturing = null;
        service?.Capture(null);
    }

    private string LabelOf(HotkeyAction action) => board == null ? action.ToString() : LabelOf(board, World, action);

    /// <summary>How the settings name <paramref name="action"/>, as a conflict is shown.</summary>
    public static string LabelOf(BoardRemote board, World world, HotkeyAction action) =>
        Actions(board, world).FirstOrDefault(a => a.action == action).label ?? action.ToString();

    private void Message(string text)
    {
        if (hotkeysMessage != null) hotkeysMessage.text = text;
    }

    /// <summary>A row's keys as they are now: the hotkey, "none", or the hotkey marked as held by another program.</summary>
    internal void Refresh(HotkeyAction action)
    {
        if (!keyTexts.TryGetValue(action, out var t) || board == null) return;
        var keys = board.Bindings.KeysOf(action);
        t.text = keys == null ? "none" : service?.Taken.Contains(keys) == true ? $"{keys} (held by another program)" : keys.ToString();
    }

    private static HotkeysPanel Build(World world, BoardRemote board, HotkeyService? service)
    {
        var root = world.CreateObject(RootName);
        root.Rect.Stretch();
        root.AddComponent<Canvas>().sortingOrder = SortingOrder;
        var panel = root.AddComponent<HotkeysPanel>();
        panel.board = board;
        panel.service = service;
        var kit = new Kit(root);

        var background = kit.Object(root, "hotkeysBackground");
        background.Rect.Stretch();
        background.AddComponent<Image>().color = Theme.Background;

        var hh = MainScreen.HeaderHeight(world.Screen);
        var header = HeaderParts.Bar(world, root, "hotkeysHeader", "hotkeysHeaderLine", hh);
        var (size, _, edge) = HeaderParts.Measures(hh);
        HeaderParts.Title(world, header, "hotkeysTitle", "Hotkeys", hh, KitScale.Margin(world.Screen), edge + size);
        var close = kit.Action(header, "ExitHotkeys", "Close");
        close.root.Rect.AnchorMin = close.root.Rect.AnchorMax = close.root.Rect.Pivot = new Vector2(1, 0.5f);
        kit.Size(u =>
        {
            close.root.Rect.SizeDelta = new Vector2(MathF.Round(96 * u), MathF.Round(48 * u));
            close.root.Rect.AnchoredPosition = new Vector2(-MathF.Round(12 * u), 0);
        });
        close.button.onClick.AddListener(panel.ExitHotkeys);

        var view = kit.Object(root, "hotkeysScroll");
        view.Rect.Stretch(top: hh);
        view.AddComponent<RectMask>();
        view.AddComponent<Image>().color = Color.clear;
        var scroll = view.AddComponent<ScrollRect>();
        var content = kit.Object(view, "hotkeysContent");
        Kit.ScrollContent(content);
        var column = kit.Column(content, 8);
        content.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        scroll.content = content.Rect;
        // A wide window keeps the rows to a readable width, centred.
        kit.Size(u =>
        {
            var side = MathF.Max(KitScale.Margin(world.Screen), MathF.Round((world.Screen.width - 760 * u) / 2));
            column.padding = new Padding(side, MathF.Round(14 * u), side, MathF.Round(24 * u));
        });

        panel.hotkeysStatus = kit.Label(content, "hotkeysStatus", StatusText(service), 15, Theme.TextSecondary);
        if (service is { CanChooseGrabbing: true })
        {
            var mode = kit.Action(content, "hotkeysGrab", ModeText(service));
            mode.button.onClick.AddListener(() =>
            {
                service.SetGrabbing(!service.Grabbing);
                mode.label.text = ModeText(service);
                panel.hotkeysStatus.text = StatusText(service);
                panel.shownVersion = -1;
            });
        }
        panel.hotkeysMessage = kit.Label(content, "hotkeysMessage", "", 15, Theme.Favourite);

        foreach (var (action, label) in Actions(board, world))
        {
            var row = kit.Object(content, "hotkey:" + action);
            kit.Row(row, 10);
            Kit.Grow(kit.Label(row, "hotkeyLabel", label, 17, wrap: false).gameObject);
            var keys = kit.Label(row, "hotkeyKeys", "", 17, Theme.Accent, FontStyle.Bold, wrap: false);
            Kit.Grow(keys.gameObject);
            panel.keyTexts[action] = keys;
            var set = kit.Action(row, "SetHotkey", "Set");
            set.button.onClick.AddListener(() => panel.SetHotkey(action));
            var clear = kit.Action(row, "ClearHotkey", "Clear");
            clear.button.onClick.AddListener(() => panel.ClearHotkey(action));
            kit.Size(u =>
            {
                Kit.Fixed(set.root, MathF.Round(80 * u), -1);
                Kit.Fixed(clear.root, MathF.Round(80 * u), -1);
            });
            panel.Refresh(action);
        }
        return panel;
    }

    /// <summary>The mode button's label: what a press switches to.</summary>
    private static string ModeText(HotkeyService service) =>
        service.Grabbing ? "Listen beside the focused window instead" : "Take the keys from the focused window (key grabs)";

    private static string StatusText(HotkeyService? service) =>
        service?.Description is not { } listening
            ? "Global hotkeys are not available here. Bind a command in your desktop's own shortcut settings instead, such as: SoundBoard.Desktop play NAME"
            : service.CanCapture
                ? $"Hotkeys work whichever window has the focus ({listening}). Press Set, then the keys."
                : $"Hotkeys work whichever window has the focus ({listening}). Set one from the shell: SoundBoard.Desktop bind NAME KEYS";
}
