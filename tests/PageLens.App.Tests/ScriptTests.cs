/*
 * Checks that run scripts are parsed into steps and that ScriptRunner plays those steps frame by
 * frame. RunScript.Parse turns JSON into a script or throws ScriptFormatException; the runner then
 * advances on Tick, acting through an IScriptTarget. Recorder is that target here: it writes down
 * input events and supplies a clock the tests control. Play stands in for the app's loop by
 * ticking, answering screenshot requests through ScreenshotDone and then moving the clock on.
 */
using System.Numerics;
using PageLens.App.Scripting;

namespace PageLens.App.Tests;

public class ScriptTests
{
    [Fact]
    public void Every_step_kind_parses()
    {
        // The object form can name a screenshot folder; other tests pass a bare array of steps.
        // The comma after the last step is deliberate input and must be accepted.
        var script = RunScript.Parse("""
            {
              "screenshots": "shots",
              "steps": [
                {"wait": 0.5},
                {"frames": 3},
                {"click": [100, 200]},
                {"click": "Canvas/Button"},
                {"drag": {"from": [0, 0], "to": "Canvas/Slider", "frames": 4}},
                {"key": "Enter"},
                {"text": "你好"},
                {"screenshot": "after"},
                {"waitFor": "Canvas/Panel", "seconds": 2},
                {"waitGone": "Canvas/Mask"},
                {"log": "done"},
                {"quit": true},
              ]
            }
            """);
        Assert.Equal("shots", script.ScreenshotFolder);
        Assert.Equal(
            [ScriptStepKind.Wait, ScriptStepKind.Frames, ScriptStepKind.Click, ScriptStepKind.Click, ScriptStepKind.Drag,
             ScriptStepKind.Key, ScriptStepKind.Text, ScriptStepKind.Screenshot, ScriptStepKind.WaitFor, ScriptStepKind.WaitGone,
             ScriptStepKind.Log, ScriptStepKind.Quit],
            script.Steps.Select(s => s.Kind));
        // A position given as two numbers fills Pixels, while one given as a string fills
        // ObjectPath, to be located only when the step runs.
        Assert.Equal(new Vector2(100, 200), script.Steps[2].From.Pixels);
        Assert.Equal("Canvas/Button", script.Steps[3].From.ObjectPath);
        Assert.Equal("Canvas/Slider", script.Steps[4].To.ObjectPath);
        // The script says "after" with no extension, and the parser adds ".png".
        Assert.Equal("after.png", script.Steps[7].Value);
        Assert.Equal(2, script.Steps[8].Seconds);
    }

    /// <summary>
    /// Pairs a faulty script with a fragment of the expected message. Steps are numbered from 1, so
    /// a bad click that follows a good wait is reported as step 2.
    /// </summary>
    [Theory]
    [InlineData("not json", "not valid JSON")]
    [InlineData("""{"nosteps": []}""", "expected an array")]
    [InlineData("""[{"jump": 1}]""", "step 1: unknown field 'jump'")]
    [InlineData("""[{"wait": 1}, {"click": [1]}]""", "step 2: a position")]
    [InlineData("""[{"wait": -1}]""", "seconds")]
    [InlineData("""[{"click": [1, 2], "key": "A"}]""", "two actions")]
    [InlineData("""[{"drag": {"from": [1, 2]}}]""", "drag needs")]
    [InlineData("""[5]""", "a step is an object")]
    public void Bad_scripts_say_which_step_is_wrong(string json, string message)
    {
        var e = Assert.Throws<ScriptFormatException>(() => RunScript.Parse(json));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// Keeps input events as short strings, so a test can compare what happened in a frame, and in
    /// what order, with plain lists.
    /// </summary>
    private sealed class Recorder : IScriptTarget
    {
        public readonly List<string> Events = new();
        /// <summary>
        /// Moves only when Play or a test sets it, which keeps timed steps independent of how fast
        /// the test machine is.
        /// </summary>
        public double RealTimeSeconds { get; set; }

        /// <summary>Real seconds that pass during each frame of <see cref="Play"/>.</summary>
        public double Step { get; set; } = 0.1;
        /// <summary>
        /// Paths of the objects that count as present. TryLocate and IsActive both consult it, so a
        /// test makes an object appear or vanish by changing this set.
        /// </summary>
        public HashSet<string> Active { get; } = new();

        public bool TryLocate(string objectPath, out Vector2 pixel, out string problem)
        {
            // Both out values are set whatever the result. The fixed point 50,60 is what a click
            // on a named object must later report, and the problem text matters only when the
            // lookup fails.
            pixel = new Vector2(50, 60);
            problem = "not in the scene";
            return Active.Contains(objectPath);
        }

        public bool IsActive(string objectPath) => Active.Contains(objectPath);
        public void PointerDown(Vector2 p) => Events.Add($"down {p.X},{p.Y}");
        public void PointerMove(Vector2 p) => Events.Add($"move {p.X},{p.Y}");
        public void PointerUp(Vector2 p) => Events.Add($"up {p.X},{p.Y}");
        public void KeyPress(string key) => Events.Add("key " + key);
        public void TypeText(string text) => Events.Add("text " + text);
        /// <summary>
        /// Keeps just the file name, as the full path depends on the working directory.
        /// </summary>
        public void Screenshot(string path) => Events.Add("shot " + Path.GetFileName(path));
        public void Log(string line) => Events.Add("log " + line);
    }

    /// <summary>Runs frames until the script finishes, writing screenshots as the app would.</summary>
    private static List<List<string>> Play(ScriptRunner runner, Recorder target, int maxFrames = 100)
    {
        var frames = new List<List<string>>();
        // The frame cap ends the loop for scripts that cannot finish, such as a wait on a clock
        // that stands still.
        for (int f = 0; f < maxFrames && !runner.Finished; f++)
        {
            // Cleared before the tick so that the list holds this frame's events alone. After Play
            // returns, it still holds those of the last frame.
            target.Events.Clear();
            runner.Tick(target);
            foreach (var e in target.Events.Where(e => e.StartsWith("shot ")).ToList())
            {
                // Dropping the five characters of "shot " leaves the file name, from which the
                // full path under "out" is rebuilt. The null error reports that the picture was
                // written.
                runner.ScreenshotDone(Path.GetFullPath(Path.Combine("out", e[5..])), null);
            }

            // Copied because the Recorder reuses and clears the same list on the next frame.
            frames.Add(target.Events.ToList());
            // Time passes after the tick, so with a new Recorder the first tick sees 0, the second
            // one Step, and so on.
            target.RealTimeSeconds += target.Step;
        }
        return frames;
    }

    [Fact]
    public void Clicks_press_and_release_on_consecutive_frames_and_instant_steps_share_a_frame()
    {
        var script = RunScript.Parse("""[{"click": [10, 20]}, {"key": "Enter"}, {"text": "ab"}, {"frames": 2}, {"screenshot": "s.png"}]""");
        var runner = new ScriptRunner(script, "out");
        var frames = Play(runner, new Recorder());
        Assert.Equal(["down 10,20"], frames[0]);
        // The release needs a frame of its own after the press, but the key and the text take no
        // time and run in the same tick as the release.
        Assert.Equal(["up 10,20", "key Enter", "text ab"], frames[1]);
        // frames: 2 lets the frame that began it and one more be drawn before the next step.
        Assert.Empty(frames[2]);
        Assert.Equal(["shot s.png"], frames[3]);
        Assert.True(runner.Completed);
        Assert.Null(runner.Failure);
        Assert.Single(runner.Screenshots);
    }

    [Fact]
    public void Drags_move_in_even_steps_from_start_to_end()
    {
        var script = RunScript.Parse("""[{"drag": {"from": [0, 0], "to": [40, 80], "frames": 4}}]""");
        var runner = new ScriptRunner(script, "out");
        var all = Play(runner, new Recorder()).SelectMany(f => f).ToList();
        // The distance is divided by the frame count: 40/4 and 80/4 give 10,20 per move. The
        // fourth move lands exactly on the end point, and the release follows there.
        Assert.Equal(["down 0,0", "move 10,20", "move 20,40", "move 30,60", "move 40,80", "up 40,80"], all);
        Assert.True(runner.Completed);
    }

    [Fact]
    public void Waits_count_real_seconds()
    {
        var script = RunScript.Parse("""[{"wait": 0.35}]""");
        var runner = new ScriptRunner(script, "out");
        var frames = Play(runner, new Recorder { Step = 0.1 });
        // First frame starts the wait; 0.35 s need four more frames of 0.1 s.
        Assert.Equal(5, frames.Count);
        Assert.True(runner.Completed);

        // Frames that take no real time (a headless run) do not end a wait or a waitFor early.
        var fast = new Recorder { Step = 0 };
        var waits = new ScriptRunner(RunScript.Parse("""[{"wait": 0.35}]"""), "out");
        // With Step at 0 the clock stays at 0 through 1000 frames, so a runner that counted frames
        // as time would finish here.
        Play(waits, fast, maxFrames: 1000);
        Assert.False(waits.Finished);
        var waitFor = new ScriptRunner(RunScript.Parse("""[{"waitFor": "Canvas/Later", "seconds": 0.5}]"""), "out");
        Play(waitFor, fast, maxFrames: 1000);
        // A null Failure after those frames means the 0.5 s limit is measured on the same clock
        // and has not run out.
        Assert.Null(waitFor.Failure);
    }

    [Fact]
    public void Pointing_at_a_missing_object_fails_the_script()
    {
        var script = RunScript.Parse("""[{"click": "Canvas/Nothing"}, {"key": "A"}]""");
        var runner = new ScriptRunner(script, "out");
        var target = new Recorder();
        Play(runner, target);
        Assert.False(runner.Completed);
        // The message must name both the step and the path, so that a script's writer can find the
        // mistake. The key step behind the failed click must not run.
        Assert.Contains("step 1", runner.Failure);
        Assert.Contains("Canvas/Nothing", runner.Failure);
        Assert.DoesNotContain("key A", target.Events);
    }

    [Fact]
    public void Clicks_on_named_objects_use_their_centre_and_waitFor_times_out()
    {
        var target = new Recorder();
        target.Active.Add("Canvas/Button");
        // Only the button is in Active, so the click is resolved to 50,60 while Canvas/Later is
        // never found. At 0.1 s a frame, the 0.5 s limit passes well within Play's 100 frames.
        var runner = new ScriptRunner(RunScript.Parse("""[{"click": "Canvas/Button"}, {"waitFor": "Canvas/Later", "seconds": 0.5}]"""), "out");
        var all = Play(runner, target).SelectMany(f => f).ToList();
        Assert.Equal(["down 50,60", "up 50,60"], all);
        Assert.Contains("did not appear", runner.Failure);
    }

    [Fact]
    public void WaitGone_ends_when_the_object_goes_and_fails_when_it_stays()
    {
        var target = new Recorder();
        target.Active.Add("Canvas/Mask");
        var runner = new ScriptRunner(RunScript.Parse("""[{"waitGone": "Canvas/Mask", "seconds": 1}, {"log": "gone"}]"""), "out");
        // Ticked by hand so that the clock stays at 0: the mask is present and no time has passed,
        // so the step can neither succeed nor time out.
        runner.Tick(target);
        runner.Tick(target);
        Assert.False(runner.Finished);
        // Removing the object is what lets the next tick inside Play go on to the log step.
        target.Active.Clear();
        Play(runner, target);
        Assert.True(runner.Completed);

        target.Active.Add("Canvas/Mask");
        // The target's clock has already advanced in the Play above, so this 0.5 s limit has to
        // count from when the step began and not from zero.
        var stuck = new ScriptRunner(RunScript.Parse("""[{"waitGone": "Canvas/Mask", "seconds": 0.5}]"""), "out");
        Play(stuck, target);
        Assert.Contains("still there", stuck.Failure);
    }

    [Fact]
    public void A_failed_screenshot_fails_the_script_and_aborting_marks_it_incomplete()
    {
        var runner = new ScriptRunner(RunScript.Parse("""[{"screenshot": "a.png"}, {"quit": true}]"""), "out");
        var target = new Recorder();
        runner.Tick(target);
        // The path must be the full one the runner asked for. The second argument carries the
        // error, where Play passes null for success.
        runner.ScreenshotDone(Path.GetFullPath(Path.Combine("out", "a.png")), "disk full");
        Assert.Contains("disk full", runner.Failure);

        var second = new ScriptRunner(RunScript.Parse("""[{"frames": 100}]"""), "out");
        // One tick starts the 100-frame step, so the abort arrives while a step is still under
        // way.
        second.Tick(target);
        second.Abort("window closed");
        Assert.False(second.Completed);
        Assert.Contains("window closed", second.Failure);
    }
}
