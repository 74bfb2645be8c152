using System.Text.Json.Serialization;

namespace PageLens.Engine.Animation;

public sealed class ArmatureAnimationData
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";

    /// <summary>Total time of one play, seconds.</summary>
    [JsonPropertyName("duration")] public float Duration { get; set; }

    /// <summary>The animation's own repeat count, used when a caller does not give one; 0 repeats without end.</summary>
    [JsonPropertyName("playTimes")] public int PlayTimes { get; set; } = 1;

    [JsonPropertyName("bones")] public List<BoneTimeline> Bones { get; set; } = [];
    [JsonPropertyName("slots")] public List<SlotTimeline> Slots { get; set; } = [];
}
