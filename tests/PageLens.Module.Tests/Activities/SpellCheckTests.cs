/*
 * Moves letters onto the slots of a spelling game and checks which script functions the game
 * calls, and in what order. The constructor installs the script bridge, loads a recording script
 * and builds a first game; Put then makes one letter enter one slot and returns what the script
 * heard. The count of right placements is static, so it is shared between games and has to be
 * cleared before and after each test.
 */
using System.Numerics;
using PageLens.Engine;
using PageLens.Engine.Physics2D;
using PageLens.Module.activities;
using PageLens.Module.scripting;
using PageLens.Module.Tests.Support;

namespace PageLens.Module.Tests.Activities;

/// <summary>What the slots tell the content's script, heard by a script that only writes it down.</summary>
public sealed class SpellCheckTests : IDisposable
{
    /// <summary>
    /// Stands in for the content's own script: each callback adds a word and its argument to a
    /// list. Heard returns the list joined by commas and empties it, so each call reports just what
    /// came since the last one.
    /// </summary>
    private const string Recorder = """
        heard = {}
        GameObjLuaComponentAdd = { LuaComponentAdd = function(obj, name) end }
        Speling = {}
        function Speling.GetMoveName(l) heard[#heard + 1] = "move " .. l end
        function Speling.SpellNumEvent(o) heard[#heard + 1] = "num " .. o end
        function Speling.Spellingcomplete(o) heard[#heard + 1] = "complete " .. o end
        function Speling.Spellfail(o) heard[#heard + 1] = "fail " .. o end
        function Heard() local s = table.concat(heard, ",") heard = {} return s end
        """;

    private readonly ModuleWorld _w = new();
    private readonly SceneObject _root;
    /// <summary>
    /// Keyed by game name plus letter, such as "game(Clone)A", so that two games can use the same
    /// letters.
    /// </summary>
    private readonly Dictionary<string, SceneObject> _letters = [];
    private readonly Dictionary<string, SceneObject> _slots = [];

    public SpellCheckTests()
    {
        // Cleared before the first game exists, as a count left by another test would make a word
        // complete too early.
        SpellColliderEvent.SpellNum = 0;
        var lua = LuaBridge.Install(_w.Engine, new PageLens.Lua.LuaOptions { CallBudget = TimeSpan.FromSeconds(10) });
        lua.StartUp();
        Assert.True(lua.AddScript("recorder", Recorder, "recorder.lua"));
        _root = Game("game(Clone)", "AB", "AB");
    }

    public void Dispose()
    {
        LuaBridge.Uninstall();
        _w.Dispose();
        SpellColliderEvent.SpellNum = 0;
    }

    /// <summary>A game under its own content object: slots in a row at y 2, letters below at y -2.</summary>
    private SceneObject Game(string name, string slots, string letters, bool announced = true)
    {
        var root = _w.Engine.CreateObject(name);
        if (announced)
        {
            // Without this component the content is not announced, and the script hears nothing
            // from its slots.
            root.AddComponent<GameObjName>();
        }

        var game = _w.Engine.CreateObject("pinxie", root.Transform);
        var holder = _w.Engine.CreateObject("kuang", game.Transform);
        var tiles = _w.Engine.CreateObject("zimu", game.Transform);
        for (int i = 0; i < slots.Length; i++)
        {
            var slot = _w.Engine.CreateObject("kuang" + slots[i], holder.Transform);
            // Slots lie 3 apart and the letters 4 below them, so a letter at home touches no slot.
            slot.Transform.Position = new Vector3(i * 3, 2, 0);
            var area = slot.AddComponent<BoxCollider2D>();
            area.IsTrigger = true;
            _slots[name + slots[i]] = slot;
        }

        for (int i = 0; i < letters.Length; i++)
        {
            var letter = _w.Engine.CreateObject(letters[i].ToString(), tiles.Transform);
            letter.Transform.Position = new Vector3(i * 3, -2, 0);
            letter.AddComponent<BoxCollider2D>();
            _letters[name + letters[i]] = letter;
        }

        // Added last, when the slots and letters it manages are already in place.
        game.AddComponent<SpellManage>();
        return root;
    }

    private string Put(string letter, string slot, string game = "game(Clone)")
    {
        var l = _letters[game + letter];
        var home = l.Transform.Position;
        l.Transform.Position = _slots[game + slot].Transform.Position;
        // Contact is noticed when a frame is stepped. The letter then goes home and another frame
        // passes, so that the next Put with the same letter is a new entry and not a contact that
        // lasts.
        _w.Step();
        l.Transform.Position = home;
        _w.Step();
        return (string)LuaBridge.CallFunction("Heard")!;
    }

    [Fact]
    public void Each_entry_names_the_letter_first_then_says_right_or_wrong_and_the_last_right_one_completes()
    {
        // The letter's name is reported before the verdict, and a wrong letter leaves the count
        // alone.
        Assert.Equal("move B,fail game(Clone)", Put("B", "A"));
        Assert.Equal("move A,num game(Clone)", Put("A", "A"));
        Assert.Equal(1, SpellColliderEvent.SpellNum);
        // The same right letter twice counts twice: keeping it in place is the script's business.
        Assert.Equal("move A,num game(Clone),complete game(Clone)", Put("A", "A"));
        // The second right entry brings the count to 2, the number of slots, which completes the
        // word and sets the count back to 0.
        Assert.Equal(0, SpellColliderEvent.SpellNum);
        Assert.True(_w.Log.Contains("拼写全部成功"));
        Assert.Equal("move B,num game(Clone)", Put("B", "B"));
        Assert.Equal(1, SpellColliderEvent.SpellNum);
    }

    [Fact]
    public void The_count_is_shared_by_every_game_of_the_process()
    {
        // This game stands on the same spots as the first, so a letter put on a slot touches the
        // other game's slot as well. The expected texts hold one report per entry, as a slot does
        // not judge letters of another game.
        Game("other(Clone)", "XY", "XY");
        Assert.Equal("move A,num game(Clone)", Put("A", "A"));
        // One right placement in the first game already counts toward the second.
        Assert.Equal("move X,num other(Clone),complete other(Clone)", Put("X", "X", "other(Clone)"));
    }

    [Fact]
    public void Without_a_letter_for_every_slot_or_an_announced_content_the_script_hears_no_verdict()
    {
        // The check for slot B reaches the missing second letter and stops there.
        Game("short(Clone)", "AB", "A");
        // The name is still reported, because that happens before the letters are compared.
        Assert.Equal("move A", Put("A", "B", "short(Clone)"));

        var lonely = Game("lonely(Clone)", "AB", "AB", announced: false);
        // Taken away from the other games' slots, which would otherwise be touched too and blur
        // what is heard.
        lonely.Transform.Position = new Vector3(100, 0, 0);
        _letters["lonely(Clone)A"].Transform.Position = new Vector3(100, -2, 0);
        _w.Step();
        // Throws away whatever the move itself caused, so that the check below sees the one entry
        // alone.
        _ = LuaBridge.CallFunction("Heard");
        Assert.Equal("", Put("A", "B", "lonely(Clone)"));
    }

    [Fact]
    public void Something_that_is_not_one_of_the_game_letters_is_not_judged()
    {
        // Bears the name of a real letter but stands outside the game's own letters, so the name
        // alone must not be enough.
        var stray = _w.Engine.CreateObject("A");
        stray.Transform.Position = new Vector3(50, 50, 0);
        stray.AddComponent<BoxCollider2D>();
        // Steps a frame far from the slots first, so that the move that follows is a true entry.
        _w.Step();
        stray.Transform.Position = _slots["game(Clone)A"].Transform.Position;
        _w.Step();

        Assert.Equal("", (string)LuaBridge.CallFunction("Heard")!);
        Assert.Equal(0, SpellColliderEvent.SpellNum);
    }
}
