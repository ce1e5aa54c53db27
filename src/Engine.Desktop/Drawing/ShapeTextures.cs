/*
 * Builds two white textures in code, once, that the renderer tints and stretches into rectangles
 * and rounded corners.
 */
using Microsoft.Xna.Framework.Graphics;

namespace Engine.Desktop.Drawing;

/// <summary>A white pixel for plain rectangles and an anti-aliased white disc whose quarters round their corners.</summary>
internal sealed class ShapeTextures : IDisposable
{
    public const int DiscRadius = 64;

    public ShapeTextures(GraphicsDevice device)
    {
        Pixel = new Texture2D(device, 1, 1);
        Pixel.SetData(new[] { Microsoft.Xna.Framework.Color.White });
        var size = DiscRadius * 2;
        var data = new Microsoft.Xna.Framework.Color[size * size];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var dx = x + 0.5f - DiscRadius;
                var dy = y + 0.5f - DiscRadius;
                // Distance is taken from the pixel's centre, and the edge fades over one pixel:
                // full coverage up to 63.5, half at 64, none from 64.5.
                var coverage = Math.Clamp(DiscRadius - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
                // Coverage goes into all four channels because the pixels are premultiplied white.
                data[y * size + x] = new Microsoft.Xna.Framework.Color(coverage, coverage, coverage, coverage);
            }
        Disc = new Texture2D(device, size, size);
        Disc.SetData(data);
    }

    public Texture2D Pixel { get; }
    public Texture2D Disc { get; }

    public void Dispose()
    {
        Pixel.Dispose();
        Disc.Dispose();
    }
}
