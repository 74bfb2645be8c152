/*
 * Covers finding objects and components, and the arithmetic of nested transforms. The lookup tests
 * build small trees, switch parts off and compare searches over the whole scene with searches
 * relative to one object. The transform tests set local or world values on one side and read the
 * other, using Near because floating-point results are only approximately equal. Expected values
 * follow from the parent's position, rotation and scale.
 */
using System.Numerics;
using PageLens.Engine.Testing;

namespace PageLens.Engine.Tests.Core;

public class LookupTests
{
    [Fact]
    public void Scene_wide_find_sees_active_objects_only_and_relative_find_sees_inactive_ones()
    {
        using var host = new TestHost();
        var e = host.Engine;
        var canvas = e.CreateObject("Canvas");
        var panel = e.CreateObject("Panel", canvas.Transform);
        var tip = e.CreateObject("Tip", panel.Transform);
        panel.SetActive(false);

        Assert.Same(canvas, e.Find("Canvas"));
        Assert.Null(e.Find("Panel"));
        Assert.Null(e.Find("Tip"));
        // The full path is correct, but it leads through the inactive Panel, so the search over
        // the scene gives nothing.
        Assert.Null(e.Find("Canvas/Panel/Tip"));
        // A relative path starts below the transform it is called on, so "Canvas" itself is left
        // out.
        Assert.Same(tip.Transform, canvas.Transform.Find("Panel/Tip"));

        panel.SetActive(true);
        Assert.Same(tip, e.Find("Tip"));
        Assert.Same(tip, e.Find("Canvas/Panel/Tip"));
        Assert.Same(tip, e.Find("/Canvas/Panel/Tip"));
        // A path with a slash has to start at a root object, and Panel is not one. A single name
        // such as "Tip" matches at any depth.
        Assert.Null(e.Find("Panel/Tip"));
    }

    [Fact]
    public void All_objects_come_newest_first_and_include_inactive()
    {
        using var host = new TestHost();
        var a = host.Engine.CreateObject("a");
        var b = host.Engine.CreateObject("b");
        var c = host.Engine.CreateObject("c", a.Transform);
        b.SetActive(false);
        // The order is that of creation, not of the tree: c comes first although it is a child of
        // a, the oldest.
        Assert.Equal(["c", "b", "a"], host.Engine.FindAllObjects().Select(o => o.Name));
        host.Engine.Destroy(b);
        // A destroyed object stays listed until its frame has ended.
        host.Step();
        Assert.Equal(["c", "a"], host.Engine.FindAllObjects().Select(o => o.Name));
    }

    [Fact]
    public void Component_searches_in_children_with_and_without_inactive()
    {
        using var host = new TestHost();
        var root = host.Engine.CreateObject("root");
        var on = host.Engine.CreateObject("on", root.Transform).AddComponent<Quiet>();
        var offObj = host.Engine.CreateObject("off", root.Transform);
        var off = offObj.AddComponent<Quiet>();
        offObj.SetActive(false);
        Assert.Equal([on], root.GetComponentsInChildren<Quiet>());
        // Without the flag the component on the inactive object is skipped; with it, results
        // follow the order of the children.
        Assert.Equal([on, off], root.GetComponentsInChildren<Quiet>(includeInactive: true));
        Assert.Same(on, root.GetComponentInChildren<Quiet>());
        Assert.Equal(2, host.Engine.FindObjectsOfType<Quiet>(includeInactive: true).Count);
        Assert.Single(host.Engine.FindObjectsOfType<Quiet>());
    }

    [Fact]
    public void New_objects_are_named_by_default()
    {
        using var host = new TestHost();
        Assert.Equal("New Game Object", host.Engine.CreateObject().Name);
    }
}

public class TransformTests
{
    /// <summary>
    /// Measures straight-line distance, also for Euler angles, so 0 and 360 degrees count as far
    /// apart although they are the same rotation.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void World_placement_composes_through_parents()
    {
        using var host = new TestHost();
        var parent = host.Engine.CreateObject("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = host.Engine.CreateObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // Yaw 90 turns +Z towards +X; scale 2 doubles the offset.
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(new Vector3(2, 2, 2), child.Transform.LossyScale);

        // Setting the world position works backwards through the parent: the offset from (10, 0,
        // 0) is (0, 4, 0), yaw leaves Y alone, and dividing by scale 2 gives the local (0, 2, 0).
        child.Transform.Position = new Vector3(10, 4, 0);
        Near(new Vector3(0, 2, 0), child.Transform.LocalPosition);
        Near(new Vector3(10, 4, 0), parent.Transform.TransformPoint(child.Transform.LocalPosition));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_or_drops_the_world_placement(bool keep)
    {
        using var host = new TestHost();
        var a = host.Engine.CreateObject("a");
        a.Transform.Position = new Vector3(5, 0, 0);
        a.Transform.EulerAngles = new Vector3(0, 0, 30);
        var b = host.Engine.CreateObject("b");
        b.Transform.Position = new Vector3(1, 2, 3);
        b.Transform.EulerAngles = new Vector3(0, 45, 0);
        b.Transform.LocalScale = new Vector3(2, 2, 2);

        a.Transform.SetParent(b.Transform, keep);
        if (keep)
        {
            Near(new Vector3(5, 0, 0), a.Transform.Position);
            Near(new Vector3(0, 0, 30), a.Transform.EulerAngles, 1e-2f);
            // World scale stays 1 under a parent of scale 2, so the local scale has to become one
            // half.
            Near(Vector3.One, a.Transform.LossyScale);
        }
        else
        {
            // The local values are kept and read in the new parent's space. Scale 2 and yaw 45
            // turn the 5 along X into about 7.07, so world X ends near 1 + 7.07 = 8.07.
            Near(new Vector3(5, 0, 0), a.Transform.LocalPosition);
            Assert.NotEqual(5f, a.Transform.Position.X, 2);
        }
        Assert.Same(b.Transform, a.Transform.Parent);
        Assert.Equal("b/a", a.Path);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(0, 0, 60)]
    [InlineData(10, 20, 30)]
    [InlineData(80, 170, 350)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = EulerMath.FromEuler(new Vector3(x, y, z));
        var back = EulerMath.FromEuler(EulerMath.ToEuler(q));
        // A quaternion and its negative describe the same rotation, so the absolute value of the
        // dot product is compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"{EulerMath.ToEuler(q)}");
        // The angles themselves must come back too, in the range of the inputs: 350 may not return
        // as -10.
        Near(new Vector3(x, y, z), EulerMath.ToEuler(q), 0.05f);
    }

    [Fact]
    public void A_transform_cannot_be_parented_under_its_own_child()
    {
        using var host = new TestHost();
        var a = host.Engine.CreateObject("a");
        var b = host.Engine.CreateObject("b", a.Transform);
        // Accepting this would close a loop in which each transform is the other's ancestor, and a
        // walk up the parents would never end.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }
}
