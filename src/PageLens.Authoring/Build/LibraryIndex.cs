using System.Security.Cryptography;
using System.Text.Json.Serialization;

namespace PageLens.Authoring.Build;

/// <summary>A file of a built library: path relative to the library (with '/'), size and SHA-256.</summary>
public sealed class FileEntry
{
    [JsonPropertyName("path")] public string Path { get; set; } = "";
    [JsonPropertyName("size")] public long Size { get; set; }
    [JsonPropertyName("sha256")] public string Sha256 { get; set; } = "";

    public static FileEntry Of(string libraryDir, string file)
    {
        var bytes = File.ReadAllBytes(file);
        return new FileEntry
        {
            Path = System.IO.Path.GetRelativePath(libraryDir, file).Replace(System.IO.Path.DirectorySeparatorChar, '/'),
            Size = bytes.LongLength,
            Sha256 = Convert.ToHexString(SHA256.HashData(bytes)).ToLowerInvariant(),
        };
    }
}

public sealed class CoverSet
{
    [JsonPropertyName("files")] public List<FileEntry> Files { get; set; } = [];
}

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
    [JsonPropertyName("bundles")] public List<FileEntry> Bundles { get; set; } = [];

    /// <summary>Ours: the page targets in dataset order (the server ignores it).</summary>
    [JsonPropertyName("pages")] public List<string> Pages { get; set; } = [];

    /// <summary>Ours: printed size in metres, for the virtual camera.</summary>
    [JsonPropertyName("pageSize")] public float[] PageSize { get; set; } = [];
}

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
