/*
 * Runs an Animator through a two-state controller written as JSON and compares the animated
 * transform with values worked out from its keys. Make builds an inactive page object with a child
 * named star, so playback begins when a test activates the page. Time then moves either through
 * the host's fixed steps or through a direct Update(0), which applies a pose without advancing.
 * The last test feeds malformed controllers to the parser.
 */
using System.Numerics;
using PageLens.Engine.Animation;
using PageLens.Engine.Testing;

namespace PageLens.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// The intro lasts 1 s, moves X from 0 to 10 and hands over to idle. Idle loops over 2 s and
    /// moves Y from 5 to 7. An empty path targets the animator's own object, and "star" targets its
    /// child.
    /// </summary>
    private const string Controller = """
    {"defaultState":"intro","states":[
      {"name":"intro","next":"idle","clip":{"name":"intro","length":1,"curves":[
        {"path":"","property":"LocalPosition","keys":[{"time":0,"value":[0,5,0]},{"time":1,"value":[10,5,0]}]},
        {"path":"star","property":"Active","keys":[{"time":0,"value":false},{"time":0.5,"value":true}]},
        {"path":"star","property":"LocalScale","keys":[{"time":0,"value":[2,2,2]}]}]}},
      {"name":"idle","clip":{"name":"idle","length":2,"loop":true,"curves":[
        {"path":"","property":"LocalPosition","keys":[{"time":0,"value":[10,5,0]},{"time":2,"value":[10,7,0]}]}]}}
    ]}
    """;

    private static (TestHost Host, SceneObject Obj, Animator Anim, SceneObject Star) Make()
    {
        var host = new TestHost();
        var o = host.Engine.CreateObject("page");
        var star = host.Engine.CreateObject("star", o.Transform);
        // Deactivated before the Animator is added, so the controller is in place by the time the
        // object first becomes active.
        o.SetActive(false);
        var a = o.AddComponent<Animator>();
        a.Controller = AnimatorController.Parse(Controller, null);
        return (host, o, a, star);
    }

    [Fact]
    public void Zero_step_after_activation_shows_the_first_pose_in_the_same_frame()
    {
        var (host, o, a, star) = Make();
        using var _ = host;
        o.SetActive(true);
        a.Update(0);
        Assert.Equal(new Vector3(0, 5, 0), o.Transform.LocalPosition);
        Assert.False(star.ActiveSelf);
        Assert.Equal(new Vector3(2), star.Transform.LocalScale);
        Assert.Equal("intro", a.CurrentStateName);
    }

    [Fact]
    public void States_advance_with_speed_pause_at_zero_and_follow_their_next_state()
    {
        var (host, o, a, star) = Make();
        using var _ = host;
        o.SetActive(true);
        // At 0.6 s of the 1 s intro, X is 0.6 * 10 = 6, and the star has passed its 0.5 s
        // activation key.
        host.RunFor(0.6f, 0.1f);
        Assert.Equal(6f, o.Transform.LocalPosition.X, 3);
        Assert.True(star.ActiveSelf);

        a.Speed = 0;
        host.RunFor(1f, 0.1f);
        Assert.Equal(6f, o.Transform.LocalPosition.X, 3);

        a.Speed = 1;
        var finished = new List<string>();
        a.StateFinished += finished.Add;
        // The clock goes from 0.6 s to 2.0 s: intro ends at 1 s, then idle runs for 1 s of its 2
        // s, giving Y = 5 + 2 * 0.5 = 6.
        host.RunFor(1.4f, 0.1f);
        Assert.Equal(["intro"], finished);
        Assert.Equal("idle", a.CurrentStateName);
        Assert.Equal(10f, o.Transform.LocalPosition.X, 3);
        Assert.Equal(6f, o.Transform.LocalPosition.Y, 1);

        a.Play("intro", 0.5f);
        a.Update(0);
        Assert.Equal(5f, o.Transform.LocalPosition.X, 3);

        // Re-enabling goes back to the default state.
        o.SetActive(false);
        o.SetActive(true);
        a.Update(0);
        Assert.Equal(0f, o.Transform.LocalPosition.X);
    }

    [Fact]
    public void Controller_given_after_enabling_starts_in_its_default_state()
    {
        using var host = new TestHost();
        var o = host.Engine.CreateObject("late");
        var a = o.AddComponent<Animator>();
        // This update runs with no controller set and must be harmless.
        a.Update(0);
        a.Controller = AnimatorController.Parse(Controller, null);
        a.Update(0);
        Assert.Equal("intro", a.CurrentStateName);
        Assert.Equal(new Vector3(0, 5, 0), o.Transform.LocalPosition);
    }

    /// <summary>
    /// In order: cut-off JSON, an unknown property, keys out of time order, a default state that
    /// does not exist, a null state, a null curve, a null key, and a clip reference the resolver
    /// answers with null.
    /// </summary>
    [Theory]
    [InlineData("{")]
    [InlineData("""{"states":[{"name":"a","clip":{"curves":[{"property":"Wobble","keys":[{"time":0,"value":1}]}]}}]}""")]
    [InlineData("""{"states":[{"name":"a","clip":{"curves":[{"property":"LocalScale","keys":[{"time":1,"value":[1,1,1]},{"time":0,"value":[1,1,1]}]}]}}]}""")]
    [InlineData("""{"defaultState":"zz","states":[{"name":"a"}]}""")]
    [InlineData("""{"states":[null]}""")]
    [InlineData("""{"states":[{"name":"a","clip":{"curves":[null]}}]}""")]
    [InlineData("""{"states":[{"name":"a","clip":{"curves":[{"property":"Active","keys":[null]}]}}]}""")]
    [InlineData("""{"states":[{"name":"a","clip":"missing.anim.json"}]}""")]
    public void Broken_controller_data_is_InvalidDataException(string json) =>
        Assert.Throws<InvalidDataException>(() => AnimatorController.Parse(json, _ => null));
}
