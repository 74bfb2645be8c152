/*
 * Describes a library folder's library.json and loads it. Read turns the file into nested records
 * of books, covers and files, and reports a missing or malformed manifest as a LibraryException.
 * It checks the JSON's shape only, not whether the listed files exist or match their size and
 * hash.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace PageLens.Server.Library;

internal sealed record LibraryFile(string Path, long Size, string Sha256);

internal sealed record LibrarySeries(string SeriesId, string BookletId);

internal sealed record LibraryCover(List<LibraryFile> Files);

/// <summary>
/// Only Free and IosBundles may be left out. Series has no default, so its key must be present even
/// when its value is null.
/// </summary>
internal sealed record LibraryBook(
    int BookId,
    string BookWord,
    string Title,
    string CoverTarget,
    LibrarySeries? Series,
    LibraryFile CoverPhoto,
    List<LibraryFile> Dataset,
    List<LibraryFile> Bundles,
    bool Free = false,
    List<LibraryFile>? IosBundles = null);

internal sealed record LibraryManifest(int Format, LibraryCover Cover, List<LibraryBook> Books)
{
    public const string FileName = "library.json";

    /// <summary>
    /// Key names must match in exact camelCase. Unknown keys are skipped, but a missing required
    /// key or a null in a non-nullable property raises JsonException.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = false,
        RespectNullableAnnotations = true,
        RespectRequiredConstructorParameters = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
        AllowTrailingCommas = false,
        ReadCommentHandling = JsonCommentHandling.Disallow,
    };

    public static LibraryManifest Read(string libraryDir)
    {
        var path = System.IO.Path.Combine(libraryDir, FileName);
        if (!File.Exists(path))
        {
            throw new LibraryException($"{path} not found");
        }

        try
        {
            using var stream = File.OpenRead(path);
            // Deserialize returns null only when the file holds the JSON literal null.
            return JsonSerializer.Deserialize<LibraryManifest>(stream, Options)
                ?? throw new LibraryException($"{FileName} is empty");
        }
        catch (JsonException e)
        {
            throw new LibraryException($"{FileName}: {e.Message}");
        }
    }
}
