using FontStashSharp;
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;
using XRectangle = Microsoft.Xna.Framework.Rectangle;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Engine.Desktop.Drawing;

/// <summary>
/// Puts the glyphs of a run on the font atlases without drawing anything. The renderer does it for the whole frame before
/// its first draw call: a glyph new to an atlas is uploaded into the atlas texture, and uploading into a texture that this
/// frame's drawing already used makes the driver finish that drawing first (several milliseconds with a software
/// renderer, once for every text that shows a new glyph).
/// </summary>
internal sealed class GlyphPreparer(GraphicsDevice device) : IFontStashRenderer
{
    public GraphicsDevice GraphicsDevice { get; } = device;

    public void Prepare(SpriteFontBase font, string content) => font.DrawText(this, content, XVector2.Zero, XColor.White);

    public void Draw(Texture2D texture, XVector2 pos, XRectangle? src, XColor color, float rotation, XVector2 scale, float depth)
    {
    }
}
