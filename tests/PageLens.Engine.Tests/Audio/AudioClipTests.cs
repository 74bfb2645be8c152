/*
 * Checks decoding of WAV and Ogg data into AudioClip samples. WAV input is made in memory by
 * encoding a clip first, while the Ogg input is read from a file beside the test binaries. Damaged
 * or unknown data must end in InvalidDataException.
 */
using PageLens.Engine.Audio;

namespace PageLens.Engine.Tests.Audio;

public class AudioClipTests
{
    [Fact]
    public void Wav_round_trip_keeps_length_channels_and_samples()
    {
        // Samples of both channels share one array: 22050 values / 2 channels = 11025 frames, or
        // 0.5 s at 22050 Hz.
        var samples = Enumerable.Range(0, 2 * 11025).Select(i => MathF.Sin(i * 0.01f) * 0.5f).ToArray();
        var clip = new AudioClip("tone", 2, 22050, samples);

        var back = AudioClip.Decode("tone", WavDecoder.Encode16(clip));

        Assert.Equal(2, back.Channels);
        Assert.Equal(22050, back.Frequency);
        Assert.Equal(0.5f, back.Length, 4);
        Assert.Equal(samples[1234], back.Data[1234], 3);
    }

    [Fact]
    public void Wav_cut_short_keeps_the_whole_frames_that_arrived()
    {
        var wav = WavDecoder.Encode16(new AudioClip("x", 1, 8000, new float[8000]));
        // After the 44-byte header come 4001 bytes; at 2 bytes per mono frame that is 2000 whole
        // frames, and the odd byte is dropped.
        var clip = AudioClip.Decode("x", wav[..(44 + 4001)]);
        Assert.Equal(2000, clip.Samples);
    }

    [Fact]
    public void Ogg_file_decodes_with_its_length()
    {
        var clip = AudioClip.Decode("tone", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Audio", "tone.ogg")));
        Assert.Equal(1, clip.Channels);
        Assert.Equal(22050, clip.Frequency);
        Assert.Equal(0.5f, clip.Length, 2);
        Assert.True(clip.Data.Max() > 0.3f);
    }

    [Theory]
    [InlineData("text")]
    [InlineData("RIFF\0\0\0\0WAVEjunk")]
    [InlineData("OggSbroken-stream-of-bytes")]
    public void Undecodable_sound_is_InvalidDataException(string data) =>
        Assert.Throws<InvalidDataException>(() => AudioClip.Decode("x", System.Text.Encoding.Latin1.GetBytes(data)));
}
