using PageLens.Engine;
using PageLens.Engine.Physics2D;
using PageLens.Module.scripting;

namespace PageLens.Module.activities;

/// <summary>
/// One slot of a spelling game: judges every letter that enters it and tells the content's script.
/// Right placements are counted for the whole process, as the script expects.
/// </summary>
public class SpellColliderEvent : Behaviour, ITriggerHandler2D
{
    /// <summary>Right placements so far, over every game; back to 0 when a word completes.</summary>
    public static int SpellNum;

    public List<string> pleasestopsara01Dposname = [];
    public List<string> pleasestopsara01Dname = [];

    /// <summary>The game's letters; whatever else touches the slot is not a letter of this word.</summary>
    internal Transform? Letters { get; set; }

    public void OnTriggerEnter2D(Collider2D other)
    {
        // Pages lie where the book lies, so another page's content can overlap this one's slots.
        if (Letters is not null && !other.Transform.IsChildOf(Letters))
        {
            return;
        }

        string objName = LuaObjectName();
        if (objName.Length == 0)
        {
            return;
        }

        string l = other.SceneObject.Name;
        string b = SceneObject.Name;
        int n = pleasestopsara01Dname.Count;
        LuaBridge.CallFunction("Speling.GetMoveName", l);
        for (int i = 0; i < n; i++)
        {
            if (i >= pleasestopsara01Dposname.Count)
            {
                Engine.Log.Error($"SpellColliderEvent: no letter for slot {i} of \"{Transform.Parent?.SceneObject.Path}\"");
                return;
            }

            if (l == pleasestopsara01Dposname[i] && b == pleasestopsara01Dname[i])
            {
                SpellNum++;
                if (SpellNum == n)
                {
                    SpellNum = 0;
                    LuaBridge.CallFunction("Speling.SpellNumEvent", objName);
                    LuaBridge.CallFunction("Speling.Spellingcomplete", objName);
                    Engine.Log.Info("拼写全部成功");
                }
                else
                {
                    Engine.Log.Info(SpellNum + "拼写数量成功的");
                    LuaBridge.CallFunction("Speling.SpellNumEvent", objName);
                }

                return;
            }
        }

        for (int i = 0; i < n; i++)
        {
            if (i >= pleasestopsara01Dposname.Count)
            {
                return;
            }

            if (l != pleasestopsara01Dname[i] && b != pleasestopsara01Dposname[i])
            {
                Engine.Log.Info("碰撞失败");
                LuaBridge.CallFunction("Speling.Spellfail", objName);
                return;
            }
        }
    }

    /// <summary>The name the content's script knows the game by: the first announced object of the whole tree, depth first.</summary>
    private string LuaObjectName() =>
        Transform.Root.SceneObject.GetComponentInChildren<GameObjName>(includeInactive: true)?.objName ?? "";
}
