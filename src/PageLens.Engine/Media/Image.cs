namespace PageLens.Engine.Media;

/// <summary>
/// A picture in memory: 8 bits per channel, rows stored top row first. Pictures from content
/// are RGBA; screen read-back is RGB.
/// </summary>
public sealed class Image
{
    private List<Image>? _mipmaps;

    public Image(int width, int height, PixelFormat format = PixelFormat.Rgba8)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        Format = format;
        Pixels = new byte[checked(width * height * (int)format)];
    }

    public Image(int width, int height, PixelFormat format, byte[] pixels)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != checked(width * height * (int)format))
        {
            throw new ArgumentException($"expected {width * height * (int)format} bytes for {width}x{height} {format}, got {pixels.Length}", nameof(pixels));
        }

        Width = width;
        Height = height;
        Format = format;
        Pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }
    public PixelFormat Format { get; }
    public int BytesPerPixel => (int)Format;

    /// <summary>Raw pixel bytes, row-major, top row first, no padding between rows.</summary>
    public byte[] Pixels { get; }

    /// <summary>Name of the asset it came from, or empty.</summary>
    public string Name { get; set; } = "";

    /// <summary>Level 1.. of the mipmap chain once <see cref="GenerateMipmaps"/> ran; level 0 is this picture.</summary>
    public IReadOnlyList<Image> Mipmaps => (IReadOnlyList<Image>?)_mipmaps ?? [];

    /// <summary>Counts changes to the pixels so a renderer can tell when to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>Call after writing <see cref="Pixels"/> directly; refreshes the mipmaps if there are any.</summary>
    public void Apply()
    {
        Version++;
        if (_mipmaps != null)
        {
            GenerateMipmaps();
        }
    }

    public (byte R, byte G, byte B, byte A) GetPixel32(int x, int y)
    {
        var i = Offset(x, y);
        return Format == PixelFormat.Rgba8
            ? (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3])
            : (Pixels[i], Pixels[i + 1], Pixels[i + 2], (byte)255);
    }

    public void SetPixel32(int x, int y, byte r, byte g, byte b, byte a = 255)
    {
        var i = Offset(x, y);
        Pixels[i] = r;
        Pixels[i + 1] = g;
        Pixels[i + 2] = b;
        if (Format == PixelFormat.Rgba8)
        {
            Pixels[i + 3] = a;
        }
    }

    public void Fill(byte r, byte g, byte b, byte a = 255)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                SetPixel32(x, y, r, g, b, a);
            }
        }
    }

    /// <summary>Builds the box-filtered chain down to 1x1 (levels 1..n).</summary>
    public void GenerateMipmaps()
    {
        var chain = new List<Image>();
        var src = this;
        while (src.Width > 1 || src.Height > 1)
        {
            src = src.HalfSize();
            chain.Add(src);
        }
        _mipmaps = chain;
    }

    public Image Clone()
    {
        var copy = new Image(Width, Height, Format, (byte[])Pixels.Clone()) { Name = Name };
        return copy;
    }

    /// <summary>A copy with the rows in the opposite order (GPU read-back comes bottom row first).</summary>
    public Image FlippedVertically()
    {
        var stride = Width * BytesPerPixel;
        var dst = new byte[Pixels.Length];
        for (var y = 0; y < Height; y++)
        {
            Buffer.BlockCopy(Pixels, y * stride, dst, (Height - 1 - y) * stride, stride);
        }

        return new Image(Width, Height, Format, dst) { Name = Name };
    }

    public Image ConvertTo(PixelFormat format)
    {
        if (format == Format)
        {
            return Clone();
        }

        var dst = new Image(Width, Height, format) { Name = Name };
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var (r, g, b, a) = GetPixel32(x, y);
                dst.SetPixel32(x, y, r, g, b, a);
            }
        }

        return dst;
    }

    public byte[] EncodeToPng() => PngCodec.Encode(this);

    /// <summary>Decodes a PNG (any colour type or depth) into RGBA. Throws <see cref="InvalidDataException"/> on bad data.</summary>
    public static Image DecodePng(ReadOnlySpan<byte> png) => PngCodec.Decode(png);

    private Image HalfSize()
    {
        var w = Math.Max(1, Width / 2);
        var h = Math.Max(1, Height / 2);
        var bpp = BytesPerPixel;
        var dst = new Image(w, h, Format);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                for (var c = 0; c < bpp; c++)
                {
                    int sum = 0, n = 0;
                    for (var dy = 0; dy < 2; dy++)
                    {
                        for (var dx = 0; dx < 2; dx++)
                        {
                            var sx = Math.Min(Width - 1, x * 2 + dx);
                            var sy = Math.Min(Height - 1, y * 2 + dy);
                            sum += Pixels[(sy * Width + sx) * bpp + c];
                            n++;
                        }
                    }

                    dst.Pixels[(y * w + x) * bpp + c] = (byte)((sum + n / 2) / n);
                }
            }
        }

        return dst;
    }

    private int Offset(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x},{y}) outside {Width}x{Height}");
        }

        return (y * Width + x) * BytesPerPixel;
    }
}
