/*
 * Turns JSON text into ObjectTreeNode trees and stops at the first mistake. ReadFile only loads
 * the text and hands it to Parse, which opens the document, picks the root entries and calls
 * ReadNode; that method recurses through children and leaves transforms, rects and components to
 * their own readers. The source and object path travel down the calls so that an
 * ObjectTreeException can say where the data is wrong. Component fields stay raw JSON, copied out
 * because the document is disposed when Parse ends.
 */
using System.Numerics;
using System.Text.Json;

namespace PageLens.Engine;

/// <summary>
/// Reads the object-tree format shared by scenes and templates. A file holds one object, an array of
/// objects, or {"objects": [...]}; each object has name, active, transform or rect, components and children.
/// </summary>
public static class ObjectTreeReader
{
    /// <summary>
    /// Nesting counts both an object and its "children" array, so each generation uses two of the
    /// 256 levels. The limit also bounds the recursion in ReadNode.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 256 };

    public static ObjectTreeNode[] ReadFile(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only I/O and access errors are translated, with the cause kept as inner exception;
            // others, such as the one for a null path, pass through unchanged.
            throw new ObjectTreeException(path, "", $"cannot be read: {e.Message}", e);
        }
        return Parse(text, path);
    }

    /// <summary>
    /// The source serves only as a label in error messages, so text that was never a file can be
    /// parsed too.
    /// </summary>
    public static ObjectTreeNode[] Parse(string json, string source)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            throw new ObjectTreeException(source, "", $"malformed JSON: {e.Message}", e);
        }
        using (doc)
        {
            var root = doc.RootElement;
            // An object with an "objects" key counts as the wrapper even if it also has a name.
            // The key's value goes through the same switch below, so it may be an array or a
            // single object.
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("objects", out var objs))
            {
                root = objs;
            }

            // ToArray runs the lazy Select here, while the document is still open; enumerating it
            // after the using block would fail. An empty array gives an empty result, which
            // Template rejects by its own count check.
            return root.ValueKind switch
            {
                JsonValueKind.Array => root.EnumerateArray().Select(e => ReadNode(e, source, "")).ToArray(),
                JsonValueKind.Object => [ReadNode(root, source, "")],
                _ => throw new ObjectTreeException(source, "", "expected an object or an array of objects"),
            };
        }
    }

    /// <summary>
    /// The parent path is empty for a root entry. An entry that is not an object, or whose name is
    /// not a string, is reported under its parent's path because it has no path of its own yet.
    /// </summary>
    private static ObjectTreeNode ReadNode(JsonElement e, string source, string parentPath)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new ObjectTreeException(source, parentPath, "an object entry must be a JSON object");
        }

        var node = new ObjectTreeNode();
        // Looked up before the loop because errors in the other keys need the path, and JSON keys
        // may come in any order. Without a name the node keeps its default one.
        if (e.TryGetProperty("name", out var n))
        {
            if (n.ValueKind != JsonValueKind.String)
            {
                throw new ObjectTreeException(source, parentPath, "\"name\" must be a string");
            }

            node.Name = n.GetString()!;
        }
        // A root "Box" has the path "Box", and its child "Lid" gets "Box/Lid".
        var path = parentPath.Length == 0 ? node.Name : parentPath + "/" + node.Name;
        // Keys apply in file order: a repeated "layer" overwrites the earlier value, while a
        // repeated "components" or "children" adds to the list.
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                // Already read above; without this case the key would be rejected as unknown.
                case "name":
                    break;
                case "active":
                    node.Active = Bool(p.Value, source, path, "active");
                    break;
                case "tag":
                    node.Tag = p.Value.GetString();
                    break;
                case "layer":
                    node.Layer = p.Value.GetInt32();
                    break;
                case "transform":
                    ReadTransform(node, p.Value, source, path);
                    break;
                case "rect":
                    node.Rect = ReadRect(p.Value, source, path);
                    break;
                case "components":
                    if (p.Value.ValueKind != JsonValueKind.Array)
                    {
                        throw new ObjectTreeException(source, path, "\"components\" must be an array");
                    }

                    foreach (var c in p.Value.EnumerateArray())
                    {
                        node.Components.Add(ReadComponent(c, source, path));
                    }

                    break;
                case "children":
                    if (p.Value.ValueKind != JsonValueKind.Array)
                    {
                        throw new ObjectTreeException(source, path, "\"children\" must be an array");
                    }

                    foreach (var c in p.Value.EnumerateArray())
                    {
                        node.Children.Add(ReadNode(c, source, path));
                    }

                    break;
                default:
                    throw new ObjectTreeException(source, path, $"unknown key \"{p.Name}\"");
            }
        }
        return node;
    }

    /// <summary>
    /// Writes straight into the node, so parts left out keep its defaults: zero position and
    /// rotation, and a scale of one.
    /// </summary>
    private static void ReadTransform(ObjectTreeNode node, JsonElement e, string source, string path)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new ObjectTreeException(source, path, "\"transform\" must be an object");
        }

        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "position": node.Position = Vec3(p.Value, source, path, "position"); break;
                case "rotation": node.EulerAngles = Vec3(p.Value, source, path, "rotation"); break;
                case "scale": node.Scale = Vec3(p.Value, source, path, "scale"); break;
                default: throw new ObjectTreeException(source, path, $"unknown transform key \"{p.Name}\"");
            }
        }
    }

    private static ObjectTreeNode.RectData ReadRect(JsonElement e, string source, string path)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new ObjectTreeException(source, path, "\"rect\" must be an object");
        }

        // Starts from the defaults, so an empty "rect" still gives centred anchors and pivot and a
        // size of 100 by 100.
        var r = new ObjectTreeNode.RectData();
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "anchorMin": r.AnchorMin = Vec2(p.Value, source, path, p.Name); break;
                case "anchorMax": r.AnchorMax = Vec2(p.Value, source, path, p.Name); break;
                // Sets both anchors to one point. Later keys win, so an "anchorMax" after it still
                // takes effect, while one before it is overwritten.
                case "anchor": r.AnchorMin = r.AnchorMax = Vec2(p.Value, source, path, p.Name); break;
                case "pivot": r.Pivot = Vec2(p.Value, source, path, p.Name); break;
                case "anchoredPosition": r.AnchoredPosition = Vec2(p.Value, source, path, p.Name); break;
                case "sizeDelta": r.SizeDelta = Vec2(p.Value, source, path, p.Name); break;
                // Second spelling of "sizeDelta"; if both are present, the last one stands.
                case "size": r.SizeDelta = Vec2(p.Value, source, path, p.Name); break;
                default: throw new ObjectTreeException(source, path, $"unknown rect key \"{p.Name}\"");
            }
        }
        return r;
    }

    private static ComponentNode ReadComponent(JsonElement e, string source, string path)
    {
        // The type is checked before the loop because later errors name it. Whether a component of
        // that type exists is not checked here.
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
        {
            throw new ObjectTreeException(source, path, "a component needs a \"type\" string");
        }

        var c = new ComponentNode { Type = t.GetString()! };
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "type":
                    break;
                case "enabled":
                    c.Enabled = Bool(p.Value, source, path, "enabled");
                    break;
                case "fields":
                    if (p.Value.ValueKind != JsonValueKind.Object)
                    {
                        throw new ObjectTreeException(source, path, $"{c.Type}: \"fields\" must be an object");
                    }

                    foreach (var f in p.Value.EnumerateObject())
                    {
                        // The copy must outlive the document; an uncloned element would throw once
                        // Parse has disposed it.
                        c.Fields[f.Name] = f.Value.Clone();
                    }

                    break;
                default:
                    throw new ObjectTreeException(source, path, $"{c.Type}: unknown key \"{p.Name}\"");
            }
        }
        return c;
    }

    /// <summary>
    /// Nothing is converted: 1, "true" and null are errors.
    /// </summary>
    private static bool Bool(JsonElement e, string source, string path, string what) =>
        e.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new ObjectTreeException(source, path, $"\"{what}\" must be true or false"),
        };

    /// <summary>
    /// A missing third number means z = 0, so [3, 4] becomes (3, 4, 0).
    /// </summary>
    internal static Vector3 Vec3(JsonElement e, string source, string path, string what)
    {
        var f = Floats(e, source, path, what, 2, 3);
        return new Vector3(f[0], f[1], f.Length > 2 ? f[2] : 0);
    }

    internal static Vector2 Vec2(JsonElement e, string source, string path, string what)
    {
        var f = Floats(e, source, path, what, 2, 2);
        return new Vector2(f[0], f[1]);
    }

    internal static float[] Floats(JsonElement e, string source, string path, string what, int min, int max)
    {
        if (e.ValueKind != JsonValueKind.Array)
        {
            throw new ObjectTreeException(source, path, $"\"{what}\" must be an array of numbers");
        }

        var list = new List<float>();
        foreach (var x in e.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number)
            {
                throw new ObjectTreeException(source, path, $"\"{what}\" must be an array of numbers");
            }

            list.Add(x.GetSingle());
        }
        // Checked after reading so the message can give the count: [1] for a Vec3 reports "needs
        // 2-3 numbers, found 1", and three numbers for a Vec2 report "needs 2 numbers, found 3".
        if (list.Count < min || list.Count > max)
        {
            throw new ObjectTreeException(source, path, $"\"{what}\" needs {min}{(max != min ? "-" + max : "")} numbers, found {list.Count}");
        }

        return [.. list];
    }
}
