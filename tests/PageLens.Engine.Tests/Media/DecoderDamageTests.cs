/*
 * Feeds damaged PNG, WAV and Ogg data to the decoders. Damaged derives broken variants from a good
 * file, and OnlyInvalidData runs the decoder on each, accepting success or InvalidDataException
 * while anything else escapes and fails the test.
 */
using PageLens.Engine.Audio;
using PageLens.Engine.Media;

namespace PageLens.Engine.Tests.Media;

/// <summary>Pictures and sounds come from downloads: damage must surface as InvalidDataException only.</summary>
public class DecoderDamageTests
{
    /// <summary>
    /// The fixed seed yields the same variants on each run, so a failure can be repeated.
    /// </summary>
    private static IEnumerable<byte[]> Damaged(byte[] good, int seed, int count = 150)
    {
        var rnd = new Random(seed);
        for (var i = 0; i < count; i++)
        {
            var bad = (byte[])good.Clone();
            if (i % 5 == 0)
            {
                // One variant in five is cut short, possibly to zero bytes, which is why the loop
                // below checks the length before picking an index.
                bad = bad[..rnd.Next(bad.Length)];
            }

            for (var f = rnd.Next(1, 6); f > 0 && bad.Length > 0; f--)
            {
                // One to five bytes are overwritten. A new value may equal the old one, so a
                // variant can still be decodable.
                bad[rnd.Next(bad.Length)] = (byte)rnd.Next(256);
            }

            yield return bad;
        }
    }

    private static void OnlyInvalidData(Action decode)
    {
        try
        {
            decode();
        }
        catch (InvalidDataException)
        {
        }
    }

    [Fact]
    public void Damaged_png_decodes_or_fails_cleanly()
    {
        var img = new Image(16, 16);
        new Random(3).NextBytes(img.Pixels);
        foreach (var bad in Damaged(img.EncodeToPng(), 11))
        {
            OnlyInvalidData(() => Image.DecodePng(bad));
        }
    }

    [Fact]
    public void Damaged_wav_and_ogg_decode_or_fail_cleanly()
    {
        var wav = WavDecoder.Encode16(new AudioClip("w", 2, 8000, new float[2000]));
        foreach (var bad in Damaged(wav, 12))
        {
            OnlyInvalidData(() => AudioClip.Decode("w", bad));
        }

        var ogg = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Audio", "tone.ogg"));
        foreach (var bad in Damaged(ogg, 13, 60))
        {
            OnlyInvalidData(() => AudioClip.Decode("o", bad));
        }
    }
}
