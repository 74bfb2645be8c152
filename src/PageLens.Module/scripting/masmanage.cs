/*
 * Snapshots the active flag, local position and local scale of its direct children in OnCreate and
 * writes them back in OnEnable. It also starts move, scale and shake tweens on transforms found by
 * name below it, which ObjMove reaches through RequireInstance. A static reference holds the
 * instance created last until that instance is destroyed.
 */
using System.Numerics;
using PageLens.Engine;
using PageLens.Engine.Tweening;
using PageLens.Lua;

namespace PageLens.Module.scripting;

/// <summary>
/// Remembers each direct child's state when created and puts it back on every enabling, so an
/// animated page starts fresh; offers move, scale and shake tweens on descendants by path.
/// </summary>
public class masmanage : Behaviour
{
    private static masmanage? _instance;

    /// <summary>
    /// Holds the tween started last, whichever operation made it; the next one replaces the
    /// reference.
    /// </summary>
    public Tween? moveTw;
    /// <summary>
    /// The three maps share the same keys, the direct children present at OnCreate. Children added
    /// later are not restored.
    /// </summary>
    public Dictionary<SceneObject, bool> objpais = [];
    public Dictionary<SceneObject, Vector3> objpos = [];
    public Dictionary<SceneObject, Vector3> objScale = [];

    /// <summary>The masmanage created last, while it exists.</summary>
    public static masmanage? GetInstance() => _instance;

    /// <summary>The latest one, or the failure the tween operations report without one.</summary>
    internal static masmanage RequireInstance() =>
        _instance ?? throw new LuaException("there is no masmanage in the content");

    protected override void OnCreate()
    {
        _instance = this;
        foreach (var child in Transform.Children)
        {
            var obj = child.SceneObject;
            objpais[obj] = obj.ActiveSelf;
            objpos[obj] = child.LocalPosition;
            objScale[obj] = child.LocalScale;
        }
    }

    protected override void OnEnable()
    {
        foreach (var (obj, active) in objpais)
        {
            // A child may have been destroyed since the snapshot; its entry stays in the map and
            // is skipped.
            if (!obj.IsDestroyed)
            {
                obj.SetActive(active);
            }
        }

        foreach (var (obj, pos) in objpos)
        {
            if (!obj.IsDestroyed)
            {
                obj.Transform.LocalPosition = pos;
            }
        }

        foreach (var (obj, scale) in objScale)
        {
            if (!obj.IsDestroyed)
            {
                obj.Transform.LocalScale = scale;
            }
        }
    }

    protected override void OnDestroy()
    {
        // Destroying an older instance must not clear the reference to a newer one. When the
        // newest goes, the reference becomes null and does not fall back to an older one.
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }

    /// <summary>
    /// Throws before a tween is built, so an unknown name leaves moveTw as it was.
    /// </summary>
    private Transform Child(string name) =>
        Transform.Find(name) ?? throw new LuaException($"masmanage: no child '{name}' under {SceneObject.Name}");

    public void tomove(string name, float dataax, float dataay, float dataaz, float dataatime, float setdelay)
    {
        // With Restart, each of the 999 loops begins again from the start position instead of
        // running backwards.
        moveTw = Child(name).LocalMoveTo(new Vector3(dataax, dataay, dataaz), dataatime)
            .SetDelay(setdelay)
            .SetLoops(999, LoopType.Restart);
    }

    /// <summary>
    /// Plays once, unlike the move and the shake, which are set to 999 loops.
    /// </summary>
    public void scale(string name, float dataax, float dataay, float dataaz, float dataatime) =>
        moveTw = Child(name).ScaleTo(new Vector3(dataax, dataay, dataaz), dataatime);

    public void DOShakePosition(string name, float duration, float dataax, float dataay, float dataaz, int vibrato)
    {
        moveTw = Child(name).ShakePosition(duration, new Vector3(dataax, dataay, dataaz), vibrato,
                randomness: 90f, snapping: false, fadeOut: true)
            .SetLoops(999, LoopType.Restart);
    }

    public void dianji() { }

    public void sdw(string? text) => LuaBridge.CallFunction("objmasg.logs", "+++++++++++++++++");
}
