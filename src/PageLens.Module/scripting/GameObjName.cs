using PageLens.Engine;

namespace PageLens.Module.scripting;

/// <summary>Announces a content object to Lua and holds the name Lua knows it by.</summary>
public class GameObjName : Behaviour
{
    private const int InstanceSuffixLength = 7;

    public string objName = "";

    public string ObjName => objName;

    protected override void OnCreate()
    {
        string name = SceneObject.Name;
        // A name shorter than the suffix has no template part; announce it as empty rather than fail.
        string template = name.Length > InstanceSuffixLength ? name[..^InstanceSuffixLength] : "";
        LuaBridge.SyncBundles();
        LuaBridge.CallFunction("GameObjLuaComponentAdd.LuaComponentAdd", SceneObject, template);
    }

    protected override void OnEnable() => objName = SceneObject.Name;
}
