/*
 * Converts between WAV bytes and AudioClip. Decode walks the RIFF chunks to collect the format
 * fields and the sample bytes, validates them only after the walk, then scales each sample to
 * float. The format and data chunks may therefore come in either order, and a repeated chunk
 * replaces the earlier one. Encode16 goes the other way with a fixed 44-byte header and 16-bit
 * samples.
 */
using System.Buffers.Binary;

namespace PageLens.Engine.Audio;

/// <summary>RIFF/WAVE reader: PCM 8/16/24/32-bit and IEEE float 32/64, plain or extensible header.</summary>
public static class WavDecoder
{
    public static AudioClip Decode(string name, ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException("not a WAV file");
        }

        int format = 0, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> samples = default;
        var haveData = false;
        var pos = 12;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            var body = pos + 8;
            // A truncated last chunk is common in files cut short by a copy; keep what is there.
            var avail = (int)Math.Min(size, (uint)(data.Length - body));
            if (id.SequenceEqual("fmt "u8))
            {
                if (avail < 16)
                {
                    throw new InvalidDataException("WAV format chunk too short");
                }

                var f = data.Slice(body, avail);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(f[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                // An extensible header keeps the real encoding in the first two bytes of its
                // sub-format, at offset 24, so at least 26 bytes must be present.
                if (format == 0xFFFE && avail >= 26)
                {
                    format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                samples = data.Slice(body, avail);
                haveData = true;
            }
            // Chunks are padded to an even length: a body at 20 with size 5 puts the next header
            // at 26. A huge size is capped, and adding the body offset then wraps negative, which
            // ends the walk below.
            pos = body + (int)Math.Min(size, int.MaxValue - 16) + (int)(size & 1);
            if (pos < body)
            {
                break;
            }
        }
        if (channels == 0)
        {
            throw new InvalidDataException("WAV has no format chunk");
        }

        if (!haveData)
        {
            throw new InvalidDataException("WAV has no data chunk");
        }

        if (channels > 16 || rate <= 0 || rate > 768000)
        {
            throw new InvalidDataException($"WAV with {channels} channels at {rate} Hz is not supported");
        }

        var bytesPer = bits / 8;
        // Passing this check makes bytesPer at least 1 for the division below and leaves 64-bit
        // float as the only case for the switch's default arm.
        if (!((format == 1 && bits is 8 or 16 or 24 or 32) || (format == 3 && bits is 32 or 64)))
        {
            throw new InvalidDataException($"WAV encoding {format} with {bits} bits is not supported");
        }

        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo give 2 frames
        // and 4 floats.
        var frames = samples.Length / (bytesPer * channels);
        var outp = new float[frames * channels];
        for (var i = 0; i < outp.Length; i++)
        {
            var s = samples.Slice(i * bytesPer, bytesPer);
            // 8-bit PCM is unsigned around 128, so 0 becomes -1. For 24 bits the sbyte cast on the
            // top byte carries the sign: bytes 00 00 80 give -8388608, which is -1.
            outp[i] = (format, bits) switch
            {
                (1, 8) => (s[0] - 128) / 128f,
                (1, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (1, 24) => ((s[0] | (s[1] << 8) | ((sbyte)s[2] << 16))) / 8388608f,
                (1, 32) => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                (3, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
            };
        }
        return new AudioClip(name, channels, rate, outp);
    }

    /// <summary>Writes 16-bit PCM (used by tools and tests that need a real file).</summary>
    public static byte[] Encode16(AudioClip clip)
    {
        var dataBytes = clip.Data.Length * 2;
        // The header is 12 bytes of RIFF, 24 of format chunk and 8 of data chunk header. One
        // stereo frame has 4 data bytes, so the file is 48 bytes and its RIFF size field, which
        // leaves out the first 8, is 40.
        var b = new byte[44 + dataBytes];
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), clip.Frequency);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), clip.Frequency * clip.Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(clip.Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataBytes);
        for (var i = 0; i < clip.Data.Length; i++)
        {
            // Full scale 1.0 becomes 32767, and louder input is clamped so the cast cannot wrap to
            // the opposite sign.
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), (short)Math.Clamp(MathF.Round(clip.Data[i] * 32767f), -32768, 32767));
        }

        return b;
    }
}
