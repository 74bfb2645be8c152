/*
 * Checks when 2D trigger areas report that another collider enters or leaves. Body creates an
 * object with a box collider and a Recorder, which logs the name of the other side; the tests
 * move, turn or switch these objects and step the host, since contacts are worked out during a
 * frame. The expected logs show that a report marks a change of overlap, not its duration.
 */
using System.Numerics;
using PageLens.Engine.Physics2D;
using PageLens.Engine.Testing;

namespace PageLens.Engine.Tests.Physics2D;

public class TriggerTests
{
    private sealed class Recorder : Behaviour, ITriggerHandler2D
    {
        public List<string> Log { get; } = [];

        public void OnTriggerEnter2D(Collider2D other) => Log.Add("enter " + other.SceneObject.Name);

        public void OnTriggerExit2D(Collider2D other) => Log.Add("exit " + other.SceneObject.Name);
    }

    /// <summary>
    /// The box keeps its default size, one unit square, which the distances in the tests rely on. A
    /// test that needs another shape changes the returned collider before the first step.
    /// </summary>
    private static (SceneObject Obj, BoxCollider2D Col, Recorder Rec) Body(EngineHost e, string name, Vector3 pos, bool trigger)
    {
        var o = e.CreateObject(name);
        o.Transform.Position = pos;
        var c = o.AddComponent<BoxCollider2D>();
        c.IsTrigger = trigger;
        return (o, c, o.AddComponent<Recorder>());
    }

    [Fact]
    public void Enter_is_reported_once_per_entry_to_both_sides()
    {
        using var host = new TestHost();
        var slot = Body(host.Engine, "slot", Vector3.Zero, trigger: true);
        var letter = Body(host.Engine, "letter", new Vector3(5, 0, 0), trigger: false);

        // Steps of 0.25 are exact in binary, so x reaches 0 precisely. The boxes overlap from x =
        // 0.75 down and stay together for the five steps after the loop, yet a single enter is
        // expected.
        for (var x = 5f; x >= 0f; x -= 0.25f)
        {
            // The depth of 3 must not matter: boxes meet by their outlines in the plane.
            letter.Obj.Transform.Position = new Vector3(x, 0, 3);
            host.Step();
        }
        host.Steps(5);
        Assert.Equal(["enter letter"], slot.Rec.Log);
        Assert.Equal(["enter slot"], letter.Rec.Log);

        letter.Obj.Transform.Position = new Vector3(5, 0, 0);
        host.Step();
        letter.Obj.Transform.Position = new Vector3(0.5f, 0, 0);
        // Leaving for one frame is enough to end the contact, so coming back counts as a new
        // entry.
        host.Step();
        Assert.Equal(["enter letter", "exit letter", "enter letter"], slot.Rec.Log);
    }

    [Fact]
    public void Disabled_touching_or_non_trigger_pairs_report_nothing()
    {
        using var host = new TestHost();
        var a = Body(host.Engine, "a", Vector3.Zero, trigger: true);
        var b = Body(host.Engine, "b", Vector3.Zero, trigger: false);
        b.Col.Enabled = false;
        // The box of a ends at x = 0.5, exactly where this one begins; a shared edge is not an
        // overlap.
        var edge = Body(host.Engine, "edge", new Vector3(1, 0, 0), trigger: false);
        var c = Body(host.Engine, "c", new Vector3(10, 0, 0), trigger: false);
        // Overlaps c by half a unit, but neither of the two is a trigger.
        var d = Body(host.Engine, "d", new Vector3(10.5f, 0, 0), trigger: false);
        host.Steps(3);
        Assert.Empty(a.Rec.Log);
        Assert.Empty(c.Rec.Log);
        Assert.Empty(d.Rec.Log);
        Assert.Empty(edge.Rec.Log);

        b.Col.Enabled = true;
        host.Step();
        // Nothing has moved: switching the collider on inside the area counts as entering.
        Assert.Equal(["enter b"], a.Rec.Log);
    }

    [Fact]
    public void Rotated_and_scaled_boxes_overlap_by_their_real_shape()
    {
        using var host = new TestHost();
        var slot = Body(host.Engine, "slot", Vector3.Zero, trigger: true);
        slot.Col.Size = new Vector2(4, 0.5f);
        // Turned upright, the slot reaches 0.25 to each side and 2 up and down. The letter at x =
        // 1.5 covers 1 to 2 and misses it, though it would hit the unturned box; at y = 1.5 it
        // lies inside.
        slot.Obj.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var letter = Body(host.Engine, "letter", new Vector3(1.5f, 0, 0), trigger: false);
        host.Step();
        Assert.Empty(slot.Rec.Log);
        letter.Obj.Transform.Position = new Vector3(0, 1.5f, 0);
        host.Step();
        Assert.Equal(["enter letter"], slot.Rec.Log);
    }
    [Fact]
    public void Areas_on_a_page_lying_flat_meet_where_they_overlap_on_the_page()
    {
        using var host = new TestHost();
        // A page lying on a desk, its content plane the world's XZ: seen from the world's XY every area is a line.
        var page = host.Engine.CreateObject("page");
        page.Transform.EulerAngles = new Vector3(90, 0, 0);
        var slot = Body(host.Engine, "slot", Vector3.Zero, trigger: true);
        var letter = Body(host.Engine, "letter", Vector3.Zero, trigger: false);
        // Keeping the local pose lets both objects take on the page's tilt; keeping the world pose
        // would leave them upright.
        slot.Obj.Transform.SetParent(page.Transform, worldPositionStays: false);
        letter.Obj.Transform.SetParent(page.Transform, worldPositionStays: false);
        slot.Obj.Transform.LocalPosition = new Vector3(0, 2, 0);
        letter.Obj.Transform.LocalPosition = new Vector3(0, -2, 0);
        host.Steps(3);
        // The areas are 4 units apart on the page, but the tilt turns that distance into world
        // depth. A test in the world's XY would put them on top of each other.
        Assert.Empty(slot.Rec.Log);

        // Now 0.3 and 0.2 away from the slot along the page's axes, less than the box size, so
        // they overlap.
        letter.Obj.Transform.LocalPosition = new Vector3(0.3f, 1.8f, 0);
        host.Step();
        Assert.Equal(["enter letter"], slot.Rec.Log);

        // A slot scaled to nothing has no area to be entered.
        slot.Obj.Transform.LocalScale = Vector3.Zero;
        host.Step();
        Assert.Equal(["enter letter", "exit letter"], slot.Rec.Log);
    }
}
