/*
 * Ties time-ordered keys to one bone by name; SkeletonArmature interpolates between them.
 */
using System.Text.Json.Serialization;

namespace PageLens.Engine.Animation;

public sealed class BoneTimeline
{
    [JsonPropertyName("bone")] public string Bone { get; set; } = "";
    [JsonPropertyName("frames")] public List<BoneKey> Frames { get; set; } = [];
}
