using PageLens.Engine.Media;

namespace PageLens.Engine.Rendering;

/// <summary>Screen read-back; call it from a routine after <c>Wait.EndOfFrame</c>, when the frame is complete.</summary>
public static class ScreenCapture
{
    /// <summary>The current frame as an RGB picture, top row first, optionally with its mipmap chain.</summary>
    public static Image ReadScreen(EngineHost engine, bool mipmaps = false)
    {
        var img = engine.Renderer.ReadScreen();
        if (img.Format != PixelFormat.Rgb8)
        {
            img = img.ConvertTo(PixelFormat.Rgb8);
        }

        if (mipmaps)
        {
            img.GenerateMipmaps();
        }

        return img;
    }

    /// <summary>The current frame encoded as PNG.</summary>
    public static byte[] CaptureAsPng(EngineHost engine) => ReadScreen(engine).EncodeToPng();
}
