using Engine;
using Platform.Hotkeys;

namespace SoundBoard;

/// <summary>
/// Connects the stored hotkeys to a listening backend: every change of the bindings is registered again, a hotkey
/// another program holds is kept in <see cref="Taken"/> for the settings, and a press runs its action on the main
/// thread at once (<c>wake</c> ends the window's idle sleep).
/// </summary>
public sealed class HotkeyService : IDisposable
{
    /// <summary>The store key of the listening mode: 1 grabs the keys (the focused window no longer gets them), else raw events.</summary>
    public const string GrabKey = "HotkeysGrab";

    private readonly World world;
    private readonly BoardRemote board;
    private readonly Action wake;
    private readonly Func<bool, IGlobalHotkeys?>? restart;
    private IGlobalHotkeys? backend;
    private IReadOnlyList<HotkeyChord> taken = [];
    private Action<HotkeyChord>? captureNext;

    /// <param name="restart">Starts a backend that grabs (true) or listens (false), for a change of <see cref="Grabbing"/>.</param>
    public HotkeyService(World world, BoardRemote board, IGlobalHotkeys? backend, Action wake, Func<bool, IGlobalHotkeys?>? restart = null)
    {
        this.world = world;
        this.board = board;
        this.wake = wake;
        this.restart = restart;
        board.Bindings.Changed += RegisterAll;
        Attach(backend);
    }

    private void Attach(IGlobalHotkeys? next)
    {
        backend = next;
        taken = [];
        if (next == null) return;
        next.Pressed += OnPressed;
        next.Captured += OnCaptured;
        RegisterAll();
    }

    private void Detach()
    {
        if (backend == null) return;
        backend.Captured -= OnCaptured;
        backend.Pressed -= OnPressed;
        backend.Dispose();
        backend = null;
        captureNext = null;
    }

    /// <summary>Whether the settings can switch between listening beside the focused window and grabbing the keys.</summary>
    public bool CanChooseGrabbing => restart != null && backend?.OffersGrabs == true;

    /// <summary>The keys are taken from the focused window (key grabs) rather than heard beside it.</summary>
    public bool Grabbing => backend?.Grabs == true;

    /// <summary>Listens the other way from now on, and stores the choice under <see cref="GrabKey"/> for the next start.</summary>
    public void SetGrabbing(bool grab)
    {
        if (!CanChooseGrabbing || grab == Grabbing) return;
        world.Prefs.SetInt(GrabKey, grab ? 1 : 0);
        Detach();
        Attach(restart!(grab));
        world.MarkChanged();
    }

    /// <summary>What listens, or null where nothing can (the settings then show the command to bind instead).</summary>
    public string? Description => backend?.Description;

    /// <summary>The bound hotkeys another program holds.</summary>
    public IReadOnlyList<HotkeyChord> Taken => taken;

    /// <summary>Whether a hotkey can be set by pressing it.</summary>
    public bool CanCapture => backend?.CanCapture == true;

    /// <summary>
    /// Hands the next hotkey pressed, anywhere, to <paramref name="next"/> on the main thread instead of firing it; null
    /// stops waiting. False when the backend cannot hear keys that are no hotkey yet.
    /// </summary>
    public bool Capture(Action<HotkeyChord>? next)
    {
        if (backend is not { CanCapture: true }) return false;
        captureNext = next;
        backend.Capturing = next != null;
        return true;
    }

    private void RegisterAll()
    {
        if (backend == null) return;
        var from = backend;
        var registering = backend.Register(board.Bindings.All.Select(b => b.keys).ToList());
        registering.ContinueWith(t => world.Post(() =>
        {
            // A backend switched away from may still answer; only the one listening now counts.
            if (backend != from) return;
            taken = t.Result;
            world.MarkChanged();
        }), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private void OnPressed(HotkeyChord keys)
    {
        world.Post(() =>
        {
            if (board.Bindings.For(keys) is { } action && !board.Run(action))
                world.Log.Warning($"The hotkey {keys} ({action}) cannot be carried out now.");
        });
        wake();
    }

    private void OnCaptured(HotkeyChord keys)
    {
        world.Post(() =>
        {
            var next = captureNext;
            captureNext = null;
            next?.Invoke(keys);
        });
        wake();
    }

    public void Dispose()
    {
        board.Bindings.Changed -= RegisterAll;
        Detach();
    }
}
