/*
 * Exercises the bridge between scene objects and Lua tables: attaching a class, forwarding
 * lifecycle calls, reporting script errors, and passing on touches and skeleton animation. A test
 * puts an object into a Lua global or instantiates a template, runs a short script, and steps the
 * engine frame by frame. Results come back through Lua globals, through table fields, or through
 * the world's trace, a comma-separated list of calls in order. Script failures collect in the
 * world's Errors instead of being thrown at the test.
 */
using System.Numerics;
using PageLens.Engine;
using PageLens.Engine.Animation;
using PageLens.Engine.Physics2D;
using PageLens.Engine.Rendering;
using PageLens.Engine.Touch;
using PageLens.Lua;
using PageLens.Module.scripting;

namespace PageLens.Module.Tests.Scripting;

public sealed class LuaComponentTests : IDisposable
{
    /// <summary>
    /// The owner's name sits on the root and the tap forwarder on its child, so the forwarder has
    /// to find the name further up.
    /// </summary>
    private const string P3Template = """
        {"name":"P3","components":[{"type":"GameObjName"}],
         "children":[{"name":"btn","components":[{"type":"FingerLuaUtil"}]}]}
        """;

    private readonly ScriptingWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void A_P3_instance_is_announced_as_P3_and_its_table_follows_the_lifecycle()
    {
        var obj = _w.Instantiate(P3Template, "P3");
        Assert.Equal("P3(Clone)", obj.GetComponent<GameObjName>()!.objName);
        // Attached during creation: the enabling of the attach itself has no cached OnEnable yet.
        Assert.Equal("announce P3 P3(Clone),Awake P3(Clone)", _w.Trace());

        _w.Step(3);
        Assert.Equal("announce P3 P3(Clone),Awake P3(Clone),Start", _w.Trace());
        var table = obj.GetComponent<LuaComponent>()!.table!;
        Assert.Equal(3L, _w.Lua.GetField(table, "updates"));

        // The count goes 3 so far, plus 0 for the inactive frame, 1 after enabling and 1 in the
        // frame of the destruction, which makes 5.
        obj.SetActive(false);
        _w.Step();
        obj.SetActive(true);
        _w.Step();
        obj.Destroy();
        _w.Step();
        Assert.EndsWith("Start,OnDisable,OnEnable,OnDisable,OnDestroy", _w.Trace());
        // No update while inactive; destruction waits for the end of its frame, so that frame still updates.
        Assert.Equal(5L, _w.Lua.GetField(table, "updates"));
        Assert.Empty(_w.Errors);
    }

    /// <summary>
    /// New may be missing, may return nil or may not be a function. In each case Add gives nil back
    /// to the script, and no component stays on the object.
    /// </summary>
    [Theory]
    [InlineData("NoNew = {}")]
    [InlineData("NoNew = { New = function() return nil end }")]
    [InlineData("NoNew = { New = 5 }")]
    public void Add_without_a_usable_New_returns_nil_and_attaches_nothing(string cls)
    {
        var obj = _w.Engine.CreateObject("target");
        _w.Lua.SetGlobal("target", obj);
        _w.Run(cls + "\nresult = LuaComponent.Add(target, NoNew)");
        Assert.Null(_w.Lua.GetGlobal("result"));
        Assert.Null(obj.GetComponent<LuaComponent>());
    }

    /// <summary>
    /// Shows when functions are looked up: an OnEnable that is missing when Add runs stays unknown,
    /// even through a later disable and enable, while an Update put into the instance afterwards is
    /// found by the next frame.
    /// </summary>
    [Fact]
    public void OnEnable_added_after_Add_is_never_called_but_a_later_Update_is()
    {
        var obj = _w.Engine.CreateObject("target");
        _w.Lua.SetGlobal("target", obj);
        _w.Run("""
            Plain = {} Plain.__index = Plain
            function Plain:New() return setmetatable({}, self) end
            inst = LuaComponent.Add(target, Plain)
            inst.OnEnable = function() trace("late OnEnable") end
            """);
        _w.Step();
        obj.SetActive(false);
        obj.SetActive(true);
        _w.Step();
        Assert.DoesNotContain("late OnEnable", _w.Trace());

        _w.Run("inst.Update = function(self, o) trace('late Update ' .. o.name) end");
        _w.Step();
        Assert.EndsWith("late Update target", _w.Trace());
    }

    [Fact]
    public void Get_answers_the_instance_only_for_its_own_class()
    {
        var obj = _w.Instantiate(P3Template, "P3");
        var bare = _w.Engine.CreateObject("bare");
        _w.Lua.SetGlobal("obj", obj);
        _w.Lua.SetGlobal("bare", bare);
        // Other has a working New, so Get returns nil for it because the instance is of another
        // class, not because the class is unusable. The rawequal call ignores metamethods and so
        // proves that Get and the component's table field give the very same table, not a copy.
        _w.Run("""
            Other = { New = function(c) return setmetatable({}, c) end }
            mine = LuaComponent.Get(obj, P3)
            other = LuaComponent.Get(obj, Other)
            none = LuaComponent.Get(bare, P3)
            same = rawequal(mine, obj:GetComponent("LuaComponent").table)
            """);
        Assert.IsType<LuaTableRef>(_w.Lua.GetGlobal("mine"));
        Assert.Null(_w.Lua.GetGlobal("other"));
        Assert.Null(_w.Lua.GetGlobal("none"));
        Assert.Equal(true, _w.Lua.GetGlobal("same"));
    }

    [Fact]
    public void A_failing_Update_is_reported_with_script_and_line_and_called_again_next_frame()
    {
        var obj = _w.Engine.CreateObject("target");
        _w.Lua.SetGlobal("target", obj);
        // The error is raised on the fifth line of this script, which is the 5 expected in the
        // message; adding a line above it shifts that number.
        _w.Run("""
            Flaky = {} Flaky.__index = Flaky
            function Flaky:New() return setmetatable({ n = 0 }, self) end
            function Flaky:Update(o)
              self.n = self.n + 1
              if self.n == 2 then error("第二帧坏了") end
            end
            flaky = LuaComponent.Add(target, Flaky)
            """);
        _w.Step(4);
        var e = Assert.Single(_w.Errors);
        Assert.Contains("test.lua:5: 第二帧坏了", e);
        // The counter is raised before the error, so the failed second frame counts as well: four
        // steps give 4, with a single error.
        Assert.Equal(4L, _w.Lua.GetField((LuaTableRef)_w.Lua.GetGlobal("flaky")!, "n"));
    }

    [Fact]
    public void A_runaway_Update_is_stopped_every_frame_and_the_frames_go_on()
    {
        // The shared world has no short call budget, so this test replaces it with its own. The
        // class's Dispose runs on the first world again at the end, so disposing it twice has to
        // be harmless.
        _w.Dispose();
        using var w = new ScriptingWorld(new LuaOptions { CallBudget = TimeSpan.FromMilliseconds(30) });
        var obj = w.Engine.CreateObject("target");
        w.Lua.SetGlobal("target", obj);
        w.Run("""
            Spin = { New = function(c) return setmetatable({}, { __index = c }) end }
            function Spin:Update() while true do end end
            LuaComponent.Add(target, Spin)
            """);
        ulong before = w.Engine.FrameCount;
        w.Step(3);
        Assert.Equal(before + 3, w.Engine.FrameCount);
        // One error for each of the three frames: a stopped Update is not switched off but runs
        // into its 30 ms budget again in the next frame.
        Assert.Equal(3, w.Errors.Count);
        Assert.All(w.Errors, e => Assert.Contains("script stopped", e));
    }

    [Fact]
    public void A_tap_is_forwarded_with_the_owners_lua_name_and_the_tapped_name()
    {
        var obj = _w.Instantiate(P3Template, "P3");
        _w.Lua.SetGlobal("obj", obj);
        // Calls the forwarder directly, without any touch input, so this test covers only the
        // naming and the forwarding.
        _w.Run("obj:Find('btn'):GetComponent('FingerLuaUtil'):Addbutton()");
        Assert.EndsWith("tap P3(Clone) btn", _w.Trace());
        Assert.True(_w.World.Log.Contains("点击"));

    }

    [Fact]
    public void A_real_release_is_forwarded_and_a_loose_one_is_not()
    {
        var input = new ScriptedInput();
        _w.Engine.SetService<IInputSource>(input);
        var cam = _w.Engine.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();

        var page = _w.Engine.CreateObject("P5(Clone)");
        page.AddComponent<GameObjName>();
        Tappable("star", page.Transform, new Vector3(-3, 0, 0));
        // Has no parent and so no GameObjName above it, which leaves the forwarder without an
        // owner to report.
        Tappable("loose", null, new Vector3(3, 0, 0));

        var centre = new Vector2(_w.Engine.Renderer.Width / 2f, _w.Engine.Renderer.Height / 2f);
        float px = cam.GetComponent<Camera>()!.WorldToScreenPoint(new Vector3(-3, 0, 0)).X;
        input.Tap(new Vector2(px, centre.Y));
        // Mirrors the first tap about the screen centre, matching the objects at x = -3 and x = 3
        // under a camera at x = 0. With a centre of 500 and a star at 350, the second tap falls on
        // 650.
        input.Tap(new Vector2(2 * centre.X - px, centre.Y));
        _w.Step();
        Assert.EndsWith("tap P5(Clone) star", _w.Trace());
        // The loose object was tapped too, so exactly one tap entry shows that its release was
        // dropped and not merely reported earlier.
        Assert.Single(_w.Trace().Split(","), e => e.StartsWith("tap ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Builds an object that can be hit, selected and forwarded, which takes the collider, the
    /// TouchSelectable and the FingerLuaUtil together. The collider is 2 units wide, so objects at
    /// x = -3 and x = 3 cover -4 to -2 and 2 to 4 and do not overlap.
    /// </summary>
    private SceneObject Tappable(string name, Transform? parent, Vector3 at)
    {
        var o = _w.Engine.CreateObject(name, parent);
        o.Transform.Position = at;
        o.AddComponent<BoxCollider2D>().Size = new Vector2(2, 2);
        o.AddComponent<TouchSelectable>();
        o.AddComponent<FingerLuaUtil>();
        return o;
    }

    [Fact]
    public void A_script_drags_an_object_with_the_finger_that_selected_it()
    {
        var input = new ScriptedInput();
        _w.Engine.SetService<IInputSource>(input);
        var camObj = _w.Engine.CreateObject("Main Camera");
        camObj.Tag = Camera.MainCameraTag;
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        var letter = _w.Engine.CreateObject("A");
        letter.AddComponent<BoxCollider2D>().Size = new Vector2(2, 2);
        letter.AddComponent<TouchSelectable>();
        _w.Lua.SetGlobal("letter", letter);
        // The 10 passed to GetWorldPosition is the distance from the camera at z = -10 to the
        // plane z = 0, so the dragged object stays in its plane. With another camera position this
        // number has to change as well.
        _w.Run("""
            Drag = {} Drag.__index = Drag
            function Drag:New() return setmetatable({}, self) end
            function Drag:Update(obj)
              local sel = obj:GetComponent("TouchSelectable")
              if sel.isSelected then
                obj.transform.position = sel.selectingFinger:GetWorldPosition(10)
              end
              fingers = #Touch.GetFingers()
            end
            LuaComponent.Add(letter, Drag)
            """);
        // Turns a world point into screen coordinates through the same camera and drops the depth,
        // so the finger can be steered by world positions.
        Vector2 Screen(Vector3 w) { var s = cam.WorldToScreenPoint(w); return new Vector2(s.X, s.Y); }
        // The finger goes down on the object, which sits at the origin, and gets a frame of its
        // own, so the selection exists before the move.
        input.Down(Screen(Vector3.Zero));
        _w.Step();
        input.Move(Screen(new Vector3(2, 1, 0)));
        _w.Step();
        Assert.True(Vector3.Distance(new Vector3(2, 1, 0), letter.Transform.Position) < 1e-3f, letter.Transform.Position.ToString());
        Assert.Equal(1L, _w.Lua.GetGlobal("fingers"));
        input.Up(Screen(new Vector3(2, 1, 0)));
        _w.Step();
        // Moves on after the release; the object has to stay at (2, 1, 0), because it is no longer
        // selected.
        input.Move(Screen(new Vector3(-4, 0, 0)));
        _w.Step();
        Assert.True(Vector3.Distance(new Vector3(2, 1, 0), letter.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void Skeleton_play_and_stop_reach_the_objects_armature()
    {
        var obj = _w.Engine.CreateObject("dragon");
        var arm = obj.AddComponent<SkeletonArmature>();
        arm.Build(ArmatureData.Parse("""
            {"name":"dragon","bones":[{"name":"root"}],"slots":[],
             "animations":[{"name":"fly","duration":0.5,"bones":[{"bone":"root","frames":[{"time":0,"y":0},{"time":0.5,"y":1}]}]}]}
            """), _ => null);
        _w.Lua.SetGlobal("dragon", obj);
        _w.Run("SkeletonObj.Play(dragon, 'fly', 3)");
        // 1.2 s of an animation lasting 0.5 s is 2.4 passes, so two loops are complete and the
        // third is still playing.
        _w.World.Host.RunFor(1.2f, 0.1f);
        Assert.True(arm.IsPlaying);
        Assert.Equal(("fly", 2), (arm.LastAnimationName, arm.CompletedLoops));
        // Passing a plain table where a scene object belongs must raise a Lua error, which pcall
        // turns into false. The total time is read after the stop and is still the 0.5 s of the
        // data.
        _w.Run("SkeletonObj.Stop(dragon, 'fly') ok = pcall(SkeletonObj.Play, {}, 'x', 1) total = dragon:GetComponent('SkeletonArmature'):GetTotalTime('fly')");
        Assert.False(arm.IsPlaying);
        Assert.Equal(false, _w.Lua.GetGlobal("ok"));
        Assert.Equal(0.5, _w.Lua.GetGlobal("total"));
    }
}
