using System.Text;
using System.Text.Json;

namespace PageLens.App.Shell;

/// <summary>A reader's scores on one book, as the server's score fetch reports them: the total and how many pages were scored.</summary>
public sealed record ShelfScore(int Total, int Scored)
{
    /// <summary>Reads a score answer; null when it is not one or lists no scored page.</summary>
    public static ShelfScore? Parse(string answer)
    {
        try
        {
            using var doc = JsonDocument.Parse(answer);
            if (!doc.RootElement.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Object
                || !data.TryGetProperty("userArticleScoreDtoList", out var list) || list.ValueKind != JsonValueKind.Array
                || list.GetArrayLength() == 0)
            {
                return null;
            }

            int total = data.TryGetProperty("scoreAll", out var all) && all.ValueKind == JsonValueKind.Number && all.TryGetInt32(out var t) ? t : 0;
            return new ShelfScore(total, list.GetArrayLength());
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Asks the server for every listed book's scores; a book whose answer fails just shows none.</summary>
    public static async Task FetchAsync(HttpClient http, string server, int userId, IEnumerable<ShelfBook> books)
    {
        foreach (var book in books)
        {
            if (book.BookId == 0 || userId == 0)
            {
                continue;
            }

            try
            {
                using var body = new StringContent($$"""{"userInfoId":{{userId}},"bookId":{{book.BookId}}}""", Encoding.UTF8, "application/json");
                using var answer = await http.PostAsync(server + "api/myUserArticleScore/getBookScore", body).ConfigureAwait(false);
                if (answer.IsSuccessStatusCode)
                {
                    book.Score = Parse(await answer.Content.ReadAsStringAsync().ConfigureAwait(false));
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                // The shelf is for reading; a score it cannot fetch is left off.
            }
        }
    }
}
