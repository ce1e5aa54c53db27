namespace EndToEnd.Tests;

/// <summary>
/// Presses and releases the first mouse button through the XTest extension from this process (the bench's presser),
/// so the moment a press reaches the X server is known to well under a millisecond; xdotool's process start would blur
/// it by several. The pointer is placed beforehand (xdotool mousemove), since a button event goes wherever the pointer is.
/// </summary>
public sealed class BoardPointer : IDisposable
{
    private readonly Bench.XTest x;

    private BoardPointer(Bench.XTest x) => this.x = x;

    public static BoardPointer Open(string displayName) =>
        new(Bench.XTest.Open(displayName) ?? throw new InvalidOperationException($"Cannot open X display {displayName}."));

    /// <summary>
    /// Sends the button press; returns the <see cref="System.Diagnostics.Stopwatch"/> timestamp taken just before it left
    /// for the server (the sync that follows sends it and returns once the server has handled it).
    /// </summary>
    public long Press() => x.Button(true);

    /// <summary>Sends the button release; returns the timestamp taken just before it left for the server.</summary>
    public long Release() => x.Button(false);

    public void Dispose() => x.Dispose();
}
