using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Bench;

/// <summary>
/// The yardstick for the app's start-up and memory: a MonoGame DesktopGL window of the same size that clears itself
/// every frame and nothing more, or (<c>sprite</c>) also draws one small picture through a SpriteBatch, which is what
/// any window that draws at all pays on top: the GL driver's shader compiler and its buffers. It reports its first
/// drawn frame on stderr in the app's own words.
/// </summary>
internal sealed class BoardBareWindow : Game
{
    private readonly GraphicsDeviceManager graphics;
    private readonly bool sprite;
    private bool reported;
    private SpriteBatch? batch;
    private Texture2D? picture;

    public BoardBareWindow(int width, int height, bool sprite)
    {
        this.sprite = sprite;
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
        if (sprite)
        {
            batch ??= new SpriteBatch(GraphicsDevice);
            picture ??= Picture(GraphicsDevice);
            batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);
            batch.Draw(picture, new Rectangle(16, 16, 128, 128), Color.White);
            batch.End();
        }
        base.Draw(gameTime);
    }

    private static Texture2D Picture(GraphicsDevice device)
    {
        var pixels = new Color[64 * 64];
        for (var i = 0; i < pixels.Length; i++) pixels[i] = new Color(i % 64 * 4, i / 64 * 4, 160);
        var texture = new Texture2D(device, 64, 64);
        texture.SetData(pixels);
        return texture;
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
