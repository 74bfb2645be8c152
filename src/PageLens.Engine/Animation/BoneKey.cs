/*
 * Holds one bone's change at one moment: position and rotation are added to the setup pose and
 * scales multiply it, so default values change nothing.
 */
using System.Text.Json.Serialization;

namespace PageLens.Engine.Animation;

public sealed class BoneKey
{
    [JsonPropertyName("time")] public float Time { get; set; }
    [JsonPropertyName("x")] public float X { get; set; }
    [JsonPropertyName("y")] public float Y { get; set; }
    [JsonPropertyName("rotation")] public float Rotation { get; set; }
    [JsonPropertyName("scaleX")] public float ScaleX { get; set; } = 1;
    [JsonPropertyName("scaleY")] public float ScaleY { get; set; } = 1;
}
