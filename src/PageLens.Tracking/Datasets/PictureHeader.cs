/*
 * Finds a picture's dimensions in its leading bytes without decoding pixels. TryRead picks the
 * format by signature, takes PNG sizes from fixed offsets and passes JPEG data to TryReadJpeg,
 * which walks the segments up to the first frame header. Success requires both dimensions to be
 * positive.
 */
using System.Buffers.Binary;

namespace PageLens.Tracking.Datasets;

/// <summary>Width and height from a PNG or JPEG header, read before the picture is handed to a decoder.</summary>
internal static class PictureHeader
{
    public static bool TryRead(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        // 24 bytes cover the signature (8), chunk length (4), chunk type (4), width (4) and height
        // (4), so the slices below stay in range.
        if (data.Length >= 24 && data[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A])
            && data.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            // PNG stores unsigned 32-bit sizes; capping before the cast keeps 0x80000000 from
            // turning negative.
            width = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(data.Slice(16, 4)));
            height = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(data.Slice(20, 4)));
            return width > 0 && height > 0;
        }

        if (data.Length >= 4 && data[0] == 0xFF && data[1] == 0xD8)
        {
            return TryReadJpeg(data, out width, out height);
        }

        return false;
    }

    private static bool TryReadJpeg(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        int i = 2;
        while (i + 4 <= data.Length)
        {
            if (data[i] != 0xFF)
            {
                return false;
            }

            byte marker = data[i + 1];
            // Repeated 0xFF bytes are padding, so advance one byte until the last pairs with its
            // marker code.
            if (marker == 0xFF)
            {
                i++;
                continue;
            }

            // These markers stand alone, with no length field to read.
            if (marker is 0xD8 or 0x01 or (>= 0xD0 and <= 0xD7))
            {
                i += 2;
                continue;
            }

            int length = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(i + 2, 2));
            // Start-of-frame markers carry the size; C4, C8 and CC share the range but are not frames.
            if (marker is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC))
            {
                if (i + 9 > data.Length)
                {
                    return false;
                }

                height = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(i + 5, 2));
                width = BinaryPrimitives.ReadUInt16BigEndian(data.Slice(i + 7, 2));
                return width > 0 && height > 0;
            }

            if (length < 2)
            {
                return false;
            }

            // The length counts its own two bytes but not the marker's: 16 advances by 18.
            i += 2 + length;
        }

        return false;
    }
}
