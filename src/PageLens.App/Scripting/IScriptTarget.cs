using System.Numerics;

namespace PageLens.App.Scripting;

/// <summary>What a script acts on: the running app, seen through its input and its scene.</summary>
public interface IScriptTarget
{
    /// <summary>
    /// Seconds on a real clock. Script waits are measured against it in every mode, so a headless run, whose frames
    /// are simulated, still waits as long for a server's answer as a window does.
    /// </summary>
    double RealTimeSeconds { get; }

    /// <summary>Window pixel at the centre of an active object's rectangle or on-screen position.</summary>
    bool TryLocate(string objectPath, out Vector2 pixel, out string problem);

    bool IsActive(string objectPath);

    void PointerDown(Vector2 pixel);
    void PointerMove(Vector2 pixel);
    void PointerUp(Vector2 pixel);
    void KeyPress(string key);
    void TypeText(string text);

    /// <summary>Asks for the finished frame to be saved; the result comes back through <see cref="ScriptRunner.ScreenshotDone"/>.</summary>
    void Screenshot(string path);

    void Log(string line);
}
