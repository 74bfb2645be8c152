/*
 * Fixes when the lifecycle hooks of a behaviour run, frame by frame. Probe records each hook it
 * receives in Calls, counts its updates and can run a test's own action inside an update. Create
 * and Enable run as soon as the object is active in the hierarchy, Start waits for the first frame
 * in which the behaviour is enabled, and destruction waits for the end of the frame. Tests
 * therefore compare Calls both before and after stepping the host.
 */
using PageLens.Engine.Testing;

namespace PageLens.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Hooks_run_in_order_and_start_runs_once_before_first_update()
    {
        using var host = new TestHost();
        var obj = host.Engine.CreateObject("A");
        var p = obj.AddComponent<Probe>();
        // No frame has run yet, so these two hooks come from AddComponent itself.
        Assert.Equal(["Create", "Enable"], p.Calls);
        host.Steps(3);
        Assert.Equal(["Create", "Enable", "Start", "Update", "Update", "Update"], p.Calls);

        p.Enabled = false;
        p.Enabled = true;
        host.Step();
        Assert.Equal(1, p.Calls.Count(c => c == "Start"));
        // Switching off and on calls both hooks at once, and the next frame adds only an Update
        // because Start has already run.
        Assert.Equal(["Disable", "Enable", "Update"], p.Calls.TakeLast(3));
    }

    [Fact]
    public void Creation_is_deferred_while_the_object_is_inactive_and_activation_propagates_down()
    {
        using var host = new TestHost();
        var parent = host.Engine.CreateObject("Parent");
        parent.SetActive(false);
        var child = host.Engine.CreateObject("Child", parent.Transform);
        var p = child.AddComponent<Probe>();
        host.Steps(2);
        Assert.Empty(p.Calls);
        Assert.False(child.ActiveInHierarchy);
        // The child's own flag stays true; it is inactive only through its parent, and that is
        // enough to hold back its hooks.
        Assert.True(child.ActiveSelf);

        parent.SetActive(true);
        // The hooks held back so far run inside SetActive, before any further frame.
        Assert.Equal(["Create", "Enable"], p.Calls);
        host.Step();
        Assert.Equal(["Create", "Enable", "Start", "Update"], p.Calls);

        parent.SetActive(false);
        Assert.Equal("Disable", p.Calls[^1]);
        host.Step();
        // Still 1 from the single frame in which the object was active.
        Assert.Equal(1, p.Updates);
    }

    [Fact]
    public void Inactive_child_stays_inactive_when_parent_activates()
    {
        using var host = new TestHost();
        var parent = host.Engine.CreateObject("Parent");
        parent.SetActive(false);
        var child = host.Engine.CreateObject("Child", parent.Transform);
        child.SetActive(false);
        var p = child.AddComponent<Probe>();
        parent.SetActive(true);
        Assert.Empty(p.Calls);
        // The parent is active by now, so the child's own flag was the last thing holding back
        // Create.
        child.SetActive(true);
        Assert.Equal(["Create", "Enable"], p.Calls);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_disable_comes_before_destroy()
    {
        using var host = new TestHost();
        var a = host.Engine.CreateObject("A");
        var child = host.Engine.CreateObject("Child", a.Transform);
        var pa = a.AddComponent<Probe>();
        var pc = child.AddComponent<Probe>();
        var killer = host.Engine.CreateObject("Killer").AddComponent<Probe>();
        var stillThereInSameFrame = false;
        killer.OnUpdateAction = k =>
        {
            // Updates already counts the running update, so the action fires in the second of the
            // two frames stepped below, when the other probes have started.
            if (k.Updates != 2)
            {
                return;
            }

            host.Engine.Destroy(a);
            // Captured inside the update that called Destroy, because by the time the step returns
            // the object is already gone.
            stillThereInSameFrame = !a.IsDestroyed && host.Engine.Find("A/Child") != null;
        };
        host.Steps(2);
        Assert.True(stillThereInSameFrame);
        Assert.True(a.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Equal(["Disable", "Destroy"], pa.Calls.TakeLast(2));
        // The child was never passed to Destroy; it goes with its parent and gets the same two
        // hooks in the same order.
        Assert.Equal(["Disable", "Destroy"], pc.Calls.TakeLast(2));
        Assert.Null(host.Engine.Find("A"));
        var updates = pa.Updates;
        host.Steps(2);
        Assert.Equal(updates, pa.Updates);
    }

    [Fact]
    public void Component_destroyed_while_never_active_gets_no_hooks()
    {
        using var host = new TestHost();
        var a = host.Engine.CreateObject("A");
        a.SetActive(false);
        var p = a.AddComponent<Probe>();
        host.Engine.Destroy(p);
        host.Step();
        // Create never ran, so there is nothing to undo, and neither Disable nor Destroy is
        // called.
        Assert.Empty(p.Calls);
        Assert.True(p.IsDestroyed);
        Assert.Null(a.GetComponent<Probe>());
    }

    [Fact]
    public void Component_added_during_update_starts_next_frame_not_in_the_middle_of_this_one()
    {
        using var host = new TestHost();
        var a = host.Engine.CreateObject("A");
        Probe? added = null;
        var p = a.AddComponent<Probe>();
        // The check for the first update keeps the probe from adding another component in every
        // frame.
        p.OnUpdateAction = self => { if (self.Updates == 1) { added = self.AddComponent<Probe>(); } };
        host.Step();
        Assert.NotNull(added);
        // Create and Enable ran at once, in the middle of the update, but Start and the first
        // Update are left to the next frame.
        Assert.Equal(["Create", "Enable"], added.Calls);
        host.Step();
        Assert.Equal(["Create", "Enable", "Start", "Update"], added.Calls);
    }

    [Fact]
    public void Disabled_before_its_first_frame_starts_only_once_enabled()
    {
        using var host = new TestHost();
        var p = host.Engine.CreateObject("A").AddComponent<Probe>();
        p.Enabled = false;
        host.Steps(2);
        Assert.DoesNotContain("Start", p.Calls);
        p.Enabled = true;
        host.Step();
        // Create and Enable ran before the probe was disabled. Start is missing for both frames
        // spent disabled and comes in the first frame after it is enabled again.
        Assert.Equal(["Create", "Enable", "Disable", "Enable", "Start", "Update"], p.Calls);
    }

    [Fact]
    public void A_throwing_hook_is_logged_and_the_frame_goes_on()
    {
        using var host = new TestHost();
        var bad = host.Engine.CreateObject("Bad").AddComponent<Probe>();
        // Throws in every frame. Two updates on the other probe show that neither frame was cut
        // short.
        bad.OnUpdateAction = _ => throw new InvalidOperationException("boom");
        var good = host.Engine.CreateObject("Good").AddComponent<Probe>();
        host.Steps(2);
        Assert.Equal(2, good.Updates);
        Assert.Contains(host.LogLines, l => l.Contains("boom") && l.Contains("Bad"));
    }

    [Fact]
    public void Behaviours_without_update_are_not_on_the_update_list()
    {
        using var host = new TestHost();
        for (var i = 0; i < 5; i++)
        {
            host.Engine.CreateObject().AddComponent<Quiet>();
        }

        host.Engine.CreateObject().AddComponent<Probe>();
        host.Step();
        // Only the Probe counts; the five Quiet behaviours do not add to the per-frame work.
        Assert.Equal(1, host.Engine.UpdatingBehaviourCount);
    }

    [Fact]
    public void Trace_reports_every_hook_with_object_and_type()
    {
        using var host = new TestHost();
        var obj = host.Engine.CreateObject("Traced");
        obj.AddComponent<Probe>();
        host.Step();
        host.Engine.Destroy(obj);
        host.Step();
        // Entries read as object, type and hook. A frame with an update has run, yet no update
        // entry is expected.
        Assert.Equal(
            ["Traced.Probe.OnCreate", "Traced.Probe.OnEnable", "Traced.Probe.OnStart", "Traced.Probe.OnDisable", "Traced.Probe.OnDestroy"],
            host.TraceOf("Traced"));
    }

    [Fact]
    public void Reparenting_under_an_inactive_parent_deactivates()
    {
        using var host = new TestHost();
        var hidden = host.Engine.CreateObject("Hidden");
        hidden.SetActive(false);
        var a = host.Engine.CreateObject("A");
        var p = a.AddComponent<Probe>();
        a.Transform.SetParent(hidden.Transform);
        Assert.False(a.ActiveInHierarchy);
        // The hook runs during SetParent, with no frame in between.
        Assert.Equal("Disable", p.Calls[^1]);
        // A null parent makes the object a root again, which frees it from the inactive parent and
        // enables it at once.
        a.Transform.SetParent(null);
        Assert.True(a.ActiveInHierarchy);
        Assert.Equal("Enable", p.Calls[^1]);
    }
}
