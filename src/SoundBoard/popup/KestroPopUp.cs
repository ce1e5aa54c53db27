using Engine;

namespace SoundBoard;

/// <summary>
/// The message-box service: every request places a fresh standard window under this object, so the object's children
/// are exactly the open windows (nothing else may be put under it).
/// </summary>
public class KestroPopUp : Component
{
    /// <summary>Where the standard window template is registered.</summary>
    public const string TemplatePath = "CorvaneKit/KestroPopup/KestroPopUpStd";

    private static KestroPopUp? instance;

    /// <summary>Sorting order of every window's canvas, so windows draw above the rest of the interface.</summary>
    public int sortOrder = 999;

    public static KestroPopUp? Instance => instance;

    /// <summary>One button labelled "OK" without a callback.</summary>
    public static void Show(string title, string message)
    {
        if (Missing()) return;
        instance!._Show(title, message);
    }

    public static void Show(string title, string message, string button1Name, Action? button1Callback)
    {
        if (Missing()) return;
        instance!._Show(title, message, [button1Name], [button1Callback]);
    }

    /// <summary>One button and no exit control: the window closes only by its button.</summary>
    public static void ShowWithoutExit(string title, string message, string button1Name, Action? button1Callback)
    {
        if (Missing()) return;
        var before = instance!.gameObject.Children.Count;
        instance._Show(title, message, [button1Name], [button1Callback]);
        var children = instance.gameObject.Children;
        if (children.Count > before) children[^1].GetComponent<KestroPopUpStd>()?.HideExit();
    }

    public static void Show(string title, string message, string button1Name, string button2Name,
        Action? button1Callback, Action? button2Callback, int defaultButton = 1)
    {
        if (Missing()) return;
        instance!._Show(title, message, [button1Name, button2Name], [button1Callback, button2Callback], defaultButton);
    }

    public static void Show(string title, string message, string button1Name, string button2Name, string button3Name,
        Action? button1Callback, Action? button2Callback, Action? button3Callback, int defaultButton = 1)
    {
        if (Missing()) return;
        instance!._Show(title, message, [button1Name, button2Name, button3Name],
            [button1Callback, button2Callback, button3Callback], defaultButton);
    }

    /// <summary>True while at least one window exists (a pressed window counts until it is destroyed).</summary>
    public static bool IsActive() => instance != null && instance._IsAtive();

    /// <summary>The active buttons of the newest window; 0 when none is open.</summary>
    public static int GetNoOfButtonsActive() => instance == null ? 0 : instance._GetNoOfButtonsActive();

    protected override void Awake()
    {
        if (instance == null)
        {
            instance = this;
            World.DontDestroyOnLoad(gameObject);
        }
        else Destroy(gameObject);
    }

    protected override void OnDestroy()
    {
        // The next world (a new run or a test) gets a service of its own instead of a dead one.
        if (instance == this) instance = null;
    }

    protected void _Show(string title, string message) => _Show(title, message, ["OK"], [null], 1);

    protected void _Show(string title, string message, IReadOnlyList<string> buttonnames, IReadOnlyList<Action?> callbacks,
        int defaultButton = 1)
    {
        var template = World.Resources.Load(TemplatePath);
        if (template == null)
        {
            World.Log.Error($"KestroPopUp: no window template at {TemplatePath}.");
            return;
        }
        var copy = template.Instantiate(World, gameObject);
        var window = copy.GetComponent<KestroPopUpStd>();
        if (window == null)
        {
            World.Log.Error($"KestroPopUp: the template at {TemplatePath} has no KestroPopUpStd.");
            Destroy(copy);
            return;
        }
        window.textTitle.text = title;
        window.textMessage.text = message;
        window.canvas.sortingOrder = sortOrder;
        GameObject[] buttons = [window.button1, window.button2, window.button3];
        foreach (var b in buttons) b.SetActive(false);
        window.SetDefaultButton(defaultButton);
        var count = callbacks.Count;
        if (count is >= 1 and <= 3)
        {
            for (var k = 0; k < count; k++)
            {
                buttons[k].SetActive(true);
                var label = buttons[k].GetComponentInChildren<Engine.UI.Text>(includeInactive: true);
                if (label != null) label.text = buttonnames[k];
                switch (k)
                {
                    case 0: window.actionButton1 = callbacks[k]; break;
                    case 1: window.actionButton2 = callbacks[k]; break;
                    default: window.actionButton3 = callbacks[k]; break;
                }
            }
            window.SetNoOfCustomBtns(count);
        }
        window.FadeIn();
        if (World.UI.CurrentEventSystem == null) window.EnableEventSystem(true);
    }

    protected bool _IsAtive() => gameObject.Children.Count > 0;

    protected int _GetNoOfButtonsActive()
    {
        var children = gameObject.Children;
        if (children.Count == 0) return 0;
        return children[^1].GetComponent<KestroPopUpStd>()?.ReturnNoOfActiveButtons() ?? 0;
    }

    private static bool Missing()
    {
        if (instance != null) return false;
        World.Current?.Log.Error("KestroPopUp: no pop-up service on this screen; the pop-up is not shown.");
        return true;
    }
}
