/*
 * Holds one reading report as nested plain data: the answer wraps a code, a message and the data,
 * the data lists days and books, and each book lists its pages. Nothing here computes or checks
 * values.
 */
namespace PageLens.App.Report;

// The server's reading report, read with the module's mapper like every other answer: exact key,
// then any case; missing or null values keep their defaults.

public sealed class ReadingReportAnswer
{
    public string code = "";
    public string msg = "";
    /// <summary>
    /// Stays null when the answer brings no data, so check it before reading any totals.
    /// </summary>
    public ReadingReportData? data;
}

public sealed class ReadingReportData
{
    public int userInfoId;
    public string name = "";
    public string from = "";
    public string to = "";
    public int totalMinutes;
    public int opens;
    /// <summary>
    /// Null when no activity was given, whereas the per-book field of the same name falls back to
    /// an empty string.
    /// </summary>
    public string? lastActivity;
    public int newOpens;
    public int newResults;
    public List<ReadingReportDay> days = [];
    public List<ReadingReportBook> books = [];
}

public sealed class ReadingReportDay
{
    public string date = "";
    public int minutes;
    public int opens;
}

public sealed class ReadingReportBook
{
    public int bookId;
    public string title = "";
    public string arCoverPhoto = "";
    public int opens;
    public int minutes;
    public string lastActivity = "";
    public int scoreAll;
    public int maxScore;
    public bool isNew;
    public List<ReadingReportPage> pages = [];
}

public sealed class ReadingReportPage
{
    public int articleId;
    public string page = "";
    public int attempts;
    public int bestScore;
    public int lastScore;
    public string lastPlayed = "";
    public bool isNew;
}
