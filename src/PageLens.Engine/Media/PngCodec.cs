/*
 * Converts between PNG bytes and Image. Decode checks the signature and the size in the header
 * before handing the bytes to stb_image, and reports bad input as InvalidDataException. Encode
 * writes the signature, an IHDR chunk, one IDAT chunk holding the compressed rows, and IEND.
 * WriteChunk frames each of these chunks and adds its checksum, taken from a table built once when
 * the class is initialised.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using StbImageSharp;

namespace PageLens.Engine.Media;

/// <summary>PNG reading (any colour type, through stb_image) and writing (8-bit RGB/RGBA, no filter choice beyond Up).</summary>
public static class PngCodec
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>Largest picture we accept from outside input; a forged header must not make us allocate gigabytes.</summary>
    public const int MaxPixels = 8192 * 8192;

    public static bool LooksLikePng(ReadOnlySpan<byte> data) => data.Length >= 8 && data[..8].SequenceEqual(Signature);

    public static Image Decode(ReadOnlySpan<byte> png)
    {
        if (!LooksLikePng(png))
        {
            throw new InvalidDataException("not a PNG file");
        }

        // The 8-byte signature is followed by the first chunk's 4-byte length and 4-byte type, so
        // the width sits at bytes 16 to 19 and the height at 20 to 23, both big-endian.
        if (png.Length >= 24)
        {
            var w = BinaryPrimitives.ReadUInt32BigEndian(png.Slice(16, 4));
            var h = BinaryPrimitives.ReadUInt32BigEndian(png.Slice(20, 4));
            // Widening to 64 bits keeps the product from wrapping: 65536 x 65536 would be 0 in 32
            // bits and pass the limit of 67,108,864.
            if (w == 0 || h == 0 || (ulong)w * h > MaxPixels)
            {
                throw new InvalidDataException($"PNG size {w}x{h} out of range");
            }
        }
        ImageResult result;
        try
        {
            result = ImageResult.FromMemory(png.ToArray(), ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Callers such as AssetLookup catch InvalidDataException, so the decoder's own
            // exception types are folded into it, with the cause kept as inner exception.
            throw new InvalidDataException("broken PNG: " + e.Message, e);
        }
        if (result?.Data == null)
        {
            throw new InvalidDataException("broken PNG");
        }

        return new Image(result.Width, result.Height, PixelFormat.Rgba8, result.Data);
    }

    public static byte[] Encode(Image image)
    {
        ArgumentNullException.ThrowIfNull(image);
        var bpp = image.BytesPerPixel;
        var stride = image.Width * bpp;
        using var ms = new MemoryStream();
        ms.Write(Signature);

        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, image.Width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], image.Height);
        ihdr[8] = 8;
        // Colour type 6 is RGBA and 2 is RGB; it has to agree with the bytes per pixel used for
        // the stride.
        ihdr[9] = (byte)(image.Format == PixelFormat.Rgba8 ? 6 : 2);
        WriteChunk(ms, "IHDR", ihdr);

        using (var idat = new MemoryStream())
        {
            // This stream must be disposed before idat is read, because closing it flushes the
            // last compressed bytes and the zlib trailer.
            using (var z = new ZLibStream(idat, CompressionLevel.Fastest, leaveOpen: true))
            {
                // Filter "Up" is cheap and shrinks photos and flat UI alike well enough.
                var row = new byte[stride + 1];
                var px = image.Pixels;
                for (var y = 0; y < image.Height; y++)
                {
                    var o = y * stride;
                    if (y == 0)
                    {
                        // Every row starts with its filter number. The first row has no row above
                        // it, so it is stored unfiltered.
                        row[0] = 0;
                        Buffer.BlockCopy(px, o, row, 1, stride);
                    }
                    else
                    {
                        row[0] = 2;
                        for (var i = 0; i < stride; i++)
                        {
                            // The difference wraps modulo 256: 10 below 250 gives -240, stored as
                            // 16, and a reader gets 250 + 16 = 266, which is 10 again.
                            row[i + 1] = (byte)(px[o + i] - px[o - stride + i]);
                        }
                    }
                    z.Write(row);
                }
            }
            // GetBuffer returns the whole backing array, which can be longer than what was
            // written, hence the cut to Length.
            WriteChunk(ms, "IDAT", idat.GetBuffer().AsSpan(0, (int)idat.Length));
        }
        WriteChunk(ms, "IEND", []);
        return ms.ToArray();
    }

    private static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (var i = 0; i < 4; i++)
        {
            head[4 + i] = (byte)type[i];
        }

        s.Write(head);
        s.Write(data);
        // The checksum covers the type and the data but not the length, so the first four bytes of
        // head are left out.
        var crc = Crc32(head[4..], data);
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    private static readonly uint[] CrcTable = BuildCrcTable();

    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            t[n] = c;
        }
        return t;
    }

    /// <summary>
    /// Runs one CRC-32 over both spans as if they were joined, which saves copying type and data
    /// into one buffer.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
    {
        var c = 0xFFFFFFFFu;
        foreach (var x in a)
        {
            c = CrcTable[(c ^ x) & 0xFF] ^ (c >> 8);
        }

        foreach (var x in b)
        {
            c = CrcTable[(c ^ x) & 0xFF] ^ (c >> 8);
        }

        return c ^ 0xFFFFFFFFu;
    }
}
