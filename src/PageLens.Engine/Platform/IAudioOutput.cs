using PageLens.Engine.Audio;

namespace PageLens.Engine;

/// <summary>
/// The sound device. Playing state is kept by the engine's audio sources on the engine clock;
/// the output only makes it audible, so a missing or silent device changes nothing else.
/// </summary>
public interface IAudioOutput
{
    /// <summary>False when no device could be opened; sources then play silently.</summary>
    bool IsReady { get; }

    /// <summary>Starts <paramref name="clip"/> for a voice chosen by the caller; restarting a voice replaces it.</summary>
    void Play(int voice, AudioClip clip, float volume, bool loop, float startSeconds);

    void Stop(int voice);

    void SetVolume(int voice, float volume);
}
