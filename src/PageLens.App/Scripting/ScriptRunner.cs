/*
 * Drives a script target through the steps as a small state machine that moves on each time Tick
 * is called. Tick calls Run on the current step; true advances to the next step within the same
 * frame, and false ends the frame's work. A screenshot step is the exception: it parks the runner
 * until ScreenshotDone reports the same path, and that call advances the index. The runner ends as
 * Completed or with a Failure, after which Tick does nothing.
 */
using System.Numerics;

namespace PageLens.App.Scripting;

/// <summary>
/// Plays a <see cref="RunScript"/> one frame at a time. Called at the start of every frame,
/// before the engine reads input, so injected events land in the same frame.
/// </summary>
public sealed class ScriptRunner
{
    private readonly RunScript _script;
    private readonly string _screenshotFolder;
    private int _index;
    /// <summary>
    /// Number of times Run has been called for the current step; 0 marks the call that starts it.
    /// </summary>
    private int _stepFrame;
    private double _stepSeconds;
    private double _stepStarted;
    /// <summary>
    /// Pixels located when a click or drag starts. They are kept so that the later moves and the
    /// release use the same points even if the object has moved meanwhile.
    /// </summary>
    private Vector2 _dragFrom, _dragTo;
    /// <summary>
    /// Full path of the screenshot being waited for; while it is set, Tick returns at once.
    /// </summary>
    private string? _pendingShot;

    public ScriptRunner(RunScript script, string screenshotFolder)
    {
        _script = script ?? throw new ArgumentNullException(nameof(script));
        _screenshotFolder = screenshotFolder;
    }

    /// <summary>Every step ran (a quit step or the end of the list).</summary>
    public bool Completed { get; private set; }
    public string? Failure { get; private set; }
    public bool Finished => Completed || Failure is not null;
    public int StepIndex => _index;
    public IReadOnlyList<string> Screenshots => _written;
    private readonly List<string> _written = new();

    public void Tick(IScriptTarget target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (Finished || _pendingShot is not null)
        {
            return;
        }
        // Instant steps (key, text, log) run back to back; a step that spans frames stops the loop.
        while (!Finished && _pendingShot is null)
        {
            // Checked before each step, so an empty script completes on its first Tick, and one
            // ending in an instant step completes in the frame that ran it.
            if (_index >= _script.Steps.Count)
            {
                Completed = true;
                return;
            }
            var step = _script.Steps[_index];
            // False covers a step that needs more frames, a failure, a pending screenshot and
            // quit. The index stays put in all four, so StepIndex and failure messages still point
            // at this step.
            if (!Run(step, target))
            {
                return;
            }

            Next();
        }
    }

    /// <summary>The frame asked for by a screenshot step was written (error null) or not.</summary>
    public void ScreenshotDone(string path, string? error)
    {
        // Only the exact path asked for counts; a result for another path, or one nobody waits
        // for, is ignored.
        if (_pendingShot is null || path != _pendingShot)
        {
            return;
        }

        _pendingShot = null;
        if (error is not null)
        {
            Fail($"screenshot {path}: {error}");
            return;
        }
        _written.Add(path);
        // Only moves the index; the following step starts with the next Tick.
        Next();
    }

    /// <summary>Stops the script from outside (window closed, frame limit) as not run to its end.</summary>
    public void Abort(string reason)
    {
        // A result already reached is kept, so closing the window after the last step does not
        // turn success into failure.
        if (!Finished)
        {
            Fail(reason);
        }
    }

    private void Next()
    {
        // The counters must be reset together with the index, because steps do their setup only
        // when their frame number is 0.
        _index++;
        _stepFrame = 0;
        _stepSeconds = 0;
    }

    /// <summary>
    /// Counts from 1, like the step numbers in parse errors.
    /// </summary>
    private void Fail(string message) => Failure = $"step {_index + 1}: {message}";

    /// <summary>Runs the current step for this frame; true when it is done.</summary>
    private bool Run(ScriptStep step, IScriptTarget target)
    {
        int frame = _stepFrame++;
        if (frame == 0)
        {
            _stepStarted = target.RealTimeSeconds;
        }

        _stepSeconds = target.RealTimeSeconds - _stepStarted;

        switch (step.Kind)
        {
            case ScriptStepKind.Wait:
                // A positive wait lasts into at least one later frame, whereas a wait of 0 is done
                // at once and lets the next step run in the same frame.
                return frame > 0 && _stepSeconds >= step.Seconds || step.Seconds <= 0;

            case ScriptStepKind.Frames:
                // With 3 frames, calls 0, 1 and 2 return false and call 3 returns true, so the
                // next step starts three frames later. With 0 it is instant.
                return frame >= step.Frames;

            case ScriptStepKind.Click:
                if (frame == 0)
                {
                    // Locate has already recorded the failure, so returning false is enough to
                    // stop.
                    if (!Locate(step.From, target, out _dragFrom))
                    {
                        return false;
                    }

                    target.PointerDown(_dragFrom);
                    return false;
                }
                // Released one frame after the press, so the app sees a frame with the pointer
                // held down.
                target.PointerUp(_dragFrom);
                return true;

            case ScriptStepKind.Drag:
                if (frame == 0)
                {
                    // Both ends are located before the press, so a missing end fails the step
                    // without leaving the pointer down.
                    if (!Locate(step.From, target, out _dragFrom) || !Locate(step.To, target, out _dragTo))
                    {
                        return false;
                    }

                    target.PointerDown(_dragFrom);
                    return false;
                }
                if (frame <= step.Frames)
                {
                    // With 12 frames, calls 1 to 12 move to 1/12, 2/12 and so on up to 12/12,
                    // which is the end point exactly; call 13 releases there.
                    target.PointerMove(Vector2.Lerp(_dragFrom, _dragTo, (float)frame / step.Frames));
                    return false;
                }
                target.PointerUp(_dragTo);
                return true;

            case ScriptStepKind.Key:
                target.KeyPress(step.Value);
                return true;

            case ScriptStepKind.Text:
                target.TypeText(step.Value);
                return true;

            case ScriptStepKind.Log:
                target.Log(step.Value);
                return true;

            case ScriptStepKind.Screenshot:
                // Made absolute once, because ScreenshotDone compares this string with the path it
                // is given.
                _pendingShot = Path.GetFullPath(Path.Combine(_screenshotFolder, step.Value));
                target.Screenshot(_pendingShot);
                return false;

            case ScriptStepKind.WaitFor:
                // The object is looked for before the limit is tested, so one that turns up in the
                // last frame still passes. With a limit of 0 it must be there on the first look.
                if (target.IsActive(step.Value))
                {
                    return true;
                }

                if (_stepSeconds >= step.Seconds)
                {
                    Fail($"'{step.Value}' did not appear within {step.Seconds:0.##} s");
                }

                return false;

            case ScriptStepKind.WaitGone:
                // An object that was never there also counts as gone, so the step then passes at
                // once.
                if (!target.IsActive(step.Value))
                {
                    return true;
                }

                if (_stepSeconds >= step.Seconds)
                {
                    Fail($"'{step.Value}' was still there after {step.Seconds:0.##} s");
                }

                return false;

            case ScriptStepKind.Quit:
                // Ends the run as a success; any steps after this one are not played.
                Completed = true;
                return false;
        }
        return true;
    }

    private bool Locate(ScriptPoint point, IScriptTarget target, out Vector2 pixel)
    {
        // Pixel positions are used as given, without asking the target.
        if (point.ObjectPath is null)
        {
            pixel = point.Pixels;
            return true;
        }
        if (target.TryLocate(point.ObjectPath, out pixel, out var problem))
        {
            return true;
        }

        Fail($"cannot point at '{point.ObjectPath}': {problem}");
        return false;
    }
}
