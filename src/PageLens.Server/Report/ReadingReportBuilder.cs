/*
 * Turns a reader's logs and scores into a report with totals, one row per day and one entry per
 * book with its quiz pages. ReportRange maps between local days and UTC instants using a single
 * offset. Build merges both inputs into one timeline, gives each moment an estimated duration,
 * adds these up per day and per book, and then assembles the rows. It does not filter by range, so
 * the caller must pass entries that already lie within it.
 */
using System.Globalization;
using PageLens.Server.Storage;

namespace PageLens.Server.Report;

/// <summary>The range a report covers: whole local days from <see cref="From"/> to <see cref="To"/>.</summary>
internal sealed record ReportRange(DateOnly From, DateOnly To, TimeSpan Offset)
{
    public const int MaxDays = 92;

    /// <summary>
    /// Start is inclusive and EndUtc, midnight after the last day, is exclusive. At +08:00 a
    /// one-day range runs from 16:00 UTC the day before to 16:00 UTC.
    /// </summary>
    public DateTimeOffset StartUtc => new DateTimeOffset(From.ToDateTime(TimeOnly.MinValue), Offset).ToUniversalTime();

    public DateTimeOffset EndUtc => new DateTimeOffset(To.AddDays(1).ToDateTime(TimeOnly.MinValue), Offset).ToUniversalTime();

    public DateOnly LocalDay(DateTimeOffset at) => DateOnly.FromDateTime(at.ToOffset(Offset).DateTime);
}

/// <summary>
/// Builds a reader's report from the usage logs (a book's content placed) and score posts (a quiz
/// or game finished) of the range. The server records moments, not durations, so reading time is
/// estimated: activity less than <see cref="SessionGap"/> apart is one sitting, each moment counts
/// until the next one (at most <see cref="MaxStep"/>), and a sitting's last moment counts
/// <see cref="LastStep"/>.
/// </summary>
internal static class ReadingReportBuilder
{
    /// <summary>
    /// The limit itself still belongs to the sitting: a gap of exactly 10 minutes continues it.
    /// </summary>
    public static readonly TimeSpan SessionGap = TimeSpan.FromMinutes(10);
    public static readonly TimeSpan MaxStep = TimeSpan.FromMinutes(5);
    public static readonly TimeSpan LastStep = TimeSpan.FromMinutes(1);

    /// <summary>A quiz's best result: three stars.</summary>
    public const int MaxPageScore = 3;

    private sealed record Moment(DateTimeOffset At, int BookId);

    public static ReportData Build(
        int userInfoId,
        string name,
        ReportRange range,
        DateTimeOffset? since,
        IReadOnlyList<UsageLogEntry> logs,
        IReadOnlyList<ArticleScoreEntry> scores,
        Func<int, CatalogueBook?> findBook)
    {
        // Logs and scores share one timeline, so a quiz finished between two logs shortens the gap
        // instead of adding time twice.
        var moments = logs.Select(l => new Moment(l.At, l.BookId))
            .Concat(scores.Select(s => new Moment(s.At, s.BookId)))
            .OrderBy(m => m.At)
            .ToList();

        var perDay = new Dictionary<DateOnly, TimeSpan>();
        var perBook = new Dictionary<int, TimeSpan>();
        for (int i = 0; i < moments.Count; i++)
        {
            // The last moment gets an endless gap and so falls to LastStep. Moments at 10:00,
            // 10:03, 10:11 and 10:30 count 3, 5 (8 capped), 1 (19 ends the sitting) and 1 minutes,
            // 10 in all.
            var gap = i + 1 < moments.Count ? moments[i + 1].At - moments[i].At : TimeSpan.MaxValue;
            var step = gap <= SessionGap ? (gap < MaxStep ? gap : MaxStep) : LastStep;
            var day = range.LocalDay(moments[i].At);
            // The whole step goes to the day and book of the moment that opens it, even when the
            // next moment lies past midnight or in another book.
            perDay[day] = perDay.GetValueOrDefault(day) + step;
            perBook[moments[i].BookId] = perBook.GetValueOrDefault(moments[i].BookId) + step;
        }

        var days = new List<ReportDay>();
        for (var d = range.From; d <= range.To; d = d.AddDays(1))
        {
            // Days without activity get a row of zeros. The count covers logs only, while the
            // minutes include score posts.
            days.Add(new ReportDay(Date(d), Minutes(perDay.GetValueOrDefault(d)), logs.Count(l => range.LocalDay(l.At) == d)));
        }

        // Strictly later than since; without a since, nothing is new.
        bool IsNew(DateTimeOffset at) => since is { } s && at > s;

        var books = new List<ReportBook>();
        foreach (var bookId in moments.Select(m => m.BookId).Distinct())
        {
            var bookLogs = logs.Where(l => l.BookId == bookId).ToList();
            // Id settles equal times, so g.Last() below is the latest post; grouping keeps this
            // order.
            var bookScores = scores.Where(s => s.BookId == bookId).OrderBy(s => s.At).ThenBy(s => s.Id).ToList();
            var book = findBook(bookId);
            // A book no longer found still gets its entry, with "#id" as title and pages named by
            // number alone. Otherwise word "Farm" and article 3 give "Farm03".
            string word = book?.Stored.BookWord ?? "";
            var pages = bookScores.GroupBy(s => s.ArticleId).OrderBy(g => g.Key).Select(g =>
            {
                var best = g.Max(s => s.Score);
                var last = g.Last();
                return new ReportPage(g.Key, word + g.Key.ToString("00", CultureInfo.InvariantCulture), g.Count(), best, last.Score, Stamp(last.At), g.Any(s => IsNew(s.At)));
            }).ToList();
            var lastActivity = moments.Where(m => m.BookId == bookId).Max(m => m.At);
            // The maximum covers attempted pages only: two pages give 6, however many the book
            // has.
            books.Add(new ReportBook(
                bookId,
                book?.ListItem.Title ?? $"#{bookId}",
                book?.ListItem.ArCoverPhoto ?? "",
                bookLogs.Count,
                Minutes(perBook.GetValueOrDefault(bookId)),
                Stamp(lastActivity),
                pages.Sum(p => p.BestScore),
                pages.Count * MaxPageScore,
                bookLogs.Any(l => IsNew(l.At)) || bookScores.Any(s => IsNew(s.At)),
                pages));
        }

        // The stamps are UTC in one fixed-width format, so text order is time order; swapping a
        // and b puts the latest first.
        books.Sort((a, b) => string.CompareOrdinal(b.LastActivity, a.LastActivity));
        // The total is rounded once from exact sums, so it can differ from the rows: two days of
        // 1.5 minutes show 2 each but 3 in total.
        return new ReportData(
            userInfoId,
            name,
            Date(range.From),
            Date(range.To),
            (int)range.Offset.TotalMinutes,
            Minutes(perDay.Values.Aggregate(TimeSpan.Zero, (a, b) => a + b)),
            logs.Count,
            moments.Count == 0 ? null : Stamp(moments[^1].At),
            logs.Count(l => IsNew(l.At)),
            scores.Count(s => IsNew(s.At)),
            days,
            books);
    }

    /// <summary>
    /// Halves round up, so 2.5 gives 3; the default rounding would give 2.
    /// </summary>
    private static int Minutes(TimeSpan t) => (int)Math.Round(t.TotalMinutes, MidpointRounding.AwayFromZero);

    /// <summary>
    /// The invariant culture keeps the Gregorian year whatever calendar the host's culture uses.
    /// </summary>
    private static string Date(DateOnly d) => d.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private static string Stamp(DateTimeOffset at) => at.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);
}
