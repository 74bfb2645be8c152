using System.Text.Json;
using PageLens.Engine.Media;

namespace PageLens.App.Shell;

/// <summary>One book of the server's list, with the description handed to the module as the server wrote it.</summary>
public sealed class ShelfBook
{
    public required string Json { get; init; }

    public required string Title { get; init; }

    /// <summary>The dataset's base name, which also names the book's shelf entry.</summary>
    public required string Word { get; init; }

    public string? CoverUrl { get; init; }

    /// <summary>The server's id of the book; 0 when the list gave none.</summary>
    public int BookId { get; init; }

    /// <summary>What the reader has scored on this book so far; null until known or when nothing was played.</summary>
    public ShelfScore? Score { get; set; }

    public Image? Cover { get; set; }

    public static List<ShelfBook> ParseList(string answer)
    {
        using var doc = JsonDocument.Parse(answer);
        var books = new List<ShelfBook>();
        if (!doc.RootElement.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Object
            || !data.TryGetProperty("list", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            return books;
        }

        foreach (var item in list.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object)
            {
                continue;
            }

            var word = WordOf(item);
            if (word is null)
            {
                continue;
            }

            books.Add(new ShelfBook
            {
                Json = item.GetRawText(),
                Title = item.TryGetProperty("title", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() ?? word : word,
                Word = word,
                CoverUrl = item.TryGetProperty("arCoverPhoto", out var c) && c.ValueKind == JsonValueKind.String ? c.GetString() : null,
                BookId = item.TryGetProperty("bookId", out var id) && id.ValueKind == JsonValueKind.Number && id.TryGetInt32(out var n) ? n : 0,
            });
        }

        return books;
    }

    private static string? WordOf(JsonElement item)
    {
        if (!item.TryGetProperty("identificationUrlList", out var urls) || urls.ValueKind != JsonValueKind.Array || urls.GetArrayLength() == 0
            || urls[0].ValueKind != JsonValueKind.String)
        {
            return null;
        }

        var url = urls[0].GetString()!;
        var file = url[(url.LastIndexOf('/') + 1)..];
        var dot = file.IndexOf('.', StringComparison.Ordinal);
        var word = dot < 0 ? file : file[..dot];
        return word.Length > 0 && word.All(ch => char.IsAsciiLetterOrDigit(ch) || ch == '_') ? word : null;
    }
}
