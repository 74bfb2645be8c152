namespace PageLens.Engine.Raylib.Platform;

/// <summary>
/// Reads the frame just drawn, before the buffers are swapped. Our own copy because the
/// library's screenshot call keeps only the file name of the path it is given.
/// </summary>
public static unsafe class ScreenReadback
{
    /// <summary>RGB bytes, top row first, of the current back buffer.</summary>
    public static byte[] ReadRgb(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            return Array.Empty<byte>();
        }
        // Pending batched geometry is not in the framebuffer until flushed.
        Rlgl.DrawRenderBatchActive();
        byte* rgba = Rlgl.ReadScreenPixels(width, height);
        if (rgba == null)
        {
            throw new InvalidOperationException("Screen read-back returned nothing.");
        }

        try
        {
            // The library already turns GL's bottom-up rows into top-first order.
            var rgb = new byte[width * height * 3];
            int n = width * height;
            for (int i = 0, j = 0; i < n; i++, j += 3)
            {
                rgb[j] = rgba[i * 4];
                rgb[j + 1] = rgba[i * 4 + 1];
                rgb[j + 2] = rgba[i * 4 + 2];
            }
            return rgb;
        }
        finally
        {
            RL.MemFree(rgba);
        }
    }
}
