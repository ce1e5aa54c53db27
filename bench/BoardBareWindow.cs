using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Bench;

/// <summary>
/// The yardstick for the app's start-up and memory: a MonoGame DesktopGL window of the same size that clears itself
/// every frame and nothing more. It reports its first drawn frame on stderr in the app's own words.
/// </summary>
internal sealed class BoardBareWindow : Game
{
    private readonly GraphicsDeviceManager graphics;
    private bool reported;

    public BoardBareWindow(int width, int height)
    {
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
        };
        Window.Title = "Bare MonoGame";
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(new Color(18, 20, 26));
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        if (reported) return;
        reported = true;
        var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Console.Error.WriteLine($"First frame drawn {since.TotalMilliseconds:0} ms after the process started.");
    }
}
