/*
 * Checks when an AudioSource counts as playing, using silent clips and stepped engine time instead
 * of real sound. The source tracks its position from the engine clock, so its state changes as the
 * host runs and does not depend on a device reporting the end. Tests swap the output service to
 * record calls or to make every call fail.
 */
using PageLens.Engine.Audio;
using PageLens.Engine.Testing;

namespace PageLens.Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// Mono at 1000 Hz, so 0.5 s is 500 silent samples.
    /// </summary>
    private static AudioClip Clip(float seconds) => new("beep", 1, 1000, new float[(int)(seconds * 1000)]);

    [Fact]
    public void Playing_state_follows_the_engine_clock_to_the_clip_end()
    {
        using var host = new TestHost();
        var output = new SilentAudioOutput();
        host.Engine.SetService<IAudioOutput>(output);
        var o = host.Engine.CreateObject("speaker");
        var src = o.AddComponent<AudioSource>();
        src.PlayOnAwake = false;
        src.Clip = Clip(0.5f);

        src.Play();
        host.RunFor(0.4f, 0.1f);
        Assert.True(src.IsPlaying);
        Assert.Equal(0.4f, src.Time, 3);
        // This reaches 0.6 s, past the 0.5 s clip, so the source stops itself and also tells the
        // output to stop.
        host.RunFor(0.2f, 0.1f);
        Assert.False(src.IsPlaying);
        Assert.Equal(["play beep", "stop beep"], output.History);

        src.Loop = true;
        src.Play();
        // Two seconds span four lengths of the clip, so only looping can keep it playing.
        host.RunFor(2f, 0.1f);
        Assert.True(src.IsPlaying);
        src.Stop();
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Play_on_awake_starts_with_each_activation_and_deactivation_stops()
    {
        using var host = new TestHost();
        var o = host.Engine.CreateObject("speaker");
        o.SetActive(false);
        var src = o.AddComponent<AudioSource>();
        // PlayOnAwake keeps its default here; the source stays silent because its object is
        // inactive.
        src.Clip = Clip(10);
        Assert.False(src.IsPlaying);
        o.SetActive(true);
        Assert.True(src.IsPlaying);
        host.RunFor(1f);
        o.SetActive(false);
        Assert.False(src.IsPlaying);
        o.SetActive(true);
        Assert.True(src.IsPlaying);
        // Reactivation restarts from zero instead of resuming at the earlier 1 s.
        Assert.Equal(0f, src.Time);

        src.Enabled = false;
        src.Play();
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Time_scale_zero_does_not_stop_sound()
    {
        using var host = new TestHost();
        var src = host.Engine.CreateObject("s").AddComponent<AudioSource>();
        src.Clip = Clip(1);
        src.Play();
        // The 1 s clip still reaches its end after 1.2 s, so playback time must ignore the time
        // scale.
        host.Engine.Time.TimeScale = 0;
        host.RunFor(1.2f, 0.1f);
        Assert.False(src.IsPlaying);
    }

    /// <summary>
    /// Reports itself ready so that calls reach the throwing methods.
    /// </summary>
    private sealed class BrokenOutput : IAudioOutput
    {
        public bool IsReady => true;
        public void Play(int voice, AudioClip clip, float volume, bool loop, float startSeconds) => throw new IOException("device gone");
        public void Stop(int voice) => throw new IOException("device gone");
        public void SetVolume(int voice, float volume) => throw new IOException("device gone");
    }

    [Fact]
    public void Broken_device_leaves_the_playing_state_intact_and_is_logged_once()
    {
        using var host = new TestHost();
        host.Engine.SetService<IAudioOutput>(new BrokenOutput());
        var src = host.Engine.CreateObject("s").AddComponent<AudioSource>();
        src.Clip = Clip(0.3f);
        src.Play();
        Assert.True(src.IsPlaying);
        host.RunFor(0.5f, 0.1f);
        Assert.False(src.IsPlaying);
        // A second play meets the failing device again, yet the log must still hold a single line
        // about it.
        src.Play();
        Assert.Single(host.LogLines, l => l.Contains("device gone"));
    }
}
