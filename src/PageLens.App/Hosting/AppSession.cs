/*
 * Carries one run from parsed settings to an exit code. RunAsync makes the session and
 * RunCoreAsync sets it up in a fixed order: script, server, window and sound, host bridge, engine,
 * input, module, then the first scene. LoopAsync then repeats frames on that engine until
 * something ends them, and turns the way they ended into an exit code. A headless run leaves the
 * window, renderer and audio fields null, and later code tests those fields to tell the two modes
 * apart. Leaving RunAsync disposes whatever had been opened by then.
 */
using PageLens.App.Demo;
using PageLens.App.Scripting;
using PageLens.Engine;
using PageLens.Engine.Raylib.Audio;
using PageLens.Engine.Raylib.Drawing;
using PageLens.Engine.Raylib.Input;
using PageLens.Engine.Raylib.Platform;
using PageLens.Engine.Raylib.Scenes;

namespace PageLens.App.Hosting;

/// <summary>
/// One run of the app: builds the engine on the window (or headless), connects the host bridge,
/// input, sound and the pluggable parts, opens the first scene and runs frames until the user,
/// the module, the script or the frame limit ends it.
/// </summary>
public sealed class AppSession : IDisposable
{
    /// <summary>
    /// Used only when the settings name no scene and the engine's build list is empty.
    /// </summary>
    public const string DefaultScene = "Demo";

    private readonly AppSettings _settings;
    private readonly TextWriter _out;
    private readonly TextWriter _err;
    /// <summary>
    /// These stay null until RunCoreAsync reaches them, so an early return leaves some unset and
    /// Dispose must accept that. The audio output exists only if the sound device came up ready.
    /// </summary>
    private RaylibWindow? _window;
    private RaylibRenderer? _renderer;
    private AudioDevice? _audio;
    private RaylibAudioOutput? _audioOutput;
    private EngineHost? _engine;

    private AppSession(AppSettings settings, TextWriter output, TextWriter error)
    {
        _settings = settings;
        _out = output;
        _err = error;
    }

    /// <summary>
    /// The core run is awaited inside the using scope, so the session is disposed after the last
    /// frame and not while frames still run. This also covers early returns and exceptions.
    /// </summary>
    public static async Task<int> RunAsync(AppSettings settings, string baseDirectory, AppParts parts, TextWriter output, TextWriter error,
        CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(parts);
        using var session = new AppSession(settings, output, error);
        return await session.RunCoreAsync(baseDirectory, parts, cancel);
    }

    private void Print(string line)
    {
        // The standard-input thread logs through this method while the frame loop does too, so the
        // lock keeps each line whole.
        lock (_out)
        {
            _out.WriteLine(LogText.Escape(line));
        }
    }

    private async Task<int> RunCoreAsync(string baseDirectory, AppParts parts, CancellationToken cancel)
    {
        var dataDir = _settings.ResolveDataDirectory();
        var assetsDir = _settings.ResolveAssetsDirectory(baseDirectory);
        RunScript? script = null;
        // Loaded before anything is opened, so a bad script file ends the run with the usage code
        // and no window appears.
        if (_settings.Script is { } scriptPath)
        {
            try
            {
                script = RunScript.Load(scriptPath);
            }
            catch (ScriptFormatException e)
            {
                _err.WriteLine("pagelens: " + e.Message);
                return ExitCodes.Usage;
            }
        }

        // The server starts before the window: what follows an await may run on another thread, and
        // the window's drawing context belongs to the thread that opens it.
        string? serverUrl = _settings.Server;
        // A configured server wins and the embedded one is then not started. The starter may also
        // return null, in which case the module is given no server URL.
        if (serverUrl is null && parts.StartEmbeddedServer is { } startServer)
        {
            serverUrl = await startServer(_settings, dataDir, cancel);
        }

        if (!_settings.Headless)
        {
            if (!DisplayCheck.HasDisplay())
            {
                _err.WriteLine("pagelens: " + DisplayCheck.Explain());
                return ExitCodes.Failed;
            }
            try
            {
                _window = RaylibWindow.Open(new WindowSettings
                {
                    Title = "PageLens",
                    Width = _settings.Width,
                    Height = _settings.Height,
                    IconPath = Path.Combine(assetsDir, "icon.png"),
                });
            }
            catch (DisplayUnavailableException e)
            {
                _err.WriteLine("pagelens: " + e.Message);
                return ExitCodes.Failed;
            }
            var at = _window.Position;
            Print($"window: {_window.Width}x{_window.Height} at {at.X:0},{at.Y:0}");
            _renderer = new RaylibRenderer(_window, Path.Combine(assetsDir, "fonts"));
            _renderer.AddCollector(new WorldCollector());
            _renderer.AddCollector(new UiCollector());
            _renderer.Fonts.MissingGlyph += c => Print($"font: no glyph for U+{c:X4} in either face");
            // Open is called even with sound switched off, with false passed in; IsReady then
            // decides below whether any output is connected.
            _audio = AudioDevice.Open(!_settings.NoSound);
            Print("sound: " + (_audio.IsReady ? "device ready" : _audio.Problem));
        }

        var bridge = new DesktopHostBridge(dataDir, _settings.ResolveGallery(dataDir), Print);
        _engine = new EngineHost(new EngineOptions
        {
            // Headless runs step a fixed 1/60 s per frame: scripted runs come out the same every time.
            Clock = _settings.StartTime() is { } start
                ? (_settings.Headless ? new ManualClock(start) : new SystemClock(start))
                : (_settings.Headless ? new ManualClock() : new SystemClock()),
            DataDirectory = dataDir,
            AssetsDirectory = assetsDir,
            Renderer = _renderer ?? (IRenderer)new HeadlessRenderer(_settings.Width, _settings.Height),
            HostBridge = bridge,
        });
        var engine = _engine;
        engine.Components.RegisterAssembly(typeof(DemoPage).Assembly);
        bridge.CloseRequested += engine.Quit;

        // The height is read through a callback each time it is needed, not captured once. Without
        // a window there is nothing to poll, so input comes only from what is fed to this source.
        var input = new RaylibInputSource(() => engine.Renderer.Height, pollWindow: _window is not null);
        if (_settings.TraceInput)
        {
            // Engine positions count up from the bottom, so the printed y is flipped: with a
            // height of 720, y 700 prints as 20.
            input.Observed = e => Print(e.Kind switch
            {
                InputEventKind.Text => $"input: Text \"{e.Text}\"",
                InputEventKind.KeyDown or InputEventKind.KeyUp => $"input: {e.Kind} {e.Key}",
                // Window pixels from the top-left, as scripts give them.
                _ => $"input: {e.Kind} {e.Position.X:0},{engine.Renderer.Height - e.Position.Y:0}",
            });
        }

        engine.SetService<IInputSource>(input);
        if (_audio is { IsReady: true })
        {
            _audioOutput = new RaylibAudioOutput(_audio);
            engine.SetService<IAudioOutput>(_audioOutput);
            engine.AddFrameStage(FrameStage.LateAnimation, _audioOutput.Update);
        }

        if (_settings.StdinHost)
        {
            StdinHostChannel.Start(Console.In, bridge, Print);
        }

        // The module is started before the first scene loads, and may receive a null server URL.
        if (parts.StartModule is { } startModule)
        {
            startModule(new ModuleContext(engine, bridge, _settings, serverUrl));
        }
        else
        {
            Print("module: not built in yet; showing the scene on its own");
        }

        // The scene named in the settings comes first, then the first build-list entry, then the
        // default. A missing file is reported as a usage error before loading is tried.
        var scene = _settings.Scene ?? engine.Scenes.BuildList.FirstOrDefault() ?? DefaultScene;
        if (!File.Exists(engine.Scenes.ScenePath(scene)))
        {
            _err.WriteLine($"pagelens: scene '{scene}' not found at {engine.Scenes.ScenePath(scene)}");
            return ExitCodes.Usage;
        }
        engine.Scenes.LoadScene(scene);

        // The settings override the script's own folder. A relative path resolves against the
        // current directory, not the app's base directory.
        var screenshots = Path.GetFullPath(_settings.Screenshots ?? script?.ScreenshotFolder ?? "screenshots");
        var runner = script is null ? null : new ScriptRunner(script, screenshots);
        var target = new SessionScriptTarget(engine, input, Print);
        return await LoopAsync(engine, runner, target, cancel);
    }

    private async Task<int> LoopAsync(EngineHost engine, ScriptRunner? runner, SessionScriptTarget target, CancellationToken cancel)
    {
        // Null with a system clock, in which case the loop does not advance time itself.
        var manual = engine.Time.Clock as ManualClock;
        // The window paces itself by vsync; an open-ended headless run (a host driving it over
        // standard input) is paced to 60 frames a second instead of spinning a core.
        using var pace = _window is null && runner is null && _settings.Frames == 0
            ? new PeriodicTimer(TimeSpan.FromSeconds(1.0 / 60.0)) : null;
        long frames = 0;
        while (true)
        {
            if (_window?.CloseRequested == true)
            {
                runner?.Abort("the window was closed");
                break;
            }
            if (cancel.IsCancellationRequested)
            {
                runner?.Abort("cancelled");
                break;
            }
            // The script acts before the step, so what it does is in place when that same frame is
            // computed.
            runner?.Tick(target);
            // Each frame adds a sixtieth of a second whatever the real time taken, so 120 frames
            // are two seconds of engine time.
            manual?.Advance(1.0 / 60.0);
            try
            {
                engine.Step();
            }
            catch (Exception e) when (e is ObjectTreeException or InvalidDataException or InvalidOperationException)
            {
                _err.WriteLine("pagelens: " + e.Message);
                return ExitCodes.Failed;
            }
            if (runner is not null)
            {
                // Written after the step and before the frame is presented, so a picture shows the
                // frame just computed.
                target.WriteScreenshots(runner);
            }

            _renderer?.Present();
            frames++;
            // The timer exists only without a window, so a windowed run never awaits here and its
            // drawing stays on the thread that opened the window.
            if (pace is not null && !await pace.WaitForNextTickAsync(cancel))
            {
                break;
            }

            // Tested before the quit and frame-limit checks, so a script that finishes on the very
            // frame the app quits, or on the last allowed frame, is not marked as aborted.
            if (runner is { Finished: true })
            {
                break;
            }

            if (engine.QuitRequested)
            {
                runner?.Abort("the app quit before the script ended");
                break;
            }
            // Zero means no limit. The counter has already gone up for this frame, so a limit of 3
            // runs exactly three steps.
            if (_settings.Frames > 0 && frames >= _settings.Frames)
            {
                runner?.Abort($"stopped after {frames} frames (--frames)");
                break;
            }
        }

        // Without a script, every way of breaking out of the loop counts as success; only an
        // engine error, returned above, gives a failure code.
        if (runner is null)
        {
            return ExitCodes.Ok;
        }

        if (runner.Completed)
        {
            Print($"script: ran to its end ({runner.Screenshots.Count} screenshots, {frames} frames)");
            return ExitCodes.Ok;
        }
        _err.WriteLine("pagelens: script did not run to its end: " + runner.Failure);
        return ExitCodes.ScriptIncomplete;
    }

    public void Dispose()
    {
        // Users go before what they were built on: the engine first, then the audio output before
        // its device and the renderer before its window.
        _engine?.Dispose();
        _audioOutput?.Dispose();
        _audio?.Dispose();
        _renderer?.Dispose();
        _window?.Dispose();
    }
}
