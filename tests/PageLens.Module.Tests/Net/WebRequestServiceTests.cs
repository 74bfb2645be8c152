/*
 * Checks the web request services end to end against a loopback server: what goes over the wire,
 * how failures are sorted into HTTP and network errors, and what is left on disk. A test maps a
 * path, starts a request on MyWebRequest.Instance or HttpsWebRequest.Instance, and pumps the world
 * until the callback has recorded its result. Paths that were not mapped serve as the 404 case.
 * Files are kept in folders below the world's PersistentDataPath, and the server's list of
 * requests shows what was really sent.
 */
using System.Text;
using PageLens.Module.core;
using PageLens.Module.net;
using PageLens.Module.Tests.Support;

namespace PageLens.Module.Tests.Net;

public sealed class WebRequestServiceTests : IDisposable
{
    private readonly ModuleWorld _world = new();
    private readonly LoopbackServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Drops a leading slash from the path, so "/x" and "x" give the same address.
    /// </summary>
    private string Url(string path) => _server.BaseUrl + path.TrimStart('/');

    /// <summary>
    /// Creates the folder before the download starts, since the service reports a missing folder as
    /// a failure instead of making it.
    /// </summary>
    private string DataDir(string name)
    {
        var dir = Path.Combine(_world.Engine.PersistentDataPath, name);
        Directory.CreateDirectory(dir);
        return dir;
    }

    [Fact]
    public void Get_of_a_404_calls_back_once_with_the_error_page_and_then_releases_the_body()
    {
        var calls = 0;
        WebRequestResult? seen = null;
        string? body = null;
        // The text is copied inside the callback because the body is released afterwards:
        // seen.data is already null when the assertions run.
        MyWebRequest.Instance.Get(Url("missing"), r =>
        {
            calls++;
            seen = r;
            body = r.text;
        });
        _world.PumpUntil(() => calls > 0);
        // Three more frames give a second callback the chance to arrive, which the count of 1
        // would then expose.
        _world.Step(3);

        Assert.Equal(1, calls);
        Assert.True(seen!.isDone);
        Assert.True(seen.isHttpError);
        Assert.False(seen.isNetworkError);
        Assert.Equal(404, seen.responseCode);
        Assert.Contains("404 Not Found", body);
        Assert.Null(seen.data);
    }

    [Fact]
    public void Posts_sends_the_utf8_text_with_the_json_content_type_and_nothing_else()
    {
        _server.MapText("/api/echo", """{"code":"200"}""");
        WebRequestResult? result = null;
        HttpsWebRequest.Instance.Posts(Url("api/echo"), "{}", r => result = r);
        _world.PumpUntil(() => result is not null);

        var request = Assert.Single(_server.Requests);
        Assert.Equal("POST", request.Method);
        // Compared as bytes, so a byte order mark or a trailing character would fail the test.
        Assert.Equal("{}"u8.ToArray(), request.Body);
        Assert.Equal("application/json;charset=UTF-8", request.Headers["Content-Type"]);
        Assert.DoesNotContain("Authorization", request.Headers.Keys);
        Assert.Equal("""{"code":"200"}""", result!.text);

        // The result of a post stays readable after its callback.
        _world.Step();
        Assert.NotNull(result.data);
    }

    [Fact]
    public void Posts_of_chinese_text_is_sent_as_utf8()
    {
        _server.MapText("/api/echo", "{}");
        var done = false;
        MyWebRequest.Instance.Posts(Url("api/echo"), """{"name":"小熊"}""", _ => done = true);
        _world.PumpUntil(() => done);
        // The body is decoded as UTF-8 and compared in full, so text sent in another encoding or
        // with escaped characters would not match.
        Assert.Equal("""{"name":"小熊"}""", Encoding.UTF8.GetString(Assert.Single(_server.Requests).Body));
    }

    /// <summary>
    /// Three ways to fail without any HTTP status: a port where nothing listens, an address without
    /// scheme or host, and a scheme other than HTTP. The word "refused" is only a marker, because
    /// an attribute takes constants and the free port is known at run time.
    /// </summary>
    [Theory]
    [InlineData("refused")]
    [InlineData("userInfo/getUserPermission?userInfoId=7")]
    [InlineData("ftp://127.0.0.1/x")]
    public void Unreachable_or_malformed_addresses_come_back_as_network_errors(string address)
    {
        var url = address == "refused" ? $"http://127.0.0.1:{LoopbackServer.FreePort()}/api/x" : address;
        WebRequestResult? result = null;
        MyWebRequest.Instance.Get(url, r => result = r);
        _world.PumpUntil(() => result is not null);
        Assert.True(result!.isNetworkError);
        Assert.False(result.isHttpError);
        Assert.False(string.IsNullOrEmpty(result.error));
    }

    [Fact]
    public void A_server_error_page_is_an_http_error_with_its_body()
    {
        _server.MapText("/api/boom", "<html>oops</html>", 500, "text/html");
        WebRequestResult? result = null;
        string? text = null;
        // Reads the text during the callback, as the body of a Get is gone after it.
        MyWebRequest.Instance.Get(Url("api/boom"), r => { result = r; text = r.text; });
        _world.PumpUntil(() => result is not null);
        Assert.True(result!.isHttpError);
        Assert.Equal(500, result.responseCode);
        Assert.Equal("<html>oops</html>", text);
    }

    [Fact]
    public void DownloadFile_moves_a_complete_body_into_place_and_leaves_no_partial_file()
    {
        // The cast keeps the low eight bits, so the bytes run from 0 to 255 and start again: index
        // 256 gives 0. Neighbouring bytes differ, so a lost or repeated byte shows in the
        // comparison.
        var body = Enumerable.Range(0, 300_000).Select(i => (byte)i).ToArray();
        _server.MapBytes("/files/a.dat", body);
        var dir = DataDir("a");
        var target = Path.Combine(dir, "a.dat");
        // An older file is already there, so the move has to replace it and not merely create the
        // target.
        File.WriteAllText(target, "old");

        WebRequestResult? result = null;
        HttpsWebRequest.Instance.DownloadFile(Url("files/a.dat"), target, r => result = r);
        _world.PumpUntil(() => result is not null);

        Assert.False(result!.isNetworkError || result.isHttpError);
        // The body went to the file, so the result carries no copy of it in memory.
        Assert.Null(result.data);
        Assert.Equal(body, File.ReadAllBytes(target));
        Assert.Equal(["a.dat"], Directory.GetFiles(dir).Select(Path.GetFileName));
    }

    [Fact]
    public void A_failed_download_keeps_the_file_already_there()
    {
        // Announces 1000 bytes, sends 100 and drops the connection. The status line was fine, so
        // the failure has to be noticed from the broken body and counts as a network error.
        _server.Map("/files/cut.dat", async ctx =>
        {
            ctx.Response.ContentLength64 = 1000;
            await ctx.Response.OutputStream.WriteAsync(new byte[100]);
            await ctx.Response.OutputStream.FlushAsync();
            ctx.Response.Abort();
        });
        var dir = DataDir("keep");
        var target = Path.Combine(dir, "a.dat");
        File.WriteAllText(target, "good copy");

        var results = new List<WebRequestResult>();
        // This path is not mapped, so the server answers 404 with an error page; that page must
        // not end up in the target.
        MyWebRequest.Instance.DownloadFile(Url("files/missing.dat"), target, results.Add);
        MyWebRequest.Instance.DownloadFile(Url("files/cut.dat"), target, results.Add);
        _world.PumpUntil(() => results.Count == 2);

        // Both downloads run at once and may finish in either order, so the results are searched
        // by kind and not by index.
        Assert.Contains(results, r => r.isHttpError && r.responseCode == 404);
        Assert.Contains(results, r => r.isNetworkError);
        Assert.Equal("good copy", File.ReadAllText(target));
        Assert.Equal(["a.dat"], Directory.GetFiles(dir).Select(Path.GetFileName));
    }

    [Fact]
    public void A_download_into_a_missing_folder_is_reported_as_a_failure()
    {
        _server.MapBytes("/files/a.dat", [1, 2, 3]);
        WebRequestResult? result = null;
        var target = Path.Combine(_world.Engine.PersistentDataPath, "nope", "a.dat");
        MyWebRequest.Instance.DownloadFile(Url("files/a.dat"), target, r => result = r);
        _world.PumpUntil(() => result is not null);

        Assert.True(result!.isNetworkError);
        // The folder is still missing afterwards: the service did not create it on the way to
        // failing.
        Assert.False(Directory.Exists(Path.GetDirectoryName(target)));
    }

    [Fact]
    public void DownRecoTargets_joins_folder_name_and_type_and_two_downloads_complete_independently()
    {
        var dat = PageLens.Module.Tests.Ar.ArFixture.DatasetDeclaring(100, 100);
        _server.MapBytes("/s/book.xml", "<QCARConfig/>"u8.ToArray());
        _server.MapBytes("/s/book.dat", dat);
        var dir = DataDir("book");
        var done = new List<string>();
        MyWebRequest.Instance.DownRecoTargets(Url("s/book.xml"), dir, "book", ".xml", _ => done.Add("xml"));
        MyWebRequest.Instance.DownRecoTargets(Url("s/book.dat"), dir, "book", ".dat", _ => done.Add("dat"));
        // Both downloads are in flight together, so the names are sorted before the comparison,
        // which puts "dat" ahead of "xml" whichever ended first.
        _world.PumpUntil(() => done.Count == 2);

        Assert.Equal(["dat", "xml"], done.Order());
        Assert.Equal("<QCARConfig/>", File.ReadAllText(Path.Combine(dir, "book.xml")));
        Assert.Equal(dat, File.ReadAllBytes(Path.Combine(dir, "book.dat")));
    }

    /// <summary>
    /// Folder, name and type are joined into one path, so each part is tried as the one that
    /// climbs: the name in the first three cases, the type in the fourth, the folder in the last.
    /// For example "x" with "/../../y" looks harmless until the type is appended.
    /// </summary>
    [Theory]
    [InlineData("../escape", ".xml")]
    [InlineData("a/b", ".xml")]
    [InlineData("..", "")]
    [InlineData("x", "/../../y")]
    [InlineData("..|x", ".xml")]
    public void File_names_that_would_leave_the_folder_are_refused(string name, string type)
    {
        _server.MapBytes("/s/x", [1]);
        var dir = DataDir("inside");

        // A folder that itself climbs out, as a folder name taken from an address could.
        if (name.StartsWith("..|", StringComparison.Ordinal))
        {
            // From the folder "inside", the first ".." leads to the data path and the second one
            // above it. Cutting the three marker characters leaves "x", a plain name, so only the
            // folder can be the reason for the refusal.
            dir += "/../..";
            name = name[3..];
        }

        WebRequestResult? result = null;
        MyWebRequest.Instance.DownRecoTargets(Url("s/x"), dir, name, type, r => result = r);
        _world.PumpUntil(() => result is not null);

        Assert.True(result!.isNetworkError);
        // No request reached the server, so the name is judged before anything is fetched.
        Assert.Empty(_server.Requests);
        // Searches the whole data path, not just the chosen folder, and leaves preferences.json
        // out of the count because it is no download.
        var written = Directory.GetFiles(_world.Engine.PersistentDataPath, "*", SearchOption.AllDirectories)
            .Where(p => !p.EndsWith("preferences.json", StringComparison.Ordinal));
        Assert.Empty(written);
    }

    [Fact]
    public void GetDownloadFengmian_records_the_dataset_base_path()
    {
        _server.MapBytes("/s/cover.xml", "<QCARConfig/>"u8.ToArray());
        var dir = DataDir("cover");
        WebRequestResult? result = null;
        HttpsWebRequest.Instance.GetDownloadFengmian(Url("s/cover.xml"), dir, "cover", ".xml", r => result = r);
        _world.PumpUntil(() => result is not null);
        // The recorded path has no extension: folder, slash and name, without the ".xml" that was
        // passed for the file. It is static state, so it outlives the request and this test.
        Assert.Equal(dir + "/cover", RecoDefine.path);
        Assert.True(File.Exists(RecoDefine.GetImagesTargerXmlPath()));
    }

    [Fact]
    public void A_null_callback_is_simply_not_called()
    {
        _server.MapText("/api/x", "{}");
        MyWebRequest.Instance.Get(Url("api/x"), null);
        MyWebRequest.Instance.Posts(Url("api/x"), "{}", null);
        // With no callback to watch, both conditions are needed: the server may have seen two
        // requests while their answers are still on the way, and PendingRequests reaches zero only
        // once they are dealt with.
        _world.PumpUntil(() => _server.Requests.Count == 2 && MyWebRequest.Instance.PendingRequests == 0);
    }

    [Fact]
    public async Task A_scene_change_abandons_a_download_and_the_next_Instance_is_a_new_object()
    {
        var gated = new GatedBody(new byte[200_000], 1000);
        _server.Map("/files/slow.dat", gated.Serve);
        var dir = DataDir("slow");
        // The reference is kept because Instance gives a new object after the scene change, and
        // the old one is needed for WhenIdle and IsDestroyed.
        var old = HttpsWebRequest.Instance;
        Assert.Same(old, HttpsWebRequest.Instance);
        Assert.Equal("HttpsWebRequest", old.SceneObject.Name);

        var called = false;
        old.DownloadFile(Url("files/slow.dat"), Path.Combine(dir, "slow.dat"), _ => called = true);
        // Waits for the server's signal first, so that the scene changes during a transfer and not
        // before it. The ten seconds turn a hang into a failed test.
        await gated.Started.WaitAsync(TimeSpan.FromSeconds(10));
        _world.Engine.Scenes.LoadSceneNow("Other", []);
        _world.Step();
        // Released only after the scene change, so the rest of the body meets a download that was
        // already given up.
        gated.Release();
        await old.WhenIdle().WaitAsync(TimeSpan.FromSeconds(10));
        // Steps on after the old object is idle, so a callback that was still queued would run now
        // and set the flag.
        _world.Step(3);

        Assert.True(old.IsDestroyed);
        Assert.False(called);
        Assert.Empty(Directory.GetFiles(dir));
        var fresh = HttpsWebRequest.Instance;
        Assert.NotSame(old, fresh);
        Assert.False(fresh.IsDestroyed);
    }

    [Fact]
    public void UploadByPut_reports_success_only_without_errors()
    {
        _server.MapText("/up/ok", "");
        var outcomes = new List<(string, bool)>();
        MyWebRequest.Instance.UploadByPut(Url("up/ok"), [1, 2, 3], ok => outcomes.Add(("ok", ok)));
        // Nothing is mapped at this path, so the upload ends in an HTTP error and must report
        // false.
        MyWebRequest.Instance.UploadByPut(Url("up/none"), [1], ok => outcomes.Add(("none", ok)));
        _world.PumpUntil(() => outcomes.Count == 2);

        // Tuples sort by their first item, so "none" comes before "ok" whichever upload finished
        // first.
        Assert.Equal([("none", false), ("ok", true)], outcomes.Order());
        var put = _server.Requests.Single(r => r.Path == "/up/ok");
        Assert.Equal("PUT", put.Method);
        Assert.Equal([1, 2, 3], put.Body);
    }

    [Fact]
    public void Post_sends_a_multipart_form()
    {
        _server.MapText("/form", "{}");
        WebRequestResult? result = null;
        MyWebRequest.Instance.Post(Url("form"), [new MultipartFormDataSection("userId", "42"), new MultipartFormFileSection("photo", [7, 7], "p.png", "image/png")], r => result = r);
        _world.PumpUntil(() => result is not null);

        var request = Assert.Single(_server.Requests);
        Assert.StartsWith("multipart/form-data", request.ContentType);
        var text = Encoding.UTF8.GetString(request.Body);
        // The name is expected without quotes, so the check depends on how the form writer formats
        // its part headers.
        Assert.Contains("name=userId", text);
        Assert.Contains("42", text);
        Assert.Contains("filename=p.png", text);
    }
}
