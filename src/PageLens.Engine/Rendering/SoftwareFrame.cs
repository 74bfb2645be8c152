/*
 * Paints a frame on the CPU: Draw fills an image with the background colour, then hands each UI
 * image of the screen-space canvases to DrawImage, which blends it into the same pixel buffer.
 * Order matters, because a later image is blended over what is already there. UI coordinates grow
 * upwards while the buffer starts with the top row, so rows are flipped on writing. Coverage is by
 * bounding box, so a rotated image fills the whole upright rectangle around its corners.
 */
using PageLens.Engine.Media;
using PageLens.Engine.UI;
using Image = PageLens.Engine.Media.Image;

namespace PageLens.Engine.Rendering;

/// <summary>
/// The headless renderer's picture of a frame: the main camera's background, then every
/// screen-space UI image (its picture, or its plain colour) over it, back to front, alpha-blended.
/// World content and text are not drawn; this is for read-back tests and captures without a window.
/// </summary>
public static class SoftwareFrame
{
    public static Image Draw(EngineHost? engine, int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        var img = new Image(width, height, PixelFormat.Rgb8);
        var bg = engine == null ? Color.Black : Camera.Main(engine)?.BackgroundColor ?? Color.Black;
        img.Fill(ToByte(bg.R), ToByte(bg.G), ToByte(bg.B));
        if (engine == null)
        {
            return img;
        }

        // OrderBy is stable, so canvases with equal SortingOrder keep their order from
        // RootCanvases.
        var canvases = UIEventSystem.For(engine).RootCanvases
            .Where(c => c.RenderMode != RenderMode.WorldSpace)
            .OrderBy(c => c.SortingOrder);
        foreach (var canvas in canvases)
        {
            foreach (var g in UIEventSystem.DrawOrder(canvas))
            {
                if (g is UI.Image ui)
                {
                    DrawImage(img, ui);
                }
            }
        }

        return img;
    }

    private static void DrawImage(Image dst, UI.Image ui)
    {
        var color = ui.EffectiveColor;
        if (color.A <= 0f)
        {
            return;
        }

        var c = ui.WorldCorners;
        // Edges are rounded outwards to whole pixels: x from 10.2 to 19.5 gives minX 10 and maxX
        // 20, and the loop stops before maxX.
        var minX = (int)MathF.Floor(MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X)));
        var maxX = (int)MathF.Ceiling(MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X)));
        var minY = (int)MathF.Floor(MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y)));
        var maxY = (int)MathF.Ceiling(MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y)));
        if (ui.Type == ImageType.Filled)
        {
            maxX = minX + (int)MathF.Round((maxX - minX) * ui.FillAmount);
        }

        var x0 = Math.Max(0, minX);
        var x1 = Math.Min(dst.Width, maxX);
        var y0 = Math.Max(0, minY);
        var y1 = Math.Min(dst.Height, maxY);
        if (x0 >= x1 || y0 >= y1)
        {
            return;
        }

        var sprite = ui.Sprite;
        // Measured before clipping to the picture, so an image partly off screen shows the
        // matching part of its sprite.
        var w = Math.Max(1, maxX - minX);
        var h = Math.Max(1, maxY - minY);
        for (var y = y0; y < y1; y++)
        {
            // UI y 0 is the bottom line: in a picture 100 pixels high it lands in row 99.
            var row = dst.Height - 1 - y;
            for (var x = x0; x < x1; x++)
            {
                float r = color.R, g = color.G, b = color.B, a = color.A;
                if (sprite != null)
                {
                    // Half a pixel is added to sample at pixel centres: with w 4 the first column
                    // has u 0.125, which reads texel 1 of a sprite rect at X 0 with Width 8.
                    var u = (x - minX + 0.5f) / w;
                    var v = 1f - (y - minY + 0.5f) / h;
                    var sx = Math.Clamp((int)(sprite.Rect.X + u * sprite.Rect.Width), 0, sprite.Texture.Width - 1);
                    var sy = Math.Clamp((int)(sprite.Rect.Y + v * sprite.Rect.Height), 0, sprite.Texture.Height - 1);
                    var p = sprite.Texture.GetPixel32(sx, sy);
                    r *= p.R / 255f;
                    g *= p.G / 255f;
                    b *= p.B / 255f;
                    a *= p.A / 255f;
                }
                if (a <= 0f)
                {
                    continue;
                }

                var o = (row * dst.Width + x) * 3;
                var px = dst.Pixels;
                px[o] = ToByte(r * a + px[o] / 255f * (1 - a));
                px[o + 1] = ToByte(g * a + px[o + 1] / 255f * (1 - a));
                px[o + 2] = ToByte(b * a + px[o + 2] / 255f * (1 - a));
            }
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
