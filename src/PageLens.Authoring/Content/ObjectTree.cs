/*
 * Models scene objects and their components in memory, then converts them to the engine's object
 * tree for writing. Most builder methods change the node and return it so calls chain, while Child
 * returns the new node instead. Field values stay plain .NET objects until ToTree, which recurses
 * through the children and passes each value through Value to become JSON. Until then AssetRefs
 * can still find the asset references by their type.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using PageLens.Engine;

namespace PageLens.Authoring.Content;

/// <summary>An asset reference inside a template: resolved against the bundle the template ships in.</summary>
public sealed record AssetRef(string Path);

/// <summary>An object reference: scene-absolute, or relative when it starts with "./".</summary>
public sealed record ObjectRef(string Path);

/// <summary>One component of a scene object: its class name and the fields set on it.</summary>
public sealed class ComponentNode(string type)
{
    public string Type { get; } = type;

    public bool Enabled { get; set; } = true;

    public Dictionary<string, object?> Fields { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Setting a field again replaces the earlier value. The value's type is not checked here; it
    /// only matters when the tree is written.
    /// </summary>
    public ComponentNode Set(string field, object? value)
    {
        Fields[field] = value;
        return this;
    }
}

/// <summary>
/// A scene object of a template or scene, built fluently and written by the engine's
/// <see cref="ObjectTreeWriter"/>. Positions are in the template's own units; the root carries the
/// scale that maps them onto the page.
/// </summary>
public sealed class SceneNode(string name)
{
    public string Name { get; } = name;

    public bool Active { get; set; } = true;

    public Vector3 Position { get; set; }

    public Vector3 Rotation { get; set; }

    public Vector3 Scale { get; set; } = Vector3.One;

    public List<ComponentNode> Components { get; } = [];

    public List<SceneNode> Children { get; } = [];

    public SceneNode At(float x, float y, float z = 0)
    {
        Position = new Vector3(x, y, z);
        return this;
    }

    public SceneNode Scaled(float s)
    {
        Scale = new Vector3(s, s, s);
        return this;
    }

    public SceneNode Rotated(float x, float y, float z)
    {
        Rotation = new Vector3(x, y, z);
        return this;
    }

    public SceneNode Inactive()
    {
        Active = false;
        return this;
    }

    public SceneNode With(string type, params (string Field, object? Value)[] fields)
    {
        var c = new ComponentNode(type);
        foreach (var (f, v) in fields) { c.Set(f, v); }
        Components.Add(c);
        return this;
    }

    /// <summary>
    /// Relies on With appending the new component at the end of the list, which is why the last one
    /// is switched off.
    /// </summary>
    public SceneNode WithDisabled(string type, params (string Field, object? Value)[] fields)
    {
        With(type, fields);
        Components[^1].Enabled = false;
        return this;
    }

    public SceneNode Add(params SceneNode[] children)
    {
        Children.AddRange(children);
        return this;
    }

    /// <summary>
    /// Returns the new child, not this node, so calls chained after it act on the child. The build
    /// action runs before the child is attached.
    /// </summary>
    public SceneNode Child(string name, Action<SceneNode>? build = null)
    {
        var n = new SceneNode(name);
        build?.Invoke(n);
        Children.Add(n);
        return n;
    }

    /// <summary>Finds a descendant by "a/b/c" (null when absent).</summary>
    public SceneNode? Find(string path)
    {
        // Names match by exact case, and among siblings of the same name the first one wins. The
        // path starts below this node, so its own name must not be part of it.
        SceneNode? at = this;
        foreach (var part in path.Split('/'))
        {
            at = at?.Children.FirstOrDefault(c => c.Name == part);
            if (at is null) { return null; }
        }

        return at;
    }

    /// <summary>
    /// Walks depth first, each parent before its children, and leaves this node out. It is
    /// evaluated lazily, so adding children while enumerating would make the list enumerator throw.
    /// </summary>
    public IEnumerable<SceneNode> Descendants()
    {
        foreach (var c in Children)
        {
            yield return c;
            foreach (var d in c.Descendants()) { yield return d; }
        }
    }

    /// <summary>
    /// Includes this node's own components. A reference used twice is returned twice, so callers
    /// that need a set must remove duplicates.
    /// </summary>
    public IEnumerable<AssetRef> AssetRefs()
    {
        foreach (var n in Descendants().Prepend(this))
        {
            foreach (var c in n.Components)
            {
                foreach (var v in c.Fields.Values)
                {
                    if (v is AssetRef a) { yield return a; }
                    // Looks one level into lists; a reference in a list within a list is not
                    // reported. A string does not match here, because its chars are value types.
                    if (v is IEnumerable<object?> list)
                    {
                        foreach (var item in list.OfType<AssetRef>()) { yield return item; }
                    }
                }
            }
        }
    }

    /// <summary>This node and everything below it in the engine's object-tree model.</summary>
    public ObjectTreeNode ToTree()
    {
        var node = new ObjectTreeNode { Name = Name, Active = Active, Position = Position, EulerAngles = Rotation, Scale = Scale };
        foreach (var c in Components)
        {
            var written = new Engine.ComponentNode { Type = c.Type, Enabled = c.Enabled };
            foreach (var (k, v) in c.Fields) { written.Fields[k] = ObjectTreeWriter.Element(Value(v)); }
            node.Components.Add(written);
        }

        foreach (var child in Children) { node.Children.Add(child.ToTree()); }
        return node;
    }

    public JsonObject ToJson() => ObjectTreeWriter.ToJson(ToTree());

    public string ToJsonText() => ObjectTreeWriter.Write(ToTree());

    /// <summary>
    /// Rounds to five decimals after widening, so 0.1f is written as 0.1 and not with its binary
    /// tail.
    /// </summary>
    private static JsonNode Num(float f) => JsonValue.Create(Math.Round((double)f, 5))!;

    /// <summary>
    /// The JsonNode case must stay before the list case, because a JsonArray would match both; it
    /// is cloned since a node can have only one parent. Lists convert item by item through this
    /// same method. Arrays of value types, such as int[], are no IEnumerable&lt;object?&gt; and
    /// would drop to the last case, which writes just the text of the object.
    /// </summary>
    private static JsonNode? Value(object? v) => v switch
    {
        null => null,
        bool b => JsonValue.Create(b),
        int i => JsonValue.Create(i),
        float f => Num(f),
        double d => JsonValue.Create(Math.Round(d, 5)),
        string s => JsonValue.Create(s),
        Vector2 v2 => new JsonArray(Num(v2.X), Num(v2.Y)),
        Vector3 v3 => new JsonArray(Num(v3.X), Num(v3.Y), Num(v3.Z)),
        Vector4 v4 => new JsonArray(Num(v4.X), Num(v4.Y), Num(v4.Z), Num(v4.W)),
        AssetRef a => JsonNode.Parse(ObjectTreeWriter.Asset(a.Path).GetRawText()),
        ObjectRef r => JsonNode.Parse(ObjectTreeWriter.Reference(r.Path).GetRawText()),
        JsonNode n => n.DeepClone(),
        IEnumerable<object?> list => new JsonArray(list.Select(Value).ToArray()),
        _ => JsonValue.Create(Convert.ToString(v, CultureInfo.InvariantCulture)),
    };
}
