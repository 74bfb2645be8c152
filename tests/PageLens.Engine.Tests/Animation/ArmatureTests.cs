/*
 * Plays a small two-bone armature and checks its timing, loop counts, bone poses and slot
 * pictures. Make parses the JSON, builds the component on a new object and supplies blank sprites
 * named after their picture paths, so a test can tell which picture a slot shows. Play selects an
 * animation, the host's steps advance it, and the results are read from BonePoses and SlotPoses. A
 * separate theory checks that malformed data is rejected with a message that identifies the
 * problem.
 */
using System.Numerics;
using PageLens.Engine.Animation;
using PageLens.Engine.Media;
using PageLens.Engine.Testing;

namespace PageLens.Engine.Tests.Animation;

public class ArmatureTests
{
    /// <summary>
    /// The arm sits 1 unit along X from the root. Wave turns it by 90 degrees over 1.5 s and has
    /// its own play count of 2, while jump lifts the root to 2 at its midpoint and gives no count.
    /// </summary>
    private const string Mascot = """
    {"name":"mascot","bones":[{"name":"root"},{"name":"arm","parent":"root","x":1}],
     "slots":[{"name":"body","bone":"root","picture":"body.png"},{"name":"hand","bone":"arm","picture":"hand.png","z":1}],
     "animations":[
       {"name":"wave","duration":1.5,"playTimes":2,
        "bones":[{"bone":"arm","frames":[{"time":0,"rotation":0},{"time":1.5,"rotation":90}]}],
        "slots":[{"slot":"hand","frames":[{"time":0},{"time":1,"picture":"hand2.png","alpha":0.5}]}]},
       {"name":"jump","duration":0.5,
        "bones":[{"bone":"root","frames":[{"time":0,"y":0},{"time":0.25,"y":2},{"time":0.5,"y":0}]}]}]}
    """;

    private static (TestHost, SkeletonArmature) Make()
    {
        var host = new TestHost();
        var arm = host.Engine.CreateObject("pelko").AddComponent<SkeletonArmature>();
        var pics = new Dictionary<string, Sprite>();
        // Sprites are cached by path, so repeated requests for one picture return the same
        // instance.
        arm.Build(ArmatureData.Parse(Mascot), p => pics.TryGetValue(p, out var s) ? s : pics[p] = new Sprite(new Image(4, 4)) { Name = p });
        return (host, arm);
    }

    [Fact]
    public void Total_time_and_play_count_decide_when_it_stops()
    {
        var (host, arm) = Make();
        using var _ = host;
        Assert.Equal(1.5f, arm.GetTotalTime("wave"));
        Assert.Equal(0f, arm.GetTotalTime("nope"));
        var loops = 0;
        var done = new List<string>();
        arm.LoopCompleted += _ => loops++;
        arm.Completed += done.Add;

        // Three plays of 1.5 s end at 4.5 s. At 4.4 s two loops are complete, and at 4.6 s the
        // third has ended, leaving the arm at its last key of 90 degrees.
        arm.Play("wave", 3);
        host.RunFor(4.4f, 0.1f);
        Assert.True(arm.IsPlaying);
        Assert.Equal(2, loops);
        host.RunFor(0.2f, 0.1f);
        Assert.False(arm.IsPlaying);
        Assert.Equal(3, loops);
        Assert.Equal(["wave"], done);
        Assert.Equal("wave", arm.LastAnimationName);
        Assert.Equal(90f, arm.BonePoses[1].Rotation, 3);
    }

    [Fact]
    public void Zero_loops_forever_and_minus_one_uses_the_animations_own_count()
    {
        var (host, arm) = Make();
        using var _ = host;
        arm.Play("jump", 0);
        host.RunFor(10f, 0.1f);
        Assert.True(arm.IsPlaying);
        // 10 s / 0.5 s is 20 loops; accepting 19 leaves room for rounding in the summed 0.1 s
        // steps.
        Assert.True(arm.CompletedLoops >= 19);

        // With no count passed, wave uses its playTimes of 2 and ends at 3.0 s, inside the 3.2 s
        // run.
        arm.Play("wave");
        host.RunFor(3.2f, 0.1f);
        Assert.False(arm.IsPlaying);
        Assert.Equal(2, arm.CompletedLoops);
    }

    [Fact]
    public void Stop_keeps_the_pose_and_names_must_match()
    {
        var (host, arm) = Make();
        using var _ = host;
        arm.Play("jump", 1);
        // 0.25 s is the jump's middle key, where the root's Y is 2.
        host.RunFor(0.25f, 0.05f);
        // Stopping a name that is not the current animation has no effect.
        arm.Stop("wave");
        Assert.True(arm.IsPlaying);
        arm.Stop("jump");
        Assert.False(arm.IsPlaying);
        var y = arm.BonePoses[0].Local.Y;
        Assert.Equal(2f, y, 1);
        host.RunFor(1f);
        Assert.Equal(y, arm.BonePoses[0].Local.Y);
        Assert.Equal("jump", arm.LastAnimationName);
        Assert.False(arm.Play("missing"));
        Assert.Equal("jump", arm.LastAnimationName);
    }

    [Fact]
    public void Slots_follow_their_bones_and_switch_pictures_at_keys()
    {
        var (host, arm) = Make();
        using var _ = host;
        // The same pose object is read again after playback, so the armature has to update slot
        // poses in place.
        var hand = arm.SlotPoses.Single(s => s.Name == "hand");
        Assert.Equal("hand.png", hand.Sprite?.Name);
        Assert.Equal(new Vector2(1, 0), Vector2.Transform(Vector2.Zero, hand.World));
        arm.Play("wave", 1);
        // At 1.1 s the hand is past its key at 1 s, which carries the new picture and the alpha of
        // 0.5.
        host.RunFor(1.1f, 0.1f);
        Assert.Equal("hand2.png", hand.Sprite?.Name);
        Assert.Equal(0.5f, hand.Alpha);
        Assert.Equal(["body", "hand"], arm.SlotPoses.Select(s => s.Name));
    }

    /// <summary>
    /// Each case pairs broken JSON with a fragment that the error message must contain.
    /// </summary>
    [Theory]
    [InlineData("{\"bones\":[{\"name\":\"a\"},{\"name\":\"a\"}]}", "appears twice")]
    [InlineData("{\"bones\":[{\"name\":\"b\",\"parent\":\"a\"},{\"name\":\"a\"}]}", "before its parent")]
    [InlineData("{\"bones\":[{\"name\":\"a\"}],\"slots\":[{\"name\":\"s\",\"bone\":\"x\"}]}", "unknown bone")]
    [InlineData("{\"animations\":[{\"name\":\"w\",\"duration\":-1}]}", "duration")]
    [InlineData("{\"bones\":[{\"name\":\"a\"}],\"animations\":[{\"name\":\"w\",\"duration\":1,\"bones\":[{\"bone\":\"a\",\"frames\":[{\"time\":2}]}]}]}", "outside")]
    [InlineData("[1,2", "does not parse")]
    [InlineData("{\"bones\":[{\"name\":\"a\"}],\"animations\":[{\"name\":\"w\",\"duration\":1,\"bones\":[null]}]}", "empty timeline")]
    [InlineData("{\"bones\":[{\"name\":\"a\"}],\"animations\":[{\"name\":\"w\",\"duration\":1,\"bones\":[{\"bone\":\"a\",\"frames\":[null]}]}]}", "empty key")]
    public void Broken_armature_data_names_its_fault(string json, string fault)
    {
        var e = Assert.Throws<InvalidDataException>(() => ArmatureData.Parse(json));
        Assert.Contains(fault, e.Message);
    }
}
