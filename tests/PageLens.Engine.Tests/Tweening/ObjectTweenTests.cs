/*
 * Covers tweens started from scene objects and UI groups: moving, scaling, fading, rotating and
 * shaking. A TestHost supplies the engine and its clock, and the tweens advance as the host steps,
 * except where a test seeks with Goto. The later tests look at lifetime: a tween ends with its
 * object, on request, or when its own callback throws, and the others keep running.
 */
using System.Numerics;
using PageLens.Engine.Testing;
using PageLens.Engine.Tweening;
using PageLens.Engine.UI;

namespace PageLens.Engine.Tests.Tweening;

public class ObjectTweenTests
{
    [Fact]
    public void Move_scale_and_fade_land_on_their_end_values_after_the_frame()
    {
        using var host = new TestHost();
        var o = host.Engine.CreateObject("o");
        var group = host.Engine.CreateUIObject("panel").AddComponent<CanvasGroup>();
        group.Alpha = 0;
        // The move and the fade end at 0.5 s. The delayed scale runs from 0.5 s to 1 s, so at 0.25
        // s it must still be one, and the 1.25 s in total outlasts all three.
        o.Transform.LocalMoveTo(new Vector3(3, 4, 0), 0.5f);
        o.Transform.ScaleTo(2f, 0.5f).SetDelay(0.5f);
        group.FadeTo(1f, 0.5f);
        host.RunFor(0.25f);
        // Linear motion would be at 1.5 here; the default ease starts fast and has to be at or
        // ahead of that.
        Assert.InRange(o.Transform.LocalPosition.X, 1.5f, 3f);
        Assert.Equal(Vector3.One, o.Transform.LocalScale);
        host.RunFor(1f);
        Assert.Equal(new Vector3(3, 4, 0), o.Transform.LocalPosition);
        Assert.Equal(new Vector3(2), o.Transform.LocalScale);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(0, Tweens.For(host.Engine).ActiveCount);
    }

    /// <summary>
    /// Turns fall in the range from -180 up to, but not including, 180. So 350 to 10 is +20 across
    /// the wrap, a half turn comes out as -180 for either sign, and 90 to -270 is no turn at all.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, -180f, -180f)]
    [InlineData(0f, 180f, -180f)]
    [InlineData(90f, -270f, 0f)]
    public void Rotation_takes_the_shortest_way(float from, float to, float turn)
    {
        Assert.Equal(turn, Tweens.DeltaAngle(from, to), 3);
        using var host = new TestHost();
        var o = host.Engine.CreateObject("o");
        o.Transform.LocalEulerAngles = new Vector3(0, 0, from);
        var tw = o.Transform.LocalRotateTo(new Vector3(0, 0, to), 1).SetEase(Ease.Linear);
        tw.Goto(0.5f);
        // Halfway through, the angle is from + turn / 2, for example 350 + 10 = 360. The absolute
        // dot product is used because q and -q are the same rotation; above 0.9999 means within
        // about 1.6 degrees.
        var mid = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (from + turn / 2) * MathF.PI / 180f);
        Assert.True(MathF.Abs(Quaternion.Dot(mid, o.Transform.LocalRotation)) > 0.9999f);
    }

    [Fact]
    public void Endless_unscaled_rotation_keeps_turning_while_time_is_stopped()
    {
        using var host = new TestHost();
        var mill = host.Engine.CreateObject("Windmill");
        var s = Tweens.Sequence(host.Engine);
        // The circle is split into two half turns because the angle difference from 0 to -360 is
        // zero, as DeltaAngle counts it.
        s.Append(mill.Transform.RotateTo(new Vector3(0, 0, -180), 3).SetEase(Ease.Linear))
         .Append(mill.Transform.RotateTo(new Vector3(0, 0, -360), 3).SetEase(Ease.Linear));
        s.SetLoops(-1).SetUpdate(ignoreTimeScale: true);
        host.Engine.Time.TimeScale = 0;
        var angles = new List<float>();
        // 52 steps of 0.25 s make 13 s, so the 6 s loop restarts twice within the samples. At 180
        // degrees in 3 s a step is 15 degrees, and comparing with DeltaAngle keeps the restart
        // from showing up as a jump.
        for (var i = 0; i < 13 * 4; i++)
        {
            host.Step(0.25f);
            angles.Add(Tweens.DeltaAngle(0, mill.Transform.EulerAngles.Z));
        }
        // Always turning the same way: each quarter second is 15 degrees clockwise.
        for (var i = 1; i < angles.Count; i++)
        {
            Assert.Equal(-15f, Tweens.DeltaAngle(angles[i - 1], angles[i]), 1);
        }
    }

    [Fact]
    public void Shake_moves_the_object_and_puts_it_back_exactly()
    {
        using var host = new TestHost();
        var o = host.Engine.CreateObject("o");
        o.Transform.LocalPosition = new Vector3(1, 2, 3);
        var tw = o.Transform.ShakePosition(1f, new Vector3(0.5f, 0.5f, 0), vibrato: 10, randomness: 90, snapping: false, fadeOut: true);
        var moved = false;
        for (var i = 0; i < 30; i++)
        {
            host.Step();
            // Gathered over all the steps, since a single frame may happen to lie close to the
            // rest position.
            moved |= Vector3.Distance(o.Transform.LocalPosition, new Vector3(1, 2, 3)) > 0.05f;
            // Strength is zero on z, so that axis must not change even slightly.
            Assert.Equal(3f, o.Transform.LocalPosition.Z);
        }
        Assert.True(moved);
        host.RunFor(1f);
        Assert.Equal(new Vector3(1, 2, 3), o.Transform.LocalPosition);
        Assert.True(tw.IsComplete);
    }

    [Fact]
    public void Repeated_move_restarts_from_its_start_each_time()
    {
        using var host = new TestHost();
        var o = host.Engine.CreateObject("o");
        var tw = o.Transform.LocalMoveTo(new Vector3(10, 0, 0), 1).SetDelay(0.5f).SetLoops(999).SetEase(Ease.Linear);
        // Goto counts from the end of the delay: 2.25 s is two whole repetitions plus 0.25 of the
        // third, which gives x = 2.5.
        tw.Goto(2.25f);
        Assert.Equal(2.5f, o.Transform.LocalPosition.X, 3);
        Assert.Equal(2, tw.CompletedLoops);
    }

    [Fact]
    public void Destroyed_object_ends_its_tweens_and_kill_by_target_works()
    {
        using var host = new TestHost();
        var a = host.Engine.CreateObject("a");
        var b = host.Engine.CreateObject("b");
        var ta = a.Transform.LocalMoveTo(Vector3.One, 1);
        var tb = b.Transform.LocalMoveTo(Vector3.One, 1);
        // Lets both tweens run before one object goes, so that a tween already in progress is the
        // one that loses its target.
        host.Step();
        a.Destroy();
        host.Step();
        host.Step();
        Assert.True(ta.IsKilled);
        // KillTweens returns how many it ended; the tween of a is not among them.
        Assert.Equal(1, b.Transform.KillTweens());
        Assert.True(tb.IsKilled);
        Assert.DoesNotContain(host.LogLines, l => l.Contains("failed"));
    }

    [Fact]
    public void A_throwing_callback_ends_only_its_own_tween()
    {
        using var host = new TestHost();
        var a = host.Engine.CreateObject("a");
        var b = host.Engine.CreateObject("b");
        var bad = a.Transform.LocalMoveTo(Vector3.One, 1).OnUpdate(() => throw new InvalidOperationException("bad callback"));
        var good = b.Transform.LocalMoveTo(Vector3.One, 1);
        host.RunFor(1.1f);
        Assert.True(bad.IsKilled);
        Assert.Equal(Vector3.One, b.Transform.LocalPosition);
        Assert.True(good.IsComplete);
        // The callback would throw on each update, so a single log line shows that the tween was
        // killed at the first throw.
        Assert.Single(host.LogLines, l => l.Contains("bad callback"));
    }
}
