/*
 * Tests the tween clock without an engine: a TweenManager is updated by hand and writes into plain
 * Box fields. Linear and Run are the usual way in, one creating a linear tween on a fresh manager
 * and the other feeding it frames. Other tests seek with Goto, which sets the value for a given
 * time and leaves the tween paused until Play. Sequences are built from ValueTween children with
 * Lerp, and the final test samples ShakePath directly.
 */
using System.Numerics;
using PageLens.Engine.Tweening;

namespace PageLens.Engine.Tests.Tweening;

public class TweenTimelineTests
{
    /// <summary>
    /// A reference type, so the getter, the setter and the test all work on the same field.
    /// </summary>
    private sealed class Box
    {
        public float V;
    }

    /// <summary>
    /// Linear easing makes expected values simple proportions: from + (to - from) * time /
    /// duration. The box starts at from because the tween reads its start value through the getter.
    /// </summary>
    private static (TweenManager M, Box B, ValueTween<float> T) Linear(float from, float to, float duration)
    {
        var m = new TweenManager();
        var b = new Box { V = from };
        var t = m.To(() => b.V, v => b.V = v, to, duration);
        t.SetEase(Ease.Linear);
        return (m, b, t);
    }

    /// <summary>
    /// Feeds equal frames to the manager. A negative unscaled means that the unscaled clock gets
    /// the same dt as the scaled one.
    /// </summary>
    private static void Run(TweenManager m, float seconds, float dt = 1 / 60f, float unscaled = -1)
    {
        // The small margin stops rounding in the summed time from adding one frame too many.
        for (var s = 0f; s < seconds - 1e-5f; s += dt)
        {
            m.Update(dt, unscaled < 0 ? dt : unscaled);
        }
    }

    [Fact]
    public void Tween_reaches_its_end_value_exactly_and_completes_once()
    {
        var (m, b, t) = Linear(2, 10, 0.5f);
        var completes = 0;
        t.OnComplete(() => completes++);
        Run(m, 0.25f);
        Assert.Equal(6f, b.V, 2);
        // Runs well past the end, so an overshoot or a second completion would show.
        Run(m, 1f);
        Assert.Equal(10f, b.V);
        Assert.Equal(1, completes);
        // Completion also kills the tween by default, which is why the manager has nothing active
        // afterwards.
        Assert.True(t.IsComplete && t.IsKilled);
        Assert.Equal(0, m.ActiveCount);
    }

    /// <summary>
    /// Times count from the end of the 1 s delay. At 0.5 of 2 s the value is 2 + 8 * 0.25 = 4, and
    /// 5 s is beyond the end and holds at 10.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f)]
    [InlineData(0.5f, 4f)]
    [InlineData(1f, 6f)]
    [InlineData(1.25f, 7f)]
    [InlineData(5f, 10f)]
    public void Seek_gives_the_value_of_that_time_after_the_delay(float at, float expected)
    {
        var (_, b, t) = Linear(2, 10, 2f);
        t.SetDelay(1f);
        t.Goto(at);
        Assert.Equal(expected, b.V, 3);
        Assert.False(t.IsPlaying);
    }

    [Fact]
    public void Seek_backwards_and_forwards_gives_the_same_values()
    {
        var (_, b, t) = Linear(0, 1, 1f);
        t.SetEase(Ease.InOutQuad);
        t.Goto(0.8f);
        var at08 = b.V;
        t.Goto(0.3f);
        var at03 = b.V;
        t.Goto(0.8f);
        // Exact equality on purpose: the value must depend on the time alone, not on the seeks
        // made before.
        Assert.Equal(at08, b.V);
        Assert.Equal(Easing.Evaluate(Ease.InOutQuad, 0.3f), at03, 5);
    }

    [Fact]
    public void Delay_holds_the_value_and_start_is_taken_when_the_delay_ends()
    {
        var (m, b, t) = Linear(0, 10, 1f);
        t.SetDelay(0.5f);
        Run(m, 0.25f);
        Assert.Equal(0f, b.V);
        b.V = 5; // moved by someone else during the delay
        // 0.25 s more ends the delay, then 0.5 s of movement follows. Starting from 5 that gives 5
        // + 5 * 0.5 = 7.5; a start value read at creation would give 5.
        Run(m, 0.75f);
        Assert.Equal(7.5f, b.V, 1);
    }

    [Fact]
    public void Restart_loops_replay_from_the_start_value_and_count_steps()
    {
        var (m, b, t) = Linear(0, 10, 1f);
        t.SetLoops(3);
        var steps = 0;
        t.OnStepComplete(() => steps++);
        // One repetition is finished and the second is half done. Goto leaves the tween paused, so
        // Play is needed before Run has any effect.
        t.Goto(1.5f);
        Assert.Equal(5f, b.V, 3);
        Assert.Equal(1, t.CompletedLoops);
        t.Play();
        Run(m, 2f);
        Assert.Equal(10f, b.V);
        // The repetition that Goto passed over counts too: one from the seek and two from the run.
        Assert.Equal(3, steps);
        Assert.True(t.IsComplete);
    }

    [Fact]
    public void Yoyo_runs_every_other_repetition_backwards()
    {
        var (_, b, t) = Linear(0, 10, 1f);
        t.SetLoops(2, LoopType.Yoyo);
        // 0.25 s into the way back, so 10 - 2.5 = 7.5. At 2 s the pair is over and the value rests
        // at its start.
        t.Goto(1.25f);
        Assert.Equal(7.5f, b.V, 3);
        t.Goto(2f);
        Assert.Equal(0f, b.V, 3);
    }

    [Fact]
    public void Endless_loop_never_completes_and_complete_is_refused()
    {
        var (m, b, t) = Linear(0, 1, 0.5f);
        t.SetLoops(-1);
        // 10.1 s is twenty repetitions of 0.5 s plus 0.1 s, and 0.1 / 0.5 = 0.2.
        Run(m, 10.1f, 0.1f);
        Assert.False(t.IsComplete);
        Assert.Equal(0.2f, b.V, 2);
        // An endless tween has no last value to jump to, so the call must leave it incomplete.
        t.Complete();
        Assert.False(t.IsComplete);
    }

    [Fact]
    public void Unscaled_tween_ignores_time_scale_and_scaled_one_stops()
    {
        var m = new TweenManager();
        var a = new Box();
        var b = new Box();
        m.To(() => a.V, v => a.V = v, 1, 1).SetEase(Ease.Linear);
        m.To(() => b.V, v => b.V = v, 1, 1).SetEase(Ease.Linear).SetUpdate(ignoreTimeScale: true);
        for (var i = 0; i < 30; i++)
        {
            // Scaled time stands still while unscaled time advances by 30 / 60 = 0.5 s in total.
            m.Update(0f, 1 / 60f);
        }

        Assert.Equal(0f, a.V);
        Assert.Equal(0.5f, b.V, 3);
    }

    [Fact]
    public void Kill_stops_writing_and_kill_with_complete_jumps_to_the_end()
    {
        var (m, b, t) = Linear(0, 10, 1);
        var killed = 0;
        t.OnKill(() => killed++);
        Run(m, 0.5f);
        t.Kill();
        var at = b.V;
        Run(m, 1f);
        Assert.Equal(at, b.V);
        // A second Kill must not raise OnKill again.
        t.Kill();
        Assert.Equal(1, killed);

        var (m2, b2, t2) = Linear(0, 10, 1);
        // Kill returns the number of tweens it ended, here 0 for a target that nothing uses.
        Assert.Equal(1, m2.Kill(target: "none") + 1);
        t2.SetTarget(b2);
        Assert.Equal(1, m2.Kill(b2, complete: true));
        Assert.Equal(10f, b2.V);
    }

    [Fact]
    public void Dead_target_ends_the_tween_quietly()
    {
        var (m, b, t) = Linear(0, 10, 1);
        var alive = true;
        // The manager asks this before it writes, so once it turns false the value stays as it was
        // and the tween is killed.
        t.TargetAlive = () => alive;
        Run(m, 0.2f);
        alive = false;
        var at = b.V;
        Run(m, 0.5f);
        Assert.Equal(at, b.V);
        Assert.True(t.IsKilled);
    }

    [Fact]
    public void Zero_duration_tween_lands_on_the_end_in_its_first_frame()
    {
        var (m, b, _) = Linear(0, 3, 0);
        // One update is enough, and the missing length must not lead to a division by zero.
        m.Update(1 / 60f, 1 / 60f);
        Assert.Equal(3f, b.V);
    }

    [Fact]
    public void Default_ease_is_ease_out_and_ends_are_exact_for_every_ease()
    {
        Assert.Equal(Easing.Evaluate(Ease.OutQuad, 0.3f), Easing.Evaluate(Ease.Default, 0.3f));
        Assert.True(Easing.Evaluate(Ease.Default, 0.5f) > 0.5f);
        foreach (var e in Enum.GetValues<Ease>())
        {
            // Exact ends matter because a tween's first and last values come from these two
            // results.
            Assert.Equal(0f, Easing.Evaluate(e, 0f));
            Assert.Equal(1f, Easing.Evaluate(e, 1f));
        }
    }

    [Fact]
    public void Sequence_plays_children_in_order_with_joins_intervals_and_callbacks()
    {
        var m = new TweenManager();
        var a = new Box();
        var b = new Box();
        var log = new List<string>();
        // Timeline: a and b start together at 0, and b is longer, so the interval begins at 2 and
        // the callback falls at 2.5. The last child then runs until 3.5.
        var s = m.Sequence()
            .Append(new ValueTween<float>(() => a.V, v => a.V = v, 1, 1, Lerp).SetEase(Ease.Linear))
            .Join(new ValueTween<float>(() => b.V, v => b.V = v, 2, 2, Lerp).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add("cb@" + a.V))
            .Append(new ValueTween<float>(() => a.V, v => a.V = v, 0, 1, Lerp).SetEase(Ease.Linear));
        s.OnComplete(() => log.Add("done"));
        // Keeps the sequence usable after it completes, which the later Goto(3) relies on.
        s.SetAutoKill(false);
        Assert.Equal(3.5f, s.Duration);

        s.Goto(0.5f);
        Assert.Equal((0.5f, 0.5f), (a.V, b.V));
        s.Play();
        // Continues from 0.5 and passes the end at 3.5. The callback sees a at 1, before the last
        // child takes it back to 0.
        Run(m, 3.1f, 0.1f);
        Assert.Equal(0f, a.V);
        Assert.Equal(["cb@1", "done"], log);
        // Seeking back restores both values: a is halfway from 1 to 0, and b, which ended at 2 s,
        // holds 2.
        s.Goto(3f);
        Assert.Equal((0.5f, 2f), (a.V, b.V));
    }

    [Fact]
    public void Looping_sequence_of_two_rotations_on_one_value_turns_without_jumps()
    {
        var m = new TweenManager();
        var angle = new Box();
        var s = m.Sequence()
            .Append(new ValueTween<float>(() => angle.V, v => angle.V = v, -180, 3, Lerp).SetEase(Ease.Linear))
            .Append(new ValueTween<float>(() => angle.V, v => angle.V = v, -360, 3, Lerp).SetEase(Ease.Linear));
        s.SetLoops(-1);
        var seen = new List<float>();
        for (var i = 0; i < 14 * 10; i++)
        {
            m.Update(0.1f, 0.1f);
            seen.Add(angle.V);
        }
        // Sample i is taken after i + 1 updates of 0.1 s, so index 19 is 2 s. At 60 degrees a
        // second that is -120.
        Assert.Equal(-120f, seen[19], 2);     // 2 s
        Assert.Equal(-240f, seen[39], 2);     // 4 s
        Assert.Equal(-120f, seen[79], 2);     // 8 s: second turn, restarted from 0
        Assert.Equal(-60f, seen[69], 2);      // 7 s
        // Never jumps by more than one step's worth except at the wrap -360 -> 0 (same orientation).
        for (var i = 1; i < seen.Count; i++)
        {
            // A step is 6 degrees. Across the restart, -360 to -6 differs by 354, which is again 6
            // short of a full turn.
            var d = MathF.Abs(seen[i] - seen[i - 1]);
            Assert.True(d < 6.1f || MathF.Abs(d - 360f) < 6.1f, $"jump {seen[i - 1]} -> {seen[i]}");
        }
        Assert.False(s.IsComplete);
    }

    [Fact]
    public void Child_of_a_sequence_is_driven_only_by_it()
    {
        var m = new TweenManager();
        var a = new Box();
        var child = m.To(() => a.V, v => a.V = v, 1, 1).SetEase(Ease.Linear);
        // Append takes the child over from the manager, so only the sequence counts as active and
        // the child waits out the 1 s interval. A child that has an owner cannot be given to a
        // second sequence.
        var s = m.Sequence().AppendInterval(1).Append(child);
        Run(m, 0.5f);
        Assert.Equal(0f, a.V);
        Assert.Equal(1, m.ActiveCount);
        Assert.Throws<InvalidOperationException>(() => m.Sequence().Append(child));
        Assert.NotNull(s);
    }

    [Fact]
    public void Shake_path_starts_and_ends_at_zero_and_stays_within_strength()
    {
        var strength = new Vector3(3, 2, 0);
        foreach (var seed in new[] { 1, 2, 3 })
        {
            var p = new ShakePath(1f, strength, 10, 90, fadeOut: true, snapping: false, seed);
            Assert.Equal(Vector3.Zero, p.Evaluate(0));
            Assert.Equal(Vector3.Zero, p.Evaluate(1));
            var maxX = 0f;
            for (var t = 0f; t <= 1f; t += 0.01f)
            {
                var v = p.Evaluate(t);
                // The tiny excess allows for float rounding; z has no strength and must be exactly
                // zero.
                Assert.True(MathF.Abs(v.X) <= 3.0001f && MathF.Abs(v.Y) <= 2.0001f && v.Z == 0f);
                maxX = MathF.Max(maxX, MathF.Abs(v.X));
            }
            // Guards against a path that passes the limits by hardly moving.
            Assert.True(maxX > 0.5f);
            // Fading: the last tenth moves less than the first.
            Assert.True(p.Evaluate(0.95f).Length() < strength.Length() * 0.2f);
        }
        // Fading off and snapping on, so the offsets must be whole numbers.
        var snapped = new ShakePath(1f, new Vector3(5), 10, 90, false, true, 7);
        for (var t = 0f; t <= 1f; t += 0.05f)
        {
            var v = snapped.Evaluate(t);
            Assert.Equal(MathF.Round(v.X), v.X);
        }
    }

    /// <summary>
    /// Interpolator handed to ValueTween where a child is built without the manager's To.
    /// </summary>
    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
