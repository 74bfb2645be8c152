/*
 * Ties time-ordered picture and alpha keys, applied without blending, to one slot.
 */
using System.Text.Json.Serialization;

namespace PageLens.Engine.Animation;

public sealed class SlotTimeline
{
    [JsonPropertyName("slot")] public string Slot { get; set; } = "";
    [JsonPropertyName("frames")] public List<SlotKey> Frames { get; set; } = [];
}
