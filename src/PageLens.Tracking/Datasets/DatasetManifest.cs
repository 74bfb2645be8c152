using System.Text.Json.Serialization;

namespace PageLens.Tracking.Datasets;

/// <summary>
/// manifest.json inside a ".dat": where each target's picture and features are, with their sizes and
/// SHA-256 (format 2). The publisher signs its exact bytes (manifest.sig, as for bundles).
/// </summary>
internal sealed class DatasetManifest
{
    [JsonPropertyName("formatVersion")] public int FormatVersion { get; set; }
    [JsonPropertyName("featureVersion")] public int FeatureVersion { get; set; }
    [JsonPropertyName("targets")] public List<Entry> Targets { get; set; } = new();

    internal sealed class Entry
    {
        [JsonPropertyName("name")] public string Name { get; set; } = "";
        [JsonPropertyName("width")] public float Width { get; set; }
        [JsonPropertyName("picture")] public string Picture { get; set; } = "";
        [JsonPropertyName("features")] public string Features { get; set; } = "";

        [JsonPropertyName("pictureSize")]
        [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)]
        public long PictureSize { get; set; }

        [JsonPropertyName("pictureSha256")]
        [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
        public string? PictureSha256 { get; set; }

        [JsonPropertyName("featuresSize")]
        [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)]
        public long FeaturesSize { get; set; }

        [JsonPropertyName("featuresSha256")]
        [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
        public string? FeaturesSha256 { get; set; }
    }
}
