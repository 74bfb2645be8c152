/*
 * Turns engine pictures into raylib textures for the collectors. Get gives the cache the picture,
 * its version and an upload callback; Upload chooses a raylib pixel format, converts the picture
 * if none fits, and sets filter and wrap.
 */
using PageLens.Engine.Raylib.Drawing;
using Raylib_cs;
using EngineImage = PageLens.Engine.Media.Image;
using EnginePixelFormat = PageLens.Engine.Media.PixelFormat;

namespace PageLens.Engine.Raylib.Scenes;

/// <summary>Uploads engine pictures (rows top first) as textures, once per picture version.</summary>
public static unsafe class EngineTextures
{
    public static Texture2D Get(TextureCache cache, EngineImage image) =>
        cache.Get(image, image.Version, () => Upload(image));

    private static Texture2D Upload(EngineImage image)
    {
        var format = image.Format switch
        {
            EnginePixelFormat.Rgb8 => PixelFormat.UncompressedR8G8B8,
            EnginePixelFormat.Rgba8 => PixelFormat.UncompressedR8G8B8A8,
            _ => (PixelFormat)0,
        };
        var source = image;
        // Zero marks a format without a direct match above, so the picture goes through Rgba8
        // first.
        if (format == 0)
        {
            source = image.ConvertTo(EnginePixelFormat.Rgba8);
            format = PixelFormat.UncompressedR8G8B8A8;
        }
        fixed (byte* data = source.Pixels)
        {
            // This image only borrows the pinned pixels, so the upload must finish inside the
            // fixed block.
            var raw = new Raylib_cs.Image { Data = data, Width = source.Width, Height = source.Height, Mipmaps = 1, Format = format };
            var tex = RL.LoadTextureFromImage(raw);
            RL.SetTextureFilter(tex, TextureFilter.Bilinear);
            RL.SetTextureWrap(tex, TextureWrap.Clamp);
            return tex;
        }
    }
}
