using System.Text.Json.Serialization;

namespace PageLens.Authoring.Build;

/// <summary>library.json of a built library (the format the server's publish command imports).</summary>
public sealed class LibraryIndex
{
    public const string FileName = "library.json";

    [JsonPropertyName("format")] public int Format { get; set; } = 1;
    [JsonPropertyName("cover")] public CoverSet Cover { get; set; } = new();
    [JsonPropertyName("books")] public List<BookEntry> Books { get; set; } = [];

    /// <summary>Ours: cover-dataset targets that belong to no book (look-alike covers for recognition tests).</summary>
    [JsonPropertyName("decoys")] public List<string> Decoys { get; set; } = [];

    /// <summary>Ours: the public half of the key the bundles are signed with (PEM), for the app's settings.</summary>
    [JsonPropertyName("publisherKey")] public string PublisherKey { get; set; } = "";

    public static LibraryIndex Load(string libraryDir)
    {
        string file = System.IO.Path.Combine(libraryDir, FileName);
        if (!File.Exists(file)) { throw new AuthoringException($"{libraryDir}: no {FileName}"); }
        return System.Text.Json.JsonSerializer.Deserialize<LibraryIndex>(File.ReadAllText(file), BookSource.JsonOptions)
            ?? throw new AuthoringException($"{file}: empty");
    }

    public void Save(string libraryDir)
    {
        string file = System.IO.Path.Combine(libraryDir, FileName);
        File.WriteAllText(file + ".tmp", System.Text.Json.JsonSerializer.Serialize(this, BookSource.JsonOptions) + "\n");
        File.Move(file + ".tmp", file, overwrite: true);
    }
}
