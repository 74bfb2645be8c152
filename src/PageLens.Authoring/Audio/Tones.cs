/*
 * Synthesises short sound effects in memory and returns each as a complete WAV file. Apart from
 * Whoosh, which shapes filtered noise itself, the effects are lists of notes that Render mixes
 * into one float buffer. Both routes end in Wav, which clamps the samples and puts the header in
 * front. No state is kept between calls.
 */
namespace PageLens.Authoring.Audio;

/// <summary>Small synthesised sound effects (taps, chimes, a soft "try again"), written as 16-bit mono WAV.</summary>
public static class Tones
{
    public const int Rate = 22050;

    /// <summary>
    /// Start and Length are in seconds, Freq in hertz; Soft picks both the timbre and the speed of
    /// decay in Render.
    /// </summary>
    private readonly record struct Note(float Start, float Length, float Freq, float Volume = 0.5f, bool Soft = true);

    public static byte[] Tap() => Render(0.12f, [new Note(0, 0.08f, 1320, 0.45f), new Note(0.02f, 0.08f, 1980, 0.2f)]);

    public static byte[] Correct() => Render(0.7f, [new Note(0, 0.18f, 784), new Note(0.12f, 0.18f, 988), new Note(0.24f, 0.4f, 1319, 0.55f)]);

    public static byte[] Wrong() => Render(0.5f, [new Note(0, 0.22f, 392, 0.4f, false), new Note(0.2f, 0.28f, 330, 0.4f, false)]);

    public static byte[] Star() => Render(0.8f, [new Note(0, 0.3f, 1568, 0.35f), new Note(0.1f, 0.3f, 2093, 0.3f), new Note(0.2f, 0.5f, 2637, 0.25f)]);

    public static byte[] Fanfare() => Render(1.3f,
    [
        new Note(0, 0.15f, 523), new Note(0.15f, 0.15f, 659), new Note(0.3f, 0.15f, 784),
        new Note(0.45f, 0.8f, 1047, 0.55f), new Note(0.45f, 0.8f, 784, 0.3f),
    ]);

    public static byte[] Pop() => Render(0.2f, [new Note(0, 0.15f, 660, 0.5f), new Note(0.03f, 0.12f, 990, 0.3f)]);

    public static byte[] Whoosh()
    {
        // The fixed seed repeats the same noise on every call, so the output bytes do not change
        // between builds.
        var rnd = new Random(9);
        int n = (int)(0.5f * Rate);
        var s = new float[n];
        float lp = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            float env = MathF.Sin(MathF.PI * t);
            // A one-pole low-pass over white noise in -1..1; its factor climbs from 0.05 towards
            // 0.25, so the sound brightens as it goes.
            lp += (((float)rnd.NextDouble() * 2) - 1 - lp) * (0.05f + (0.2f * t));
            s[i] = lp * env * 0.9f;
        }

        return Wav(s);
    }

    /// <summary>A gentle music-box loop for a backdrop.</summary>
    public static byte[] MusicBox()
    {
        float[] melody = [523, 659, 784, 659, 587, 698, 880, 698, 523, 659, 784, 1047, 988, 784, 659, 587];
        var notes = new List<Note>();
        for (int i = 0; i < melody.Length; i++)
        {
            notes.Add(new Note(i * 0.35f, 0.6f, melody[i], 0.28f));
            if (i % 4 == 0) { notes.Add(new Note(i * 0.35f, 1.2f, melody[i] / 2, 0.18f)); }
        }

        // 16 notes at 0.35 s make 5.6 s; the last starts at 5.25 s and would ring until 5.85 s,
        // but Render cuts it at the buffer's end.
        return Render(melody.Length * 0.35f, [.. notes]);
    }

    private static byte[] Render(float seconds, Note[] notes)
    {
        int n = (int)(seconds * Rate);
        var s = new float[n];
        foreach (var note in notes)
        {
            int start = (int)(note.Start * Rate);
            int len = (int)(note.Length * Rate);
            for (int i = 0; i < len && start + i < n; i++)
            {
                float t = i / (float)Rate;
                // The 5 ms ramp (about 110 samples) starts each note from zero, avoiding a click;
                // the exponential then fades it.
                float env = MathF.Min(1, i / (0.005f * Rate)) * MathF.Exp(-t * (note.Soft ? 6f : 3f));
                float w = MathF.Sin(2 * MathF.PI * note.Freq * t);
                if (note.Soft) { w += 0.3f * MathF.Sin(4 * MathF.PI * note.Freq * t); }
                else { w = MathF.Sign(w) * 0.6f + (0.4f * w); }
                // Added rather than assigned, so overlapping notes mix; sums beyond 1 are clamped
                // in Wav.
                s[start + i] += w * env * note.Volume;
            }
        }

        return Wav(s);
    }

    public static byte[] Wav(float[] samples)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int dataLen = samples.Length * 2;
        w.Write("RIFF"u8);
        // The RIFF size leaves out its own first 8 bytes: 44 header bytes minus 8, plus the data.
        w.Write(36 + dataLen);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(Rate);
        w.Write(Rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataLen);
        foreach (var v in samples) { w.Write((short)(Math.Clamp(v, -1f, 1f) * 32000)); }
        w.Flush();
        return ms.ToArray();
    }
}
