using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace PageLens.Engine.Raylib.Platform;

/// <summary>
/// The sound device, opened once. Machines without a sound card (CI, servers) report not-ready;
/// the app then runs silently and keeps time through the engine clock alone.
/// </summary>
public sealed unsafe partial class AudioDevice : IDisposable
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
        {
            return new AudioDevice(false, "sound switched off");
        }

        QuietAlsa();
        try
        {
            // The library's own warning would repeat what Problem says.
            RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Error);
            RL.InitAudioDevice();
            RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        }
        catch (DllNotFoundException e)
        {
            return new AudioDevice(false, "no audio library: " + e.Message);
        }
        if (RL.IsAudioDeviceReady())
        {
            return new AudioDevice(true, null);
        }

        return new AudioDevice(false, "no sound device; running silently");
    }

    // Without a sound card ALSA prints a page of configuration errors while the device is probed;
    // we report the outcome in one line instead.
    private static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            _ = SetAlsaErrorHandler(&IgnoreAlsaError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsaError(byte* file, int line, byte* function, int error, byte* format)
    {
    }

    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetAlsaErrorHandler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler);

    public void Dispose()
    {
        if (!_opened)
        {
            return;
        }

        _opened = false;
        RL.CloseAudioDevice();
    }
}
