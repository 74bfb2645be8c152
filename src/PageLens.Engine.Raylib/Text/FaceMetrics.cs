using System.Buffers.Binary;

namespace PageLens.Engine.Raylib.Text;

/// <summary>
/// The vertical metrics of a TrueType face. The rasteriser sizes a face by ascent − descent, which
/// differs between our two faces; we size by the em instead so Chinese and Latin match.
/// </summary>
public readonly record struct FaceMetrics(int UnitsPerEm, int Ascent, int Descent)
{
    /// <summary>The size to ask the rasteriser for so that one em is <paramref name="emPixels"/>.</summary>
    public int RasterSizeForEm(float emPixels) => Math.Max(1, (int)MathF.Round(emPixels * (Ascent - Descent) / UnitsPerEm));

    /// <summary>The ascent the rasteriser adds to each glyph's offset at that raster size.</summary>
    public int AscentPixels(int rasterSize) => (int)((float)Ascent * rasterSize / (Ascent - Descent));

    public static FaceMetrics Read(ReadOnlySpan<byte> ttf)
    {
        if (ttf.Length < 12)
        {
            throw new InvalidDataException("Not a TrueType font.");
        }

        int tables = BinaryPrimitives.ReadUInt16BigEndian(ttf[4..]);
        int head = -1, hhea = -1;
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + 16 * i;
            if (rec + 16 > ttf.Length)
            {
                break;
            }

            var tag = ttf.Slice(rec, 4);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(ttf[(rec + 8)..]);
            if (tag.SequenceEqual("head"u8))
            {
                head = offset;
            }
            else if (tag.SequenceEqual("hhea"u8))
            {
                hhea = offset;
            }
        }
        if (head < 0 || hhea < 0 || head + 20 > ttf.Length || hhea + 8 > ttf.Length)
        {
            throw new InvalidDataException("Font lacks its head or hhea table.");
        }

        int upem = BinaryPrimitives.ReadUInt16BigEndian(ttf[(head + 18)..]);
        int ascent = BinaryPrimitives.ReadInt16BigEndian(ttf[(hhea + 4)..]);
        int descent = BinaryPrimitives.ReadInt16BigEndian(ttf[(hhea + 6)..]);
        if (upem <= 0 || ascent <= descent)
        {
            throw new InvalidDataException("Font metrics are unusable.");
        }

        return new FaceMetrics(upem, ascent, descent);
    }
}
