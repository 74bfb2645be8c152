/*
 * Describes one built book as it is serialised to JSON. BookBuilder.Build copies the identity,
 * page list and page size from the BookSource, then adds a FileEntry for each dataset file, bundle
 * and cover as that output is produced.
 */
using System.Text.Json.Serialization;

namespace PageLens.Authoring.Build;

public sealed class BookEntry
{
    [JsonPropertyName("bookId")] public int BookId { get; set; }
    [JsonPropertyName("bookWord")] public string BookWord { get; set; } = "";
    [JsonPropertyName("title")] public string Title { get; set; } = "";
    [JsonPropertyName("free")] public bool Free { get; set; }
    [JsonPropertyName("coverTarget")] public string CoverTarget { get; set; } = "";
    [JsonPropertyName("series")] public SeriesInfo? Series { get; set; }
    [JsonPropertyName("coverPhoto")] public FileEntry CoverPhoto { get; set; } = new();
    [JsonPropertyName("dataset")] public List<FileEntry> Dataset { get; set; } = [];
    /// <summary>
    /// Follows the order of the source's bundle list; a bundle left untouched because its content
    /// had not changed is listed too.
    /// </summary>
    [JsonPropertyName("bundles")] public List<FileEntry> Bundles { get; set; } = [];

    /// <summary>Ours: the page targets in dataset order (the server ignores it).</summary>
    [JsonPropertyName("pages")] public List<string> Pages { get; set; } = [];

    /// <summary>Ours: printed size in metres, for the virtual camera.</summary>
    [JsonPropertyName("pageSize")] public float[] PageSize { get; set; } = [];
}
