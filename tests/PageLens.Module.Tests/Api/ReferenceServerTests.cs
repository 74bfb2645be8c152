/*
 * Runs the module against a real reference server instead of scripted replies, so that both sides
 * are shown to agree on paths, queries and JSON. Each test gets its own server and data directory,
 * started before the module world and removed after it. Covered are the permission chain from host
 * message to event, the recorder controls, and the posting of a usage log.
 */
using PageLens.Engine;
using PageLens.Module.api;
using PageLens.Module.core;
using PageLens.Module.net;
using PageLens.Module.Tests.Support;
using PageLens.Server;

namespace PageLens.Module.Tests.Api;

/// <summary>The module against the reference server the app embeds.</summary>
public sealed class ReferenceServerTests : IAsyncLifetime
{
    private readonly string _serverData = Path.Combine(Path.GetTempPath(), "pagelens-core-server-" + Guid.NewGuid().ToString("N"));
    private RunningServer _server = null!;
    private ModuleWorld _world = null!;

    public async Task InitializeAsync()
    {
        // The recorder's request names no user, so this server-wide flag is what grants it.
        _server = await ReferenceServer.StartAsync(new ServerOptions { DataDirectory = _serverData, AnonymousRecordingScreenPermission = true, PasswordHashIterations = 1000 });
        var api = _server.ApiBaseUrl.ToString();
        // Both addresses lead to the same server, so the test switch makes no difference here.
        _world = new ModuleWorld(productionApi: api, testApi: api);
    }

    public async Task DisposeAsync()
    {
        _world.Dispose();
        await _server.DisposeAsync();
        Directory.Delete(_serverData, recursive: true);
    }

    [Fact]
    public async Task Host_messages_lead_to_the_stored_permissions_and_the_book_list_event()
    {
        // The rights have to be stored before the user id is sent, because that message starts the
        // request.
        await _server.SetReaderRightsAsync(7, recordingScreen: true, everyBook: false);
        _world.CreateWith<PrimordialMessage>("PrimordialMessage", out _);
        _world.CreateWith<GetUserBookPermission>("GetUserBookPermission", out _);
        var raised = 0;
        EventCenter.AddEventListener(EEvent.InitArBookList, _ => raised++);

        _world.Channel.Send("PrimordialMessage", "GetInitTest", "True");
        _world.Channel.Send("PrimordialMessage", "SetUserData", "7");
        _world.PumpUntil(() => raised > 0);
        // Further frames would reveal a second event, which the count of exactly one rules out.
        _world.Step(2);

        Assert.Equal(1, raised);
        var model = UserBookPermissionModel.GetInstance();
        Assert.True(model.GetrecordingScreenPermission());
        // No library is published on this server, so the reader may read no book yet.
        Assert.Empty(model.GetbookIdList()!);
    }

    [Fact]
    public void The_recording_controls_follow_the_server_wide_flag()
    {
        var panel = _world.Engine.CreateObject("OBJVideoRecorder");
        // Starts hidden, so the wait below can only end once the component has shown it.
        panel.SetActive(false);
        var holder = _world.Engine.CreateObject("VideoRecorder");
        holder.SetActive(false);
        var recorder = holder.AddComponent<ManageVideoRecorder>();
        recorder.OBJVideoRecorder = panel;
        holder.SetActive(true);
        _world.PumpUntil(() => panel.ActiveSelf);
    }

    [Fact]
    public void A_usage_log_written_by_the_field_serializer_is_accepted()
    {
        WebRequestResult? result = null;
        var body = FieldSerializer.ToJson(new PostsinsertUserArLog { userInfoId = 42, bookId = 817 });
        MyWebRequest.Instance.Posts(_server.ApiBaseUrl + UrlPath.insertUserArLog, body, r => result = r);
        _world.PumpUntil(() => result is not null);
        // The transport and HTTP status are checked first, with the error text as the failure
        // message; the body must then carry its own code "200".
        Assert.False(result!.isNetworkError || result.isHttpError, result.error);
        Assert.Contains("\"200\"", result.text);
    }
}
