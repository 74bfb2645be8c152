/*
 * Fills the shelf screen with two independent strips: the server's books and the newest photos
 * from the gallery folder. OnStart sets a one-second gallery refresh going, then calls Load, which
 * starts LoadAsync without waiting for it. LoadAsync may continue off the engine's thread, so it
 * touches no scene objects and leaves either a finished book list or a failure message in a
 * volatile field. OnUpdate collects whichever is there, then builds the cards or schedules another
 * Load with a growing delay. The ShelfHost service supplies the server address, reader and gallery
 * folder, and takes over when a book is chosen.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using PageLens.Engine;
using PageLens.Engine.Media;
using PageLens.Engine.UI;
using Image = PageLens.Engine.Media.Image;

namespace PageLens.App.Shell;

/// <summary>
/// The shelf: the server's books with their covers, and the photos kept so far. Choosing a book hands it to the
/// reading module.
/// </summary>
public sealed class Shelf : Behaviour
{
    /// <summary>
    /// The timeout applies to each request on its own. When it runs out the call throws
    /// TaskCanceledException, which the catches in LoadAsync and in the score fetch treat like a
    /// network failure.
    /// </summary>
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };

    public RectTransform? Books;
    public RectTransform? Photos;
    public Text? Notice;
    public Button? ArReading;

    /// <summary>
    /// Hand-over slots from LoadAsync to OnUpdate. One load fills at most one of them, and OnUpdate
    /// empties it again when it takes the result.
    /// </summary>
    private volatile List<ShelfBook>? _arrived;
    private volatile string? _failure;
    private readonly List<(ShelfBook Book, PageLens.Engine.UI.Image Cover)> _shown = new();
    private DateTime _galleryStamp;
    /// <summary>
    /// Starts at -1, which no folder can match, so the first refresh draws the strip even when
    /// there are no photos and the hint gets shown.
    /// </summary>
    private int _galleryCount = -1;

    /// <summary>
    /// Looked up at each use; while no host is registered the callers' null checks turn their work
    /// into nothing.
    /// </summary>
    private ShelfHost? Host => Engine.GetService<ShelfHost>();

    /// <summary>Seconds before the next try after each failed one: a server that is back soon is seen soon.</summary>
    private static readonly float[] RetryDelays = [2f, 4f, 8f, 15f, 30f];

    /// <summary>
    /// Failures in a row, used as the index into RetryDelays; a successful load sets it back to 0.
    /// </summary>
    private int _failures;
    /// <summary>
    /// True from Load until OnUpdate has taken that request's result. LoadAsync itself does not
    /// touch it, so the flag stays on the engine's side.
    /// </summary>
    private bool _loading;
    private SceneObject? _retry;

    protected override void OnStart()
    {
        // Hooked up before the checks below return, so the button responds even when the book list
        // cannot be loaded.
        ArReading?.OnClick.AddListener(() => Host?.OpenCoverReading());
        // The kept photos are on this machine: they show whatever becomes of the server.
        InvokeRepeating(nameof(RefreshGallery), 0f, 1f);
        if (Host?.DataFolderProblem is { } problem)
        {
            // Nothing can be stored, so no book could be read; that is the cause to name, not the server.
            Engine.Log.Error("shelf: the data folder cannot be written: " + problem);
            Say("数据文件夹不能写入：" + Engine.PersistentDataPath);
            return;
        }

        if (Host?.ServerUrl is null)
        {
            Say("没有连接到书架服务器");
            return;
        }

        Say("正在打开书架…");
        Load();
    }

    /// <summary>Asks the server for the books now, unless a request is already out.</summary>
    public void Load()
    {
        if (_loading || Host is not { ServerUrl: { } server } host)
        {
            return;
        }

        // A tap on the retry button can come before the timed try. Without this the pending call
        // would still fire later and could ask for the list a second time.
        CancelInvoke(nameof(Load));
        _loading = true;
        // The task is not awaited; its outcome comes back through _arrived or _failure.
        _ = LoadAsync(server, host.UserId);
    }

    protected override void OnUpdate()
    {
        if (_failure is { } failure)
        {
            // Cleared first so that one failure is reported and scheduled once, not again on the
            // next frame.
            _failure = null;
            // Must be false before the next Load runs, by timer or by tap, or Load would return at
            // once.
            _loading = false;
            // The first failure waits 2 s, the second 4 s, then 8 and 15; from the fifth on the
            // index is held at 4, giving 30 s.
            var delay = RetryDelays[Math.Min(_failures, RetryDelays.Length - 1)];
            _failures++;
            Engine.Log.Warning($"shelf: {failure}; trying again in {delay:0} s");
            Say("书架打不开，等一下会自动再试");
            ShowRetry(true);
            Invoke(nameof(Load), delay);
        }

        if (_arrived is not { } books)
        {
            return;
        }

        _arrived = null;
        _loading = false;
        _failures = 0;
        ShowRetry(false);
        Say(books.Count == 0 ? "书架上还没有绘本" : "选一本书，开始读吧！");
        Build(books);
    }

    private void ShowRetry(bool on)
    {
        // The button is built on the first failure and afterwards only switched on and off. It is
        // placed beside the notice, so without a notice there is none, and a shelf that loads at
        // the first try creates nothing.
        if (_retry is null && on && Notice is not null)
        {
            _retry = Engine.CreateUIObject("Retry", Notice.SceneObject.Transform.Parent);
            var rect = (RectTransform)_retry.Transform;
            rect.AnchoredPosition = new Vector2(0, 0);
            rect.SizeDelta = new Vector2(320, 96);
            var face = _retry.AddComponent<PageLens.Engine.UI.Image>();
            face.Color = new Color(0.36f, 0.69f, 0.33f);
            var button = _retry.AddComponent<Button>();
            button.TargetGraphic = face;
            button.OnClick.AddListener(Load);
            var label = Engine.CreateUIObject("Label", _retry.Transform);
            ((RectTransform)label.Transform).SizeDelta = new Vector2(300, 90);
            var text = label.AddComponent<Text>();
            text.Value = "再试一次";
            text.FontSize = 36;
            text.Alignment = TextAnchor.MiddleCenter;
            text.Color = new Color(1f, 1f, 1f);
        }

        _retry?.SetActive(on);
    }

    private async Task LoadAsync(string server, int userId)
    {
        try
        {
            using var body = new StringContent("""{"pageNum":1,"pageSize":0}""", Encoding.UTF8, "application/json");
            // The path is appended directly, which relies on the server address ending in a slash.
            using var answer = await Http.PostAsync(server + "api/book/getBookList", body).ConfigureAwait(false);
            // An error status becomes an HttpRequestException and so takes the same retry path as
            // a broken connection.
            answer.EnsureSuccessStatusCode();
            // Entries without a usable word are dropped here. An answer without a book list gives
            // an empty list, which counts as success: the notice says the shelf is empty and no
            // retry follows.
            var books = ShelfBook.ParseList(await answer.Content.ReadAsStringAsync().ConfigureAwait(false));
            foreach (var book in books)
            {
                // Only absolute web addresses are fetched; other books keep a null Cover and get a
                // plain fill in Build.
                if (book.CoverUrl is { } cover && Uri.TryCreate(cover, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https")
                {
                    try
                    {
                        book.Cover = Image.DecodePng(await Http.GetByteArrayAsync(uri).ConfigureAwait(false));
                    }
                    catch (Exception e) when (e is HttpRequestException or InvalidDataException or ArgumentException or TaskCanceledException)
                    {
                        // A book without its cover is still a book to read.
                    }
                }
            }

            await ShelfScore.FetchAsync(Http, server, userId, books).ConfigureAwait(false);
            // Set last, after covers and scores are filled in, because OnUpdate may pick the list
            // up at once. The shelf therefore appears only when all these requests have ended.
            _arrived = books;
        }
        catch (Exception e) when (e is HttpRequestException or JsonException or TaskCanceledException or InvalidOperationException)
        {
            _failure = e.Message;
        }
    }

    private void Build(List<ShelfBook> books)
    {
        if (Books is null)
        {
            return;
        }

        const float width = 300, gap = 40;
        // Centres the row on 0 with a step of 340: three books start at -2 * 340 / 2 = -340 and
        // sit at -340, 0 and 340; a single book sits at 0.
        var start = -(books.Count - 1) * (width + gap) / 2;
        for (var i = 0; i < books.Count; i++)
        {
            // Declared inside the loop so that each click handler below keeps its own book.
            var book = books[i];
            var item = Engine.CreateUIObject("Book_" + book.Word, Books);
            var rect = (RectTransform)item.Transform;
            rect.AnchoredPosition = new Vector2(start + i * (width + gap), 0);
            rect.SizeDelta = new Vector2(width, 370);
            var frame = item.AddComponent<PageLens.Engine.UI.Image>();
            frame.Color = new Color(1f, 0.97f, 0.9f);
            var button = item.AddComponent<Button>();
            button.TargetGraphic = frame;
            button.OnClick.AddListener(() => Host?.Choose(book.Json, book.Word));

            var coverObject = Engine.CreateUIObject("Cover", item.Transform);
            var coverRect = (RectTransform)coverObject.Transform;
            coverRect.AnchoredPosition = new Vector2(0, 28);
            coverRect.SizeDelta = new Vector2(width - 30, 290);
            var cover = coverObject.AddComponent<PageLens.Engine.UI.Image>();
            // Lets a tap on the picture reach the frame behind it, which is the button's target.
            cover.RaycastTarget = false;
            cover.PreserveAspect = true;
            if (book.Cover is { } picture)
            {
                cover.Sprite = new Sprite(picture);
            }
            else
            {
                cover.Color = new Color(0.85f, 0.78f, 0.66f);
            }

            var titleObject = Engine.CreateUIObject("Title", item.Transform);
            var titleRect = (RectTransform)titleObject.Transform;
            titleRect.AnchoredPosition = new Vector2(0, -150);
            titleRect.SizeDelta = new Vector2(width, 50);
            var title = titleObject.AddComponent<Text>();
            title.Value = book.Title;
            title.FontSize = 30;
            title.Alignment = TextAnchor.MiddleCenter;
            title.Color = new Color(0.3f, 0.22f, 0.15f);
            // Null when the book has no id, the score request failed or no page was scored; the
            // card then has no badge.
            if (book.Score is { } score)
            {
                AddScoreBadge(item, score, width);
                Engine.Log.Info($"shelf: {book.Title} scored {score.Total} over {score.Scored} pages");
            }

            _shown.Add((book, cover));
        }
    }

    /// <summary>A gold badge on the cover's corner: what the reader has scored in the book's quizzes.</summary>
    private void AddScoreBadge(SceneObject item, ShelfScore score, float width)
    {
        var badge = Engine.CreateUIObject("Score", item.Transform);
        var rect = (RectTransform)badge.Transform;
        // For a 300 wide card x is 88; half the badge is 56, so its right edge is at 144, 6 inside
        // the card's edge at 150.
        rect.AnchoredPosition = new Vector2(width / 2 - 62, 158);
        rect.SizeDelta = new Vector2(112, 48);
        var back = badge.AddComponent<PageLens.Engine.UI.Image>();
        back.Color = new Color(1f, 0.78f, 0.2f);
        back.RaycastTarget = false;
        var text = Engine.CreateUIObject("Text", badge.Transform);
        var textRect = (RectTransform)text.Transform;
        textRect.SizeDelta = new Vector2(112, 48);
        var label = text.AddComponent<Text>();
        label.Value = "★ " + score.Total.ToString(System.Globalization.CultureInfo.InvariantCulture);
        label.FontSize = 30;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = new Color(0.45f, 0.2f, 0.05f);
        label.RaycastTarget = false;
    }

    /// <summary>Shows the newest kept photos; cheap when nothing arrived since the last look.</summary>
    public void RefreshGallery()
    {
        if (Photos is null || Host?.Gallery is not { } gallery)
        {
            return;
        }

        // A missing folder counts as empty. Names break ties between equal write times, so the
        // order stays the same from one refresh to the next.
        var files = !Directory.Exists(gallery) ? [] : new DirectoryInfo(gallery).GetFiles("*.png").OrderByDescending(f => f.LastWriteTimeUtc).ThenByDescending(f => f.Name, StringComparer.Ordinal).ToList();
        var stamp = files.Count > 0 ? files[0].LastWriteTimeUtc : default;
        // Count and newest write time stand for the folder's state; when both match the last look,
        // no picture is decoded and the strip is left alone.
        if (files.Count == _galleryCount && stamp == _galleryStamp)
        {
            return;
        }

        _galleryCount = files.Count;
        _galleryStamp = stamp;
        // Walks a copy, since destroying children may change the collection being read. This
        // clears old photos and the empty-strip hint alike.
        foreach (var child in Photos.Children.ToList())
        {
            child.SceneObject.Destroy();
        }

        if (files.Count == 0)
        {
            // An empty strip says what will fill it.
            var hint = Engine.CreateUIObject("NoPhotos", Photos);
            ((RectTransform)hint.Transform).SizeDelta = new Vector2(720, 56);
            var plate = hint.AddComponent<PageLens.Engine.UI.Image>();
            plate.Color = new Color(1f, 0.97f, 0.9f, 0.92f);
            plate.RaycastTarget = false;
            var line = Engine.CreateUIObject("Text", hint.Transform);
            ((RectTransform)line.Transform).SizeDelta = new Vector2(700, 56);
            var text = line.AddComponent<Text>();
            text.Value = "还没有照片，读书的时候点一下相机，就能拍一张哦";
            text.FontSize = 24;
            text.Alignment = TextAnchor.MiddleCenter;
            text.Color = new Color(0.3f, 0.22f, 0.15f);
            return;
        }

        const float width = 192, height = 108, gap = 28;
        var newest = files.Take(4).ToList();
        for (var i = 0; i < newest.Count; i++)
        {
            Image picture;
            try
            {
                picture = Image.DecodePng(File.ReadAllBytes(newest[i].FullName));
            }
            catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or UnauthorizedAccessException)
            {
                // An unreadable photo is skipped, but positions come from i, so its place stays
                // empty and the others do not move up.
                continue;
            }

            // A white mount around each photo, and a tap shows it big.
            var photo = Engine.CreateUIObject("Photo_" + newest[i].Name, Photos);
            var rect = (RectTransform)photo.Transform;
            // The step is 220, so four photos sit at -330, -110, 110 and 330, with the newest at
            // the left.
            rect.AnchoredPosition = new Vector2(-(newest.Count - 1) * (width + gap) / 2 + i * (width + gap), 0);
            rect.SizeDelta = new Vector2(width + 8, height + 8);
            var mount = photo.AddComponent<PageLens.Engine.UI.Image>();
            mount.Color = new Color(1f, 1f, 1f);
            var button = photo.AddComponent<Button>();
            button.TargetGraphic = mount;
            var sprite = new Sprite(picture);
            // The viewer reuses the sprite already decoded for the strip, so opening a photo does
            // not read its file again.
            button.OnClick.AddListener(() => ShowPhoto(sprite));
            var inner = Engine.CreateUIObject("Picture", photo.Transform);
            ((RectTransform)inner.Transform).SizeDelta = new Vector2(width, height);
            var image = inner.AddComponent<PageLens.Engine.UI.Image>();
            image.Sprite = sprite;
            image.PreserveAspect = true;
            image.RaycastTarget = false;
        }
    }

    /// <summary>One photo over the whole shelf; a tap anywhere puts it away.</summary>
    private void ShowPhoto(Sprite sprite)
    {
        // The viewer hangs on the strip's parent, not on the strip: RefreshGallery destroys the
        // strip's children and would otherwise take an open photo away.
        var canvas = Photos?.SceneObject.Transform.Parent;
        if (canvas is null)
        {
            return;
        }

        var viewer = Engine.CreateUIObject("PhotoViewer", canvas);
        var rect = (RectTransform)viewer.Transform;
        // Anchors in opposite corners with a zero size delta stretch the viewer over its whole
        // parent.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        var shade = viewer.AddComponent<PageLens.Engine.UI.Image>();
        shade.Color = new Color(0.16f, 0.12f, 0.09f, 0.85f);
        var close = viewer.AddComponent<Button>();
        close.TargetGraphic = shade;
        close.OnClick.AddListener(() => viewer.Destroy());

        var frame = Engine.CreateUIObject("Frame", viewer.Transform);
        ((RectTransform)frame.Transform).SizeDelta = new Vector2(1000, 580);
        var mount = frame.AddComponent<PageLens.Engine.UI.Image>();
        mount.Color = new Color(1f, 1f, 1f);
        // Neither mount nor picture takes taps, so a tap on the photo itself also reaches the
        // shade and closes the viewer.
        mount.RaycastTarget = false;
        // The picture's 976 by 556 inside the 1000 by 580 frame leaves a white border of 12 on
        // each side.
        var big = Engine.CreateUIObject("Picture", frame.Transform);
        ((RectTransform)big.Transform).SizeDelta = new Vector2(976, 556);
        var image = big.AddComponent<PageLens.Engine.UI.Image>();
        image.Sprite = sprite;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
    }

    private void Say(string text)
    {
        if (Notice is not null)
        {
            Notice.Value = text;
        }
    }
}
