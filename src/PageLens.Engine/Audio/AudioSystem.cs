namespace PageLens.Engine.Audio;

/// <summary>Advances the playing state of a world's audio sources after each frame's updates.</summary>
public sealed class AudioSystem
{
    private readonly EngineHost _engine;
    private readonly List<AudioSource> _sources = [];

    private AudioSystem(EngineHost engine)
    {
        _engine = engine;
        engine.AddFrameStage(FrameStage.LateAnimation, Update);
    }

    public static AudioSystem For(EngineHost engine) => engine.GetOrAddService(e => new AudioSystem(e));

    /// <summary>The sound device (the engine's <see cref="IAudioOutput"/> service unless set here); null is silent.</summary>
    public IAudioOutput? Output
    {
        get => _output ?? _engine.GetService<IAudioOutput>();
        set => _output = value;
    }

    private IAudioOutput? _output;

    internal void Add(AudioSource s)
    {
        if (!_sources.Contains(s))
        {
            _sources.Add(s);
        }
    }

    internal void Remove(AudioSource s) => _sources.Remove(s);

    private bool _deviceErrorLogged;

    /// <summary>Logs the first device failure only; a broken device would otherwise flood the log every frame.</summary>
    internal void ReportDeviceError(Exception e)
    {
        if (_deviceErrorLogged)
        {
            return;
        }

        _deviceErrorLogged = true;
        _engine.Log.Error($"Sound output failed, playing silently from now on: {e.Message}");
    }

    private void Update()
    {
        var dt = _engine.Time.UnscaledDeltaTime;
        foreach (var s in _sources.ToArray())
        {
            if (s.IsDestroyed)
            {
                _sources.Remove(s);
            }
            else
            {
                s.Advance(dt);
            }
        }
    }
}
