/*
 * Decodes a whole OGG Vorbis stream from memory into one AudioClip of interleaved floats. Length
 * is checked against the total the stream reports and again as samples arrive. Failures other than
 * running out of memory leave as InvalidDataException.
 */
using NVorbis;

namespace PageLens.Engine.Audio;

/// <summary>OGG Vorbis, decoded whole (clips here are short narration and effects).</summary>
public static class OggDecoder
{
    public const int MaxSeconds = 30 * 60;

    public static AudioClip Decode(string name, byte[] data)
    {
        try
        {
            using var reader = new VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
            var channels = reader.Channels;
            var rate = reader.SampleRate;
            if (channels <= 0 || rate <= 0)
            {
                throw new InvalidDataException("OGG stream has no audio");
            }

            var total = reader.TotalSamples;
            if (total > (long)MaxSeconds * rate)
            {
                throw new InvalidDataException("OGG stream is too long");
            }

            // The total counts samples per channel while the list holds those of all channels, so
            // 48000 stereo samples reserve 96000 floats. A total of zero starts at 65536 and lets
            // the list grow.
            var samples = new List<float>(total > 0 ? (int)(total * channels) : 1 << 16);
            var buf = new float[4096 * channels];
            int n;
            while ((n = reader.ReadSamples(buf, 0, buf.Length)) > 0)
            {
                samples.AddRange(buf.AsSpan(0, n));
                if (samples.Count > (long)MaxSeconds * rate * channels)
                {
                    throw new InvalidDataException("OGG stream is too long");
                }
            }
            return new AudioClip(name, channels, rate, samples.ToArray());
        }
        catch (Exception e) when (e is not InvalidDataException and not OutOfMemoryException)
        {
            throw new InvalidDataException("broken OGG: " + e.Message, e);
        }
    }
}
