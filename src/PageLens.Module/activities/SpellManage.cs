/*
 * Pairs the slots of a spelling game with its letters by child index and hands the judging to a
 * SpellColliderEvent on each slot. OnCreate reads both name lists once, so letters or slots added
 * later take no part. Every checker receives the same two list objects, not copies, so a change to
 * either list reaches all slots at once.
 */
using PageLens.Engine;

namespace PageLens.Module.activities;

/// <summary>
/// Sets up a spelling game: the first child holds the slots, the second the letters, paired by
/// position. Each slot gets a checker; dragging and every sound belong to the content's script.
/// </summary>
public class SpellManage : Behaviour
{
    public List<SceneObject> pleasestopsaraBoxPosobj = [];
    public List<string> pleasestopsara01Dposname = [];
    public List<string> pleasestopsara01Dname = [];
    public SceneObject? letterboxpos;
    public SceneObject? letter;
    public int SpellNum;

    protected override void OnCreate()
    {
        if (Transform.ChildCount < 2)
        {
            Engine.Log.Error($"SpellManage: template \"{ActivityParts.ContentTemplate(this)}\" needs slots and letters under \"{SceneObject.Name}\"; the game stays inert");
            return;
        }

        letterboxpos = Transform.Find(Transform.GetChild(0).Name)?.SceneObject;
        letter = Transform.Find(Transform.GetChild(1).Name)?.SceneObject;
        if (letterboxpos is null || letter is null)
        {
            return;
        }

        foreach (var l in letter.Transform.Children)
        {
            pleasestopsara01Dposname.Add(l.Name);
        }

        foreach (var slot in letterboxpos.Transform.Children)
        {
            pleasestopsaraBoxPosobj.Add(slot.SceneObject);
            pleasestopsara01Dname.Add(slot.Name);
            var checker = slot.SceneObject.AddComponent<SpellColliderEvent>();
            // Index i in one list answers index i in the other: the third letter belongs to the
            // third slot.
            checker.pleasestopsara01Dposname = pleasestopsara01Dposname;
            checker.pleasestopsara01Dname = pleasestopsara01Dname;
            checker.Letters = letter.Transform;
        }

        // A mismatch is only reported and the checkers stay in place. With 4 slots and 3 letters,
        // a checker whose search reaches index 3 finds no letter and stops.
        if (pleasestopsara01Dposname.Count != pleasestopsara01Dname.Count)
        {
            Engine.Log.Warning($"SpellManage: \"{SceneObject.Path}\" has {pleasestopsara01Dposname.Count} letters for {pleasestopsara01Dname.Count} slots");
        }
    }
}
