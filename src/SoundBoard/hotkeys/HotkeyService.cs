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
    private readonly IGlobalHotkeys? backend;
    private readonly Action wake;
    private IReadOnlyList<HotkeyChord> taken = [];
    private Action<HotkeyChord>? captureNext;

    public HotkeyService(World world, BoardRemote board, IGlobalHotkeys? backend, Action wake)
    {
        this.world = world;
        this.board = board;
        this.backend = backend;
        this.wake = wake;
        if (backend == null) return;
        backend.Pressed += OnPressed;
        backend.Captured += OnCaptured;
        board.Bindings.Changed += RegisterAll;
        RegisterAll();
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
        var registering = backend!.Register(board.Bindings.All.Select(b => b.keys).ToList());
        registering.ContinueWith(t => world.Post(() =>
        {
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
        if (backend == null) return;
        backend.Captured -= OnCaptured;
        board.Bindings.Changed -= RegisterAll;
        backend.Pressed -= OnPressed;
        backend.Dispose();
    }
}
