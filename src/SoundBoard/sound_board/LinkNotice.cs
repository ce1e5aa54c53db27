using Engine;
using Engine.UI;

namespace SoundBoard;

/// <summary>
/// Tells the user, in the window, that a link could not be opened ("Couldn't open the link: no browser found"),
/// whichever control opened it: a short notice near the bottom, above everything else, gone after a few seconds.
/// </summary>
public sealed class LinkNotice : Component
{
    public const string ObjectName = "linkNotice";
    public const string Prefix = "Couldn't open the link: ";

    /// <summary>How long a notice stays, in real seconds.</summary>
    public const float ShowSeconds = 4;

    /// <summary>Above everything, the full-screen ads (32000) included: a link is most often opened from an ad.</summary>
    public const int SortOrder = 32500;

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, object> installed = new();

    public Text text = null!;
    public GameObject panel = null!;
    private float left;

    /// <summary>Shows a notice for every link of this world that cannot be opened; once per world, however often it is called.</summary>
    public static void Install(World world)
    {
        if (!installed.TryAdd(world, installed)) return;
        world.LinkNotOpened += reason => Show(world, reason);
    }

    private static void Show(World world, string reason)
    {
        var notice = world.FindObjectsOfType<LinkNotice>().FirstOrDefault() ?? Build(world);
        notice.text.text = Prefix + reason;
        notice.left = ShowSeconds;
        notice.panel.SetActive(true);
    }

    protected override void Update()
    {
        if (!panel.ActiveSelf) return;
        left -= Time.unscaledDeltaTime;
        if (left <= 0) panel.SetActive(false);
    }

    private static LinkNotice Build(World world)
    {
        var s = Math.Clamp(MathF.Min(world.Screen.width, world.Screen.height) / 540f, 1f, 1.6f);
        var root = world.CreateObject(ObjectName);
        world.DontDestroyOnLoad(root);
        root.AddComponent<Canvas>().sortingOrder = SortOrder;
        var notice = root.AddComponent<LinkNotice>();

        var panel = world.CreateObject("panel", root);
        var r = panel.Rect;
        r.AnchorMin = new Vector2(0.5f, 1);
        r.AnchorMax = new Vector2(0.5f, 1);
        r.Pivot = new Vector2(0.5f, 1);
        r.SizeDelta = new Vector2(MathF.Min(world.Screen.width - 32, 460 * s), 56 * s);
        r.AnchoredPosition = new Vector2(0, -40 * s);
        var face = panel.AddComponent<Image>();
        face.color = Color.FromBytes(62, 69, 90);
        face.cornerRadius = 14 * s;
        face.raycastTarget = false;

        var label = world.CreateObject("text", panel);
        label.Rect.Stretch(16 * s, 6 * s, 16 * s, 6 * s);
        var text = label.AddComponent<Text>();
        text.fontSize = 18 * s;
        text.color = Theme.TextPrimary;
        text.alignment = TextAnchor.MiddleCenter;
        text.wrapText = true;

        notice.panel = panel;
        notice.text = text;
        return notice;
    }
}
