/*
 * Reads a picture sequence from JSON and checks that it can be timed and its paths looked up.
 * Parse turns malformed JSON and bad values alike into InvalidDataException, so callers have one
 * failure type to handle. Sprites stays empty here, since it is filled only after parsing.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace PageLens.Engine.Animation;

/// <summary>
/// A picture sequence shown frame by frame (<c>*.frames.json</c>):
/// <c>{"name":"loading","fps":5,"loop":true,"autoPlay":true,"frames":["loading/0.png","loading/1.png"]}</c>.
/// The pictures are bundle paths; the bundle resolves them into <see cref="Sprites"/>.
/// </summary>
public sealed class FrameAnimationData
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("fps")] public float Fps { get; set; } = 5f;
    [JsonPropertyName("loop")] public bool Loop { get; set; }
    [JsonPropertyName("autoPlay")] public bool AutoPlay { get; set; }
    [JsonPropertyName("frames")] public List<string> Frames { get; set; } = [];

    /// <summary>The frames' pictures, in order, once resolved.</summary>
    [JsonIgnore] public List<Media.Sprite> Sprites { get; } = [];

    public static FrameAnimationData Parse(string json)
    {
        FrameAnimationData? d;
        try
        {
            d = JsonSerializer.Deserialize<FrameAnimationData>(json, new JsonSerializerOptions { AllowTrailingCommas = true, ReadCommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("frame animation does not parse: " + e.Message, e);
        }
        if (d == null)
        {
            throw new InvalidDataException("frame animation is empty");
        }

        // A null list becomes an empty one, and an animation without frames is accepted.
        d.Frames ??= [];
        // Zero is refused as well as negative, NaN and infinite rates, because one frame lasts 1 /
        // fps seconds: 0.2 s at the default of 5.
        if (!(d.Fps > 0) || float.IsInfinity(d.Fps))
        {
            throw new InvalidDataException($"frame animation \"{d.Name}\" has fps {d.Fps}");
        }

        if (d.Frames.Any(string.IsNullOrEmpty))
        {
            throw new InvalidDataException($"frame animation \"{d.Name}\" has an empty frame path");
        }

        return d;
    }
}
