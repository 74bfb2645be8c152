namespace PageLens.Engine.Raylib.Platform;

/// <summary>
/// The sound device, opened once. Machines without a sound card (CI, servers) report not-ready;
/// the app then runs silently and keeps time through the engine clock alone.
/// </summary>
public sealed class AudioDevice : IDisposable
{
    private bool _opened;

    private AudioDevice(bool ready, string? problem)
    {
        IsReady = ready;
        Problem = problem;
        _opened = ready;
    }

    public bool IsReady { get; }

    /// <summary>Why the device is silent, for the log; null when ready.</summary>
    public string? Problem { get; }

    public static AudioDevice Open(bool enabled = true)
    {
        if (!enabled)
            return new AudioDevice(false, "sound switched off");
        try
        {
            RL.InitAudioDevice();
        }
        catch (DllNotFoundException e)
        {
            return new AudioDevice(false, "no audio library: " + e.Message);
        }
        if (RL.IsAudioDeviceReady())
            return new AudioDevice(true, null);
        return new AudioDevice(false, "no sound device; running silently");
    }

    public void Dispose()
    {
        if (!_opened) return;
        _opened = false;
        RL.CloseAudioDevice();
    }
}
