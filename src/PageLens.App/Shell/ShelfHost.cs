using System.Globalization;
using PageLens.App.Hosting;
using PageLens.Engine;

namespace PageLens.App.Shell;

/// <summary>
/// The host app's side of host-driven reading: which server the shelf lists, which reader is signed in, and
/// handing a chosen book to the module the way the native host does.
/// </summary>
public sealed class ShelfHost
{
    public const string ShelfScene = "Shelf";
    public const string EntryScene = "ReadingEntry";
    public const string Receiver = "PrimordialMessage";
    public const string MainScene = "ManScenes";
    public const string CoverReadingScene = "loadARResourcesScenes";

    private readonly EngineHost _engine;
    private readonly DesktopHostBridge _bridge;
    private string? _pendingBook;
    private double _returnAt = double.NaN;

    public ShelfHost(EngineHost engine, DesktopHostBridge bridge, string? serverUrl, AppSettings settings)
    {
        _engine = engine;
        _bridge = bridge;
        ServerUrl = serverUrl;
        UserId = int.TryParse(settings.Configuration["Shell:UserId"], NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : 7;
        TestEnvironment = !string.Equals(settings.Edition, "production", StringComparison.OrdinalIgnoreCase);
        Gallery = settings.ResolveGallery(engine.PersistentDataPath);
        DataFolderProblem = WriteProblem(engine.PersistentDataPath);
        engine.Scenes.SceneLoaded += OnSceneLoaded;
        engine.AddFrameStage(FrameStage.LateAnimation, ReturnWhenDue);
    }

    /// <summary>How long the module's closing scene stays up before the shelf comes back.</summary>
    public double GoodbyeSeconds { get; set; } = 1.0;

    /// <summary>The server's base address, ending in "/"; null when none is known.</summary>
    public string? ServerUrl { get; }

    public int UserId { get; }

    public bool TestEnvironment { get; }

    /// <summary>Where kept photos arrive.</summary>
    public string Gallery { get; }

    /// <summary>Why the data folder cannot be written, naming it; null when it can. Nothing is stored without it.</summary>
    public string? DataFolderProblem { get; internal set; }

    /// <summary>The word of the book last chosen on the shelf, until the virtual camera has put it on the desk.</summary>
    public string? BookToShow { get; set; }

    /// <summary>Opens the module's entry scene and, once it is up, sends the book's description and the reader.</summary>
    public void Choose(string bookDescriptionJson, string? bookWord = null)
    {
        _pendingBook = bookDescriptionJson;
        BookToShow = bookWord;
        _engine.Scenes.LoadScene(EntryScene);
    }

    /// <summary>
    /// Opens cover-driven reading: the module's main scene where the build has one, else straight to the cover
    /// sync. The environment and the reader are set as the host's messages would set them: the scene asks the
    /// server as soon as it is created, before a message could arrive.
    /// </summary>
    public void OpenCoverReading()
    {
        PageLens.Module.core.GameMainInit.GetInstance().InitTest(TestEnvironment);
        PageLens.Module.core.UesrDataManager.GetInstance().SetUserID(UserId);
        _engine.Scenes.LoadScene(File.Exists(_engine.Scenes.ScenePath(MainScene)) ? MainScene : CoverReadingScene);
    }

    /// <summary>The module asked to be closed: let its closing scene show, then bring the shelf back.</summary>
    public void ReturnToShelf() => _returnAt = _engine.Time.UnscaledTimeSeconds + GoodbyeSeconds;

    internal static string? WriteProblem(string folder)
    {
        var probe = Path.Combine(folder, ".write-check-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{folder}: {e.Message}";
        }
    }

    private void ReturnWhenDue()
    {
        if (double.IsNaN(_returnAt) || _engine.Time.UnscaledTimeSeconds < _returnAt)
        {
            return;
        }

        _returnAt = double.NaN;
        _engine.Scenes.LoadScene(ShelfScene);
    }

    private void OnSceneLoaded(Scene scene)
    {
        if (scene.Name != EntryScene || _pendingBook is not { } book)
        {
            return;
        }

        _pendingBook = null;
        // The environment first, then the book, then the reader: the reader's id starts the permission request,
        // whose answer reads the book.
        _bridge.Post(Receiver, "GetInitTest", TestEnvironment ? "True" : "False");
        _bridge.Post(Receiver, "Getbooklistdata", book);
        _bridge.Post(Receiver, "SetUserData", UserId.ToString(CultureInfo.InvariantCulture));
    }
}
