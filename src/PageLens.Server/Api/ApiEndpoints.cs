/*
 * Maps the routes of the JSON API onto the catalogue and the store. POST routes pass through
 * MapJsonPost, which reads the body and turns a bad one into an error answer before the handler
 * sees it. Handlers then pull out typed fields with JsonBody or ReadId, answer 400 with the first
 * message found, and otherwise query server.Catalogue or await server.Store. Answers leave through
 * ApiResults, either serialised from a record or as JSON bytes the catalogue already holds.
 */
using System.Globalization;
using System.Text.Json;

namespace PageLens.Server.Api;

/// <summary>The app server's JSON API under /api/.</summary>
internal static class ApiEndpoints
{
    private const int MaxPageSize = 1000;

    public static void Map(WebApplication app, ServerContext server)
    {
        var api = app.MapGroup("/api");
        var limit = server.Options.MaxRequestBodyBytes;

        // Every POST body is one JSON object; anything else is answered before a handler runs.
        void MapJsonPost(string path, Func<JsonElement, HttpContext, Task<IResult>> handle) =>
            api.MapPost(path, async (HttpContext context) =>
            {
                // Exactly one of the two is non-null, which is what justifies the document! below.
                var (document, error) = await JsonBody.ReadObjectAsync(context.Request, limit);
                if (error is not null)
                {
                    return error;
                }

                // The root element is only a view into the document's memory. The handler must be
                // awaited inside this block, because returning its task unawaited would dispose
                // the document while the handler still reads it.
                using (document)
                {
                    return await handle(document!.RootElement, context);
                }
            });

        void MapJsonPostSync(string path, Func<JsonElement, IResult> handle) =>
            MapJsonPost(path, (root, _) => Task.FromResult(handle(root)));

        api.MapGet("/userInfo/getUserPermission", async (HttpContext context) =>
        {
            var query = context.Request.Query;
            if (!query.TryGetValue("userInfoId", out var values))
            {
                // The recording-controls request names no user, so its answer is a server-wide setting.
                return ApiResults.Ok(new RecordingAnswer("ok", 0, server.Options.AnonymousRecordingScreenPermission));
            }
            // A repeated parameter such as userInfoId=1&userInfoId=2 has Count 2 and is refused.
            // The number style admits a sign but no spaces or separators, so "-5" parses and " 5"
            // does not.
            if (values.Count != 1 || !int.TryParse(values[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var userInfoId))
            {
                return ApiResults.Error(StatusCodes.Status400BadRequest, "userInfoId must be one 32-bit integer");
            }

            var (recording, books) = await server.Store.GetPermissionsAsync(userInfoId, context.RequestAborted);
            return ApiResults.Ok(new PermissionAnswer("200", "ok", new PermissionData(recording, books)));
        });

        MapJsonPostSync("/book/getArBook", root =>
        {
            // The paging fields are checked for type only and their values dropped, since the
            // lookup below yields one book or none. Leaving them out is fine.
            if (JsonBody.ReadInt(root, "pageNum", 1, out _) is { } e1)
            {
                return ApiResults.Error(StatusCodes.Status400BadRequest, e1);
            }

            if (JsonBody.ReadInt(root, "pageSize", 1, out _) is { } e2)
            {
                return ApiResults.Error(StatusCodes.Status400BadRequest, e2);
            }

            if (!JsonBody.TryGet(root, "requestObject", out var request) || request.ValueKind != JsonValueKind.Object)
            {
                return ApiResults.Error(StatusCodes.Status400BadRequest, "'requestObject' must be an object");
            }

            // All three reads run before FirstError picks a message, so every out variable is
            // assigned, and the earliest bad field in this order is the one reported.
            var idError = FirstError(
                ReadId(request, "bookId", out var bookId),
                ReadId(request, "bookSeriesId", out var seriesId),
                ReadId(request, "seriesBookletId", out var bookletId));
            if (idError is not null)
            {
                return ApiResults.Error(StatusCodes.Status400BadRequest, idError);
            }

            var catalogue = server.Catalogue;
            // A series and booklet pair wins over bookId when both parts are non-empty. Otherwise
            // bookId must be digits only: "12" looks up book 12, while null, "" or "-3" gives no
            // book.
            var book = !string.IsNullOrEmpty(seriesId) && !string.IsNullOrEmpty(bookletId)
                ? catalogue.FindBooklet(seriesId, bookletId)
                : int.TryParse(bookId, NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? catalogue.Find(id) : null;
            // An unknown book is the empty list the reader stops on, not an error.
            return ApiResults.Raw(book?.ArBookAnswer ?? Storage.Catalogue.NoBookAnswer);
        });

        api.MapGet("/arCoverFileVersion/getArCoverFile", () => ApiResults.Raw(server.Catalogue.CoverAnswer));

        MapJsonPostSync("/book/getBookList", root =>
        {
            if (JsonBody.ReadInt(root, "pageNum", 1, out var pageNum) is { } e1)
            {
                return ApiResults.Error(StatusCodes.Status400BadRequest, e1);
            }

            // A missing pageSize becomes 0, which asks for the whole list.
            if (JsonBody.ReadInt(root, "pageSize", 0, out var pageSize) is { } e2)
            {
                return ApiResults.Error(StatusCodes.Status400BadRequest, e2);
            }

            if (pageNum < 1 || pageSize < 0 || pageSize > MaxPageSize)
            {
                return ApiResults.Error(StatusCodes.Status400BadRequest, $"pageNum must be at least 1 and pageSize between 0 (all) and {MaxPageSize}");
            }

            var books = server.Catalogue.Books;
            // Size 0 puts every book on page 1 and leaves later pages empty. Otherwise page 3 of
            // size 20 skips 40 books. The product is taken as long and capped, because a huge
            // pageNum would overflow an int and turn negative; a page past the end is just empty.
            var page = pageSize == 0
                ? (pageNum == 1 ? books : [])
                : books.Skip((int)Math.Min((long)(pageNum - 1) * pageSize, int.MaxValue)).Take(pageSize);
            return ApiResults.Ok(new BookListAnswer("200", "ok", new BookListData(page.Select(b => b.ListItem).ToList(), books.Count)));
        });

        MapJsonPost("/userArLogVantorium/insertUserArLog", async (root, context) =>
        {
            // A null fallback makes both fields required.
            if (FirstError(JsonBody.ReadInt(root, "userInfoId", null, out var userInfoId), JsonBody.ReadInt(root, "bookId", null, out var bookId)) is { } message)
            {
                return ApiResults.Error(StatusCodes.Status400BadRequest, message);
            }

            await server.Store.AddUsageLogAsync(userInfoId, bookId, context.RequestAborted);
            return ApiResults.Ok(new StatusAnswer("200", "ok"));
        });

        MapJsonPost("/myUserArticleScore/getBookScore", async (root, context) =>
        {
            if (FirstError(JsonBody.ReadInt(root, "userInfoId", null, out var userInfoId), JsonBody.ReadInt(root, "bookId", null, out var bookId)) is { } message)
            {
                return ApiResults.Error(StatusCodes.Status400BadRequest, message);
            }

            var best = await server.Store.GetBestScoresAsync(userInfoId, bookId, context.RequestAborted);
            var items = best.Select(s => new ScoreItem(s.ArticleId, s.BookId, s.Score, s.Id)).ToList();
            // Added up as long and then clamped: two scores of 2,000,000,000 make 4,000,000,000,
            // which is reported as 2,147,483,647 instead of overflowing.
            var total = (int)Math.Clamp(best.Sum(s => (long)s.Score), int.MinValue, int.MaxValue);
            return ApiResults.Ok(new ScoreAnswer(new ScoreData(total, items), "ok", "200"));
        });

        MapJsonPost("/myUserArticleScore/addArticleScore", async (root, context) =>
        {
            // The article and the score are required, but a missing user or book is stored as 0.
            var message = FirstError(
                JsonBody.ReadInt(root, "articleId", null, out var articleId),
                JsonBody.ReadInt(root, "score", null, out var score),
                JsonBody.ReadInt(root, "userInfoId", 0, out var userInfoId),
                JsonBody.ReadInt(root, "bookId", 0, out var bookId));
            if (message is not null)
            {
                return ApiResults.Error(StatusCodes.Status400BadRequest, message);
            }

            var id = await server.Store.AddScoreAsync(userInfoId, bookId, articleId, score, context.RequestAborted);
            return ApiResults.Ok(new AddScoreAnswer("200", "ok", new AddScoreData(id)));
        });

        // The report handler gets the same body checks as the other POST routes, then does its own
        // field reading.
        MapJsonPost(Report.ReportEndpoint.Path, (root, context) => Report.ReportEndpoint.HandleAsync(root, context, server));

        MapJsonPost("/userInfoVantorium/login", async (root, context) =>
        {
            if (JsonBody.ReadInt(root, "userId", null, out var partnerUserId) is { } message)
            {
                return ApiResults.Error(StatusCodes.Status400BadRequest, message);
            }

            var userInfoId = await server.Store.FindUserForPartnerAsync(partnerUserId, context.RequestAborted);
            // A null from the store means no user matches this partner id, and that is answered as
            // 404.
            return userInfoId is { } found
                ? ApiResults.Ok(new LibraryLoginAnswer("200", "ok", new LibraryLoginData(found)))
                : ApiResults.Error(StatusCodes.Status404NotFound, "not a member of a partner library");
        });
    }

    /// <summary>
    /// Gives the first non-null message in argument order, or null when every field was read well.
    /// </summary>
    private static string? FirstError(params string?[] errors) => errors.FirstOrDefault(e => e is not null);

    /// <summary>An id sent as text (as the reader does) or as a number; null stays null.</summary>
    private static string? ReadId(JsonElement obj, string name, out string? value)
    {
        // Set first so that a missing field, like an explicit null, leaves value null without an
        // error.
        value = null;
        if (!JsonBody.TryGet(obj, name, out var element))
        {
            return null;
        }

        switch (element.ValueKind)
        {
            case JsonValueKind.Null:
                return null;
            case JsonValueKind.String:
                value = element.GetString();
                return null;
            // Turned into text so that 7 and "7" look up the same book. A fraction such as 7.5, or
            // a number beyond 64 bits, fails the guard and falls to the error below.
            case JsonValueKind.Number when element.TryGetInt64(out var number):
                value = number.ToString(CultureInfo.InvariantCulture);
                return null;
            default:
                return $"'{name}' must be a string, an integer or null";
        }
    }
}
