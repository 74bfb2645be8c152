/*
 * Exercises the tween and restore helpers that content scripts reach through masmanage and
 * ObjMove, then tesdasdad and the start through MainManage. Most tests instantiate the Page
 * template, act on it from Lua or C#, advance the world with RunFor or Step, and read back
 * transforms or the TweenManager's active list. Page has to be instantiated before a batch or
 * tween call, because those operations work on the latest masmanage and fail when there is none.
 * LuaBridge and masmanage.GetInstance are static, so each test's world has to be disposed before
 * the next one is built.
 */
using System.Numerics;
using PageLens.Engine;
using PageLens.Engine.Tweening;
using PageLens.Module.core;
using PageLens.Module.scripting;

namespace PageLens.Module.Tests.Scripting;

public sealed class TweenHelperTests : IDisposable
{
    /// <summary>
    /// The values differ from the defaults on purpose: cloud starts inactive at scale 2, so a
    /// restore to plain "active, scale 1" would be noticed. Leaf is a grandchild of the page, which
    /// separates direct children from deeper ones.
    /// </summary>
    private const string Page = """
        {"name":"Page","components":[{"type":"masmanage"},{"type":"ObjMove"}],
         "children":[
           {"name":"sun","transform":{"position":[1,2,0],"scale":[1,1,1]}},
           {"name":"cloud","active":false,"transform":{"position":[-3,0,0],"scale":[2,2,2]}},
           {"name":"tree","transform":{"position":[0,-1,0],"scale":[1,1,1]},
            "children":[{"name":"leaf","transform":{"position":[0,1,0]}}]}]}
        """;

    /// <summary>
    /// xUnit creates a new instance of this class for each test case, so this field gives each its
    /// own world, and Dispose below tears it down.
    /// </summary>
    private readonly ScriptingWorld _w = new();

    public void Dispose() => _w.Dispose();

    private TweenManager Manager => Tweens.For(_w.Engine);

    private static Transform Child(SceneObject o, string path) => o.Transform.Find(path)!;

    [Fact]
    public void Re_enabling_restores_what_a_script_changed()
    {
        var page = _w.Instantiate(Page, "Page");
        _w.Lua.SetGlobal("page", page);
        _w.Run("""
            local sun = page:Find("sun")
            sun:SetActive(false)
            sun.transform.localPosition = Vector3(9, 9, 9)
            page:Find("cloud"):SetActive(true)
            page:Find("tree").transform.localScale = Vector3(0.1, 0.1, 0.1)
            page:Find("tree/leaf").transform.localPosition = Vector3(5, 5, 5)
            """);
        // The off and on switch triggers the restore. The expected values are the template's, so
        // they must have been recorded before the script above changed them.
        page.SetActive(false);
        page.SetActive(true);

        Assert.True(Child(page, "sun").SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 0), Child(page, "sun").LocalPosition);
        Assert.False(Child(page, "cloud").SceneObject.ActiveSelf);
        Assert.Equal(Vector3.One, Child(page, "tree").LocalScale);
        // Only direct children are recorded.
        Assert.Equal(new Vector3(5, 5, 5), Child(page, "tree/leaf").LocalPosition);
    }

    [Fact]
    public void The_recorded_maps_are_visible_to_lua()
    {
        var page = _w.Instantiate(Page, "Page");
        // The script looks up pos and scale with the key taken from objpais, so all three maps
        // must share the same object keys. The order of pairs is unspecified, which is why the
        // assertions search for single entries instead of comparing the whole trace.
        _w.Run("""
            local m = masmanage.GetInstance()
            local pos, scale = m.objpos, m.objScale
            for obj, active in pairs(m.objpais) do
              trace(obj.name .. "=" .. tostring(active) .. " " .. tostring(pos[obj]) .. " " .. tostring(scale[obj]))
            end
            """);
        Assert.Contains("cloud=false (-3, 0, 0) (2, 2, 2)", _w.Trace());
        Assert.Contains("sun=true (1, 2, 0) (1, 1, 1)", _w.Trace());
        Assert.Same(page.GetComponent<masmanage>(), masmanage.GetInstance());
    }

    [Fact]
    public void tomove_loops_from_the_start_after_its_delay()
    {
        var page = _w.Instantiate(Page, "Page");
        // The arguments are path, target x, y, z, duration and delay: leaf goes from y = 1 to y =
        // 3 in 1 s after waiting 0.5 s.
        _w.Run("masmanage.GetInstance():tomove('tree/leaf', 0, 3, 0, 1, 0.5)");
        var leaf = Child(page, "tree/leaf");
        _w.World.Host.RunFor(0.45f);
        Assert.Equal(new Vector3(0, 1, 0), leaf.LocalPosition);
        // 0.45 + 0.55 = 1 s in total, so the tween is half a second into its first pass. The wide
        // range leaves room for easing.
        _w.World.Host.RunFor(0.55f);
        Assert.InRange(leaf.LocalPosition.Y, 1.5f, 2.99f);
        // Past the first repetition (delay 0.5 + 1 s) it starts over from y = 1.
        _w.World.Host.RunFor(0.55f);
        Assert.InRange(leaf.LocalPosition.Y, 1f, 1.5f);
        var tween = page.GetComponent<masmanage>()!.moveTw!;
        Assert.Equal((999, LoopType.Restart, 0.5f), (tween.Loops, tween.LoopType, tween.Delay));
    }

    [Fact]
    public void A_batch_of_shakes_starts_only_shakes()
    {
        var page = _w.Instantiate(Page, "Page");
        // Each entry starts with the child's path and the duration, so sun shakes in passes of 0.5
        // s.
        _w.Lua.SetGlobal("cmd", """{"MovetransformShakePosition":{"a":"sun,0.5,1,1,0,10","c":"tree,1,0.2,0.2,0.2,5"}}""");
        _w.Run("ObjMove.Gameobjtransformdo(cmd)");
        Assert.Equal(2, Manager.ActiveCount);
        Assert.All(Manager.Active, t => Assert.IsType<ShakeTween>(t));
        Assert.All(Manager.Active, t => Assert.Equal(999, t.Loops));

        _w.World.Host.RunFor(0.2f);
        Assert.NotEqual(new Vector3(1, 2, 0), Child(page, "sun").LocalPosition);
        Assert.Equal(Vector3.One, Child(page, "sun").LocalScale);
        // 0.2 s have run already; 0.3 s less one frame, plus the single step, brings the total to
        // 0.5 s, the end of sun's first pass. The tolerance below allows for the frame not landing
        // exactly there.
        _w.World.Host.RunFor(0.3f - 1f / 60f);
        _w.Step();
        // A shake ends where it started.
        Assert.True(Vector3.Distance(new Vector3(1, 2, 0), Child(page, "sun").LocalPosition) < 0.05f);
    }

    [Fact]
    public void A_batch_of_moves_and_scales_starts_those_in_order()
    {
        var page = _w.Instantiate(Page, "Page");
        // Move entries are path, x, y, z, duration and delay; scale entries have no delay. The
        // expected list shows moves looping 999 times and scales running once.
        const string cmd = """
            {"Movetransformposnames":{"b":"sun,4,2,0,1,0","e":"tree,0,0,0,2,1"},
             "Movetransformscalenames":{"a":"cloud,3,3,3,0.5"}}
            """;
        ObjMove.Gameobjtransformdo(cmd);
        var kinds = Manager.Active.Select(t => (((Transform)t.Target!).SceneObject.Name, t.Loops)).ToList();
        Assert.Equal([("sun", 999), ("tree", 999), ("cloud", 1)], kinds);
        Assert.All(Manager.Active, t => Assert.IsType<ValueTween<Vector3>>(t));
        // moveTw holds the tween started last, here a scale and not a move.
        Assert.Same(Manager.Active.Last(), page.GetComponent<masmanage>()!.moveTw);
    }

    /// <summary>
    /// The three cases are too few fields, a coordinate that is not a number, and a child that does
    /// not exist.
    /// </summary>
    [Theory]
    [InlineData("sun,4,2")]
    [InlineData("sun,4,x,0,1,0")]
    [InlineData("nobody,4,2,0,1,0")]
    public void A_bad_entry_ends_the_batch_there(string bad)
    {
        _w.Instantiate(Page, "Page");
        // The bad entry sits between two good ones: tree is started, the bad one raises the error,
        // and sun is never reached, hence one active tween. With three dollar signs only triple
        // braces interpolate, so the JSON braces stay literal.
        _w.Lua.SetGlobal("cmd", $$$"""{"Movetransformposnames":{"a":"tree,1,1,1,1,0","b":"{{{bad}}}","c":"sun,0,0,0,1,0"}}""");
        Assert.False(_w.Lua.DoString("ObjMove.Gameobjtransformdo(cmd)", "batch.lua"));
        Assert.Equal(1, Manager.ActiveCount);
        Assert.Contains("batch.lua:1:", _w.Lua.LastError!.Message);
    }

    [Fact]
    public void The_tween_operations_act_on_the_latest_masmanage_and_fail_without_one()
    {
        // Both pages carry a masmanage; the later one becomes current, so the batch changes only
        // the second page's sun.
        var first = _w.Instantiate(Page, "Page");
        var second = _w.Instantiate(Page, "Page");
        ObjMove.Gameobjtransformdo("""{"Movetransformscalenames":{"a":"sun,5,5,5,0.1"}}""");
        _w.World.Host.RunFor(0.2f);
        Assert.Equal(new Vector3(5, 5, 5), Child(second, "sun").LocalScale);
        Assert.Equal(Vector3.One, Child(first, "sun").LocalScale);

        // The first page still exists here, yet the call fails: destroying the current masmanage
        // does not fall back to an earlier one.
        second.Destroy();
        _w.Step();
        Assert.False(_w.Lua.DoString("ObjMove.Gameobjtransformdo('{}')", "none.lua"));
        Assert.Contains("no masmanage", _w.Lua.LastError!.Message);
    }

    [Fact]
    public void sdw_and_test_log_through_their_fixed_lines()
    {
        _w.Instantiate(Page, "Page");
        // objmasg is defined in Lua because one of the fixed lines goes through its logs function.
        // The text passed to sdw does not show up in the line.
        _w.Run("objmasg = { logs = function(s) trace('logs ' .. s) end } masmanage.GetInstance():sdw('ignored') ObjMove.test()");
        Assert.EndsWith("logs +++++++++++++++++", _w.Trace());
        Assert.True(_w.World.Log.Contains("sssssss"));
    }

    [Fact]
    public void tesdasdad_glides_to_its_target_in_two_seconds()
    {
        var obj = _w.Engine.CreateObject("mover");
        obj.AddComponent<tesdasdad>();
        _w.World.Host.RunFor(1f);
        Assert.NotEqual(new Vector3(20, -5, 0), obj.Transform.Position);
        // This makes 2.05 s in total, a little past the two-second glide so that frame rounding
        // cannot leave it short.
        _w.World.Host.RunFor(1.05f);
        Assert.True(Vector3.Distance(new Vector3(20, -5, 0), obj.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void StartUp_through_MainManage_starts_the_framework_once()
    {
        // The field's world has already started a framework, and LuaBridge is process-wide, so it
        // has to go before a fresh one is installed. The class's Dispose runs on it again after
        // the test.
        _w.Dispose();
        using var world = new Support.ModuleWorld();
        var fw = LuaBridge.Install(world.Engine);
        try
        {
            // The script is added while no runtime is running; it counts its own runs, so a second
            // StartUp that ran it again would leave booted at 2.
            fw.AddScript("boot", "booted = (booted or 0) + 1");
            world.CreateWith<MainManage>("MainManage", out _);
            Assert.Null(LuaBridge.CallFunction("_G.tostring", 1));
            EventCenter.SendEvent(new Events(EEvent.StartUp, null));
            EventCenter.SendEvent(new Events(EEvent.StartUp, null));
            Assert.True(fw.IsRunning);
            Assert.Equal(1L, fw.Runtime!.GetGlobal("booted"));
            Assert.Equal("1", LuaBridge.CallFunction("_G.tostring", 1));
        }
        finally
        {
            // Runs even when an assertion fails, and before the using declaration disposes the
            // world.
            LuaBridge.Uninstall();
        }
    }
}
