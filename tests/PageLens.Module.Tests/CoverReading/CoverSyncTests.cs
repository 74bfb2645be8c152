/*
 * Checks the cover dataset sync against a loopback server: the version the server answers with is
 * compared with the stored one, the dataset files are fetched if they differ, and the AR scene is
 * then requested. The constructor publishes two real datasets and points the static UrlPath.apiUrl
 * at the server, so a test only has to arrange the stored files and the answer. Answer must come
 * before Run, because Run starts the component and returns once it has asked for the scene or
 * recorded a failure. The outcome is read from the component, the files on disk and the static
 * RecoDefine.Coverpath.
 */
using System.Text;
using PageLens.Module.core;
using PageLens.Module.sync;
using PageLens.Module.Tests.Sync;

namespace PageLens.Module.Tests.CoverReading;

public sealed class CoverSyncTests : IDisposable
{
    private readonly SyncWorld _w = new();

    public CoverSyncTests()
    {
        UrlPath.apiUrl = _w.Server.BaseUrl + "api/";
        foreach (var name in new[] { "cover", "other" })
        {
            // Real datasets: a downloaded one is checked before it may replace the stored copy.
            var (xml, dat) = PageLens.Module.Tests.Ar.ArFixture.DatasetBytes(name);
            _w.Server.MapBytes($"/Android/StreamingAssets/{name}/{name}.xml", xml);
            _w.Server.MapBytes($"/Android/StreamingAssets/{name}/{name}.dat", dat);
        }
    }

    public void Dispose() => _w.Dispose();

    private string VersionFile => _w.PathOf("cover/Coverversion.txt");

    /// <summary>
    /// The raw string has three dollar signs, so only triple braces interpolate and the JSON's own
    /// single and double braces stay literal. Each relative file becomes an absolute, quoted server
    /// URL; with no files the list is empty.
    /// </summary>
    private void Answer(string version, params string[] files) =>
        _w.Server.MapText("/api/" + UrlPath.getArCoverFile,
            $$$"""{"code":"200","data":{"arCoverFileList":[{{{string.Join(",", files.Select(f => "\"" + _w.Url(f) + "\""))}}}],"version":"{{{version}}}"}}""");

    private LoadArCoverResources Run()
    {
        _w.World.CreateWith<LoadArCoverResources>("LoadArCoverResources", out var sync);
        _w.World.Step();
        // Waiting for either outcome lets the failure tests return here too, instead of pumping on
        // for a scene that is not coming.
        _w.World.PumpUntil(() => sync.SceneRequested || sync.Failure is not null);
        return sync;
    }

    [Fact]
    public void A_current_copy_opens_the_ar_scene_at_once_without_downloading()
    {
        // The stored text ends in a newline and the answer does not, so this also shows that the
        // line ending plays no part in the comparison.
        _w.Write("cover/Coverversion.txt", "7\n");
        Answer("7", "cover/cover.xml", "cover/cover.dat");

        var sync = Run();

        Assert.True(sync.SceneRequested);
        Assert.Equal(0, _w.Downloads("cover/cover.xml") + _w.Downloads("cover/cover.dat"));
        Assert.Equal(_w.Data + "/cover/cover", RecoDefine.Coverpath);
    }

    /// <summary>
    /// The two rows end in different text: with no version file the new one is written as "8" plus
    /// a newline, while an existing "7" is replaced by a bare "8".
    /// </summary>
    [Theory]
    [InlineData(null, "8\n")]
    [InlineData("7", "8")]
    public void A_missing_or_outdated_copy_is_downloaded_whole_before_the_scene_opens(string? stored, string afterwards)
    {
        if (stored is not null)
        {
            _w.Write("cover/Coverversion.txt", stored);
            _w.Write("cover/cover.xml", "old xml");
        }

        Answer("8", "cover/cover.xml", "cover/cover.dat");
        var sync = Run();

        Assert.True(sync.SceneRequested);
        Assert.Equal(2, sync.DownloadsDone);
        Assert.Equal(PageLens.Module.Tests.Ar.ArFixture.DatasetBytes("cover").Xml, File.ReadAllBytes(_w.PathOf("cover/cover.xml")));
        Assert.Equal(PageLens.Module.Tests.Ar.ArFixture.DatasetBytes("cover").Dat, File.ReadAllBytes(_w.PathOf("cover/cover.dat")));
        Assert.Equal(afterwards, File.ReadAllText(VersionFile));
        Assert.Equal(_w.Data + "/cover/cover", RecoDefine.Coverpath);
    }

    [Fact]
    public void Files_of_another_base_name_never_make_the_compared_version_current()
    {
        // The version is compared in the cover folder, but the new one is written to the folder
        // named after the downloaded files. So cover keeps "7", other gets "8", and the
        // recognition path follows the files.
        _w.Write("cover/Coverversion.txt", "7");
        Answer("8", "other/other.xml", "other/other.dat");

        var sync = Run();

        Assert.True(sync.SceneRequested);
        Assert.Equal("7", File.ReadAllText(VersionFile));
        Assert.Equal("8", File.ReadAllText(_w.PathOf("other/Coverversion.txt")));
        Assert.Equal(_w.Data + "/other/other", RecoDefine.Coverpath);
    }

    [Fact]
    public void A_file_that_does_not_arrive_stops_before_the_scene_and_leaves_nothing_current()
    {
        _w.Write("cover/Coverversion.txt", "7");
        _w.Server.MapText("/Android/StreamingAssets/cover/cover.dat", "gone", status: 500);
        Answer("8", "cover/cover.xml", "cover/cover.dat");

        var sync = Run();

        Assert.False(sync.SceneRequested);
        Assert.NotNull(sync.Failure);
        // The old version file must be gone as well: were "7" still there, a half-replaced dataset
        // would go on claiming a version.
        Assert.False(File.Exists(VersionFile));
        Assert.False(File.Exists(_w.PathOf("cover/cover.dat")));

        // The next try, with the file back, repairs the copy.
        _w.Server.MapBytes("/Android/StreamingAssets/cover/cover.dat", PageLens.Module.Tests.Ar.ArFixture.DatasetBytes("cover").Dat);
        sync.Retry();
        _w.World.PumpUntil(() => sync.SceneRequested || sync.Failure is not null);
        Assert.True(sync.SceneRequested);
        // The failed run removed the version file, so the retry takes the path of a missing copy
        // and writes the trailing newline.
        Assert.Equal("8\n", File.ReadAllText(VersionFile));
    }

    /// <summary>
    /// In turn: text that is not JSON, no data, an empty list, a URL without a file extension, and
    /// an HTTP error. Unlike a download that fails midway, these stop before the stored version is
    /// touched.
    /// </summary>
    [Theory]
    [InlineData("not json", 200)]
    [InlineData("""{"code":"200"}""", 200)]
    [InlineData("""{"code":"200","data":{"arCoverFileList":[],"version":"8"}}""", 200)]
    [InlineData("""{"code":"200","data":{"arCoverFileList":["http://x/cover"],"version":"8"}}""", 200)]
    [InlineData("""{"code":"500"}""", 500)]
    public void An_unusable_answer_stops_with_a_reason_and_touches_nothing(string answer, int status)
    {
        _w.Write("cover/Coverversion.txt", "7");
        _w.Server.MapText("/api/" + UrlPath.getArCoverFile, answer, status);

        var sync = Run();

        Assert.False(sync.SceneRequested);
        Assert.NotNull(sync.Failure);
        Assert.Equal("7", File.ReadAllText(VersionFile));
        Assert.Contains(_w.World.Log.Lines, l => l.Contains("Cover sync stopped", StringComparison.Ordinal));
    }

    [Fact]
    public void With_the_server_down_the_sync_stops_cleanly()
    {
        // A free port has no listener, so the version request itself fails to connect and no
        // dataset is reached.
        UrlPath.apiUrl = "http://127.0.0.1:" + Support.LoopbackServer.FreePort() + "/api/";

        var sync = Run();

        Assert.False(sync.SceneRequested);
        Assert.NotNull(sync.Failure);
        Assert.False(File.Exists(VersionFile));
    }
}
