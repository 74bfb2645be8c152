/*
 * Plays audio clips on numbered voices through Raylib. A clip is converted to a 16-bit sound the
 * first time it is played and kept by clip object; each voice then gets its own alias of that
 * sound, which Stop, SetVolume and Update look up by number. Update has to run regularly, because
 * a looping voice only repeats when Update finds it has ended. Dispose releases the aliases first
 * and then the sounds they share.
 */
using System.Runtime.InteropServices;
using PageLens.Engine.Audio;
using PageLens.Engine.Raylib.Platform;
using Raylib_cs;

namespace PageLens.Engine.Raylib.Audio;

/// <summary>
/// Voices on the sound device. Playing state and timing stay with the engine's audio sources;
/// this only makes them audible, and does nothing at all when the device is silent.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private readonly AudioDevice _device;
    private readonly Dictionary<int, Sound> _voices = new();
    /// <summary>
    /// Keyed by object identity, so samples changed in a clip after its first play are not heard.
    /// </summary>
    private readonly Dictionary<AudioClip, Sound> _loaded = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<int> _looping = new();

    public RaylibAudioOutput(AudioDevice device)
    {
        _device = device ?? throw new ArgumentNullException(nameof(device));
    }

    public bool IsReady => _device.IsReady;

    public void Play(int voice, AudioClip clip, float volume, bool loop, float startSeconds)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!IsReady)
        {
            return;
        }

        // Frees the voice's earlier alias, so a voice number holds at most one.
        Stop(voice);
        var sound = Load(clip);
        if (sound.FrameCount == 0)
        {
            return;
        }

        // An alias shares the sample data but has its own volume and playing state, so one clip
        // can sound on several voices at once.
        var alias = RL.LoadSoundAlias(sound);
        RL.SetSoundVolume(alias, Math.Clamp(volume, 0f, 1f));
        RL.PlaySound(alias);
        _voices[voice] = alias;
        if (loop)
        {
            _looping.Add(voice);
        }
        else
        {
            _looping.Remove(voice);
        }
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var alias))
        {
            return;
        }

        RL.StopSound(alias);
        RL.UnloadSoundAlias(alias);
        _looping.Remove(voice);
    }

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var alias))
        {
            RL.SetSoundVolume(alias, Math.Clamp(volume, 0f, 1f));
        }
    }

    /// <summary>Restarts looping voices that ran out; call once per frame.</summary>
    public void Update()
    {
        foreach (var voice in _looping)
        {
            if (_voices.TryGetValue(voice, out var alias) && !RL.IsSoundPlaying(alias))
            {
                RL.PlaySound(alias);
            }
        }
    }

    private Sound Load(AudioClip clip)
    {
        if (_loaded.TryGetValue(clip, out var s))
        {
            return s;
        }
        // The device takes 16-bit samples; the clip holds floats in [-1, 1]. (The binding calls the
        // frame count SampleCount.)
        var pcm = new short[clip.Data.Length];
        for (int i = 0; i < pcm.Length; i++)
        {
            // Full scale 1 becomes 32767 and -1 becomes -32767; an overdriven 1.5 gives 49150 and
            // is clamped to 32767 instead of wrapping negative.
            pcm[i] = (short)Math.Clamp((int)(clip.Data[i] * 32767f), short.MinValue, short.MaxValue);
        }

        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples, SampleRate = (uint)clip.Frequency, SampleSize = 16,
                Channels = (uint)clip.Channels, Data = data,
            };
            s = RL.LoadSoundFromWave(wave);
        }
        _loaded[clip] = s;
        return s;
    }

    public void Dispose()
    {
        // The keys are copied because Stop removes entries from the dictionary.
        foreach (var v in _voices.Keys.ToList())
        {
            Stop(v);
        }

        foreach (var s in _loaded.Values)
        {
            RL.UnloadSound(s);
        }

        _loaded.Clear();
    }
}
