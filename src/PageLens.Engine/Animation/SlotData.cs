using System.Text.Json.Serialization;

namespace PageLens.Engine.Animation;

public sealed class SlotData
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("bone")] public string Bone { get; set; } = "";

    /// <summary>Bundle path of the picture shown at setup, or empty for none.</summary>
    [JsonPropertyName("picture")] public string Picture { get; set; } = "";

    /// <summary>Draw order; higher draws later.</summary>
    [JsonPropertyName("z")] public int Z { get; set; }
    [JsonPropertyName("alpha")] public float Alpha { get; set; } = 1;
}
