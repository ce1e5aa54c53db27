using Engine.Desktop.Text;
using Engine.UI;
using FontStashSharp;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;
using XRectangle = Microsoft.Xna.Framework.Rectangle;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Engine.Desktop.Drawing;

/// <summary>
/// Draws a frame's draw list with one sprite batch: pictures, plain and rounded rectangles and text, each turned about
/// its pivot, clipped by scissor rectangles. Colours are premultiplied, as are the pictures and the glyphs.
/// </summary>
internal sealed class DrawListRenderer : IDisposable
{
    private readonly GraphicsDevice device;
    private readonly SpriteBatch batch;
    private readonly ShapeTextures shapes;
    private readonly TextureCache textures;
    private readonly TextLayouter layouter;
    private readonly GlyphPreparer glyphs;
    private readonly RasterizerState scissored = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    private readonly List<XRectangle> clips = new();
    private readonly System.Text.StringBuilder scratch = new();
    private bool begun;

    public DrawListRenderer(GraphicsDevice device, string assetsFolder, TextLayouter layouter, ILog log)
    {
        this.device = device;
        this.layouter = layouter;
        batch = new SpriteBatch(device);
        glyphs = new GlyphPreparer(device);
        shapes = new ShapeTextures(device);
        textures = new TextureCache(device, assetsFolder, log);
    }

    /// <summary>Decodes the picture at <paramref name="path"/> on a worker, for its first draw to find ready.</summary>
    public void PrefetchPicture(string path) => textures.Prefetch(path);

    /// <summary>Decodes and fits the picture for a draw of about <paramref name="size"/> on a worker; the task ends when it is ready.</summary>
    public Task PreparePicture(string path, Vector2 size) => textures.Prefetch(path, size.x, size.y);

    public void Render(List<DrawItem> items)
    {
        foreach (var item in items)
            if (item.Kind == DrawKind.Text) PrepareGlyphs(item);
        device.Clear(XColor.Black);
        clips.Clear();
        var full = new XRectangle(0, 0, device.PresentationParameters.BackBufferWidth, device.PresentationParameters.BackBufferHeight);
        clips.Add(full);
        Begin(full);
        try
        {
            foreach (var item in items)
            {
                switch (item.Kind)
                {
                    case DrawKind.Quad:
                        DrawQuad(item);
                        break;
                    case DrawKind.Text:
                        DrawText(item);
                        break;
                    case DrawKind.PushClip:
                        {
                            // A nested clip can only shrink the area: a push of 50 to 150 inside 0
                            // to 100 leaves 50 to 100.
                            var c = XRectangle.Intersect(clips[^1], ToPixels(item.Clip));
                            clips.Add(c);
                            Restart(c);
                            break;
                        }
                    case DrawKind.PopClip:
                        // The back buffer's own rectangle is never popped, so a pop without a push
                        // changes nothing and clips[^1] stays valid.
                        if (clips.Count > 1)
                        {
                            clips.RemoveAt(clips.Count - 1);
                            Restart(clips[^1]);
                        }
                        break;
                }
            }
        }
        finally
        {
            // Ended even when an item failed, so the next frame can begin again.
            if (begun) batch.End();
            begun = false;
            // Comes after End because a deferred batch holds on to its textures until then, and
            // this call disposes those replaced during the frame.
            textures.EndFrame();
        }
    }

    private void Begin(XRectangle scissor)
    {
        device.ScissorRectangle = scissor;
        // Deferred keeps the draws in call order, so later items cover earlier ones. AlphaBlend
        // expects premultiplied colours, and the scissor rectangle counts only because this
        // rasterizer state turns the test on.
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, scissored);
        begun = true;
    }

    /// <summary>
    /// The scissor is device state that applies when the batch is flushed, so what was queued under
    /// the old clip has to be drawn before the new one is set.
    /// </summary>
    private void Restart(XRectangle scissor)
    {
        // Cleared before End so that, if End throws, the finally block in Render does not call it
        // a second time.
        begun = false;
        batch.End();
        Begin(scissor);
    }

    /// <summary>
    /// Rounds outwards so that a partly covered pixel stays inside the clip: 10.4 to 20.2 becomes
    /// 10 to 21, a width of 11. A rectangle turned inside out gets size zero, not a negative one.
    /// </summary>
    private static XRectangle ToPixels(Rect r)
    {
        var x0 = (int)MathF.Floor(r.x);
        var y0 = (int)MathF.Floor(r.y);
        var x1 = (int)MathF.Ceiling(r.xMax);
        var y1 = (int)MathF.Ceiling(r.yMax);
        return new XRectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>
    /// Clamps first, then multiplies by alpha: (1, 0.5, 0) at alpha 0.5 becomes (0.5, 0.25, 0) at
    /// 0.5.
    /// </summary>
    internal static XColor Premultiplied(Color c)
    {
        var a = Math.Clamp(c.a, 0f, 1f);
        return new XColor(Math.Clamp(c.r, 0f, 1f) * a, Math.Clamp(c.g, 0f, 1f) * a, Math.Clamp(c.b, 0f, 1f) * a, a);
    }

    /// <summary>
    /// The sign flips because SpriteBatch turns clockwise on screen for positive angles, while a
    /// positive item rotation turns counter-clockwise: 90 degrees becomes -π/2.
    /// </summary>
    private static float Radians(float degrees) => -degrees * MathF.PI / 180f;

    private void DrawQuad(in DrawItem item)
    {
        if (item.Color.a <= 0 || item.Rect.width <= 0 || item.Rect.height <= 0) return;
        var colour = Premultiplied(item.Color);
        var rotation = Radians(item.Rotation);
        var r = item.Rect;
        if (item.Sprite != null)
        {
            var t = textures.Get(item.Sprite.Path, r.width, r.height, item.PreserveAspect, item.CornerRadius);
            if (t == null) return;
            if (item.PreserveAspect)
            {
                var scale = MathF.Min(r.width / t.Width, r.height / t.Height);
                var w = t.Width * scale;
                var h = t.Height * scale;
                r = new Rect(r.x + (r.width - w) / 2, r.y + (r.height - h) / 2, w, h);
            }
            Piece(t, new XRectangle(0, 0, t.Width, t.Height), r, colour, rotation, item.Pivot);
            return;
        }
        var radius = MathF.Min(item.CornerRadius, MathF.Min(r.width, r.height) / 2);
        if (radius < 0.5f)
        {
            Piece(shapes.Pixel, new XRectangle(0, 0, 1, 1), r, colour, rotation, item.Pivot);
            return;
        }
        var d = ShapeTextures.DiscRadius;
        var pixel = new XRectangle(0, 0, 1, 1);
        Piece(shapes.Disc, new XRectangle(0, 0, d, d), new Rect(r.x, r.y, radius, radius), colour, rotation, item.Pivot);
        Piece(shapes.Disc, new XRectangle(d, 0, d, d), new Rect(r.xMax - radius, r.y, radius, radius), colour, rotation, item.Pivot);
        Piece(shapes.Disc, new XRectangle(0, d, d, d), new Rect(r.x, r.yMax - radius, radius, radius), colour, rotation, item.Pivot);
        Piece(shapes.Disc, new XRectangle(d, d, d, d), new Rect(r.xMax - radius, r.yMax - radius, radius, radius), colour, rotation, item.Pivot);
        // Turned pieces meet along edges that no longer fall on pixel boundaries, and rounding leaves hairline cracks
        // between them; an opaque shape hides them by letting its inner pieces overlap a little.
        var seam = rotation != 0 && item.Color.a >= 0.999f ? 0.5f : 0f;
        Piece(shapes.Pixel, pixel, new Rect(r.x + radius - seam, r.y, r.width - 2 * radius + 2 * seam, radius + seam), colour, rotation, item.Pivot);
        Piece(shapes.Pixel, pixel, new Rect(r.x + radius - seam, r.yMax - radius - seam, r.width - 2 * radius + 2 * seam, radius + seam), colour, rotation, item.Pivot);
        Piece(shapes.Pixel, pixel, new Rect(r.x, r.y + radius - seam, r.width, r.height - 2 * radius + 2 * seam), colour, rotation, item.Pivot);
    }

    /// <summary>Draws <paramref name="source"/> of a texture over <paramref name="dest"/>, the whole turned about <paramref name="pivot"/>.</summary>
    private void Piece(Texture2D texture, XRectangle source, Rect dest, XColor colour, float rotation, Vector2 pivot)
    {
        // Bars shrink to nothing when the radius is half a side; stopping here also keeps a zero
        // scale out of the divisions below.
        if (dest.width <= 0 || dest.height <= 0) return;
        var scale = new XVector2(dest.width / source.Width, dest.height / source.Height);
        if (rotation == 0)
        {
            batch.Draw(texture, new XVector2(dest.x, dest.y), source, colour, 0, XVector2.Zero, scale, SpriteEffects.None, 0);
            return;
        }
        // Turning about the pivot: place the texture's origin at the pivot, expressed in the texture's own pixels.
        var origin = new XVector2((pivot.x - dest.x) / scale.X, (pivot.y - dest.y) / scale.Y);
        // All pieces of a shape share one pivot, which may lie outside the piece, so they turn as
        // one rigid whole. With dest.x 10, pivot.x 30 and scale 2 the origin is 10 source pixels.
        batch.Draw(texture, new XVector2(pivot.x, pivot.y), source, colour, rotation, origin, scale, SpriteEffects.None, 0);
    }

    /// <summary>Puts the glyphs the text will draw on the atlases; a layout drawn whole once is not walked again.</summary>
    private void PrepareGlyphs(in DrawItem item)
    {
        var text = item.Text;
        if (text == null || item.Color.a <= 0 || text.text.Length == 0) return;
        var layout = layouter.LayoutFor(text, item.Rect.width / item.Scale, item.Rect.height / item.Scale);
        if (layout.PreparedRuns == layout.Runs.Count && item.Scale == 1) return;
        var cull = Culls(item);
        var all = true;
        for (var i = cull ? 0 : layout.PreparedRuns; i < layout.Runs.Count; i++)
        {
            var run = layout.Runs[i];
            if (cull && Outside(item, run))
            {
                all = false;
                continue;
            }
            glyphs.Prepare(Scaled(run.Font, item.Scale).font, run.Content);
        }
        if (all && item.Scale == 1) layout.PreparedRuns = layout.Runs.Count;
    }

    // An unturned text draws only the lines inside its clip: a long document in a scroll view shows a screenful of it.
    private static bool Culls(in DrawItem item) => item.Rotation == 0 && item.Clip.height > 0;

    private static bool Outside(in DrawItem item, in PlacedRun run)
    {
        var y = item.Rect.y + run.Y * item.Scale;
        return y > item.Clip.yMax || y + run.Font.LineHeight * item.Scale < item.Clip.y;
    }

    private void DrawText(in DrawItem item)
    {
        var text = item.Text;
        if (text == null || item.Color.a <= 0 || text.text.Length == 0) return;
        var layout = layouter.LayoutFor(text, item.Rect.width / item.Scale, item.Rect.height / item.Scale);
        var rotation = Radians(item.Rotation);
        var cull = Culls(item);
        for (var r = 0; r < layout.Runs.Count; r++)
        {
            var run = layout.Runs[r];
            if (cull && Outside(item, run)) continue;
            var y = item.Rect.y + run.Y * item.Scale;
            var c = run.Colour is { } rc ? rc with { a = rc.a * item.Color.a } : item.Color;
            var colour = Premultiplied(c);
            if (item.Scale == 1)
            {
                DrawPiece(run.Font, new StringSegment(run.Content), item.Rect.x + run.X, y, 1, rotation, item.Pivot, colour);
                continue;
            }
            // Scaled, each glyph goes where it was laid out: the larger face's advances would otherwise add up along the run.
            // Glyphs are drawn together as long as the larger face keeps them within half a pixel of that.
            var (font, rest) = Scaled(run.Font, item.Scale);
            var content = run.Content;
            var laid = layout.PensOf(r, scratch);
            var drawn = layout.PensOf(r, font, scratch);
            for (var i = 0; i < content.Length;)
            {
                if (content[i] == ' ')
                {
                    i++;
                    continue;
                }
                var end = PieceEnd(content, laid, drawn, i, item.Scale, rest);
                DrawPiece(font, new StringSegment(content, i, end - i), item.Rect.x + (run.X + laid[i]) * item.Scale, y, rest, rotation, item.Pivot, colour);
                i = end;
            }
        }
    }

    /// <summary>
    /// Where the piece of a run from <paramref name="start"/> that is drawn at once ends: before the first glyph the
    /// drawing face (offsets <paramref name="drawn"/>, drawn <paramref name="rest"/> times larger) would put more than half
    /// a pixel from its laid-out place (offsets <paramref name="laid"/> times <paramref name="scale"/>).
    /// </summary>
    internal static int PieceEnd(string content, float[] laid, float[] drawn, int start, float scale, float rest)
    {
        var end = start + 1;
        while (end < content.Length && (char.IsLowSurrogate(content[end])
            || MathF.Abs((drawn[end] - drawn[start]) * rest - (laid[end] - laid[start]) * scale) <= 0.5f))
            end++;
        return end;
    }

    private void DrawPiece(SpriteFontBase font, StringSegment piece, float x, float y, float scale, float rotation, Vector2 pivot, XColor colour)
    {
        if (rotation == 0 && scale == 1)
            font.DrawText(batch, piece, new XVector2(MathF.Round(x), MathF.Round(y)), colour);
        else
            font.DrawText(batch, piece, new XVector2(pivot.x, pivot.y), colour,
                rotation: rotation, origin: new XVector2((pivot.x - x) / scale, (pivot.y - y) / scale), scale: new XVector2(scale, scale));
    }

    /// <summary>
    /// The font a run drawn <paramref name="scale"/> times larger is drawn with: the same face at the nearest whole pixel
    /// size, so glyphs are rasterised sharp instead of stretched, and what is left of the scale (within half a pixel of
    /// the size) for the draw. Whole sizes keep a scale that changes every frame (a panel that grows in) to a few fonts.
    /// </summary>
    internal static (SpriteFontBase font, float rest) Scaled(SpriteFontBase font, float scale)
    {
        if (scale == 1 || font is not DynamicSpriteFont dynamic) return (font, scale);
        var size = MathF.Max(1, MathF.Round(dynamic.FontSize * scale));
        return size == dynamic.FontSize ? (font, dynamic.FontSize * scale / size) : (dynamic.FontSystem.GetFont(size), dynamic.FontSize * scale / size);
    }

    public void Dispose()
    {
        batch.Dispose();
        shapes.Dispose();
        textures.Dispose();
        scissored.Dispose();
    }
}
