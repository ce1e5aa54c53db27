/*
 * Sets up a headless world with the pop-up template and service for the pop-up tests, and gives
 * them shortcuts to open windows and find their parts. The constructor registers the template
 * before creating the service, then steps once; ShowRecording opens windows through the static
 * KestroPopUp, and they appear as children of the service object.
 */
using Engine;
using Engine.Headless;
using Engine.UI;

namespace SoundBoard.Tests.Popup;

/// <summary>A headless world with the pop-up template and service, as the main screen has them.</summary>
internal sealed class PopupHost : IDisposable
{
    public PopupHost(int width = 540, int height = 960, bool screenEventSystem = true)
    {
        // App has to be set first, because Host, World and Log are all reached through it.
        App = new AppHarness(width, height);
        if (screenEventSystem) World.CreateObject("EventSystem").AddComponent<EventSystem>();
        PopupTemplate.Register(World);
        Service = PopupTemplate.CreateService(World);
        Host.Step();
    }

    public AppHarness App { get; }
    public HeadlessHost Host => App.Host;
    public World World => Host.World;
    public KestroPopUp Service { get; }
    public MemoryLog Log => Host.Log;

    /// <summary>
    /// Built afresh on each read, in child order, so a kept array does not follow windows opened or
    /// destroyed later.
    /// </summary>
    public IReadOnlyList<KestroPopUpStd> Windows =>
        Service.gameObject.Children.Select(c => c.GetComponent<KestroPopUpStd>()!).ToArray();

    /// <summary>
    /// Throws when no window is open.
    /// </summary>
    public KestroPopUpStd Newest => Windows[^1];

    /// <summary>
    /// Any number other than 1 or 2 gives the third button.
    /// </summary>
    public static Button ButtonOf(KestroPopUpStd w, int k) =>
        (k switch { 1 => w.button1, 2 => w.button2, _ => w.button3 }).GetComponent<Button>()!;

    public static string LabelOf(KestroPopUpStd w, int k) =>
        ButtonOf(w, k).gameObject.GetComponentInChildren<Text>(includeInactive: true)!.text;

    /// <summary>Opens a window with <paramref name="buttons"/> buttons whose callbacks append their number to <paramref name="pressed"/>.</summary>
    public static void ShowRecording(int buttons, List<int> pressed, int defaultButton = 1, string title = "Title")
    {
        // A single button takes no default, so defaultButton is ignored there; counts other than 1
        // and 2 open three buttons.
        switch (buttons)
        {
            case 1: KestroPopUp.Show(title, "Message", "One", () => pressed.Add(1)); break;
            case 2: KestroPopUp.Show(title, "Message", "One", "Two", () => pressed.Add(1), () => pressed.Add(2), defaultButton); break;
            default:
                KestroPopUp.Show(title, "Message", "One", "Two", "Three", () => pressed.Add(1), () => pressed.Add(2), () => pressed.Add(3), defaultButton);
                break;
        }
    }

    public void Dispose() => App.Dispose();
}
