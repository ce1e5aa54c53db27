using Engine;
using Engine.UI;
using Platform.Hotkeys;
using static SoundBoard.ScreenBuilders;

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

    /// <summary>The actions the panel lists, with their labels: stop all, the two views, then the board's sounds.</summary>
    public static IEnumerable<(HotkeyAction action, string label)> Actions(BoardRemote board) =>
        new (HotkeyAction, string)[]
        {
            (HotkeyAction.StopAll, "Stop all sounds"),
            (new HotkeyAction(HotkeyActionKind.Tab, "all"), "Show all sounds"),
            (new HotkeyAction(HotkeyActionKind.Tab, "favs"), "Show favourites"),
        }.Concat(board.Sounds.Select(s => (HotkeyAction.PlaySound(s.name), s.title)));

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

    private string LabelOf(HotkeyAction action) =>
        board == null ? action.ToString() : Actions(board).FirstOrDefault(a => a.action == action).label ?? action.ToString();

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
        var s = Math.Clamp(MathF.Min(world.Screen.width, world.Screen.height) / 540f, 1f, 1.2f);
        var root = world.CreateObject(RootName);
        root.Rect.Stretch();
        root.AddComponent<Canvas>().sortingOrder = SortingOrder;
        var panel = root.AddComponent<HotkeysPanel>();
        panel.board = board;
        panel.service = service;

        var background = world.CreateObject("hotkeysBackground", root);
        background.Rect.Stretch();
        background.AddComponent<Image>().color = Theme.Background;

        var hh = MainScreen.HeaderHeight(world.Screen);
        var header = HeaderParts.Bar(world, root, "hotkeysHeader", "hotkeysHeaderLine", hh);
        var (size, _, edge) = HeaderParts.Measures(hh);
        HeaderParts.Title(world, header, "hotkeysTitle", "Hotkeys", hh, 16 * s, edge + size);
        var close = Button(header, "ExitHotkeys", "Close", s, Look);
        close.gameObject.Rect.AnchorMin = new Vector2(1, 0.5f);
        close.gameObject.Rect.AnchorMax = new Vector2(1, 0.5f);
        close.gameObject.Rect.Pivot = new Vector2(1, 0.5f);
        close.gameObject.Rect.SizeDelta = new Vector2(MathF.Round(96 * s), MathF.Round(44 * s));
        close.gameObject.Rect.AnchoredPosition = new Vector2(-12 * s, 0);
        close.onClick.AddListener(panel.ExitHotkeys);

        var view = world.CreateObject("hotkeysScroll", root);
        view.Rect.Stretch(top: hh);
        view.AddComponent<RectMask>();
        view.AddComponent<Image>().color = Color.clear;
        var scroll = view.AddComponent<ScrollRect>();
        var content = world.CreateObject("hotkeysContent", view);
        ScrollContent(content);
        // A wide window keeps the rows to a readable width, centred.
        var side = MathF.Max(16 * s, MathF.Round((world.Screen.width - 760 * s) / 2));
        Column(content, 8 * s).padding = new Padding(side, 14 * s, side, 24 * s);
        content.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        scroll.content = content.Rect;

        panel.hotkeysStatus = Label(content, "hotkeysStatus", StatusText(service), 15 * s, Theme.TextSecondary);
        panel.hotkeysMessage = Label(content, "hotkeysMessage", "", 15 * s, Theme.Favourite);

        foreach (var (action, label) in Actions(board))
        {
            var row = Row(content, "hotkey:" + action, s);
            var name = Label(row, "hotkeyLabel", label, 17 * s, Theme.TextPrimary);
            ShareWidth(name.gameObject);
            var keys = Label(row, "hotkeyKeys", "", 17 * s, Theme.Accent, FontStyle.Bold);
            ShareWidth(keys.gameObject);
            panel.keyTexts[action] = keys;
            var set = Button(row, "SetHotkey", "Set", s, Look);
            set.onClick.AddListener(() => panel.SetHotkey(action));
            var clear = Button(row, "ClearHotkey", "Clear", s, Look);
            clear.onClick.AddListener(() => panel.ClearHotkey(action));
            foreach (var b in new[] { set, clear })
            {
                var le = b.gameObject.GetComponent<LayoutElement>()!;
                le.preferredWidth = MathF.Round(80 * s);
                le.flexibleWidth = 0;
                le.preferredHeight = MathF.Round(40 * s);
            }
            panel.Refresh(action);
        }
        return panel;
    }

    private static string StatusText(HotkeyService? service) =>
        service?.Description is not { } listening
            ? "Global hotkeys are not available here. Bind a command in your desktop's own shortcut settings instead, such as: SoundBoard.Desktop play NAME"
            : service.CanCapture
                ? $"Hotkeys work whichever window has the focus ({listening}). Press Set, then the keys."
                : $"Hotkeys work whichever window has the focus ({listening}). Set one from the shell: SoundBoard.Desktop bind NAME KEYS";

    private static readonly ButtonLook Look = new(Theme.SecondaryFace, Theme.TextPrimary, new Color(1.15f, 1.15f, 1.2f),
        new Color(0.85f, 0.85f, 0.9f), labelInset: 8, equalWidths: false, labelTakesPresses: false, selected: new Color(1.8f, 1.85f, 2f));
}
