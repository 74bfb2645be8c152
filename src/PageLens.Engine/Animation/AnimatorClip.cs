/*
 * Turns keyframe JSON into a clip whose curves an Animator samples. Parse reads the text into DTOs
 * and hands them to FromDto, which validates and converts them; AnimatorController calls FromDto
 * directly for a clip written inline, so both routes meet the same checks. FromDto rejects bad
 * content with InvalidDataException. Each curve it builds has at least one key, with times in
 * non-descending order, and the sampling code relies on that without testing it.
 */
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
        // The JSON literal null deserializes without an exception, so it has to be caught here.
        if (dto == null)
        {
            throw new InvalidDataException("animator clip is empty");
        }

        return FromDto(dto);
    }

    internal static AnimatorClip FromDto(ClipDto dto)
    {
        var clip = new AnimatorClip { Name = dto.Name ?? "", Loop = dto.Loop };
        float last = 0;
        foreach (var c in dto.Curves ?? [])
        {
            // JSON arrays may hold null elements whatever the declared element type, and the loops
            // below dereference each one.
            if (c == null || c.Keys?.Any(k => k == null) == true)
            {
                throw new InvalidDataException($"clip \"{clip.Name}\" has an empty curve or key");
            }

            // Enum.TryParse also accepts numeric text, so "3" would pass as Active; the
            // int.TryParse test limits files to property names, in any letter case.
            if (!Enum.TryParse<AnimatedProperty>(c.Property, ignoreCase: true, out var prop) || int.TryParse(c.Property, out _))
            {
                throw new InvalidDataException($"clip \"{clip.Name}\": unknown property \"{c.Property}\"");
            }

            var curve = new AnimatorCurve(c.Path ?? "", prop);
            var prev = float.NegativeInfinity;
            foreach (var k in c.Keys ?? [])
            {
                // The negated comparison also rejects NaN. Equal times pass and make a jump: with
                // keys at 0, 1 and 1, sampling just below 1 blends towards the second key, while
                // sampling at 1 returns the third.
                if (!(k.Time >= 0) || float.IsInfinity(k.Time) || k.Time < prev)
                {
                    throw new InvalidDataException($"clip \"{clip.Name}\": keys of {prop} on \"{curve.Path}\" are not in time order");
                }

                prev = k.Time;
                curve.Keys.Add(new AnimatorKey(k.Time, ReadValue(clip.Name, prop, k.Value)));
            }
            // Sampling reads Keys[0] unconditionally, so a curve without keys must not get
            // through.
            if (curve.Keys.Count == 0)
            {
                throw new InvalidDataException($"clip \"{clip.Name}\": {prop} on \"{curve.Path}\" has no keys");
            }

            last = Math.Max(last, prev);
            clip.Curves.Add(curve);
        }
        // A declared length can extend the clip but not cut off keys: length 0.5 with a last key
        // at 2 gives 2, while length 3 leaves one second holding the final values. Since last
        // starts at 0, a negative length cannot survive.
        clip.Length = Math.Max(dto.Length, last);
        if (float.IsNaN(clip.Length) || float.IsInfinity(clip.Length))
        {
            throw new InvalidDataException($"clip \"{clip.Name}\" has no valid length");
        }

        return clip;
    }

    private static AnimatorValue ReadValue(string clip, AnimatedProperty prop, JsonElement v)
    {
        try
        {
            switch (prop)
            {
                case AnimatedProperty.Active:
                    // Numbers other than 0 count as on. A string, null or missing value reads as
                    // off rather than raising an error.
                    return new AnimatorValue { Bool = v.ValueKind == JsonValueKind.True || (v.ValueKind == JsonValueKind.Number && v.GetDouble() != 0) };
                case AnimatedProperty.Sprite:
                    // A null key is legal and clears the picture when Animator applies it.
                    return new AnimatorValue { Text = v.ValueKind == JsonValueKind.Null ? null : v.GetString() };
                case AnimatedProperty.Alpha:
                    return new AnimatorValue { Vector = new Vector4(v.GetSingle()) };
                default:
                    var n = v.GetArrayLength();
                    var want = prop == AnimatedProperty.Color ? 4 : 3;
                    // These bounds also keep the copy loop inside the four-element array.
                    if (n < 3 || n > 4)
                    {
                        throw new InvalidDataException($"clip \"{clip}\": {prop} needs {want} numbers");
                    }

                    var x = new float[4];
                    // A colour given as three numbers stays opaque, so [1,0,0] becomes (1,0,0,1).
                    // For position, rotation and scale, Animator drops the fourth component.
                    x[3] = 1;
                    var i = 0;
                    foreach (var e in v.EnumerateArray())
                    {
                        x[i++] = e.GetSingle();
                    }

                    return new AnimatorValue { Vector = new Vector4(x[0], x[1], x[2], x[3]) };
            }
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            // JsonElement getters throw these types when the value has another JSON kind or is
            // absent. The InvalidDataException raised above does not match the filter and passes
            // through unchanged.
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
