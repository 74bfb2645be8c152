/*
 * Checks the JSON answers of the server's web API against a running server, with the same tests
 * for two kinds of storage. The abstract class holds the tests and takes the store as a parameter,
 * and the two small classes at the end choose SQLite or PostgreSQL. Before a test InitializeAsync
 * starts a harness, and DisposeAsync stops it afterwards. Tests send requests through h and
 * compare the exact set of fields as well as the values, so a field added to or dropped from an
 * answer is meant to fail. Where a request is not enough, they prepare or read data through
 * h.Server.
 */
using System.Text.Json;
using static PageLens.Server.Tests.JsonShape;

namespace PageLens.Server.Tests;

public abstract class ApiAnswerTests(Store store) : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before it runs the test method. A constructor
    /// could not await the start.
    /// </summary>
    private ServerHarness h = null!;

    public async Task InitializeAsync() => h = await ServerHarness.StartAsync(store);

    public async Task DisposeAsync() => await h.DisposeAsync();

    [SkippableFact]
    public async Task Permissions_for_reader_seven_unknown_reader_and_the_anonymous_recording_request()
    {
        var (status, seven) = await h.GetAsync("api/userInfo/getUserPermission?userInfoId=7");
        Assert.Equal(200, status);
        Exactly(seven, ("code", Str), ("msg", Str), ("data", Obj));
        var data = seven.GetProperty("data");
        Exactly(data, ("recordingScreenPermission", Bool), ("bookIdList", Arr));
        Assert.True(data.GetProperty("recordingScreenPermission").GetBoolean());
        // The comparison is by position, so the ids must also come back in this order.
        Assert.Equal([1001, 1002, 2081503], data.GetProperty("bookIdList").EnumerateArray().Select(e => e.GetInt32()));

        // A reader of the sample set without rights, and an id nobody knows: both "no permissions".
        foreach (var id in new[] { "3", "424242", "-5" })
        {
            // None of these ids is an error: the answer is still status 200 with the same
            // structure, holding false and an empty list.
            var (s, none) = await h.GetAsync($"api/userInfo/getUserPermission?userInfoId={id}");
            Assert.Equal(200, s);
            Assert.False(none.GetProperty("data").GetProperty("recordingScreenPermission").GetBoolean());
            Assert.Empty(none.GetProperty("data").GetProperty("bookIdList").EnumerateArray());
        }

        // A grant shows up in the list.
        await h.Server.GrantBookAsync(3, 1002);
        // The loop above has just shown that reader 3 has no books, so the single id here can only
        // come from the grant.
        var (_, three) = await h.GetAsync("api/userInfo/getUserPermission?userInfoId=3");
        Assert.Equal([1002], three.GetProperty("data").GetProperty("bookIdList").EnumerateArray().Select(e => e.GetInt32()));

        // Without an id the answer has another shape: its fields stand at the top level, with no
        // code and no data object around them.
        var (anonStatus, anonymous) = await h.GetAsync("api/userInfo/getUserPermission");
        Assert.Equal(200, anonStatus);
        Exactly(anonymous, ("msg", Str), ("age", Num), ("recordingScreenPermission", Bool));
    }

    [SkippableFact]
    public async Task GetArBook_answers_an_ordinary_book_by_id_and_a_booklet_by_series()
    {
        // The id is sent as text but comes back as a number, and the two series fields are null
        // for an ordinary book.
        var (status, answer) = await h.PostAsync("api/book/getArBook",
            """{"pageNum":1,"pageSize":1,"requestObject":{"bookId":"1001","bookSeriesId":null,"seriesBookletId":null}}""");
        Assert.Equal(200, status);
        Exactly(answer, ("code", Str), ("msg", Str), ("data", Obj));
        Exactly(answer.GetProperty("data"), ("endRow", Num), ("list", Arr));
        var book = Assert.Single(answer.GetProperty("data").GetProperty("list").EnumerateArray());
        Exactly(book, ("bookId", Num), ("identificationUrlList", Arr), ("identificationVersion", Str), ("resourceAndUrlList", Arr),
            ("resourceIosUrlList", Arr), ("resourceVersion", Str), ("arCoverPhoto", Str));
        Assert.Equal(1001, book.GetProperty("bookId").GetInt32());

        // The expected file addresses are built on the server's own content base, so the test
        // holds wherever the server is reachable. The order of the files in each list counts too.
        var content = h.Server.ContentBaseUrl.ToString();
        Assert.EndsWith("/Android/StreamingAssets/", content);
        Assert.Equal([content + "xiaoxiong/xiaoxiong.xml", content + "xiaoxiong/xiaoxiong.dat"], Strings(book.GetProperty("identificationUrlList")));
        Assert.Equal([content + "xiaoxiong/xiaoxiong1.bundle", content + "xiaoxiong/xiaoxiong2.bundle"], Strings(book.GetProperty("resourceAndUrlList")));
        Assert.Equal(content + "xiaoxiong/cover.png", book.GetProperty("arCoverPhoto").GetString());
        Assert.StartsWith("1.", book.GetProperty("identificationVersion").GetString());

        // The cover "pinyin208-15-3" sends id 208 with series 15, booklet 3.
        var (_, booklet) = await h.PostAsync("api/book/getArBook",
            """{"pageNum":1,"pageSize":1,"requestObject":{"bookId":"208","bookSeriesId":"15","seriesBookletId":"3"}}""");
        var item = Assert.Single(booklet.GetProperty("data").GetProperty("list").EnumerateArray());
        // The booklet's own id lines up with the three numbers sent: 208, then 15, then 03, which
        // reads 2081503.
        Assert.Equal(2081503, item.GetProperty("bookId").GetInt32());
        Assert.Equal([content + "pinyin/pinyin1.bundle"], Strings(item.GetProperty("resourceAndUrlList")));

        // Ids as numbers, and keys in another letter case, read the same.
        var (_, numeric) = await h.PostAsync("api/book/getArBook", """{"pageNum":1,"pageSize":1,"RequestObject":{"BookId":1002}}""");
        Assert.Equal(1002, numeric.GetProperty("data").GetProperty("list")[0].GetProperty("bookId").GetInt32());
    }

    /// <summary>
    /// The rows are an unknown id, an empty id, a booklet missing from a known series, and a number
    /// of twenty digits, too large even for a 64-bit integer. The last row also leaves out the
    /// series fields altogether.
    /// </summary>
    [SkippableTheory]
    [InlineData("""{"bookId":"999","bookSeriesId":null,"seriesBookletId":null}""")]
    [InlineData("""{"bookId":"","bookSeriesId":null,"seriesBookletId":null}""")]
    [InlineData("""{"bookId":"208","bookSeriesId":"15","seriesBookletId":"99"}""")]
    [InlineData("""{"bookId":"99999999999999999999"}""")]
    public async Task GetArBook_for_a_book_it_does_not_have_is_an_empty_list(string requestObject)
    {
        // In this string form double braces insert the row's JSON as it stands and single braces
        // are plain text.
        var (status, answer) = await h.PostAsync("api/book/getArBook", $$"""{"pageNum":1,"pageSize":1,"requestObject":{{requestObject}}}""");
        Assert.Equal(200, status);
        Assert.Empty(answer.GetProperty("data").GetProperty("list").EnumerateArray());
    }

    [SkippableFact]
    public async Task Cover_file_answer_lists_the_cover_dataset_with_its_version()
    {
        var (status, answer) = await h.GetAsync("api/arCoverFileVersion/getArCoverFile");
        Assert.Equal(200, status);
        Exactly(answer, ("code", Str), ("msg", Str), ("data", Obj));
        Exactly(answer.GetProperty("data"), ("arCoverFileList", Arr), ("version", Str));
        var content = h.Server.ContentBaseUrl.ToString();
        // The description file comes first and the data file second, and the comparison holds the
        // server to that order.
        Assert.Equal([content + "cover/cover.xml", content + "cover/cover.dat"], Strings(answer.GetProperty("data").GetProperty("arCoverFileList")));
    }

    [SkippableFact]
    public async Task Book_list_pages_through_the_shelf_records()
    {
        var (status, all) = await h.PostAsync("api/book/getBookList", """{"pageNum":1,"pageSize":10}""");
        Assert.Equal(200, status);
        var list = all.GetProperty("data").GetProperty("list");
        // The sample shelf has three books, and the paging checks below depend on that number.
        Assert.Equal(3, list.GetArrayLength());
        Exactly(list[0], ("bookId", Num), ("arCoverPhoto", Str), ("title", Str), ("identificationVersion", Str), ("resourceVersion", Str),
            ("identificationUrlList", Arr), ("resourceAndUrlList", Arr), ("resourceIosUrlList", Arr), ("freeStatusBoolean", Bool));
        Assert.Equal("小熊的一天", list[0].GetProperty("title").GetString());
        Assert.True(list[0].GetProperty("freeStatusBoolean").GetBoolean());

        // Pages count from 1, so page 2 with two per page skips two books and leaves only the
        // third. Page 9 would skip sixteen and gives an empty list, not an error.
        var (_, second) = await h.PostAsync("api/book/getBookList", """{"pageNum":2,"pageSize":2}""");
        Assert.Equal([2081503], second.GetProperty("data").GetProperty("list").EnumerateArray().Select(b => b.GetProperty("bookId").GetInt32()));
        var (_, beyond) = await h.PostAsync("api/book/getBookList", """{"pageNum":9,"pageSize":2}""");
        Assert.Empty(beyond.GetProperty("data").GetProperty("list").EnumerateArray());
    }

    [SkippableFact]
    public async Task Scores_come_back_as_the_best_per_article_with_their_total()
    {
        // Unknown reader and unknown book: still stored and read back.
        foreach (var (article, score) in new[] { (1, 1), (1, 3), (2, 2), (1, 2) })
        {
            // Article 1 gets 1, 3 and then 2, so its best is neither the first nor the last one
            // sent. Keeping the latest score would give 2 and fail.
            var (status, posted) = await h.PostAsync("api/myUserArticleScore/addArticleScore",
                $$"""{"userInfoId":4242,"bookId":5555,"articleId":{{article}},"score":{{score}}}""");
            Assert.Equal(200, status);
            Assert.Equal("200", posted.GetProperty("code").GetString());
        }
        // The same reader scores in another book. It must not count towards book 5555, whose total
        // stays at 5.
        await h.PostAsync("api/myUserArticleScore/addArticleScore", """{"userInfoId":4242,"bookId":6666,"articleId":1,"score":3}""");

        var (s, answer) = await h.PostAsync("api/myUserArticleScore/getBookScore", """{"userInfoId":4242,"bookId":5555}""");
        Assert.Equal(200, s);
        Exactly(answer, ("data", Obj), ("msg", Str), ("code", Str));
        Exactly(answer.GetProperty("data"), ("scoreAll", Num), ("userArticleScoreDtoList", Arr));
        // The best of article 1 is 3 and of article 2 is 2, together 5. Adding up all four posts
        // would give 8.
        Assert.Equal(5, answer.GetProperty("data").GetProperty("scoreAll").GetInt32());
        var items = answer.GetProperty("data").GetProperty("userArticleScoreDtoList").EnumerateArray().ToList();
        foreach (var item in items)
        {
            Exactly(item, ("articleId", Num), ("bookId", Num), ("score", Num), ("userArticleScoreId", Num));
            Int32(item.GetProperty("userArticleScoreId"));
        }
        // Besides the best scores this fixes the order, with the lower article number first.
        Assert.Equal([(1, 3), (2, 2)], items.Select(i => (i.GetProperty("articleId").GetInt32(), i.GetProperty("score").GetInt32())));

        // A reader without scores gets a total of zero and an empty list, so a caller need not
        // handle a missing object.
        var (_, none) = await h.PostAsync("api/myUserArticleScore/getBookScore", """{"userInfoId":1,"bookId":1001}""");
        Assert.Equal(0, none.GetProperty("data").GetProperty("scoreAll").GetInt32());
        Assert.Empty(none.GetProperty("data").GetProperty("userArticleScoreDtoList").EnumerateArray());
    }

    [SkippableFact]
    public async Task Usage_log_is_stored_with_its_time_also_for_unknown_ids()
    {
        // Taken before the request and set back a minute, with a minute added at the other end, so
        // small clock or rounding differences do not matter.
        var before = DateTimeOffset.UtcNow.AddMinutes(-1);
        var (status, answer) = await h.PostAsync("api/userArLogVantorium/insertUserArLog", """{"userInfoId":42,"bookId":817}""");
        Assert.Equal(200, status);
        Exactly(answer, ("code", Str), ("msg", Str));
        // A second reader's entry makes the filter visible: asking for 42 must give one entry,
        // asking without an id must give both.
        await h.PostAsync("api/userArLogVantorium/insertUserArLog", """{"userInfoId":7,"bookId":1001}""");

        var logs = await h.Server.GetUsageLogsAsync(42);
        var entry = Assert.Single(logs);
        Assert.Equal((42, 817), (entry.UserInfoId, entry.BookId));
        Assert.InRange(entry.At, before, DateTimeOffset.UtcNow.AddMinutes(1));
        Assert.Equal(2, (await h.Server.GetUsageLogsAsync()).Count);
    }

    [SkippableFact]
    public async Task Library_login_maps_a_partner_member_to_the_app_user()
    {
        // The partner's number 90042 and the app's own id are different things. The account is
        // created first, and the login must then turn the one into the other.
        var appId = await h.Server.AddPartnerAccountAsync(new PartnerAccount("card-0042", "pw", PartnerUserId: 90042));
        // New app ids start no lower than 100, which keeps them apart from low sample ids such as
        // 3 and 7.
        Assert.True(appId >= 100);
        // The module sends every member field; only userId matters.
        var (status, answer) = await h.PostAsync("api/userInfoVantorium/login",
            """{"userId":90042,"accountId":"","name":"","deposit":0.0,"userGroupId":0,"collegeDept":null}""");
        Assert.Equal(200, status);
        Exactly(answer, ("code", Str), ("msg", Str), ("data", Obj));
        Exactly(answer.GetProperty("data"), ("id", Num));
        Assert.Equal(appId, answer.GetProperty("data").GetProperty("id").GetInt32());

        var (unknown, error) = await h.PostAsync("api/userInfoVantorium/login", """{"userId":12345}""");
        // A member without an account is a real error here, unlike the unknown readers and books
        // above, and the body must then carry no data field at all.
        Assert.Equal(404, unknown);
        Assert.False(error.TryGetProperty("data", out _));
    }
}

/// <summary>
/// xUnit does not run an abstract class by itself, so the inherited tests run through this class
/// and the next one, here on SQLite.
/// </summary>
public sealed class ApiAnswerTestsOnSqlite() : ApiAnswerTests(Store.Sqlite);

/// <summary>
/// The same tests on PostgreSQL, so both stores are held to identical answers. A test added to the
/// base class runs on both.
/// </summary>
public sealed class ApiAnswerTestsOnPostgres() : ApiAnswerTests(Store.Postgres);
