namespace PageLens.Engine.Audio;

/// <summary>
/// Plays a clip. Whether it is playing, and where, is kept here on the engine's unscaled clock,
/// so the state is the same with a sound card, without one, and in tests.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private static int _nextVoice;
    private readonly int _voice = Interlocked.Increment(ref _nextVoice);
    private float _volume = 1f;
    private float _time;
    private bool _paused;

    public AudioClip? Clip { get; set; }

    /// <summary>Start playing each time the object becomes active (or the source is enabled).</summary>
    public bool PlayOnAwake { get; set; } = true;
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    public float Volume { get => _volume; set { _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _volume; Send(o => o.SetVolume(_voice, Mute ? 0 : _volume)); } }

    public bool IsPlaying { get; private set; }

    /// <summary>Playback position in seconds.</summary>
    public float Time
    {
        get => _time;
        set
        {
            _time = Clip == null ? 0f : Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, Clip.Length);
            if (IsPlaying)
            {
                Send(o => o.Play(_voice, Clip!, Mute ? 0 : _volume, Loop, _time));
            }
        }
    }

    private IAudioOutput? Output => AudioSystem.For(Engine).Output;

    protected override void OnCreate() => AudioSystem.For(Engine);

    protected override void OnEnable()
    {
        AudioSystem.For(Engine).Add(this);
        if (PlayOnAwake && Clip != null)
        {
            Play();
        }
    }

    protected override void OnDisable()
    {
        Stop();
        AudioSystem.For(Engine).Remove(this);
    }

    /// <summary>Plays <see cref="Clip"/> from the start (a source that is not active and enabled stays silent).</summary>
    public void Play()
    {
        if (Clip == null || !IsActiveAndEnabled)
        {
            return;
        }

        _time = 0f;
        _paused = false;
        IsPlaying = true;
        AudioSystem.For(Engine).Add(this);
        Send(o => o.Play(_voice, Clip, Mute ? 0 : _volume, Loop, 0f));
    }

    /// <summary>Plays another clip once without changing <see cref="Clip"/>; it is not tracked as this source's playing state.</summary>
    public void PlayOneShot(AudioClip clip)
    {
        if (clip == null || !IsActiveAndEnabled)
        {
            return;
        }

        Send(o => o.Play(-_voice, clip, Mute ? 0 : _volume, false, 0f));
    }

    public void Stop()
    {
        var was = IsPlaying || _paused;
        IsPlaying = false;
        _paused = false;
        _time = 0f;
        if (was)
        {
            Send(o => o.Stop(_voice));
        }
    }

    public void Pause()
    {
        if (!IsPlaying)
        {
            return;
        }

        IsPlaying = false;
        _paused = true;
        Send(o => o.Stop(_voice));
    }

    public void UnPause()
    {
        if (!_paused || Clip == null)
        {
            return;
        }

        _paused = false;
        IsPlaying = true;
        Send(o => o.Play(_voice, Clip, Mute ? 0 : _volume, Loop, _time));
    }

    // A failing sound device must not change what the program sees: the state above stands.
    private void Send(Action<IAudioOutput> call)
    {
        var o = Output;
        if (o == null)
        {
            return;
        }

        try
        {
            call(o);
        }
        catch (Exception e)
        {
            AudioSystem.For(Engine).ReportDeviceError(e);
        }
    }

    internal void Advance(float dt)
    {
        if (!IsPlaying || Clip == null)
        {
            return;
        }

        _time += dt;
        var len = Clip.Length;
        if (_time < len)
        {
            return;
        }

        if (Loop && len > 0)
        {
            _time %= len;
        }
        else
        {
            IsPlaying = false;
            _time = 0f;
            Send(o => o.Stop(_voice));
        }
    }
}
