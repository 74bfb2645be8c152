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
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    private ShelfHost Shelf(string? server)
    {
        var bridge = new DesktopHostBridge(_host.DataDirectory, Path.Combine(_root, "gallery"), _ => { });
        var shelf = new ShelfHost(_host.Engine, bridge, server, AppSettings.Load(AppCommandLine.Parse([]), _root));
        _host.Engine.SetService(shelf);
        return shelf;
    }

    private string Notice => _host.Engine.Find("Canvas/Notice")!.GetComponent<Text>()!.Value;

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

        Assert.True(await _host.RunUntilAsync(() => _host.Engine.Find("Canvas/Retry") is not null, TimeSpan.FromSeconds(30)));
        Assert.Contains("自动再试", Notice);

        await using var server = await ReferenceServer.StartAsync(new ServerOptions
        {
            Port = port,
            DataDirectory = Path.Combine(_root, "server"),
            SeedLibrary = ShellParts.FindAbove("samples/library"),
            PasswordHashIterations = 1000,
        });
        Assert.True(await _host.RunUntilAsync(() => _host.Engine.Find("Canvas/Books/Book_xiaotu") is not null, TimeSpan.FromSeconds(60)), Notice);
        Assert.Null(_host.Engine.Find("Canvas/Retry"));
        Assert.DoesNotContain("再试", Notice);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_is_named_as_the_cause()
    {
        Assert.Null(ShelfHost.WriteProblem(_root));
        var blocker = Path.Combine(_root, "file");
        File.WriteAllText(blocker, "");
        var problem = ShelfHost.WriteProblem(Path.Combine(blocker, "data"));
        Assert.NotNull(problem);
        Assert.Contains(blocker, problem);

        var shelf = Shelf("http://127.0.0.1:1/");
        shelf.DataFolderProblem = problem;
        _host.Engine.Scenes.LoadScene(ShelfHost.ShelfScene);
        _host.Step(3);

        Assert.StartsWith("数据文件夹不能写入", Notice);
        Assert.Contains(blocker, Notice);
    }

    [Fact]
    public void Without_a_camera_the_reading_view_says_so_and_the_virtual_camera_takes_over_on_a_tap()
    {
        var sdk = TrackingSdk.Install(_host.Engine, new TrackingOptions { ProcessOnWorkerThread = false });
        var notice = new CameraNotice(_host.Engine, sdk, "no webcam: /dev/video0 does not exist");
        _host.Engine.AddFrameStage(PageLens.Engine.FrameStage.LateAnimation, notice.Update);
        _host.Engine.Scenes.LoadScene("ReadingView");
        _host.Step(2);

        var panel = _host.Engine.Find("Canvas/" + CameraNotice.PanelName);
        Assert.NotNull(panel);
        Assert.Equal("没有找到摄像头", panel!.Transform.Find("Title")!.SceneObject.GetComponent<Text>()!.Value);
        Assert.Contains("/dev/video0", panel.Transform.Find("Detail")!.SceneObject.GetComponent<Text>()!.Value);

        panel.Transform.Find(CameraNotice.ButtonName)!.SceneObject.GetComponent<Button>()!.OnClick.Invoke(_ => { });
        _host.Step(2);

        Assert.IsType<VirtualCamera>(sdk.Camera);
        Assert.Null(_host.Engine.Find("Canvas/" + CameraNotice.PanelName));
    }
}
