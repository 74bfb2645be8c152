/*
 * Plays whole reading sessions through HostDrivenWorld, from choosing a book to the call that
 * returns control to the host. A test fetches a book's description from the running server, passes
 * it to ChooseBook and pumps the engine until a scene, page or failure shows up. Setup starts one
 * server per test and keeps its data beside the module's data directory under one temporary root.
 * Several worlds can share that directory one after another, which is how a second start of the
 * app is imitated.
 */
using System.Net.Http.Json;
using System.Text.Json;
using PageLens.Engine.Testing;
using PageLens.Module.ar;
using PageLens.Module.core;
using PageLens.Module.sync;
using PageLens.Module.ui.ar;
using PageLens.Server;
using PageLens.Tracking;

namespace PageLens.Module.Tests.Sync;

/// <summary>Host-driven reading from the host's three messages to a page's content, against the reference server and the sample library.</summary>
public sealed class HostDrivenFlowTests : IAsyncLifetime
{
    /// <summary>
    /// The random part keeps each test's folder apart, since xUnit creates a new instance of the
    /// class for every test.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "pagelens-flow-" + Guid.NewGuid().ToString("N"));
    private RunningServer _server = null!;

    private string ServerData => Path.Combine(_root, "server");

    /// <summary>
    /// Belongs to the test and not to a world, so stored books survive when one world is disposed
    /// and the next is created.
    /// </summary>
    private string Data => Path.Combine(_root, "data");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Data);
        _server = await HostDrivenWorld.StartServer(ServerData);
    }

    public async Task DisposeAsync()
    {
        // The server goes first because its data lies inside the folder that is deleted next.
        await _server.DisposeAsync();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Returns the raw JSON of the first book whose first dataset address contains the word as a
    /// whole path segment. The slashes keep a word from matching a part of a longer folder name.
    /// The result is a string of its own, so it stays usable after the document is disposed.
    /// </summary>
    private async Task<string> BookDescription(string bookWord)
    {
        using var http = new HttpClient();
        var answer = await http.PostAsJsonAsync(_server.ApiBaseUrl + "book/getBookList", new { pageNum = 1, pageSize = 0 });
        using var doc = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        var list = doc.RootElement.GetProperty("data").GetProperty("list");
        return list.EnumerateArray().First(b => b.GetProperty("identificationUrlList")[0].GetString()!.Contains("/" + bookWord + "/", StringComparison.Ordinal)).GetRawText();
    }

    /// <summary>
    /// First throws when no page has the name, so call this only after pumping until the page
    /// object exists.
    /// </summary>
    private static TrackableBehaviour Page(HostDrivenWorld w, string name) =>
        w.Engine.FindAllObjects().Select(o => o.GetComponent<TrackableBehaviour>()).First(t => t is not null && t.SceneObject.Name == name)!;

    [Fact]
    public async Task A_chosen_book_is_synced_opened_and_read_then_the_next_start_reuses_the_stored_copy()
    {
        var description = await BookDescription("xiaotu");

        using (var w = new HostDrivenWorld(_server, Data))
        {
            w.ChooseBook(description, 7);
            // Both conditions are needed: the scene must have changed, and the page objects must
            // have been created from the dataset.
            w.PumpUntil(() => w.Engine.Scenes.ActiveScene.Name == "ReadingView" && w.Engine.Find("Trackerobj/BookListTargets/ImageTargets/xiaotu01") is not null);

            Assert.Equal("1", File.ReadAllText(Path.Combine(Data, "xiaotu/xiaotuidentificationVersion.txt")).Trim()[..1]);
            Assert.True(File.Exists(Path.Combine(Data, "xiaotu/xiaotu1.bundle")));
            Assert.True(File.Exists(Path.Combine(Data, "xiaotu/xiaotuResourcesVersion.txt")));
            Assert.Contains(w.Host.LogLines, l => l.EndsWith("无版本文件识别图", StringComparison.Ordinal));

            // Hold page 1 up to the camera: its content appears on the page.
            var page = Page(w, "xiaotu01");
            w.Camera.SelectPage("xiaotu", "xiaotu01");
            w.Camera.BookInView = true;
            w.PumpUntil(() => page.Transform.ChildCount > 0);
            Assert.Equal("xiaotu01(Clone)", page.Transform.GetChild(0).SceneObject.Name);
            Assert.True(DefaultTrackableEvent.isTrackePopup);
            // The usage record travels over HTTP, so the server is polled for it. User 7 is the id
            // that was passed to ChooseBook.
            await WaitFor(async () => (await _server.GetUsageLogsAsync(7)).Count > 0);

            // Take the page away, keep its model on screen, then leave.
            w.Camera.BookInView = false;
            // Tracking may outlast the page by a short time, so the test waits until the page
            // counts as lost before it asks for the model to stay on screen.
            w.PumpUntil(() => !DefaultTrackableEvent.isTrackePopup);
            var view = w.Engine.FindObjectOfType<ArRecoUIManage>()!;
            view.DeviceTracke();
            w.Host.Step();
            Assert.True(view.InDeviceTrackingMode);
            // The same clone now hangs below the device tracker object, so the model was kept
            // although its page is out of view.
            Assert.Equal("xiaotu01(Clone)", view.DeviceTrackerobj!.GetChild(0).SceneObject.Name);

            view.BackBookList();
            w.Host.Steps(2);
            Assert.Equal("longding", w.Engine.Scenes.ActiveScene.Name);
            Assert.Equal(("CloseUnity", "退出U3D"), w.Bridge.Calls[^1]);
        }

        // A new world resets the shared holders but finds the files of the first run in Data. The
        // log must now say that the dataset version and the resource version both match.
        using (var w = new HostDrivenWorld(_server, Data))
        {
            w.ChooseBook(description, 7);
            w.PumpUntil(() => w.Engine.Scenes.ActiveScene.Name == "ReadingView" && w.Engine.Find("Trackerobj/BookListTargets/ImageTargets/xiaotu01") is not null);
            Assert.Contains(w.Host.LogLines, l => l.EndsWith("版本信息一致", StringComparison.Ordinal) && !l.EndsWith("不一致", StringComparison.Ordinal));
            Assert.Contains(w.Host.LogLines, l => l.EndsWith("资源版本信息一致", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Checks that nothing of the first book leaks into the second within one process. The registry
    /// has to be empty before the second choice, and afterwards it must hold both bundles of the
    /// new book without a gap.
    /// </summary>
    [Fact]
    public async Task After_one_book_is_closed_a_second_with_two_bundles_reads_in_the_same_run()
    {
        var first = await BookDescription("xiaotu");
        var second = await BookDescription("xiaoxiong");
        using var w = new HostDrivenWorld(_server, Data);

        w.ChooseBook(first, 7);
        w.PumpUntil(() => w.Engine.Find("Trackerobj/BookListTargets/ImageTargets/xiaotu01") is not null);
        w.Engine.FindObjectOfType<ArRecoUIManage>()!.BackBookList();
        w.Host.Steps(2);
        Assert.Empty(ArAnimatorResourcesList.GetInstance().ABobjs);

        w.ChooseBook(second, 7);
        w.PumpUntil(() => w.Engine.Find("Trackerobj/BookListTargets/ImageTargets/xiaoxiong01") is not null);
        Assert.Equal(2, ArAnimatorResourcesList.GetInstance().ABobjs.Count(b => b is not null && b.Name.StartsWith("xiaoxiong.", StringComparison.Ordinal)));
        Assert.Equal("1", File.ReadAllText(Path.Combine(Data, "xiaoxiong/xiaoxiongResourcesVersion.txt"))[..1]);

        var page = Page(w, "xiaoxiong01");
        w.Camera.SelectPage("xiaoxiong", "xiaoxiong01");
        w.Camera.BookInView = true;
        w.PumpUntil(() => page.Transform.ChildCount > 0);
        Assert.Equal("xiaoxiong01(Clone)", page.Transform.GetChild(0).SceneObject.Name);
        // Only the first book was closed, so a second CloseUnity call would mean that the module
        // left by itself.
        Assert.Single(w.Bridge.Calls, c => c.Method == "CloseUnity");
    }

    [Fact]
    public async Task Giving_up_on_the_loading_screen_lets_everything_go_and_returns_to_the_host()
    {
        var description = await BookDescription("xiaotu");
        using var w = new HostDrivenWorld(_server, Data);
        w.ChooseBook(description, 7);
        // A single step lets the sync begin without giving it time to finish, so Leave is called
        // in the middle of loading.
        w.Host.Step();

        w.Engine.FindObjectOfType<PageLens.Module.scenes.ReadingEntryFlow>()!.Leave();
        // The many extra steps give late answers a chance to arrive. None of them may open the
        // reading scene, fill the registry or write a version file.
        w.Host.Steps(30);

        Assert.Equal("longding", w.Engine.Scenes.ActiveScene.Name);
        Assert.Equal([("CloseUnity", "退出U3D")], w.Bridge.Calls);
        Assert.Empty(ArAnimatorResourcesList.GetInstance().ABobjs);
        Assert.Null(LoadArAnimatorResourcesdata.GetInstance().resourceVersion);
        Assert.False(File.Exists(Path.Combine(Data, "xiaotu/xiaotuidentificationVersion.txt")));
        Assert.False(File.Exists(Path.Combine(Data, "xiaotu/xiaotuResourcesVersion.txt")));
    }

    [Fact]
    public async Task A_book_that_cannot_be_fetched_shows_the_failure_and_only_the_way_back()
    {
        var description = await BookDescription("xiaotu");
        using var w = new HostDrivenWorld(_server, Data);
        // Every .dat and bundle of the sample book is larger than this, as if the server had sent too much.
        ModuleRuntime.Settings.MaxDownloadBytes = 4096;
        w.ChooseBook(description, 7);
        var flow = w.Engine.FindObjectOfType<PageLens.Module.scenes.ReadingEntryFlow>()!;
        w.PumpUntil(() => flow.ShowsFailure);
        // Keeps stepping after the failure is shown, to prove that the entry scene stays and does
        // not move on to reading by itself.
        w.Host.Steps(30);

        Assert.Equal("ReadingEntry", w.Engine.Scenes.ActiveScene.Name);
        Assert.True(w.Engine.Find("Canvas/LoadingPanel/DownloadFailed")!.ActiveInHierarchy);
        // The title says that the picture book was not downloaded.
        Assert.Equal("绘本没有下载下来", w.Engine.Find("Canvas/LoadingPanel/Title")!.GetComponent<PageLens.Engine.UI.Text>()!.Value);
        Assert.False(File.Exists(Path.Combine(Data, "xiaotu/xiaotu.dat")));
        Assert.False(File.Exists(Path.Combine(Data, "xiaotu/xiaotuidentificationVersion.txt")));

        // The way back still has to work after a failure, and it must notify the host just once.
        flow.Leave();
        w.Host.Steps(2);
        Assert.Equal("longding", w.Engine.Scenes.ActiveScene.Name);
        Assert.Equal([("CloseUnity", "退出U3D")], w.Bridge.Calls);
    }

    /// <summary>
    /// Polls up to 100 times with 50 ms between tries, about five seconds plus the time of the
    /// calls themselves. The final assertion evaluates the condition once more, so it must be
    /// repeatable. The engine is not stepped meanwhile, so this suits only work that finishes
    /// without it.
    /// </summary>
    private static async Task WaitFor(Func<Task<bool>> condition)
    {
        for (var i = 0; i < 100 && !await condition(); i++)
        {
            await Task.Delay(50);
        }

        Assert.True(await condition());
    }
}
