using PageLens.App.Hosting;
using PageLens.Engine;
using PageLens.Engine.UI;
using PageLens.Module.core;
using PageLens.Module.scripting;
using PageLens.Server;
using PageLens.Tracking;
using PageLens.Tracking.Cameras;

namespace PageLens.App.Shell;

/// <summary>
/// The host shell's parts: the embedded reference server seeded with the sample library, and the module wired to
/// the window with the shelf as the host's own screen.
/// </summary>
public static class ShellParts
{
    public const string LibrarySignInScene = "LibrarySignIn";

    private static RunningServer? _server;

    public static AppParts Create() => new()
    {
        StartEmbeddedServer = StartServerAsync,
        StartModule = StartModule,
    };

    private static async Task<string?> StartServerAsync(AppSettings settings, string dataDirectory, CancellationToken cancel)
    {
        var seed = FindAbove("samples/library");
        var count = int.TryParse(settings.Configuration["Shell:LookalikeCovers"], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n)
            ? n : LookalikeLibrary.DefaultCount;
        var keyFile = FindAbove("samples/keys/dev-publisher.key.pem");
        var cacheRoot = LookalikeLibrary.CacheRoot;
        var drawLater = false;
        if (seed is not null && count > 0)
        {
            try
            {
                // Drawn before: serve them from the start. Otherwise the shelf must not wait the half minute
                // drawing takes; the books' own covers serve until the look-alikes are published.
                var ready = LookalikeLibrary.Ready(seed, count, cacheRoot, keyFile);
                drawLater = ready is null;
                seed = ready ?? seed;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
            {
                Console.Error.WriteLine("pagelens: the look-alike covers could not be read: " + e.Message);
            }
        }

        var starting = ReferenceServer.StartAsync(new ServerOptions
        {
            DataDirectory = Path.Combine(dataDirectory, "server"),
            SeedLibrary = seed,
            AnonymousRecordingScreenPermission = true,
            // A token of the settings is shared with the module; without one the server makes its own for this run.
            PartnerAccessToken = settings.Configuration["Module:PartnerAccessToken"],
            PartnerAccounts = settings.Configuration.GetSection("EmbeddedServer:PartnerAccounts").GetChildren()
                .Select(a => new PartnerAccount(a["Account"] ?? "", a["Password"] ?? "",
                    int.TryParse(a["PartnerUserId"], out var partner) ? partner : 0,
                    int.TryParse(a["UserInfoId"], out var user) ? user : 0, a["Name"]))
                .Where(a => a.Account.Length > 0 && a.Password.Length > 0 && a.PartnerUserId > 0)
                .ToList(),
        }, cancel);
        try
        {
            _server = await starting;
            if (drawLater && seed is not null)
            {
                _ = PublishLookalikesAsync(_server, seed, count, cacheRoot, keyFile, cancel);
            }

            return _server.BaseAddress.ToString();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or LibraryException)
        {
            Console.Error.WriteLine("pagelens: the embedded server did not start: " + e.Message);
            return null;
        }
    }

    private static async Task PublishLookalikesAsync(RunningServer server, string library, int count, string cacheRoot, string? keyFile, CancellationToken cancel)
    {
        try
        {
            var withLookalikes = await Task.Run(() => LookalikeLibrary.Prepare(library, count, cacheRoot, Console.Out, keyFile), cancel);
            if (withLookalikes != library)
            {
                // Only the cover dataset differs: the next cover sync fetches the larger one.
                await server.PublishAsync(withLookalikes, cancel);
                Console.WriteLine("pagelens: the cover dataset now holds the look-alike covers too");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or OperationCanceledException or ObjectDisposedException
            or LibraryException or PageLens.Authoring.Build.AuthoringException or System.Security.Cryptography.CryptographicException)
        {
            // Reading still works with the books' own covers.
            Console.Error.WriteLine("pagelens: the look-alike covers could not be made: " + e.Message);
        }
    }

    private static void StartModule(ModuleContext context)
    {
        var engine = context.Engine;
        var config = context.Settings.Configuration;
        var server = context.ServerUrl is { } url ? (url.EndsWith('/') ? url : url + "/") : null;
        var moduleSettings = new ModuleSettings
        {
            ProductionApiUrl = config["Module:ProductionApiUrl"] ?? (server is null ? null : server + "api/"),
            TestApiUrl = config["Module:TestApiUrl"] ?? (server is null ? null : server + "api/"),
            AssetsUrl = config["Module:AssetsUrl"] ?? (server is null ? null : server + "Android/StreamingAssets/"),
            BundlePublicKey = config["Module:BundlePublicKey"] ?? ReadKey(config["Module:BundlePublicKeyFile"]),
            // The embedded server doubles as the partner platform unless the settings name the real one.
            PartnerBaseUrl = config["Module:PartnerBaseUrl"] ?? Embedded(context)?.PartnerBaseAddress,
            PartnerAccessToken = config["Module:PartnerAccessToken"] ?? Embedded(context)?.PartnerAccessToken,
        };
        if (long.TryParse(config["Module:MaxDownloadMegabytes"], out long megabytes) && megabytes > 0)
        {
            moduleSettings.MaxDownloadBytes = megabytes * 1024 * 1024;
        }

        if (double.TryParse(config["Module:DownloadStallSeconds"], System.Globalization.CultureInfo.InvariantCulture, out double stall) && stall > 0)
        {
            moduleSettings.DownloadStallTimeout = TimeSpan.FromSeconds(stall);
        }
        ModuleRuntime.Attach(engine, moduleSettings);
        if (moduleSettings.BundlePublicKey is not { Length: > 0 })
        {
            engine.Log.Warning("No bundle publisher key is configured: every content bundle will be refused");
        }

        ICameraSource? camera = null;
        string? cameraProblem = null;
        try
        {
            camera = CameraSourceFactory.Create(context.Settings.Camera);
        }
        catch (CameraUnavailableException e)
        {
            engine.Log.Error("camera: " + e.Message);
            cameraProblem = e.Message;
        }

        var sdk = TrackingSdk.Install(engine, new TrackingOptions { Camera = camera, DatasetPublisher = ModuleRuntime.Bundles.Trust });
        var lua = LuaBridge.Install(engine);
        var shelf = new ShelfHost(engine, context.Host, server, context.Settings);
        engine.SetService(shelf);
        if (context.Settings.IsLibraryEdition)
        {
            // Members sign in first; the sign-in starts the framework and names the reader. No host sends the
            // environment, so the settings choose it. Closing the module ends the app: there is no shelf.
            GameMainInit.GetInstance().InitTest(shelf.TestEnvironment);
            context.Settings.Scene ??= LibrarySignInScene;
        }
        else
        {
            lua.StartUp();
            // Closing the module returns to the shelf instead of ending the app.
            context.Host.CloseRequested -= engine.Quit;
            context.Host.CloseRequested += shelf.ReturnToShelf;
        }

        engine.AddFrameStage(FrameStage.LateAnimation, new CameraFeed(engine, sdk).Update);
        engine.AddFrameStage(FrameStage.LateAnimation, new CameraNotice(engine, sdk, cameraProblem).Update);
        // The virtual camera may arrive later, offered in place of a missing webcam.
        engine.AddFrameStage(FrameStage.Input, () =>
        {
            if (sdk.Camera is not VirtualCamera virtualCamera)
            {
                return;
            }

            // The book chosen on the shelf is the one on the desk, as soon as its pages are known.
            if (shelf.BookToShow is { } word && virtualCamera.Books.FirstOrDefault(b => b.Name == word) is { Pages.Count: > 0 } book)
            {
                virtualCamera.SelectPage(word, book.Pages[0].Name);
                shelf.BookToShow = null;
            }

            VirtualCameraKeys.Apply(UIEventSystem.For(engine), virtualCamera);
        });
    }

    /// <summary>The embedded server, when the module talks to it rather than to a server of the settings.</summary>
    private static RunningServer? Embedded(ModuleContext context) =>
        _server is { } s && context.ServerUrl is { } url && url.TrimEnd('/') == s.BaseAddress.ToString().TrimEnd('/') ? s : null;

    private static string? ReadKey(string? file)
    {
        var path = file ?? FindAbove("samples/keys/dev-publisher.pub.pem");
        return path is not null && File.Exists(path) ? File.ReadAllText(path) : null;
    }

    /// <summary>A path relative to the executable's folder or the working folder, or one of their parents.</summary>
    internal static string? FindAbove(string relative)
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, relative);
                if (File.Exists(candidate) || Directory.Exists(candidate))
                {
                    return candidate;
                }
            }
        }

        return null;
    }
}
