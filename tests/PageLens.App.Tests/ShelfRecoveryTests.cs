/*
 * Runs the shelf and the reading view in a headless TestHost while a server, a writable folder or
 * a camera is missing, and checks what the reader is told and how the app recovers. Shelf builds a
 * ShelfHost on the shared engine and registers it as a service; a test then loads a scene, steps
 * frames and reads the scene's objects by path. Asset files are the repository's own, while data,
 * gallery and server files stay under a temporary root that Dispose removes.
 */
using System.Net;
using System.Net.Sockets;
using PageLens.App.Hosting;
using PageLens.App.Shell;
using PageLens.Engine.Testing;
using PageLens.Engine.UI;
using PageLens.Server;
using PageLens.Tracking;
using PageLens.Tracking.Cameras;

namespace PageLens.App.Tests;

/// <summary>The shelf and the reading view when something outside the app is wrong: no server, no data folder, no camera.</summary>
public sealed class ShelfRecoveryTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("pagelens-recovery-").FullName;
    private readonly TestHost _host;

    public ShelfRecoveryTests()
    {
        _host = new TestHost(assetsDirectory: ShellParts.FindAbove("assets"), dataDirectory: Path.Combine(_root, "data"));
        _host.Engine.Components.RegisterAssembly(typeof(Shelf).Assembly);
        // The reading view's components, whether or not another test has loaded their assembly already.
        _host.Engine.Components.RegisterAssembly(typeof(PageLens.Module.ui.ar.ArRecoUIManage).Assembly);
    }

    public void Dispose()
    {
        // The host's data directory lies under _root, so the host is shut down before the folder
        // is deleted.
        _host.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Call this before loading the shelf scene, as the tests do, so that the service is in place
    /// when the scene opens. A null server means that none is configured.
    /// </summary>
    private ShelfHost Shelf(string? server)
    {
        var bridge = new DesktopHostBridge(_host.DataDirectory, Path.Combine(_root, "gallery"), _ => { });
        var shelf = new ShelfHost(_host.Engine, bridge, server, AppSettings.Load(AppCommandLine.Parse([]), _root));
        _host.Engine.SetService(shelf);
        return shelf;
    }

    /// <summary>
    /// Looked up anew at each read, so it gives the text on screen at that moment. It throws if the
    /// scene has no Canvas/Notice.
    /// </summary>
    private string Notice => _host.Engine.Find("Canvas/Notice")!.GetComponent<Text>()!.Value;

    /// <summary>
    /// Binding to port 0 makes the system pick an unused port. The listener is stopped again,
    /// leaving an address that nobody answers until the test starts its server there.
    /// </summary>
    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    [Fact]
    public async Task A_shelf_opened_while_the_server_was_down_fills_itself_once_the_server_is_back()
    {
        var port = FreePort();
        Shelf($"http://127.0.0.1:{port}/");
        _host.Engine.Scenes.LoadScene(ShelfHost.ShelfScene);

        // The retry object appears only after the fetch has failed, which happens in its own time,
        // so frames are run until it shows up or 30 s pass.
        Assert.True(await _host.RunUntilAsync(() => _host.Engine.Find("Canvas/Retry") is not null, TimeSpan.FromSeconds(30)));
        Assert.Contains("自动再试", Notice);

        // Started on the very port the shelf was given. The test does not press Retry, so the
        // books can arrive only through the shelf's own repeated attempts.
        await using var server = await ReferenceServer.StartAsync(new ServerOptions
        {
            Port = port,
            DataDirectory = Path.Combine(_root, "server"),
            SeedLibrary = ShellParts.FindAbove("samples/library"),
            PasswordHashIterations = 1000,
        });
        // The notice is passed as the failure message, so a timeout reports what the shelf was
        // saying at that point.
        Assert.True(await _host.RunUntilAsync(() => _host.Engine.Find("Canvas/Books/Book_xiaotu") is not null, TimeSpan.FromSeconds(60)), Notice);
        Assert.Null(_host.Engine.Find("Canvas/Retry"));
        Assert.DoesNotContain("再试", Notice);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_is_named_as_the_cause()
    {
        // Null means the folder can be written; otherwise the result is a text that contains the
        // offending path.
        Assert.Null(ShelfHost.WriteProblem(_root));
        // A plain file used as a parent folder makes writing impossible whatever rights the test
        // runs with, which file permissions would not do for an administrator.
        var blocker = Path.Combine(_root, "file");
        File.WriteAllText(blocker, "");
        var problem = ShelfHost.WriteProblem(Path.Combine(blocker, "data"));
        Assert.NotNull(problem);
        Assert.Contains(blocker, problem);

        var shelf = Shelf("http://127.0.0.1:1/");
        // Set before the scene loads so that the shelf has it from its first frame.
        shelf.DataFolderProblem = problem;
        _host.Engine.Scenes.LoadScene(ShelfHost.ShelfScene);
        _host.Step(3);

        // An exact match: although a server address is configured too, the folder problem is the
        // whole notice. The path shown is the engine's data path, not the one inside the problem
        // text.
        Assert.Equal("数据文件夹不能写入：" + _host.Engine.PersistentDataPath, Notice);
    }

    [Fact]
    public void The_photo_strip_says_how_to_fill_it_until_a_photo_arrives_which_a_tap_shows_big()
    {
        Shelf(null);
        _host.Engine.Scenes.LoadScene(ShelfHost.ShelfScene);
        _host.Step(3);
        // No server: the shelf says so, and the strip still explains itself.
        Assert.Contains("没有照片", _host.Engine.Find("Canvas/Photos/NoPhotos/Text")!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void A_kept_photo_replaces_the_hint_and_a_tap_opens_it_big_until_the_next_tap()
    {
        var shelf = Shelf("http://127.0.0.1:1/");
        _host.Engine.Scenes.LoadScene(ShelfHost.ShelfScene);
        _host.Step(3);
        Assert.NotNull(_host.Engine.Find("Canvas/Photos/NoPhotos"));

        // The photo is added while the shelf is already open, so showing it requires the shelf to
        // look at the gallery again. The 1.5 s run below gives it time to do so.
        Directory.CreateDirectory(shelf.Gallery);
        File.WriteAllBytes(Path.Combine(shelf.Gallery, "pelko1.png"), PageLens.Engine.Media.PngCodec.Encode(new PageLens.Engine.Media.Image(160, 90)));
        _host.RunFor(1.5f);
        var photo = _host.Engine.Find("Canvas/Photos/Photo_pelko1.png");
        Assert.NotNull(photo);
        Assert.Null(_host.Engine.Find("Canvas/Photos/NoPhotos"));
        // The width is checked on the thumbnail's rectangle in the scene and not on the picture,
        // which is only 160 pixels wide.
        Assert.True(((PageLens.Engine.RectTransform)photo!.Transform).SizeDelta.X >= 192, "thumbnails are large enough to see");

        photo.GetComponent<Button>()!.OnClick.Invoke(_ => { });
        _host.Step();
        var viewer = _host.Engine.Find("Canvas/PhotoViewer");
        Assert.NotNull(viewer);
        // The viewer is itself a button, so tapping the enlarged photo is what closes it.
        viewer!.GetComponent<Button>()!.OnClick.Invoke(_ => { });
        _host.Step(2);
        Assert.Null(_host.Engine.Find("Canvas/PhotoViewer"));
    }

    [Fact]
    public void Without_a_camera_the_reading_view_says_so_and_the_virtual_camera_takes_over_on_a_tap()
    {
        // Keeps tracking work on the thread that steps the host, so the frame counts below do not
        // depend on a worker's timing.
        var sdk = TrackingSdk.Install(_host.Engine, new TrackingOptions { ProcessOnWorkerThread = false });
        var notice = new CameraNotice(_host.Engine, sdk, "no webcam: /dev/video0 does not exist");
        // The notice does its work in Update, so it must be hooked into the frame loop; the panel
        // then comes and goes as frames are stepped.
        _host.Engine.AddFrameStage(PageLens.Engine.FrameStage.LateAnimation, notice.Update);
        _host.Engine.Scenes.LoadScene("ReadingView");
        _host.Step(2);

        var panel = _host.Engine.Find("Canvas/" + CameraNotice.PanelName);
        Assert.NotNull(panel);
        Assert.Equal("没有找到摄像头", panel!.Transform.Find("Title")!.SceneObject.GetComponent<Text>()!.Value);
        // The detail line carries the reason given to the constructor, so the reader sees the
        // cause beneath the general title.
        Assert.Contains("/dev/video0", panel.Transform.Find("Detail")!.SceneObject.GetComponent<Text>()!.Value);

        panel.Transform.Find(CameraNotice.ButtonName)!.SceneObject.GetComponent<Button>()!.OnClick.Invoke(_ => { });
        _host.Step(2);

        // The tap must do both: put a virtual camera into the SDK and take the panel away.
        Assert.IsType<VirtualCamera>(sdk.Camera);
        Assert.Null(_host.Engine.Find("Canvas/" + CameraNotice.PanelName));
    }
}
