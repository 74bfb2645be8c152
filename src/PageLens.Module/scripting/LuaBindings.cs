/*
 * Registers on one Lua runtime the classes and functions through which scripts reach the engine.
 * Register is the entry point: RegisterEngine covers objects, transforms, tweens, time and logging
 * and calls RegisterMedia for sound, armatures, touch and colliders, then RegisterComponents adds
 * the scripting components. Argument indexes depend on the kind of member: a method's own
 * arguments start at 2 because the handle is argument 1, a property setter reads its new value at
 * 3 after handle and key, and plain functions count from 1. Members that call Alive turn use of a
 * destroyed object into a Lua error.
 */
using System.Numerics;
using PageLens.Engine;
using PageLens.Engine.Animation;
using PageLens.Engine.Audio;
using PageLens.Engine.Physics2D;
using PageLens.Engine.Rendering;
using PageLens.Engine.Touch;
using PageLens.Engine.Tweening;
using PageLens.Lua;

namespace PageLens.Module.scripting;

/// <summary>
/// What content scripts may touch: scene objects, transforms, tweens, time, logging and the
/// scripting components. Each is an opaque handle with exactly these members.
/// </summary>
public static class LuaBindings
{
    /// <summary>Component classes a script can ask an object for by name.</summary>
    private static readonly Dictionary<string, Type> ComponentTypes = new(StringComparer.Ordinal)
    {
        ["LuaComponent"] = typeof(LuaComponent),
        ["GameObjName"] = typeof(GameObjName),
        ["FingerLuaUtil"] = typeof(FingerLuaUtil),
        ["masmanage"] = typeof(masmanage),
        ["ObjMove"] = typeof(ObjMove),
        ["AudioSource"] = typeof(AudioSource),
        ["TouchSelectable"] = typeof(TouchSelectable),
        ["SkeletonArmature"] = typeof(SkeletonArmature),
        ["Collider2D"] = typeof(Collider2D),
        ["BoxCollider2D"] = typeof(Collider2D),
    };

    /// <summary>
    /// Runs as the binder that LuaBridge.Install adds to its framework. The registered lambdas
    /// capture this engine, so the bindings serve the one world they were installed for.
    /// </summary>
    public static void Register(LuaRuntime lua, EngineHost engine)
    {
        RegisterEngine(lua, engine);
        RegisterComponents(lua);
    }

    /// <summary>
    /// Returns the object itself, so a check can be chained in front of the member it guards. The
    /// error text still reads the name of the destroyed object.
    /// </summary>
    private static SceneObject Alive(SceneObject o) =>
        o.IsDestroyed ? throw new LuaException($"{o.Name} has been destroyed") : o;

    /// <summary>
    /// A transform counts as destroyed when its scene object is.
    /// </summary>
    private static Transform Alive(Transform t)
    {
        Alive(t.SceneObject);
        return t;
    }

    /// <summary>
    /// Tries the argument as a Transform first, then as a GameObject whose transform is taken;
    /// anything else raises an argument error for index i. This lets a script pass either handle to
    /// the tween functions, SetParent and Touch.PlanePoint.
    /// </summary>
    private static Transform TransformOf(LuaArgs a, int i) =>
        a.OptHandle<Transform>(i) ?? a.OptHandle<SceneObject>(i)?.Transform ?? throw a.Error(i, "GameObject or Transform");

    private static void RegisterEngine(LuaRuntime lua, EngineHost engine)
    {
        // Reading name, tag, the active flags and isDestroyed skips the Alive check, so a script
        // can still ask about a destroyed object, while setting the name is checked. Destroy does
        // nothing the second time. GetComponent looks the name up in ComponentTypes first, so an
        // unlisted name gives nil before the object is even checked.
        lua.RegisterClass<SceneObject>("GameObject", c => c
            .Property("name", o => o.Name, (o, a) => Alive(o).Name = a.String(3))
            .Property("activeSelf", o => o.ActiveSelf)
            .Property("activeInHierarchy", o => o.ActiveInHierarchy)
            .Property("transform", o => Alive(o).Transform)
            .Property("tag", o => o.Tag)
            .Property("isDestroyed", o => o.IsDestroyed)
            .Method("SetActive", (o, a) => { Alive(o).SetActive(a.Bool(2)); return null; })
            .Method("Find", (o, a) => Alive(o).Transform.Find(a.String(2))?.SceneObject)
            .Method("GetChild", (o, a) => ChildAt(Alive(o).Transform, a.Int(2))?.SceneObject)
            .Method("GetChildCount", (o, _) => Alive(o).Transform.ChildCount)
            .Method("GetParent", (o, _) => Alive(o).Transform.Parent?.SceneObject)
            .Method("GetComponent", (o, a) => ComponentTypes.TryGetValue(a.String(2), out var t) ? Alive(o).GetComponent(t) : null)
            .Method("Destroy", (o, _) => { if (!o.IsDestroyed) { o.Destroy(); } return null; })
            .ToStringAs(o => $"GameObject: {o.Name}"));

        // SetParent treats a nil parent as null, and a nil third argument as true: t:SetParent(p)
        // passes true and only an explicit false passes false. Alive guards reads as well as
        // writes of the position, angles and scale.
        lua.RegisterClass<Transform>("Transform", c => c
            .Property("gameObject", t => t.SceneObject)
            .Property("name", t => t.SceneObject.Name)
            .Property("position", t => Alive(t).Position, (t, a) => Alive(t).Position = a.Vector3(3))
            .Property("localPosition", t => Alive(t).LocalPosition, (t, a) => Alive(t).LocalPosition = a.Vector3(3))
            .Property("eulerAngles", t => Alive(t).EulerAngles, (t, a) => Alive(t).EulerAngles = a.Vector3(3))
            .Property("localEulerAngles", t => Alive(t).LocalEulerAngles, (t, a) => Alive(t).LocalEulerAngles = a.Vector3(3))
            .Property("localScale", t => Alive(t).LocalScale, (t, a) => Alive(t).LocalScale = a.Vector3(3))
            .Property("lossyScale", t => Alive(t).LossyScale)
            .Property("parent", t => Alive(t).Parent)
            .Property("childCount", t => Alive(t).ChildCount)
            .Method("GetChild", (t, a) => ChildAt(Alive(t), a.Int(2)))
            .Method("Find", (t, a) => Alive(t).Find(a.String(2)))
            .Method("SetParent", (t, a) => { Alive(t).SetParent(a.IsNil(2) ? null : TransformOf(a, 2), a.IsNil(3) || a.Bool(3)); return null; })
            .Method("Translate", (t, a) => { Alive(t).Translate(a.Vector3(2)); return null; })
            .Method("Rotate", (t, a) => { Alive(t).Rotate(a.Vector3(2)); return null; })
            .ToStringAs(t => $"Transform: {t.SceneObject.Name}"));

        // SetLoops picks Yoyo only for the exact, case-sensitive text "Yoyo"; any other text, or
        // none, means Restart. The three Set methods hand back the result of the tween call, where
        // Kill, Pause, Play and Restart answer nil.
        lua.RegisterClass<Tween>("Tween", c => c
            .Property("isPlaying", t => t.IsPlaying)
            .Property("isComplete", t => t.IsComplete)
            .Property("isActive", t => t.IsActive)
            .Property("duration", t => t.Duration)
            .Method("Kill", (t, a) => { t.Kill(a.Bool(2)); return null; })
            .Method("Pause", (t, _) => { t.Pause(); return null; })
            .Method("Play", (t, _) => { t.Play(); return null; })
            .Method("Restart", (t, _) => { t.Restart(); return null; })
            .Method("SetDelay", (t, a) => t.SetDelay(a.Float(2)))
            .Method("SetLoops", (t, a) => t.SetLoops(a.Int(2), a.OptString(3) == "Yoyo" ? LoopType.Yoyo : LoopType.Restart))
            .Method("SetUpdate", (t, a) => t.SetUpdate(a.Bool(2))));

        // Each starter below returns the result of its tween call to the script, so the motion can
        // be controlled after it has begun.
        lua.RegisterFunction("Tweens", "Move", a => Alive(TransformOf(a, 1)).MoveTo(a.Vector3(2), a.Float(3)));
        lua.RegisterFunction("Tweens", "LocalMove", a => Alive(TransformOf(a, 1)).LocalMoveTo(a.Vector3(2), a.Float(3)));
        lua.RegisterFunction("Tweens", "Scale", a => Alive(TransformOf(a, 1)).ScaleTo(a.Vector3(2), a.Float(3)));
        lua.RegisterFunction("Tweens", "Rotate", a => Alive(TransformOf(a, 1)).RotateTo(a.Vector3(2), a.Float(3)));
        lua.RegisterFunction("Tweens", "LocalRotate", a => Alive(TransformOf(a, 1)).LocalRotateTo(a.Vector3(2), a.Float(3)));
        // A nil fourth argument becomes 10, but an explicit 0 is passed on as 0.
        lua.RegisterFunction("Tweens", "Shake", a => Alive(TransformOf(a, 1)).ShakePosition(a.Float(2), a.Vector3(3), a.IsNil(4) ? 10 : a.Int(4)));
        // Has no Alive check, unlike the starters above, so a script stopping the tweens of a
        // destroyed object does not get the "has been destroyed" error.
        lua.RegisterFunction("Tweens", "Kill", a => TransformOf(a, 1).KillTweens(a.Bool(2)));

        RegisterMedia(lua, engine);

        // Shares its name with the Find method of the GameObject class but works differently: this
        // one takes the name at index 1 and asks the engine, the method takes it at 2 and searches
        // from its object's transform.
        lua.RegisterFunction("GameObject", "Find", a => engine.Find(a.String(1)));

        lua.RegisterClass<Time>("Time", c => c
            .Property("deltaTime", t => t.DeltaTime)
            .Property("unscaledDeltaTime", t => t.UnscaledDeltaTime)
            .Property("time", t => t.TimeSeconds)
            .Property("unscaledTime", t => t.UnscaledTimeSeconds)
            .Property("frameCount", t => t.FrameCount)
            .Property("timeScale", t => t.TimeScale));
        // Scripts hold the engine's own Time object, so each property read runs the getter and
        // gives the current value. No setter is registered, which keeps timeScale read-only for
        // scripts.
        lua.SetGlobal("Time", engine.Time);

        // The runtime turns the value into text, so a script need not convert it before logging.
        lua.RegisterFunction("Debug", "Log", a => { engine.Log.Info(a.Runtime.ToStringValue(a.Value(1))); return null; });
        lua.RegisterFunction("Debug", "LogWarning", a => { engine.Log.Warning(a.Runtime.ToStringValue(a.Value(1))); return null; });
        lua.RegisterFunction("Debug", "LogError", a => { engine.Log.Error(a.Runtime.ToStringValue(a.Value(1))); return null; });
    }

    private static void RegisterMedia(LuaRuntime lua, EngineHost engine)
    {
        // clip gives only the clip's name, or nil when no clip is set; a script cannot reach or
        // replace the clip through this class.
        lua.RegisterClass<AudioSource>("AudioSource", c => c
            .Property("isPlaying", s => s.IsPlaying)
            .Property("volume", s => s.Volume, (s, a) => s.Volume = a.Float(3))
            .Property("loop", s => s.Loop, (s, a) => s.Loop = a.Bool(3))
            .Property("mute", s => s.Mute, (s, a) => s.Mute = a.Bool(3))
            .Property("time", s => s.Time)
            .Property("clip", s => s.Clip?.Name)
            .Method("Play", (s, _) => { s.Play(); return null; })
            .Method("Stop", (s, _) => { s.Stop(); return null; })
            .Method("Pause", (s, _) => { s.Pause(); return null; })
            .Method("UnPause", (s, _) => { s.UnPause(); return null; }));

        // Offers only queries here; scripts play and stop animations through the SkeletonObj
        // functions registered in RegisterComponents.
        lua.RegisterClass<SkeletonArmature>("SkeletonArmature", c => c
            .Property("isPlaying", s => s.IsPlaying)
            .Property("isCompleted", s => s.IsCompleted)
            .Property("lastAnimationName", s => s.LastAnimationName)
            .Method("GetTotalTime", (s, a) => s.GetTotalTime(a.String(2))));

        // Fingers for dragging: screen pixels (origin bottom-left) and world points through the main camera.
        lua.RegisterClass<Finger>("Finger", c => c
            .Property("index", f => f.Index)
            .Property("screenPosition", f => f.ScreenPosition)
            .Property("lastScreenPosition", f => f.LastScreenPosition)
            .Property("screenDelta", f => f.ScreenDelta)
            .Property("isDown", f => f.IsDown)
            .Property("down", f => f.Down)
            .Property("up", f => f.Up)
            .Method("GetWorldPosition", (f, a) => Camera.Main(engine) is { } cam ? f.GetWorldPosition(a.Float(2), cam) : null)
            .Method("GetWorldDelta", (f, a) => Camera.Main(engine) is { } cam ? f.GetWorldDelta(a.Float(2), cam) : null));

        // A finger read from selectingFinger can be passed on to Touch.PlanePoint to follow a
        // drag.
        lua.RegisterClass<TouchSelectable>("TouchSelectable", c => c
            .Property("isSelected", s => s.IsSelected)
            .Property("selectingFinger", s => s.SelectingFinger)
            .Property("gameObject", s => s.SceneObject));

        // Switching a hit area off lets a script carry an object across others without touching them.
        lua.RegisterClass<Collider2D>("Collider2D", c => c
            .Property("enabled", k => k.Enabled, (k, a) => k.Enabled = a.Bool(3))
            .Property("isTrigger", k => k.IsTrigger)
            .Property("gameObject", k => k.SceneObject));

        // Where a finger points on the plane of an object (its local XY): dragging on a page held at an angle.
        lua.RegisterFunction("Touch", "PlanePoint", a =>
        {
            var finger = a.Handle<Finger>(1);
            // Checked before the camera, so a destroyed plane object is a script error even when
            // there is no main camera.
            var plane = Alive(TransformOf(a, 2));
            if (Camera.Main(engine) is not { } cam)
            {
                return null;
            }

            // The object's local Z axis in world space, perpendicular to its XY plane.
            // TransformNormal ignores translation but keeps scale: an unrotated object scaled by 2
            // gives (0, 0, 2), which is normalized before use.
            var normal = Vector3.TransformNormal(Vector3.UnitZ, plane.LocalToWorld);
            // A Z scale of zero leaves no direction, and normalizing it would divide by zero. The
            // limit applies to the squared length, so it stands for a length of 1e-6.
            if (normal.LengthSquared() < 1e-12f)
            {
                return null;
            }

            var ray = cam.ScreenPointToRay(finger.ScreenPosition);
            // The plane passes through the object's position. The script gets the point on the ray
            // where it meets that plane, not a point in the object's local coordinates, and nil
            // when they do not meet.
            return ray.IntersectPlane(plane.Position, Vector3.Normalize(normal)) is { } d ? ray.GetPoint(d) : null;
        });

        lua.RegisterFunction("Touch", "GetFingers", a =>
        {
            // Built anew on each call, so a script may change it freely. With no fingers it is an
            // empty table, not nil.
            var list = a.Runtime.NewTable();
            var fingers = TouchInput.For(engine).Fingers;
            for (int i = 0; i < fingers.Count; i++)
            {
                // Lua sequences start at 1, so finger 0 of the list goes into slot 1.
                a.Runtime.RawSet(list, i + 1, fingers[i]);
            }

            return list;
        });
    }

    /// <summary>
    /// Indexes stay zero-based in Lua: with 3 children, 0 to 2 give a child, while 3 and -1 give
    /// nil instead of an error.
    /// </summary>
    private static Transform? ChildAt(Transform t, int i) => i >= 0 && i < t.ChildCount ? t.GetChild(i) : null;

    private static void RegisterComponents(LuaRuntime lua)
    {
        lua.RegisterClass<LuaComponent>("LuaComponent", c => c
            .Property("table", l => l.table)
            .Property("gameObject", l => l.SceneObject));
        // Takes a GameObject handle only, without the Transform fallback of TransformOf. The
        // script gets nil when the framework is not running, the class has no "New", or "New"
        // returns no table.
        lua.RegisterFunction("LuaComponent", "Add", a => LuaComponent.Add(Alive(a.Handle<SceneObject>(1)), a.Table(2)));
        lua.RegisterFunction("LuaComponent", "Get", a => LuaComponent.Get(Alive(a.Handle<SceneObject>(1)), a.Table(2)));

        // Lua keys are case-sensitive, so both spellings are registered; they read the same value.
        lua.RegisterClass<GameObjName>("GameObjName", c => c
            .Property("objName", g => g.objName)
            .Property("ObjName", g => g.ObjName));

        // Play and Stop raise a Lua error when the object has no armature, because SkeletonObj
        // throws instead of ignoring the call.
        lua.RegisterFunction("SkeletonObj", "Play", a => { SkeletonObj.Play(Alive(a.Handle<SceneObject>(1)), a.String(2), a.Int(3)); return null; });
        lua.RegisterFunction("SkeletonObj", "Stop", a => { SkeletonObj.Stop(Alive(a.Handle<SceneObject>(1)), a.String(2)); return null; });

        // No global FingerLuaUtil table: that name belongs to the content's script ("buttonEvt").
        lua.RegisterClass<FingerLuaUtil>("FingerLuaUtil", c => c
            .Property("name", f => f.name)
            .Method("leanf", (f, a) => { f.leanf(a.OptHandle<Finger>(2)); return null; })
            .Method("GetObj", (f, a) => { f.GetObj(a.OptString(2)); return null; })
            .Method("Addbutton", (f, _) => { f.Addbutton(); return null; })
            .Method("AddbuttonEvt", (f, _) => { f.AddbuttonEvt(); return null; }));

        // The three map properties go through Table, so each read copies the whole map. Changes a
        // script makes to the copy do not reach the component, and a loop does better to read the
        // property once.
        lua.RegisterClass<masmanage>("masmanage", c => c
            .Property("objpais", m => Table(m.objpais, lua))
            .Property("objpos", m => Table(m.objpos, lua))
            .Property("objScale", m => Table(m.objScale, lua))
            .Property("moveTw", m => m.moveTw)
            .Method("tomove", (m, a) => { m.tomove(a.String(2), a.Float(3), a.Float(4), a.Float(5), a.Float(6), a.Float(7)); return null; })
            .Method("scale", (m, a) => { m.scale(a.String(2), a.Float(3), a.Float(4), a.Float(5), a.Float(6)); return null; })
            .Method("DOShakePosition", (m, a) => { m.DOShakePosition(a.String(2), a.Float(3), a.Float(4), a.Float(5), a.Float(6), a.Int(7)); return null; })
            .Method("dianji", (m, _) => { m.dianji(); return null; })
            .Method("sdw", (m, a) => { m.sdw(a.OptString(2)); return null; }));
        lua.RegisterFunction("masmanage", "GetInstance", _ => masmanage.GetInstance());

        // The same two static methods are offered on the handle and as plain functions. With
        // ObjMove's handle as argument 1 the text sits at index 2; in the function form below it
        // sits at 1.
        lua.RegisterClass<ObjMove>("ObjMove", c => c
            .Method("Gameobjtransformdo", (_, a) => { ObjMove.Gameobjtransformdo(a.String(2)); return null; })
            .Method("test", (_, _) => { ObjMove.test(); return null; }));
        lua.RegisterFunction("ObjMove", "Gameobjtransformdo", a => { ObjMove.Gameobjtransformdo(a.String(1)); return null; });
        lua.RegisterFunction("ObjMove", "test", _ => { ObjMove.test(); return null; });
    }

    /// <summary>A fresh Lua table of a record map, keyed by the objects' handles.</summary>
    private static LuaTableRef Table<T>(Dictionary<SceneObject, T> map, LuaRuntime lua)
    {
        var t = lua.NewTable();
        foreach (var (k, v) in map)
        {
            lua.RawSet(t, k, v);
        }

        return t;
    }
}
