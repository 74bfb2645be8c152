using System.Text.Json.Serialization;

namespace PageLens.Engine.Animation;

public sealed class SlotKey
{
    [JsonPropertyName("time")] public float Time { get; set; }

    /// <summary>Picture from this key on (stepped); null keeps the previous one, empty hides it.</summary>
    [JsonPropertyName("picture")] public string? Picture { get; set; }
    [JsonPropertyName("alpha")] public float Alpha { get; set; } = 1;
}
