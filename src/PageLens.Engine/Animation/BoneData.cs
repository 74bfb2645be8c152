/*
 * Holds one bone's setup pose, the base to which SkeletonArmature applies the keys of the playing
 * animation.
 */
using System.Text.Json.Serialization;

namespace PageLens.Engine.Animation;

public sealed class BoneData
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    /// <summary>
    /// Null or empty makes a root; otherwise it must name a bone earlier in the list.
    /// </summary>
    [JsonPropertyName("parent")] public string? Parent { get; set; }
    [JsonPropertyName("x")] public float X { get; set; }
    [JsonPropertyName("y")] public float Y { get; set; }

    /// <summary>Degrees, counter-clockwise.</summary>
    [JsonPropertyName("rotation")] public float Rotation { get; set; }
    [JsonPropertyName("scaleX")] public float ScaleX { get; set; } = 1;
    [JsonPropertyName("scaleY")] public float ScaleY { get; set; } = 1;
    [JsonPropertyName("length")] public float Length { get; set; }
}
