/*
 * Tests the reading report by producing activity through the API and then checking the minutes,
 * opens, books, pages and scores it returns. Test and server share a ManualTime clock: Open and
 * Score set it to the moment wanted and post one event, and Get fetches the report's data. Since
 * the clock also decides what today is, tests set it past the activity before they ask. Two
 * subclasses run the same tests on SQLite and on PostgreSQL.
 */
using System.Text.Json;

namespace PageLens.Server.Tests;

/// <summary>The parents' reading report: one reader's activity over whole local days, on the server's clock.</summary>
public abstract class ReadingReportTests(Store store)
{
    private const string Report = "api/readingReport/getReport";

    /// <summary>
    /// Midnight UTC, so AddHours(9) means nine o'clock on that day and a small negative offset
    /// falls on the day before.
    /// </summary>
    private static readonly DateTimeOffset Monday = new(2026, 12, 21, 0, 0, 0, TimeSpan.Zero);

    private static async Task Open(ServerHarness h, ManualTime clock, DateTimeOffset at, int user, int book)
    {
        // The request carries no time, so the clock has to be set before the post for the event to
        // get the moment wanted.
        clock.Now = at;
        var (status, _) = await h.PostAsync("api/userArLogVantorium/insertUserArLog", $$"""{"userInfoId":{{user}},"bookId":{{book}}}""");
        Assert.Equal(200, status);
    }

    private static async Task Score(ServerHarness h, ManualTime clock, DateTimeOffset at, int user, int book, int article, int score)
    {
        // Same order as in Open. A score also counts as activity, so it can lengthen a sitting.
        clock.Now = at;
        var (status, _) = await h.PostAsync("api/myUserArticleScore/addArticleScore", $$"""{"userInfoId":{{user}},"bookId":{{book}},"articleId":{{article}},"score":{{score}}}""");
        Assert.Equal(200, status);
    }

    private static async Task<JsonElement> Get(ServerHarness h, string body)
    {
        var (status, json) = await h.PostAsync(Report, body);
        // The body is passed as the message, so a refused request shows its reason in the test
        // result.
        Assert.True(status == 200, json.ToString());
        Assert.Equal("200", json.GetProperty("code").GetString());
        return json.GetProperty("data");
    }

    /// <summary>
    /// Keeps the order of the report, oldest day first, so that results can be compared by
    /// position.
    /// </summary>
    private static int[] DayMinutes(JsonElement data) => data.GetProperty("days").EnumerateArray().Select(d => d.GetProperty("minutes").GetInt32()).ToArray();

    [SkippableFact]
    public async Task A_reader_who_has_not_read_gets_every_day_of_the_last_four_weeks_at_zero()
    {
        var clock = new ManualTime(Monday.AddHours(15));
        await using var h = await ServerHarness.StartAsync(store, time: clock);
        var data = await Get(h, """{"userInfoId":3}""");
        Assert.Equal("Reader 3", data.GetProperty("name").GetString());
        // Without a range the report ends today and counts both ends: 7 days in November and 21 in
        // December make 28.
        Assert.Equal(("2026-11-24", "2026-12-21"), (data.GetProperty("from").GetString(), data.GetProperty("to").GetString()));
        Assert.Equal(28, data.GetProperty("days").GetArrayLength());
        Assert.All(DayMinutes(data), m => Assert.Equal(0, m));
        Assert.Equal(0, data.GetProperty("books").GetArrayLength());
        // The field must be present and hold null; a missing one would make GetProperty throw.
        Assert.Equal(JsonValueKind.Null, data.GetProperty("lastActivity").ValueKind);
    }

    [SkippableFact]
    public async Task Sittings_books_pages_and_stars_come_from_that_readers_logs_and_scores_only()
    {
        var clock = new ManualTime(Monday);
        await using var h = await ServerHarness.StartAsync(store, time: clock);
        var nine = Monday.AddHours(9);
        await Open(h, clock, nine, 7, 1001);
        // Page 2 is scored twice, 1 and then 3, and page 5 once, so that attempts, best score and
        // total can be told apart below.
        await Score(h, clock, nine.AddMinutes(3), 7, 1001, 2, 1);
        await Score(h, clock, nine.AddMinutes(4), 7, 1001, 2, 3);
        await Score(h, clock, nine.AddMinutes(6), 7, 1001, 5, 2);
        // 34 minutes after the last score, a gap long enough to begin a new sitting.
        await Open(h, clock, nine.AddMinutes(40), 7, 1002);

        // Another reader's sitting on the same day, with a book reader 7 never opened.
        await Open(h, clock, nine.AddMinutes(1), 8, 2081503);
        await Score(h, clock, nine.AddMinutes(2), 8, 1001, 2, 1);

        clock.Now = Monday.AddHours(20);
        var data = await Get(h, """{"userInfoId":7,"from":"2026-12-15","to":"2026-12-21"}""");

        // 9:00 to 9:06 is one sitting (3 + 1 + 2 minutes, and 1 for its last moment); 9:40 is another.
        Assert.Equal([0, 0, 0, 0, 0, 0, 8], DayMinutes(data));
        // The first sitting gives 7 minutes and the single opening at 9:40 gives 1.
        Assert.Equal(8, data.GetProperty("totalMinutes").GetInt32());
        // Counts reader 7's two openings; the three scores do not add to it.
        Assert.Equal(2, data.GetProperty("opens").GetInt32());
        var books = data.GetProperty("books").EnumerateArray().ToList();
        // The book used last comes first: 1002 at 9:40, then 1001, last scored at 9:06.
        Assert.Equal([1002, 1001], books.Select(b => b.GetProperty("bookId").GetInt32()));
        var bear = books[1];
        Assert.Equal("小熊的一天", bear.GetProperty("title").GetString());
        Assert.EndsWith("cover.png", bear.GetProperty("arCoverPhoto").GetString(), StringComparison.Ordinal);
        // One result counts per page: 3 for page 2 and 2 for page 5 make 5, where adding all
        // attempts would give 6. The maximum is 3 for each of the two pages.
        Assert.Equal((5, 6), (bear.GetProperty("scoreAll").GetInt32(), bear.GetProperty("maxScore").GetInt32()));
        var pages = bear.GetProperty("pages").EnumerateArray().ToList();
        // The page name is the book's word and the article number in two digits, so article 2
        // becomes xiaoxiong02.
        Assert.Equal(["xiaoxiong02", "xiaoxiong05"], pages.Select(p => p.GetProperty("page").GetString()));
        Assert.Equal((2, 3, 3), (pages[0].GetProperty("attempts").GetInt32(), pages[0].GetProperty("bestScore").GetInt32(), pages[0].GetProperty("lastScore").GetInt32()));
        Assert.DoesNotContain("2081503", data.ToString(), StringComparison.Ordinal);

        // Reader 8 sees only their own book and their own one-star result.
        var other = await Get(h, """{"userInfoId":8,"from":"2026-12-21","to":"2026-12-21"}""");
        // Book 1001 is listed although reader 8 only scored in it, and it leads because that score
        // came a minute after the other book was opened.
        Assert.Equal([1001, 2081503], other.GetProperty("books").EnumerateArray().Select(b => b.GetProperty("bookId").GetInt32()));
        Assert.Equal(1, other.GetProperty("books")[0].GetProperty("scoreAll").GetInt32());
    }

    [SkippableFact]
    public async Task Days_are_the_parents_local_days_and_new_counts_what_came_after_the_last_look()
    {
        var clock = new ManualTime(Monday);
        await using var h = await ServerHarness.StartAsync(store, time: clock);
        // The openings at 23:58 and 00:02 form one sitting that crosses midnight.
        await Open(h, clock, Monday.AddMinutes(-2), 7, 1001);
        await Open(h, clock, Monday.AddMinutes(2), 7, 1001);
        clock.Now = Monday.AddHours(12);

        var utc = await Get(h, """{"userInfoId":7,"from":"2026-12-20","to":"2026-12-21"}""");
        // The four minutes between the openings go whole to the day on which they began, and the
        // closing minute goes to the day of the last opening. They are not split at midnight.
        Assert.Equal([4, 1], DayMinutes(utc));
        Assert.Equal([1, 1], utc.GetProperty("days").EnumerateArray().Select(d => d.GetProperty("opens").GetInt32()));

        // Eight hours east both moments fall on the morning of the 21st.
        var east = await Get(h, """{"userInfoId":7,"from":"2026-12-20","to":"2026-12-21","utcOffsetMinutes":480}""");
        // At 480 minutes east the openings fall at 07:58 and 08:02, so the same 4 + 1 minutes land
        // on one day.
        Assert.Equal([0, 5], DayMinutes(east));

        var since = await Get(h, """{"userInfoId":7,"from":"2026-12-20","to":"2026-12-21","since":"2026-12-21T00:00:00Z"}""");
        // Midnight lies between the two openings, so one of them is new. The later look at 06:00
        // comes after both and finds none.
        Assert.Equal(1, since.GetProperty("newOpens").GetInt32());
        Assert.True(since.GetProperty("books")[0].GetProperty("isNew").GetBoolean());
        var later = await Get(h, """{"userInfoId":7,"from":"2026-12-20","to":"2026-12-21","since":"2026-12-21T06:00:00Z"}""");
        Assert.Equal(0, later.GetProperty("newOpens").GetInt32());
        Assert.False(later.GetProperty("books")[0].GetProperty("isNew").GetBoolean());
    }

    [SkippableFact]
    public async Task Many_entries_are_counted_within_the_range_only()
    {
        var clock = new ManualTime(Monday);
        await using var h = await ServerHarness.StartAsync(store, time: clock);

        // Two sittings a day for 40 days, the older half outside the report's four weeks.
        for (int day = 0; day < 40; day++)
        {
            // Each pass goes one day further back, so entries are not stored in order of time.
            // Days 0 to 27 fall within the report and 28 to 39 before it.
            var morning = Monday.AddDays(-day).AddHours(8);
            await Open(h, clock, morning, 7, 1001 + (day % 2));
            // Five minutes after the first opening, so the morning sitting is worth 5 + 1 minutes.
            // The evening opening adds 1, which makes 7 a day.
            await Open(h, clock, morning.AddMinutes(5), 7, 1001 + (day % 2));
            await Open(h, clock, morning.AddHours(10), 7, 2081503);
        }

        clock.Now = Monday.AddHours(23);
        var data = await Get(h, """{"userInfoId":7}""");
        // Three openings on each of 28 days make 84; counting all 40 days would give 120.
        Assert.Equal(28 * 3, data.GetProperty("opens").GetInt32());
        Assert.All(DayMinutes(data), m => Assert.Equal(7, m));
        Assert.Equal(28 * 7, data.GetProperty("totalMinutes").GetInt32());
        Assert.Equal(3, data.GetProperty("books").GetArrayLength());
    }

    /// <summary>
    /// Pairs a request body with the expected status. Malformed or out-of-range input gives 400,
    /// including a range of 355 days and an offset of 15 hours. A well-formed id that belongs to no
    /// reader gives 404.
    /// </summary>
    public static TheoryData<string, int> Refused => new()
    {
        { """{}""", 400 },
        { """{"userInfoId":0}""", 400 },
        { """{"userInfoId":-7}""", 400 },
        { """{"userInfoId":"7x"}""", 400 },
        { """{"userInfoId":7,"from":"2026-13-01"}""", 400 },
        { """{"userInfoId":7,"from":"21.12.2026"}""", 400 },
        { """{"userInfoId":7,"from":"2026-12-21","to":"2026-12-20"}""", 400 },
        { """{"userInfoId":7,"from":"2026-01-01","to":"2026-12-21"}""", 400 },
        { """{"userInfoId":7,"utcOffsetMinutes":900}""", 400 },
        { """{"userInfoId":7,"since":"yesterday"}""", 400 },
        { """{"userInfoId":424242}""", 404 },
    };

    [SkippableTheory]
    [MemberData(nameof(Refused))]
    public async Task A_range_or_reader_it_cannot_serve_is_refused_with_a_code(string body, int status)
    {
        await using var h = await ServerHarness.StartAsync(store, time: new ManualTime(Monday));
        var (got, json) = await h.PostAsync(Report, body);
        Assert.Equal(status, got);
        // The body repeats the HTTP status as a string, formatted independently of the machine's
        // culture.
        Assert.Equal(status.ToString(System.Globalization.CultureInfo.InvariantCulture), json.GetProperty("code").GetString());
        // A refusal must leave the data field out altogether, not send it empty.
        Assert.False(json.TryGetProperty("data", out _));
    }
}

public sealed class ReadingReportTestsOnSqlite() : ReadingReportTests(Store.Sqlite);

public sealed class ReadingReportTestsOnPostgres() : ReadingReportTests(Store.Postgres);
