/*
 * Turns a touch release on its object, or a direct call from a script, into one Lua call carrying
 * the parent's objName and this object's name. The public entry points that act all end in Tap,
 * which returns without calling Lua when there is no parent or the parent has no GameObjName.
 */
using PageLens.Engine;
using PageLens.Engine.Touch;

namespace PageLens.Module.scripting;

/// <summary>Forwards a tap on its object to Lua's "FingerLuaUtil"."buttonEvt".</summary>
public class FingerLuaUtil : Behaviour
{
    public string name = "";

    private TouchSelectable? _source;

    protected override void OnCreate()
    {
        _source = GetComponent<TouchSelectable>();
        if (_source != null)
        {
            _source.Released += leanf;
        }

        // Replaces any value set earlier, so Lua gets the object's name as it was at creation.
        name = SceneObject.Name;
    }

    protected override void OnDestroy()
    {
        if (_source != null)
        {
            _source.Released -= leanf;
        }
    }

    /// <summary>The release handler.</summary>
    public void leanf(Finger? finger) => Tap();

    public void GetObj(string? text) { }

    public void Addbutton() => Tap();

    public void AddbuttonEvt() => Tap();

    private void Tap()
    {
        Engine.Log.Info("点击");
        var owner = Transform.Parent?.SceneObject.GetComponent<GameObjName>();
        if (owner == null)
        {
            return;
        }

        Engine.Log.Info(owner.objName);
        LuaBridge.CallFunction("FingerLuaUtil.buttonEvt", owner.objName, name);
    }
}
