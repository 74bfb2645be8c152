/*
 * Connects a script to the live engine: object paths become window pixels, and pointer, key and
 * text actions become injected input events. Screenshots take two stages, since the frame is not
 * yet drawn when a script asks for one. Screenshot only queues the path, and WriteScreenshots
 * later reads the frame, writes the files and reports each result to the runner, which waits for
 * it.
 */
using System.Numerics;
using PageLens.Engine;
using PageLens.Engine.Raylib.Input;
using PageLens.Engine.Rendering;
using PageLens.Engine.UI;

namespace PageLens.App.Scripting;

/// <summary>The running app as a script sees it: the engine's scene, input and finished frames.</summary>
public sealed class SessionScriptTarget : IScriptTarget
{
    private readonly EngineHost _engine;
    private readonly RaylibInputSource _input;
    private readonly Action<string> _print;
    /// <summary>
    /// Paths queued since the last WriteScreenshots call, which empties the list.
    /// </summary>
    private readonly List<string> _shots = new();

    public SessionScriptTarget(EngineHost engine, RaylibInputSource input, Action<string> print)
    {
        _engine = engine ?? throw new ArgumentNullException(nameof(engine));
        _input = input ?? throw new ArgumentNullException(nameof(input));
        _print = print ?? throw new ArgumentNullException(nameof(print));
    }

#pragma warning disable RS0030 // script waits are promised in real seconds, whatever clock the frames run on
    /// <summary>
    /// Starts with this object, so its readings only mean something as differences, which is how
    /// the runner uses them.
    /// </summary>
    private readonly System.Diagnostics.Stopwatch _realClock = System.Diagnostics.Stopwatch.StartNew();
#pragma warning restore RS0030

    public double RealTimeSeconds => _realClock.Elapsed.TotalSeconds;

    public bool TryLocate(string objectPath, out Vector2 pixel, out string problem)
    {
        pixel = default;
        problem = "";
        var obj = _engine.Find(objectPath);
        if (obj is null)
        {
            problem = "no active object with that name or path";
            return false;
        }
        Vector2 screen;
        // UI elements are located through their canvas's camera, other objects through the main
        // camera.
        if (obj.Transform is RectTransform rt)
        {
            var canvas = obj.GetComponentInParent<Canvas>();
            var c = UILayout.GetWorldCorners(rt);
            var camera = canvas?.EventCamera;
            // Corners 0 and 2 lie opposite each other, so their average is the centre: (100, 200)
            // and (300, 260) give (200, 230).
            screen = (UILayout.WorldToScreenPoint(camera, c[0]) + UILayout.WorldToScreenPoint(camera, c[2])) * 0.5f;
        }
        else if (Camera.Main(_engine) is { } camera)
        {
            var s = camera.WorldToScreenPoint(obj.Transform.Position);
            // A point at or behind the camera plane has no usable place on the screen.
            if (s.Z <= 0)
            {
                problem = "behind the camera";
                return false;
            }
            screen = new Vector2(s.X, s.Y);
        }
        else
        {
            problem = "not a UI element and there is no camera";
            return false;
        }
        // Screen points count y up from the bottom, window pixels down from the top. In a window
        // 720 high, a screen y of 700 becomes pixel y 20.
        pixel = new Vector2(screen.X, _engine.Renderer.Height - screen.Y);
        return true;
    }

    /// <summary>
    /// Uses the same lookup as TryLocate, so a path that waitFor has seen can also be found by a
    /// click in that frame.
    /// </summary>
    public bool IsActive(string objectPath) => _engine.Find(objectPath) is not null;

    public void PointerDown(Vector2 pixel) => _input.Inject(InputEvent.Down(_input.ToScreen(pixel)));
    public void PointerMove(Vector2 pixel) => _input.Inject(InputEvent.Move(_input.ToScreen(pixel)));
    public void PointerUp(Vector2 pixel) => _input.Inject(InputEvent.Up(_input.ToScreen(pixel)));

    public void KeyPress(string key)
    {
        // The script's key name is put into the input source's own naming first, and press and
        // release are then injected together, so a key cannot be held.
        var name = RaylibInputSource.KeyName(key);
        _input.Inject(InputEvent.KeyPress(name));
        _input.Inject(InputEvent.KeyRelease(name));
    }

    public void TypeText(string text) => _input.Inject(InputEvent.Typed(text));

    public void Screenshot(string path) => _shots.Add(path);

    public void Log(string line) => _print("script: " + line);

    /// <summary>Writes the screenshots asked for this frame; call after the frame is drawn, before it is shown.</summary>
    public void WriteScreenshots(ScriptRunner runner)
    {
        // Skips reading back and encoding the screen in frames where no screenshot was asked for.
        if (_shots.Count == 0)
        {
            return;
        }

        byte[]? png = null;
        string? error = null;
        try
        {
            // Read and encoded once, then shared by all queued paths.
            png = _engine.Renderer.ReadScreen().EncodeToPng();
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            error = "the screen could not be read: " + e.Message;
        }
        foreach (var path in _shots)
        {
            // Starts from the shared read error; if reading worked, each path can still fail on
            // its own when written.
            var problem = error;
            if (png is not null)
            {
                try
                {
                    // Creates missing folders; does nothing when the folder exists.
                    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                    File.WriteAllBytes(path, png);
                    _print($"screenshot {path}");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    problem = e.Message;
                }
            }
            // Called for failures too, because the runner stays parked until it hears about its
            // path.
            runner.ScreenshotDone(path, problem);
        }
        // Cleared only after the loop, since changing the list while it is enumerated would throw.
        // ScreenshotDone does not start the next step, so no path is added meanwhile.
        _shots.Clear();
    }
}
