using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace PageLens.Engine.Animation;

/// <summary>
/// Keyframed properties of an object and its descendants (<c>*.anim.json</c>):
/// <c>{"name":"open","length":1,"loop":false,"curves":[{"path":"lid","property":"LocalPosition",
/// "keys":[{"time":0,"value":[0,0,0]},{"time":1,"value":[0,1,0]}]}]}</c>. Vectors and colours
/// blend linearly; the active flag and pictures hold until the next key.
/// </summary>
public sealed class AnimatorClip
{
    public string Name { get; set; } = "";

    /// <summary>Seconds; at least the last key's time.</summary>
    public float Length { get; set; }
    public bool Loop { get; set; }
    public List<AnimatorCurve> Curves { get; } = [];

    private static readonly JsonSerializerOptions Options = new() { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static AnimatorClip Parse(string json)
    {
        ClipDto? dto;
        try
        {
            dto = JsonSerializer.Deserialize<ClipDto>(json, Options);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("animator clip does not parse: " + e.Message, e);
        }
        if (dto == null) throw new InvalidDataException("animator clip is empty");
        return FromDto(dto);
    }

    internal static AnimatorClip FromDto(ClipDto dto)
    {
        var clip = new AnimatorClip { Name = dto.Name ?? "", Loop = dto.Loop };
        float last = 0;
        foreach (var c in dto.Curves ?? [])
        {
            if (c == null || c.Keys?.Any(k => k == null) == true) throw new InvalidDataException($"clip \"{clip.Name}\" has an empty curve or key");
            if (!Enum.TryParse<AnimatedProperty>(c.Property, ignoreCase: true, out var prop) || int.TryParse(c.Property, out _))
                throw new InvalidDataException($"clip \"{clip.Name}\": unknown property \"{c.Property}\"");
            var curve = new AnimatorCurve(c.Path ?? "", prop);
            var prev = float.NegativeInfinity;
            foreach (var k in c.Keys ?? [])
            {
                if (!(k.Time >= 0) || float.IsInfinity(k.Time) || k.Time < prev)
                    throw new InvalidDataException($"clip \"{clip.Name}\": keys of {prop} on \"{curve.Path}\" are not in time order");
                prev = k.Time;
                curve.Keys.Add(new AnimatorKey(k.Time, ReadValue(clip.Name, prop, k.Value)));
            }
            if (curve.Keys.Count == 0) throw new InvalidDataException($"clip \"{clip.Name}\": {prop} on \"{curve.Path}\" has no keys");
            last = Math.Max(last, prev);
            clip.Curves.Add(curve);
        }
        clip.Length = Math.Max(dto.Length, last);
        if (float.IsNaN(clip.Length) || float.IsInfinity(clip.Length)) throw new InvalidDataException($"clip \"{clip.Name}\" has no valid length");
        return clip;
    }

    private static AnimatorValue ReadValue(string clip, AnimatedProperty prop, JsonElement v)
    {
        try
        {
            switch (prop)
            {
                case AnimatedProperty.Active:
                    return new AnimatorValue { Bool = v.ValueKind == JsonValueKind.True || (v.ValueKind == JsonValueKind.Number && v.GetDouble() != 0) };
                case AnimatedProperty.Sprite:
                    return new AnimatorValue { Text = v.ValueKind == JsonValueKind.Null ? null : v.GetString() };
                case AnimatedProperty.Alpha:
                    return new AnimatorValue { Vector = new Vector4(v.GetSingle()) };
                default:
                    var n = v.GetArrayLength();
                    var want = prop == AnimatedProperty.Color ? 4 : 3;
                    if (n < 3 || n > 4) throw new InvalidDataException($"clip \"{clip}\": {prop} needs {want} numbers");
                    var x = new float[4];
                    x[3] = 1;
                    var i = 0;
                    foreach (var e in v.EnumerateArray()) x[i++] = e.GetSingle();
                    return new AnimatorValue { Vector = new Vector4(x[0], x[1], x[2], x[3]) };
            }
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            throw new InvalidDataException($"clip \"{clip}\": a value of {prop} has the wrong type", e);
        }
    }

    internal sealed class ClipDto
    {
        [JsonPropertyName("name")] public string? Name { get; set; }
        [JsonPropertyName("length")] public float Length { get; set; }
        [JsonPropertyName("loop")] public bool Loop { get; set; }
        [JsonPropertyName("curves")] public List<CurveDto>? Curves { get; set; }
    }

    internal sealed class CurveDto
    {
        [JsonPropertyName("path")] public string? Path { get; set; }
        [JsonPropertyName("property")] public string Property { get; set; } = "";
        [JsonPropertyName("keys")] public List<KeyDto>? Keys { get; set; }
    }

    internal sealed class KeyDto
    {
        [JsonPropertyName("time")] public float Time { get; set; }
        [JsonPropertyName("value")] public JsonElement Value { get; set; }
    }
}

/// <summary>One animated property of one object, found by <see cref="Path"/> below the animator ("" is the animator's own object).</summary>
public sealed class AnimatorCurve(string path, AnimatedProperty property)
{
    public string Path { get; } = path;
    public AnimatedProperty Property { get; } = property;
    public List<AnimatorKey> Keys { get; } = [];

    /// <summary>Vector value at <paramref name="t"/> (linear between keys, held before the first and after the last).</summary>
    public Vector4 SampleVector(float t)
    {
        if (t <= Keys[0].Time) return Keys[0].Value.Vector;
        for (var i = 1; i < Keys.Count; i++)
        {
            var b = Keys[i];
            if (t < b.Time)
            {
                var a = Keys[i - 1];
                var span = b.Time - a.Time;
                return span <= 0 ? b.Value.Vector : Vector4.Lerp(a.Value.Vector, b.Value.Vector, (t - a.Time) / span);
            }
        }
        return Keys[^1].Value.Vector;
    }

    /// <summary>Key in force at <paramref name="t"/> for stepped properties.</summary>
    public AnimatorValue SampleStep(float t)
    {
        var v = Keys[0].Value;
        foreach (var k in Keys)
        {
            if (k.Time > t) break;
            v = k.Value;
        }
        return v;
    }
}

public readonly record struct AnimatorKey(float Time, AnimatorValue Value);

public readonly record struct AnimatorValue
{
    public Vector4 Vector { get; init; }
    public bool Bool { get; init; }
    public string? Text { get; init; }
}
