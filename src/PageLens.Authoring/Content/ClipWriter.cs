/*
 * Collects animation curves fluently and turns them into the engine's JSON. Scale, Move, Spin and
 * Fade only reshape their keys and hand them to Curve, which converts the values and appends to
 * the one list of curves. Controller then calls ToJson on each finished builder and inlines the
 * clip as a state.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace PageLens.Authoring.Content;

/// <summary>Writes animator clips and controllers (state machines) in the engine's JSON.</summary>
public sealed class ClipBuilder(string name, float length, bool loop = false)
{
    private readonly JsonArray _curves = [];

    public string Name { get; } = name;

    public ClipBuilder Curve(string path, string property, params (float Time, object Value)[] keys)
    {
        var k = new JsonArray();
        foreach (var (t, v) in keys)
        {
            // The boxed value must have exactly one of these types: an int or double key is not
            // widened but throws, so pass 1f rather than 1.
            JsonNode value = v switch
            {
                Vector3 v3 => new JsonArray(R(v3.X), R(v3.Y), R(v3.Z)),
                Vector4 v4 => new JsonArray(R(v4.X), R(v4.Y), R(v4.Z), R(v4.W)),
                float f => JsonValue.Create(R(f)),
                bool b => JsonValue.Create(b),
                string s => JsonValue.Create(s),
                _ => throw new ArgumentException($"unsupported key value {v}"),
            };
            k.Add(new JsonObject { ["time"] = R(t), ["value"] = value });
        }

        _curves.Add(new JsonObject { ["path"] = path, ["property"] = property, ["keys"] = k });
        return this;
    }

    public ClipBuilder Scale(string path, params (float Time, float S)[] keys) =>
        Curve(path, "LocalScale", keys.Select(k => (k.Time, (object)new Vector3(k.S, k.S, k.S))).ToArray());

    public ClipBuilder Move(string path, params (float Time, Vector3 P)[] keys) =>
        Curve(path, "LocalPosition", keys.Select(k => (k.Time, (object)k.P)).ToArray());

    public ClipBuilder Spin(string path, params (float Time, float Z)[] keys) =>
        Curve(path, "LocalRotation", keys.Select(k => (k.Time, (object)new Vector3(0, 0, k.Z))).ToArray());

    public ClipBuilder Fade(string path, params (float Time, float A)[] keys) =>
        Curve(path, "Alpha", keys.Select(k => (k.Time, (object)k.A)).ToArray());

    /// <summary>
    /// A JSON node can have only one parent, so the curves are cloned; without that, a second call
    /// on the same builder would throw.
    /// </summary>
    public JsonObject ToJson() => new() { ["name"] = Name, ["length"] = R(length), ["loop"] = loop, ["curves"] = _curves.DeepClone() };

    /// <summary>A controller whose states are the given clips, inlined; the first is the default.</summary>
    public static string Controller(string name, params ClipBuilder[] states)
    {
        var arr = new JsonArray();
        foreach (var s in states) { arr.Add(new JsonObject { ["name"] = s.Name, ["clip"] = s.ToJson(), ["speed"] = 1 }); }
        // Needs at least one clip, since states[0] is read without a check.
        var o = new JsonObject { ["name"] = name, ["defaultState"] = states[0].Name, ["states"] = arr };
        return o.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>
    /// Widening a float exposes its binary tail (0.1f becomes 0.10000000149...), so rounding to
    /// four decimals writes a plain 0.1.
    /// </summary>
    private static double R(float f) => Math.Round((double)f, 4);
}
