/*
 * Checks how permission answers travel from the web API into the module. In PermissionTests, host
 * messages choose the API and set the user id, which sends a request; a usable answer is stored in
 * the permission model and raises InitArBookList, while an unusable one changes nothing.
 * ManageVideoRecorderTests covers the recorder component, which makes its own request when
 * activated and shows or hides its controls by the answer. Both use a loopback server with
 * scripted replies and step the engine until those have been handled.
 */
using PageLens.Engine;
using PageLens.Module.api;
using PageLens.Module.core;
using PageLens.Module.Tests.Support;

namespace PageLens.Module.Tests.Api;

public sealed class PermissionTests : IDisposable
{
    private readonly LoopbackServer _server = new();
    private readonly ModuleWorld _world;
    /// <summary>
    /// One entry per event, holding the list the listener found at that moment; null when no book
    /// description had been sent.
    /// </summary>
    private readonly List<List<string>?> _bookListEvents = [];

    public PermissionTests()
    {
        // The production name uses the reserved .invalid domain, which never resolves, so a
        // request can only be answered if the test switch took effect.
        _world = new ModuleWorld(productionApi: "https://prod.invalid/api/", testApi: _server.BaseUrl + "api/");
        _world.CreateWith<PrimordialMessage>("PrimordialMessage", out _);
        _world.CreateWith<GetUserBookPermission>("GetUserBookPermission", out _);

        // What the dataset sync will read when it reacts.
        EventCenter.AddEventListener(EEvent.InitArBookList, _ => _bookListEvents.Add(LoadRecoImageTargetsData.GetInstance().identificationUrlList));
    }

    public void Dispose()
    {
        _server.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Sends one message as the host app would, then runs a frame so that it is handled before the
    /// next.
    /// </summary>
    private void Host(string method, string arg)
    {
        _world.Channel.Send("PrimordialMessage", method, arg);
        _world.Step();
    }

    [Fact]
    public void The_start_up_chain_runs_from_the_host_messages_to_the_book_list_event()
    {
        _server.MapText("/api/userInfo/getUserPermission", """{"code":"200","data":{"recordingScreenPermission":true,"bookIdList":[3,5]}}""");
        // Order matters: the user id sets off the request, so the API choice and the book
        // description have to be in place before it.
        Host("GetInitTest", "True");
        Host("Getbooklistdata", """{"bookId": 817, "identificationUrlList": ["https://s/Book.xml", "https://s/Book.dat"]}""");
        Host("SetUserData", "7");
        _world.PumpUntil(() => _bookListEvents.Count > 0);
        // Runs on after the first event so that a second one would be caught by Assert.Single.
        _world.Step(3);

        var request = Assert.Single(_server.Requests);
        Assert.Equal(("GET", "/api/userInfo/getUserPermission", "?userInfoId=7"), (request.Method, request.Path, request.Query));
        Assert.True(_world.Log.Contains(_server.BaseUrl + "api/userInfo/getUserPermission?userInfoId=7"));
        var stored = Assert.Single(_bookListEvents);
        Assert.Equal(["https://s/Book.xml", "https://s/Book.dat"], stored!);
        var model = UserBookPermissionModel.GetInstance();
        Assert.True(model.GetrecordingScreenPermission());
        Assert.Equal([3, 5], model.GetbookIdList()!);
    }

    /// <summary>
    /// Covers null or missing data, an empty body, an HTML error page, a 500 whose body looks
    /// valid, cut-off JSON and an array in place of an object.
    /// </summary>
    [Theory]
    [InlineData("""{"code":"200","data":null}""", 200)]
    [InlineData("""{"code":"200"}""", 200)]
    [InlineData("", 200)]
    [InlineData("<html><body>Bad Gateway</body></html>", 502)]
    [InlineData("""{"code":"500","data":{"recordingScreenPermission":true,"bookIdList":[1]}}""", 500)]
    [InlineData("{\"data\": {\"bookIdList\": [1,", 200)]
    [InlineData("[]", 200)]
    public void An_answer_without_permissions_keeps_the_stored_ones_and_raises_nothing(string body, int status)
    {
        var model = UserBookPermissionModel.GetInstance();
        var earlier = new List<int> { 9 };
        model.SetbookIdList(earlier);
        model.SetrecordingScreenPermission(true);
        _server.MapText("/api/userInfo/getUserPermission", body, status);
        Host("GetInitTest", "true");
        Host("SetUserData", "7");
        // No event will come to wait for, so the end is recognised by the request having arrived
        // and nothing being pending.
        _world.PumpUntil(() => _server.Requests.Count == 1 && _world.Engine.FindObjectsOfType<PageLens.Module.net.MyWebRequest>().All(s => s.PendingRequests == 0));
        _world.Step(2);

        Assert.Empty(_bookListEvents);
        // Same instance, not just equal content: the stored list was neither replaced nor copied.
        Assert.Same(earlier, model.GetbookIdList());
        Assert.True(model.GetrecordingScreenPermission());
    }

    [Fact]
    public void A_refused_connection_raises_nothing()
    {
        // Nothing listens on the free port, so the connection itself is refused; the log line is
        // then the only sign that the request has ended.
        _world.Settings.TestApiUrl = $"http://127.0.0.1:{LoopbackServer.FreePort()}/api/";
        Host("GetInitTest", "true");
        Host("SetUserData", "7");
        _world.PumpUntil(() => _world.Log.Contains("User permissions not received"));
        Assert.Empty(_bookListEvents);
    }

    [Fact]
    public void Each_new_user_id_asks_again_and_a_null_list_is_stored_as_absent()
    {
        _server.MapText("/api/userInfo/getUserPermission", """{"data":{"recordingScreenPermission":false,"bookIdList":null}}""");
        Host("GetInitTest", "true");
        Host("SetUserData", "7");
        Host("SetUserData", "8");
        _world.PumpUntil(() => _bookListEvents.Count == 2);
        // Sorted because the two requests may reach the server in either order.
        Assert.Equal(["?userInfoId=7", "?userInfoId=8"], _server.Requests.Select(r => r.Query).Order());
        // An explicit null list still counts as an answer: the event is raised, and null is stored
        // rather than an empty list.
        Assert.Null(UserBookPermissionModel.GetInstance().GetbookIdList());
    }
}

public sealed class ManageVideoRecorderTests : IDisposable
{
    private readonly LoopbackServer _server = new();
    private readonly ModuleWorld _world;

    public ManageVideoRecorderTests()
    {
        // The addresses are reversed here: only production can answer although the test switch is
        // on, so a reply shows that the component ignores the switch.
        _world = new ModuleWorld(productionApi: _server.BaseUrl + "api/", testApi: "https://test.invalid/api/");
        GameMainInit.GetInstance().InitTest(true);
    }

    public void Dispose()
    {
        _server.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// A null in the last column means no usable answer, which is not the same as a refusal. The
    /// flag is read at the top level with exact case only: nested under data, or written with a
    /// capital R, it counts as false. Odd types in other fields do no harm.
    /// </summary>
    [Theory]
    [InlineData("""{"msg":"ok","age":3,"recordingScreenPermission":true}""", 200, true)]
    [InlineData("""{"msg":null,"age":null,"recordingScreenPermission":true}""", 200, true)]
    [InlineData("""{"msg":"ok","age":"3","recordingScreenPermission":true}""", 200, true)]
    [InlineData("""{"msg":{"text":"ok"},"extra":[1],"recordingScreenPermission":true}""", 200, true)]
    [InlineData("""{"recordingScreenPermission":null}""", 200, false)]
    [InlineData("""{"msg":"ok","recordingScreenPermission":false}""", 200, false)]
    [InlineData("""{"code":"200","data":{"recordingScreenPermission":true}}""", 200, false)]
    [InlineData("""{"RecordingScreenPermission":true}""", 200, false)]
    [InlineData("not json", 200, null)]
    [InlineData("[true]", 200, null)]
    [InlineData("""{"recordingScreenPermission":true}""", 500, null)]
    public void The_controls_follow_the_production_answer(string body, int status, bool? shown)
    {
        _server.MapText("/api/userInfo/getUserPermission", body, status);
        var panel = _world.Engine.CreateObject("OBJVideoRecorder");
        var button = _world.Engine.CreateObject("ButtonVideoRecorder");
        // Panel off and button on, so a grant has to change the panel and a refusal has to change
        // the button.
        panel.SetActive(false);
        button.SetActive(true);

        var holder = _world.Engine.CreateObject("VideoRecorder");
        holder.SetActive(false);
        var recorder = holder.AddComponent<ManageVideoRecorder>();
        recorder.OBJVideoRecorder = panel;
        recorder.ButtonVideoRecorder = button;
        holder.SetActive(true);
        _world.PumpUntil(() => _server.Requests.Count == 1);
        // The server counts the request before the reply is handled, so the component's own log
        // line marks the end.
        _world.PumpUntil(() => _world.Log.Lines.Any(l => l.StartsWith("recordingScreenPermission", StringComparison.Ordinal) || l.StartsWith("Recording permission", StringComparison.Ordinal)));

        Assert.Equal("", Assert.Single(_server.Requests).Query);
        Assert.Equal(shown ?? false, panel.ActiveSelf);
        // This line separates refusal from failure: false hides the button, while null leaves it
        // active as it was set up.
        Assert.Equal(shown ?? true, button.ActiveSelf);
    }
}
