using PageLens.Engine;
using PageLens.Engine.Physics2D;
using PageLens.Lua;

namespace PageLens.Module.scripting;

/// <summary>
/// Binds a Lua instance table to a scene object and forwards the object's lifecycle to it.
/// OnEnable, OnDisable and OnDestroy are looked up once, when added; Start and Update each time.
/// </summary>
public class LuaComponent : Behaviour, ITriggerHandler2D
{
    public LuaTableRef? table;
    public LuaFunctionRef? luaOnDestroy;
    public LuaFunctionRef? luaOnEnable;
    public LuaFunctionRef? luaOnDisable;

    /// <summary>
    /// Calls the class table's "New" and attaches the instance it returns. Nothing is attached
    /// when there is no "New" or it returns nil.
    /// </summary>
    public static LuaTableRef? Add(SceneObject obj, LuaTableRef classTable)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(classTable);
        var fw = LuaBridge.Framework;
        if (fw is not { IsRunning: true })
        {
            return null;
        }

        using var ctor = fw.GetFunction(classTable, "New");
        if (ctor == null)
        {
            return null;
        }

        if (fw.Call(ctor, classTable) is not LuaTableRef instance)
        {
            return null;
        }

        var component = obj.AddComponent<LuaComponent>();
        component.table = instance;
        component.luaOnEnable = fw.GetFunction(instance, "OnEnable");
        component.luaOnDisable = fw.GetFunction(instance, "OnDisable");
        component.luaOnDestroy = fw.GetFunction(instance, "OnDestroy");
        fw.Runtime!.CallMethod(instance, "Awake", obj, $"{obj.Name}.Awake");
        return instance;
    }

    /// <summary>
    /// The object's instance table when it was made from <paramref name="classTable"/> (compared
    /// by string form of the class and of the instance's metatable), otherwise null.
    /// </summary>
    public static LuaTableRef? Get(SceneObject obj, LuaTableRef classTable)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var fw = LuaBridge.Framework;
        // An object without the component answers nil instead of failing the script.
        if (fw is not { IsRunning: true } || obj.GetComponent<LuaComponent>() is not { table: { } instance })
        {
            return null;
        }

        var meta = fw.GetMetatable(instance);
        try
        {
            return fw.ToStringValue(classTable) == fw.ToStringValue(meta) ? instance : null;
        }
        finally
        {
            (meta as IDisposable)?.Dispose();
        }
    }

    protected override void OnEnable()
    {
        Engine.Log.Info("LuaComponent OnEnable");
        CallCached(luaOnEnable, "OnEnable");
    }

    protected override void OnStart() => CallLookedUp("Start");

    protected override void OnUpdate() => CallLookedUp("Update");

    protected override void OnDisable() => CallCached(luaOnDisable, "OnDisable");

    protected override void OnDestroy()
    {
        CallCached(luaOnDestroy, "OnDestroy");
        luaOnEnable?.Dispose();
        luaOnDisable?.Dispose();
        luaOnDestroy?.Dispose();
    }

    /// <summary>Contact with another collider is heard and deliberately not passed to Lua.</summary>
    public void OnTriggerEnter2D(Collider2D other) { }

    private void CallCached(LuaFunctionRef? fn, string what)
    {
        if (fn == null || table == null || LuaBridge.Runtime is not { } rt)
        {
            return;
        }

        rt.CallFunctionRef(fn, $"{SceneObject.Name}.{what}", table, SceneObject);
    }

    private string? _updateLabel;

    private void CallLookedUp(string name)
    {
        if (table == null || LuaBridge.Runtime is not { } rt)
        {
            return;
        }
        // Update runs every frame: its label for error reports is built once.
        string label = name == "Update" ? _updateLabel ??= $"{SceneObject.Name}.Update" : $"{SceneObject.Name}.{name}";
        rt.CallMethod(table, name, SceneObject, label);
    }
}
