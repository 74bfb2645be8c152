/*
 * Turns one JSON string into tweens on the masmanage created last. Gameobjtransformdo deserializes
 * the same string three times, once per token type. In each pass Slots yields the entries that are
 * set, Fields splits an entry at its commas, and Num or Int parses the parts independently of the
 * machine's culture. Missing or unreadable parts surface as a LuaException.
 */
using System.Globalization;
using PageLens.Engine;
using PageLens.Lua;
using PageLens.Module.core;

namespace PageLens.Module.scripting;

/// <summary>Turns one JSON command into a batch of the masmanage tween operations.</summary>
public class ObjMove : Behaviour
{
    /// <summary>
    /// Starts the move, then scale, then shake entries of the command on the latest masmanage.
    /// A malformed entry stops the batch there; the entries before it keep their tweens.
    /// </summary>
    public static void Gameobjtransformdo(string json)
    {
        // Resolved before any parsing, so a missing masmanage throws even for a command without
        // entries.
        var mas = masmanage.RequireInstance();

        foreach (var entry in Slots(FieldSerializer.FromJson<MovetransformposToken>(json)?.Movetransformposnames))
        {
            var f = Fields(entry, 6);
            mas.tomove(f[0], Num(f, 1), Num(f, 2), Num(f, 3), Num(f, 4), Num(f, 5));
        }
        foreach (var entry in Slots(FieldSerializer.FromJson<MovetransformscaleToken>(json)?.Movetransformscalenames))
        {
            var f = Fields(entry, 5);
            mas.scale(f[0], Num(f, 1), Num(f, 2), Num(f, 3), Num(f, 4));
        }
        foreach (var entry in Slots(FieldSerializer.FromJson<MovetransformShakePositionToken>(json)?.MovetransformShakePosition))
        {
            // The seconds come second here, not after the vector: "p,0.5,10,10,0,8" shakes p for
            // 0.5 s with strength (10, 10, 0) and vibrato 8.
            var f = Fields(entry, 6);
            mas.DOShakePosition(f[0], Num(f, 1), Num(f, 2), Num(f, 3), Num(f, 4), Int(f, 5));
        }
    }

    public static void test() => LuaBridge.Engine?.Log.Info("sssssss");

    private static IEnumerable<string> Slots(object? record)
    {
        if (record == null)
        {
            yield break;
        }

        // Fields are read by reflection, so these names must match the public fields of all three
        // records. Null slots are skipped, but an empty string is yielded and then fails in
        // Fields.
        foreach (var name in new[] { "a", "b", "c", "d", "e" })
        {
            if (record.GetType().GetField(name)?.GetValue(record) is string s)
            {
                yield return s;
            }
        }
    }

    private static string[] Fields(string entry, int count)
    {
        var f = entry.Split(',');
        // Only too few fields throw; extra ones are ignored.
        return f.Length >= count ? f : throw new LuaException($"ObjMove: entry '{entry}' needs {count} fields");
    }

    private static float Num(string[] f, int i) =>
        float.TryParse(f[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new LuaException($"ObjMove: '{f[i]}' is not a number");

    private static int Int(string[] f, int i) =>
        int.TryParse(f[i].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new LuaException($"ObjMove: '{f[i]}' is not a whole number");
}
