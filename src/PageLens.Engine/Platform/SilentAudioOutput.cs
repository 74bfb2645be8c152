/*
 * Maps each voice to its last clip and logs plays and stops as text. No time passes here, so even
 * an unlooped clip stays in Voices until Stop or another Play.
 */
using PageLens.Engine.Audio;

namespace PageLens.Engine;

/// <summary>No sound; remembers what would be heard (for tests).</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    private readonly Dictionary<int, AudioClip> _voices = [];

    public bool IsReady => false;

    public IReadOnlyDictionary<int, AudioClip> Voices => _voices;

    public List<string> History { get; } = [];

    public void Play(int voice, AudioClip clip, float volume, bool loop, float startSeconds)
    {
        _voices[voice] = clip;
        History.Add("play " + clip.Name);
    }

    public void Stop(int voice)
    {
        // Stopping an idle voice adds nothing to History.
        if (_voices.Remove(voice, out var clip))
        {
            History.Add("stop " + clip.Name);
        }
    }

    public void SetVolume(int voice, float volume)
    {
    }
}
