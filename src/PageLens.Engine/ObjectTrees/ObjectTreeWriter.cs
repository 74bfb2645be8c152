using System.Numerics;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace PageLens.Engine;

/// <summary>
/// Writes object trees in the format <see cref="ObjectTreeReader"/> reads, for tools that make
/// scenes and templates. Numbers keep five decimals, so files do not change with float noise.
/// </summary>
public static class ObjectTreeWriter
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Write(ObjectTreeNode node) => ToJson(node).ToJsonString(Indented);

    public static JsonObject ToJson(ObjectTreeNode node)
    {
        var o = new JsonObject { ["name"] = node.Name, ["active"] = node.Active };
        if (node.Tag is not null)
        {
            o["tag"] = node.Tag;
        }

        if (node.Layer != 0)
        {
            o["layer"] = node.Layer;
        }

        // A UI object is placed by its rect; its transform is written only when it says something.
        if (node.Rect is null || node.Position != Vector3.Zero || node.EulerAngles != Vector3.Zero || node.Scale != Vector3.One)
        {
            o["transform"] = new JsonObject
            {
                ["position"] = Vector(node.Position),
                ["rotation"] = Vector(node.EulerAngles),
                ["scale"] = Vector(node.Scale),
            };
        }
        if (node.Rect is { } r)
        {
            o["rect"] = new JsonObject
            {
                ["anchorMin"] = Vector(r.AnchorMin),
                ["anchorMax"] = Vector(r.AnchorMax),
                ["pivot"] = Vector(r.Pivot),
                ["anchoredPosition"] = Vector(r.AnchoredPosition),
                ["sizeDelta"] = Vector(r.SizeDelta),
            };
        }

        if (node.Components.Count > 0)
        {
            var components = new JsonArray();
            foreach (var c in node.Components)
            {
                var fields = new JsonObject();
                foreach (var (name, value) in c.Fields)
                {
                    fields[name] = JsonSerializer.SerializeToNode(value);
                }

                components.Add(new JsonObject { ["type"] = c.Type, ["enabled"] = c.Enabled, ["fields"] = fields });
            }

            o["components"] = components;
        }

        if (node.Children.Count > 0)
        {
            var children = new JsonArray();
            foreach (var child in node.Children)
            {
                children.Add(ToJson(child));
            }

            o["children"] = children;
        }

        return o;
    }

    // ---- field values, as the builder reads them ----

    /// <summary>A reference to an asset of the bundle (or resources) the tree is loaded from.</summary>
    public static JsonElement Asset(string path) => Element(new JsonObject { ["asset"] = path });

    /// <summary>A reference to an object of the tree: scene-absolute, or relative when it starts with "./".</summary>
    public static JsonElement Reference(string path) => Element(new JsonObject { ["ref"] = path });

    public static JsonElement Number(double value) => Element(JsonValue.Create(Math.Round(value, 5)));

    public static JsonElement Value(Vector2 v) => Element(Vector(v));

    public static JsonElement Value(Vector3 v) => Element(Vector(v));

    public static JsonElement Value(Vector4 v) => Element(new JsonArray(Num(v.X), Num(v.Y), Num(v.Z), Num(v.W)));

    public static JsonElement Element(JsonNode? node) => JsonSerializer.SerializeToElement(node);

    private static JsonArray Vector(Vector3 v) => [Num(v.X), Num(v.Y), Num(v.Z)];

    private static JsonArray Vector(Vector2 v) => [Num(v.X), Num(v.Y)];

    private static JsonNode Num(float f) => JsonValue.Create(Math.Round((double)f, 5));
}
