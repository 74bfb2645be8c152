/*
 * Fetches a reader's report over HTTP and builds the whole screen from it in code. Load sends the
 * request, and FetchAsync leaves either a report with its covers or a failure text in volatile
 * fields. OnUpdate picks these up on a later frame, because scene objects are changed only from
 * there and from clicks, not from the download. Show then clears the panels and draws the chart,
 * the book cards and the first book's pages; clicking a card calls ShowPages for that book. Once a
 * report has been shown, the time is saved and sent as the starting point for "new" in the next
 * request.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using PageLens.App.Shell;
using PageLens.Engine;
using PageLens.Engine.Media;
using PageLens.Engine.UI;
using PageLens.Module.core;
using Image = PageLens.Engine.Media.Image;
using UIImage = PageLens.Engine.UI.Image;

namespace PageLens.App.Report;

/// <summary>
/// The parents' reading report for the signed-in reader: reading time per day over the last four
/// weeks, the books read with their covers and stars, and a book's results page by page. What came
/// after the parent's last look is marked new; the look is remembered per reader.
/// </summary>
public sealed class ReadingReport : Behaviour
{
    public const string SceneName = "Report";
    /// <summary>
    /// Counts today, so the request starts 27 days back: a report made on 28 March begins on 1
    /// March.
    /// </summary>
    public const int Days = 28;

    /// <summary>
    /// One client serves all instances so connections are reused. A timeout surfaces as
    /// TaskCanceledException, which both catch blocks in FetchAsync include.
    /// </summary>
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };

    private static readonly Color Ink = new(0.31f, 0.23f, 0.16f);
    private static readonly Color Soft = new(0.52f, 0.43f, 0.34f);
    private static readonly Color Card = new(1f, 0.98f, 0.93f);
    private static readonly Color Chosen = new(1f, 0.93f, 0.8f);
    private static readonly Color Bar = new(0.98f, 0.62f, 0.35f);
    private static readonly Color BarToday = new(0.91f, 0.38f, 0.29f);
    private static readonly Color BarIdle = new(0.9f, 0.85f, 0.77f);
    private static readonly Color Gold = new(0.96f, 0.7f, 0.12f);
    private static readonly Color NewBadge = new(0.9f, 0.3f, 0.3f);

    /// <summary>
    /// Any of these may be null; the drawing code then skips that area and still fills the others.
    /// </summary>
    public RectTransform? Chart;
    public RectTransform? Books;
    public RectTransform? Detail;
    public Text? Summary;
    public Text? Notice;

    /// <summary>
    /// The hand-over from the download to the frame loop. FetchAsync writes these from whatever
    /// thread it resumes on, and OnUpdate reads and clears them; volatile makes the finished
    /// objects visible across threads.
    /// </summary>
    private volatile ReadingReportData? _arrived;
    private volatile Dictionary<int, Image>? _covers;
    private volatile string? _failure;
    private ReadingReportData? _report;
    private DateTimeOffset? _lastLook;
    /// <summary>
    /// Card panels by book id, filled by DrawBooks so that ShowPages can recolour them. Show
    /// empties it before destroying the panels, so no dead card is kept.
    /// </summary>
    private readonly Dictionary<int, UIImage> _cards = new();

    private ShelfHost? Host => Engine.GetService<ShelfHost>();

    /// <summary>
    /// The user id is part of the key, so readers sharing a device keep separate last looks.
    /// Without a host the id is 0.
    /// </summary>
    private string LookKey => "ReadingReportLastLook_" + (Host?.UserId ?? 0).ToString(CultureInfo.InvariantCulture);

    protected override void OnStart() => Load();

    /// <summary>Asks the server again (the retry button, and the first look).</summary>
    public void Load()
    {
        if (Host?.ServerUrl is not { } server)
        {
            Say("没有连接到书架服务器，看不到阅读报告");
            return;
        }

        Say("正在整理阅读报告…");
        // A missing or unreadable stored time becomes null, and the request then carries a null
        // "since".
        var look = Engine.Preferences.GetString(LookKey);
        _lastLook = DateTimeOffset.TryParse(look, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var l) ? l : null;
        // The range is in local calendar days, so the server also gets the offset it needs to
        // split times into those days; UTC+8 is sent as 480.
        var now = Engine.Time.LocalNow;
        var today = DateOnly.FromDateTime(now);
        int offset = (int)TimeZoneInfo.Local.GetUtcOffset(now).TotalMinutes;
        var body = JsonMapper.ToJson(new Dictionary<string, object?>
        {
            ["userInfoId"] = Host.UserId,
            ["from"] = today.AddDays(-(Days - 1)).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
            ["to"] = today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
            ["utcOffsetMinutes"] = offset,
            ["since"] = _lastLook?.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture),
        });
        // Not awaited, so the frame goes on. The outcome comes back through the volatile fields.
        _ = FetchAsync(server, body);
    }

    protected override void OnUpdate()
    {
        // Cleared as it is read, so one failure is logged and announced once. What was drawn
        // before stays on screen.
        if (_failure is { } failure)
        {
            _failure = null;
            Engine.Log.Warning("reading report: " + failure);
            Say("阅读报告打不开，请稍后再试");
            return;
        }

        // Both parts must be there, since the cards are drawn with their covers in one go.
        if (_arrived is not { } report || _covers is not { } covers)
        {
            return;
        }

        // Cleared before drawing, so the report is built once and not again on every frame.
        _arrived = null;
        _covers = null;
        _report = report;
        // The new look is stored only after this returns, so a failed download or drawing leaves
        // the old time in place and the same entries are still marked new next time.
        Show(report, covers);

        // The parent has seen everything up to now.
        Engine.Preferences.SetString(LookKey, new DateTimeOffset(Engine.Time.LocalNow).ToUniversalTime().ToString("O", CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// After the first await this may run on a pool thread, so it must not touch scene objects; it
    /// only sets the hand-over fields.
    /// </summary>
    private async Task FetchAsync(string server, string body)
    {
        try
        {
            using var content = new StringContent(body, Encoding.UTF8, "application/json");
            // The path is appended directly, so the server URL has to end with a slash.
            using var answer = await Http.PostAsync(server + "api/readingReport/getReport", content).ConfigureAwait(false);
            var text = await answer.Content.ReadAsStringAsync().ConfigureAwait(false);
            // The body decides success, not the status code. An error status with a readable
            // message is reported as, for example, "HTTP 500: " followed by that message.
            if (!JsonMapper.TryFromJson<ReadingReportAnswer>(text, out var parsed, out var error) || parsed?.data is null)
            {
                _failure = $"HTTP {(int)answer.StatusCode}: {parsed?.msg ?? error}";
                return;
            }

            var covers = new Dictionary<int, Image>();
            foreach (var book in parsed.data.books)
            {
                // Only absolute http and https addresses are fetched. An empty or relative one
                // leaves the book without an entry, and DrawBooks keeps the placeholder.
                if (Uri.TryCreate(book.arCoverPhoto, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https")
                {
                    // Caught per book, so one cover that is missing, slow or not a PNG costs only
                    // that picture and not the report.
                    try
                    {
                        covers[book.bookId] = Image.DecodePng(await Http.GetByteArrayAsync(uri).ConfigureAwait(false));
                    }
                    catch (Exception e) when (e is HttpRequestException or InvalidDataException or ArgumentException or TaskCanceledException)
                    {
                        // The book is listed without its cover.
                    }
                }
            }

            // Written before the report: OnUpdate looks at the report first, so once it sees one,
            // the covers are there as well.
            _covers = covers;
            _arrived = parsed.data;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException)
        {
            _failure = e.Message;
        }
    }

    private void Show(ReadingReportData report, Dictionary<int, Image> covers)
    {
        _cards.Clear();
        foreach (var panel in new[] { Chart, Books, Detail })
        {
            // Copied to a list first, because destroying a child can change the collection being
            // walked.
            foreach (var child in panel?.Children.ToList() ?? [])
            {
                child.SceneObject.Destroy();
            }
        }

        // From an hour up, the total is split: 125 minutes reads as 2 hours 5 minutes, while 59
        // stays in minutes.
        string hours = report.totalMinutes >= 60
            ? string.Create(CultureInfo.InvariantCulture, $"{report.totalMinutes / 60} 小时 {report.totalMinutes % 60} 分钟")
            : string.Create(CultureInfo.InvariantCulture, $"{report.totalMinutes} 分钟");
        string fresh = report.newOpens + report.newResults > 0
            ? string.Create(CultureInfo.InvariantCulture, $" · 上次查看后新读 {report.newOpens} 次，新答题 {report.newResults} 道")
            : "";
        SetText(Summary, report.books.Count == 0
            ? $"{report.name} · 最近四周"
            : string.Create(CultureInfo.InvariantCulture, $"{report.name} · 最近四周读了 {hours}，打开绘本 {report.opens} 次{fresh}"));

        if (report.books.Count == 0)
        {
            Say("");
            EmptyState();
            return;
        }

        Say("");
        // The books come before the pages, because ShowPages highlights a card that DrawBooks must
        // already have registered.
        DrawChart(report);
        DrawBooks(report, covers);
        ShowPages(report.books[0]);
    }

    /// <summary>
    /// The card is a child of the Books panel, so its x is the negative of that panel's own offset:
    /// with Books at 300 the card sits at -300, back in the middle.
    /// </summary>
    private void EmptyState()
    {
        if (Books is null)
        {
            return;
        }

        // Centred on the screen, over where the chart and the books would be.
        var card = Panel(Books, "Empty", new Vector2(-Books.AnchoredPosition.X, 0), new Vector2(900, 300), Card);
        Label(card, "Title", "还没有阅读记录", new Vector2(0, 60), new Vector2(860, 70), 44, Ink, TextAnchor.MiddleCenter);
        Label(card, "Hint", "在书架上和孩子一起选一本绘本，把书放到摄像头前，\n读过的书、答题的星星和每天的阅读时间都会出现在这里。", new Vector2(0, -40), new Vector2(860, 120), 26, Soft, TextAnchor.MiddleCenter);
    }

    private void DrawChart(ReadingReportData report)
    {
        if (Chart is null)
        {
            return;
        }

        var card = Panel(Chart, "ChartCard", Vector2.Zero, Chart.SizeDelta, Card);
        float w = Chart.SizeDelta.X, h = Chart.SizeDelta.Y;
        Label(card, "Heading", "每天的阅读时间（分钟）", new Vector2(0, (h / 2) - 30), new Vector2(w - 40, 40), 26, Ink, TextAnchor.MiddleCenter);

        // At least 1, so a month without reading does not divide by zero when the bars are scaled.
        int max = Math.Max(1, report.days.Max(d => d.minutes));
        // Coordinates start at the card's centre. For an 800 by 400 card the plot runs from x -360
        // for 720 units, with its base at y -140 and 260 units of height, leaving room for the
        // heading above and dates below.
        float left = (-w / 2) + 40, plotWidth = w - 80, baseY = (-h / 2) + 60, plotHeight = h - 140;
        float step = plotWidth / Math.Max(1, report.days.Count);
        var axis = Panel(card, "Axis", new Vector2(0, baseY - 1), new Vector2(plotWidth, 3), Soft);
        axis.Color = Soft;
        for (int i = 0; i < report.days.Count; i++)
        {
            var day = report.days[i];
            // The last entry is taken as today, matching the end date that Load asks for.
            bool today = i == report.days.Count - 1;
            // An idle day gets a stub of 4, and any reading gets at least 8 so the two stay
            // distinct. With a peak of 60 minutes and 260 units of height, 30 minutes gives 130,
            // while 1 minute would give about 4 and is raised to 8.
            float barHeight = day.minutes == 0 ? 4 : Math.Max(8, plotHeight * day.minutes / max);
            float x = left + (step * (i + 0.5f));
            // Panels are placed by their centre, so half the height is added to make each bar
            // stand on the base line.
            Panel(card, "Day_" + day.date, new Vector2(x, baseY + (barHeight / 2)), new Vector2(step * 0.7f, barHeight),
                day.minutes == 0 ? BarIdle : today ? BarToday : Bar);
            // Days that tie for the peak are all labelled.
            if (day.minutes == max && day.minutes > 0)
            {
                Label(card, "Max", day.minutes.ToString(CultureInfo.InvariantCulture), new Vector2(x, baseY + barHeight + 16), new Vector2(80, 30), 20, Ink, TextAnchor.MiddleCenter);
            }

            // Counted back from the last day so that today always has a label: with 28 days these
            // are indexes 6, 13, 20 and 27.
            if ((report.days.Count - 1 - i) % 7 == 0)
            {
                string label = today ? "今天" : DateOnly.TryParseExact(day.date, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)
                    ? d.ToString("M/d", CultureInfo.InvariantCulture) : day.date;
                Label(card, "Date_" + day.date, label, new Vector2(x, baseY - 24), new Vector2(90, 30), 20, Soft, TextAnchor.MiddleCenter);
            }
        }
    }

    private void DrawBooks(ReadingReportData report, Dictionary<int, Image> covers)
    {
        if (Books is null)
        {
            return;
        }

        float w = Books.SizeDelta.X, h = Books.SizeDelta.Y;
        var card = Panel(Books, "BooksCard", Vector2.Zero, Books.SizeDelta, Card);
        Label(card, "Heading", "读过的绘本（点一本看每一页）", new Vector2(0, (h / 2) - 30), new Vector2(w - 40, 40), 26, Ink, TextAnchor.MiddleCenter);
        var shown = report.books.Take(3).ToList();
        const float cardWidth = 176, gap = 12;
        // Centres the row on the card. Three cards sit at -188, 0 and 188, and two at -94 and 94.
        float start = -(shown.Count - 1) * (cardWidth + gap) / 2;
        for (int i = 0; i < shown.Count; i++)
        {
            var book = shown[i];
            var item = Panel(card, "Book_" + book.bookId.ToString(CultureInfo.InvariantCulture), new Vector2(start + (i * (cardWidth + gap)), -20), new Vector2(cardWidth, h - 90), new Color(1f, 1f, 1f));
            // Panel switches this off, and the card must catch the pointer for its button to work.
            item.RaycastTarget = true;
            var button = item.SceneObject.AddComponent<Button>();
            button.TargetGraphic = item;
            // The variable belongs to this pass of the loop, so each button keeps its own book.
            button.OnClick.AddListener(() => ShowPages(book));
            _cards[book.bookId] = item;

            var cover = Panel(item, "Cover", new Vector2(0, 62), new Vector2(cardWidth - 16, 128), new Color(0.85f, 0.78f, 0.66f));
            // Without a picture the brown placeholder colour set above remains.
            if (covers.TryGetValue(book.bookId, out var picture))
            {
                cover.Sprite = new Sprite(picture);
                cover.Color = new Color(1f, 1f, 1f);
                cover.PreserveAspect = true;
            }

            Label(item, "Title", book.title, new Vector2(0, -22), new Vector2(cardWidth - 8, 34), 22, Ink, TextAnchor.MiddleCenter);
            Label(item, "Use", string.Create(CultureInfo.InvariantCulture, $"打开 {book.opens} 次 · {(book.minutes == 0 ? "<1" : book.minutes.ToString(CultureInfo.InvariantCulture))} 分钟"), new Vector2(0, -54), new Vector2(cardWidth - 8, 28), 18, Soft, TextAnchor.MiddleCenter);
            // A maximum of 0 means nothing was answered, so words are shown instead of an empty
            // row of stars.
            Label(item, "Stars", book.maxScore == 0 ? "还没有答题" : Stars(book.scoreAll, book.maxScore), new Vector2(0, -86), new Vector2(cardWidth - 8, 30),
                book.maxScore == 0 ? 18 : 22, book.maxScore == 0 ? Soft : Gold, TextAnchor.MiddleCenter);
            if (book.isNew)
            {
                var badge = Panel(item, "New", new Vector2((cardWidth / 2) - 22, ((h - 90) / 2) - 16), new Vector2(44, 28), NewBadge);
                Label(badge, "Text", "新", Vector2.Zero, new Vector2(44, 28), 20, new Color(1f, 1f, 1f), TextAnchor.MiddleCenter);
            }
        }

        if (report.books.Count > shown.Count)
        {
            Label(card, "More", string.Create(CultureInfo.InvariantCulture, $"还有 {report.books.Count - shown.Count} 本"), new Vector2(0, (-h / 2) + 16), new Vector2(300, 26), 18, Soft, TextAnchor.MiddleCenter);
        }
    }

    /// <summary>One book's results page by page, in the strip along the bottom.</summary>
    public void ShowPages(ReadingReportBook book)
    {
        if (Detail is null)
        {
            return;
        }

        foreach (var child in Detail.Children.ToList())
        {
            child.SceneObject.Destroy();
        }

        // Repaints all cards, which also removes the highlight from the book chosen before.
        foreach (var (id, card) in _cards)
        {
            card.Color = id == book.bookId ? Chosen : new Color(1f, 1f, 1f);
        }

        float w = Detail.SizeDelta.X, h = Detail.SizeDelta.Y;
        var strip = Panel(Detail, "Pages_" + book.bookId.ToString(CultureInfo.InvariantCulture), Vector2.Zero, Detail.SizeDelta, Card);
        Label(strip, "Heading", $"《{book.title}》每一页", new Vector2((-w / 2) + 130, 0), new Vector2(240, h - 20), 24, Ink, TextAnchor.MiddleCenter);
        if (book.pages.Count == 0)
        {
            Label(strip, "None", "这本书还没有答过题：读到有问答、连线或拼词的页面时，成绩会出现在这里。", new Vector2(120, 0), new Vector2(w - 300, h - 20), 22, Soft, TextAnchor.MiddleLeft);
            return;
        }

        var pages = book.pages.Take(6).ToList();
        const float chipWidth = 148, gap = 10;
        // The heading ends 250 units from the left edge and the chips begin at 270. Six chips with
        // their gaps take 938 units, ending at 1208.
        float start = (-w / 2) + 270 + (chipWidth / 2);
        for (int i = 0; i < pages.Count; i++)
        {
            var p = pages[i];
            var chip = Panel(strip, "Page_" + p.page, new Vector2(start + (i * (chipWidth + gap)), 0), new Vector2(chipWidth, h - 24), new Color(1f, 1f, 1f));
            Label(chip, "Name", string.Create(CultureInfo.InvariantCulture, $"第 {p.articleId} 页{(p.isNew ? " · 新" : "")}"), new Vector2(0, 30), new Vector2(chipWidth - 6, 28), 20, p.isNew ? NewBadge : Ink, TextAnchor.MiddleCenter);
            Label(chip, "Stars", Stars(p.bestScore, ReadingReportPageScore), new Vector2(0, 2), new Vector2(chipWidth - 6, 30), 24, Gold, TextAnchor.MiddleCenter);
            Label(chip, "Tries", string.Create(CultureInfo.InvariantCulture, $"玩了 {p.attempts} 次"), new Vector2(0, -28), new Vector2(chipWidth - 6, 26), 17, Soft, TextAnchor.MiddleCenter);
        }
    }

    private const int ReadingReportPageScore = 3;

    /// <summary>
    /// Up to nine stars are drawn out: 2 of 3 gives two filled and one hollow, and 5 of 3 is held
    /// to three filled. A larger maximum is written as numbers, such as 7/12 after one star.
    /// </summary>
    private static string Stars(int got, int max) => max <= 9
        ? new string('★', Math.Clamp(got, 0, max)) + new string('☆', Math.Max(0, max - got))
        : string.Create(CultureInfo.InvariantCulture, $"★ {got}/{max}");

    private UIImage Panel(RectTransform parent, string name, Vector2 position, Vector2 size, Color color)
    {
        var o = Engine.CreateUIObject(name, parent);
        var rect = (RectTransform)o.Transform;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        var image = o.AddComponent<UIImage>();
        image.Color = color;
        // Off by default so covers, badges and backgrounds do not take clicks meant for a card's
        // button.
        image.RaycastTarget = false;
        return image;
    }

    private UIImage Panel(UIImage parent, string name, Vector2 position, Vector2 size, Color color) =>
        Panel((RectTransform)parent.SceneObject.Transform, name, position, size, color);

    /// <summary>
    /// The position is relative to the parent panel, so a label moves with its card and is
    /// destroyed with it.
    /// </summary>
    private void Label(UIImage parent, string name, string text, Vector2 position, Vector2 size, int fontSize, Color color, TextAnchor alignment)
    {
        var o = Engine.CreateUIObject(name, parent.SceneObject.Transform);
        var rect = (RectTransform)o.Transform;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        var label = o.AddComponent<Text>();
        label.Value = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = alignment;
    }

    private static void SetText(Text? text, string value)
    {
        if (text is not null)
        {
            text.Value = value;
        }
    }

    private void Say(string text) => SetText(Notice, text);

    /// <summary>The report last shown, for tests and scripted runs.</summary>
    public ReadingReportData? Shown => _report;
}
