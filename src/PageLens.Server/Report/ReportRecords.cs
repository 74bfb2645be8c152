namespace PageLens.Server.Report;

// The parents' reading report, in the shape the host shell reads (camelCase keys, string code).

internal sealed record ReportAnswer(string Code, string Msg, ReportData Data);

/// <summary>
/// One reader's report over whole local days. Minutes are reading time estimated from the reader's
/// activity (see <see cref="ReadingReportBuilder"/>); "new" counts what happened after the caller's
/// <c>since</c>, its last look.
/// </summary>
internal sealed record ReportData(
    int UserInfoId,
    string Name,
    string From,
    string To,
    int UtcOffsetMinutes,
    int TotalMinutes,
    int Opens,
    string? LastActivity,
    int NewOpens,
    int NewResults,
    IReadOnlyList<ReportDay> Days,
    IReadOnlyList<ReportBook> Books);

/// <summary>A local calendar day of the range; every day is listed, idle ones with zeros.</summary>
internal sealed record ReportDay(string Date, int Minutes, int Opens);

/// <summary>A book the reader opened or played in the range, most recent first.</summary>
internal sealed record ReportBook(
    int BookId,
    string Title,
    string ArCoverPhoto,
    int Opens,
    int Minutes,
    string LastActivity,
    int ScoreAll,
    int MaxScore,
    bool IsNew,
    IReadOnlyList<ReportPage> Pages);

/// <summary>A page whose quiz or game was played: attempts, best and last score (1 to 3 stars each).</summary>
internal sealed record ReportPage(
    int ArticleId,
    string Page,
    int Attempts,
    int BestScore,
    int LastScore,
    string LastPlayed,
    bool IsNew);
