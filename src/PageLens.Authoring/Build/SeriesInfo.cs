/*
 * Carries a series id and a booklet id as JSON strings, empty until set.
 */
using System.Text.Json.Serialization;

namespace PageLens.Authoring.Build;

public sealed class SeriesInfo
{
    [JsonPropertyName("seriesId")] public string SeriesId { get; set; } = "";
    [JsonPropertyName("bookletId")] public string BookletId { get; set; } = "";
}
