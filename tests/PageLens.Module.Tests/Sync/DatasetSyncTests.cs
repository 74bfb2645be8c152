/*
 * Drives LoadRecoImageTargetsManage, which answers InitArBookList by comparing the stored dataset
 * version with the announced one and downloading the files when they differ or one is missing. It
 * also sets RecoDefine.path and raises LoadRecoImageTargets to hand over to the bundle sync,
 * without waiting for the downloads. Tests put stored files and server answers in place, describe
 * the book, then call Run, which sends the event and pumps until no download is in flight. The
 * version file is the main evidence: it may exist only after a complete set has arrived.
 */
using System.Text;
using PageLens.Module.core;
using PageLens.Module.sync;

namespace PageLens.Module.Tests.Sync;

public sealed class DatasetSyncTests : IDisposable
{
    private readonly SyncWorld _w = new();
    private readonly LoadRecoImageTargetsManage _sync;

    // A real dataset: a downloaded one is checked before it may replace the stored copy.
    private static readonly Lazy<(byte[] Xml, byte[] Dat)> Abc = new(() => PageLens.Module.Tests.Ar.ArFixture.DatasetBytes("abc"));

    public DatasetSyncTests()
    {
        _w.World.CreateWith("LoadRecoImageTargetsManage", out _sync);
        // Each body names its own extension, so the layout test can tell from which address a
        // stored file came.
        foreach (var ext in new[] { "txt", "part.xml" })
        {
            _w.Server.MapBytes("/Android/StreamingAssets/abc/abc." + ext, Encoding.UTF8.GetBytes("abc " + ext));
        }

        _w.Server.MapBytes("/Android/StreamingAssets/abc/abc.xml", Abc.Value.Xml);
        _w.Server.MapBytes("/Android/StreamingAssets/abc/abc.dat", Abc.Value.Dat);
        _w.World.Step();
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The downloads are already counted when SendEvent returns, so waiting for zero cannot end too
    /// early. When nothing needs downloading, the wait ends at once. The same component can be run
    /// again, which the repair tests rely on.
    /// </summary>
    private void Run()
    {
        EventCenter.SendEvent(EEvent.InitArBookList);
        _w.World.PumpUntil(() => _sync.DownloadsInFlight == 0);
    }

    private string VersionFile => _w.PathOf("abc/abcidentificationVersion.txt");

    /// <summary>
    /// A line break at the end of the stored text is ignored, but a trailing blank in the announced
    /// version and a difference in letter case both count as a change. The last column also fixes
    /// the written form: a new file ends in a line break ("1.0\n"), while a replaced one holds just
    /// the announced text ("1.0 ").
    /// </summary>
    [Theory]
    [InlineData("1.0\n", "1.0", false, "1.0\n")]
    [InlineData("1.0", "1.0 ", true, "1.0 ")]
    [InlineData("1.0a", "1.0A", true, "1.0A")]
    [InlineData(null, "1.0", true, "1.0\n")]
    public void The_version_file_decides_whether_the_dataset_is_downloaded(string? stored, string announced, bool downloads, string afterwards)
    {
        if (stored is not null)
        {
            _w.Write("abc/abcidentificationVersion.txt", stored);
            // Placeholder text that is no dataset, so the comparison with the served XML further
            // down shows whether the file was really replaced.
            _w.Write("abc/abc.xml", "stored xml");
            _w.Write("abc/abc.dat", "stored dat");
        }

        _w.Book([_w.Url("abc/abc.xml"), _w.Url("abc/abc.dat")], announced, [], "b");
        Run();

        Assert.Equal(downloads ? 1 : 0, _w.Downloads("abc/abc.xml"));
        Assert.Equal(downloads ? 1 : 0, _w.Downloads("abc/abc.dat"));
        Assert.Equal(_w.Data + "/abc/abc", RecoDefine.path);
        Assert.Equal(1, _w.Events.Count(e => e == EEvent.LoadRecoImageTargets));
        Assert.Equal(afterwards, File.ReadAllText(VersionFile));
        if (downloads)
        {
            Assert.Equal(Abc.Value.Xml, File.ReadAllBytes(_w.PathOf("abc/abc.xml")));
        }
    }

    /// <summary>
    /// The first run leaves a current version, then one file disappears. Both files are requested
    /// again, each count going from 1 to 2, because the set is fetched as a whole and not file by
    /// file.
    /// </summary>
    [Theory]
    [InlineData("abc/abc.xml")]
    [InlineData("abc/abc.dat")]
    public void A_current_version_over_a_missing_stored_file_downloads_the_set_again(string deleted)
    {
        _w.Book([_w.Url("abc/abc.xml"), _w.Url("abc/abc.dat")], "1.0", [], "b");
        Run();
        Assert.Equal(1, _w.Downloads("abc/abc.xml"));
        File.Delete(_w.PathOf(deleted));

        Run();

        Assert.Equal(2, _w.Downloads("abc/abc.xml"));
        Assert.Equal(2, _w.Downloads("abc/abc.dat"));
        Assert.True(File.Exists(_w.PathOf(deleted)));
        Assert.Equal("1.0", File.ReadAllText(VersionFile).Trim());
    }

    /// <summary>
    /// The folder and the version file take their name from the first address, here abc.dat. A name
    /// with two dots is cut after its second piece, so abc.part.xml is stored as abc.part.
    /// </summary>
    [Fact]
    public void Every_file_of_the_list_lands_in_the_first_names_folder_layout()
    {
        _w.Book([_w.Url("abc/abc.dat"), _w.Url("abc/abc.txt"), _w.Url("abc/abc.xml"), _w.Url("abc/abc.part.xml")], "3", [], "b");
        Run();

        // An exact listing, so a leftover temporary file would fail the test too. Ordinal order
        // puts the dot before letters, hence the version file comes last.
        Assert.Equal(["abc.dat", "abc.part", "abc.txt", "abc.xml", "abcidentificationVersion.txt"],
            Directory.GetFiles(_w.PathOf("abc")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal("abc part.xml", File.ReadAllText(_w.PathOf("abc/abc.part")));
        Assert.EndsWith("/abc/abc", RecoDefine.path);
    }

    /// <summary>
    /// Two different names in one list show which address decides what: the version file goes into
    /// the abc folder, while RecoDefine.path ends in xyz/xyz.
    /// </summary>
    [Fact]
    public void The_version_goes_with_the_first_address_and_the_path_with_the_last()
    {
        _w.Server.MapBytes("/Android/StreamingAssets/xyz/xyz.xml", Encoding.UTF8.GetBytes("<QCARConfig/>"));
        _w.Book([_w.Url("abc/abc.xml"), _w.Url("xyz/xyz.xml")], "2", [], "b");
        Run();

        Assert.Equal("2\n", File.ReadAllText(VersionFile));
        Assert.Equal(_w.Data + "/xyz/xyz", RecoDefine.path);
        Assert.Equal("<QCARConfig/>", File.ReadAllText(_w.PathOf("xyz/xyz.xml")));
    }

    [Fact]
    public void The_handover_to_the_bundle_sync_happens_before_any_download_has_finished()
    {
        // The value -1 would remain if the event were never raised. Reading the counter inside the
        // listener captures the moment of the handover, when both downloads have been started and
        // neither has finished.
        var seenInFlight = -1;
        EventCenter.AddEventListener(EEvent.LoadRecoImageTargets, _ => seenInFlight = _sync.DownloadsInFlight);
        _w.Book([_w.Url("abc/abc.xml"), _w.Url("abc/abc.dat")], "1", [], "b");
        EventCenter.SendEvent(EEvent.InitArBookList);

        Assert.Equal(2, seenInFlight);
        Assert.True(Directory.Exists(_w.PathOf("abc")));
        Assert.False(File.Exists(VersionFile));
        _w.World.PumpUntil(() => _sync.DownloadsInFlight == 0);
        Assert.Equal("1\n", File.ReadAllText(VersionFile));
    }

    /// <summary>
    /// The XML arrives but the second address has no answer on the server. An old "0.9" file must
    /// vanish as well, since it would no longer describe the mixed files in the folder. The
    /// handover still happens once in spite of the failure.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_failed_download_leaves_no_current_version_and_the_next_start_repairs_it(bool hadOldVersion)
    {
        if (hadOldVersion)
        {
            _w.Write("abc/abcidentificationVersion.txt", "0.9");
        }

        _w.Book([_w.Url("abc/abc.xml"), _w.Url("abc/missing.dat")], "1.0", [], "b");
        Run();

        Assert.True(_sync.DownloadFailed);
        Assert.False(File.Exists(VersionFile));
        Assert.Equal(1, _w.Events.Count(e => e == EEvent.LoadRecoImageTargets));

        _w.Server.MapBytes("/Android/StreamingAssets/abc/missing.dat", Abc.Value.Dat);
        Run();
        Assert.Equal("1.0\n", File.ReadAllText(VersionFile));
        // The XML had arrived the first time, yet it is fetched again because no version file
        // vouches for it.
        Assert.Equal(2, _w.Downloads("abc/abc.xml"));
    }

    // Complete answers that are not a dataset: each is refused once it has arrived, and the stored copy stays.
    [Theory]
    [InlineData("dat", "flipped byte")]
    [InlineData("dat", "not a zip")]
    [InlineData("dat", "huge picture")]
    [InlineData("xml", "too deep")]
    [InlineData("xml", "not xml")]
    public void A_complete_but_broken_dataset_file_does_not_replace_the_stored_one(string ext, string fault)
    {
        // Covers damage at different depths: one changed byte, content of another kind, a picture
        // declared as 20000 by 20000, and XML that is well formed but nested 5000 elements deep.
        // Each is served as a complete answer, so only a check of the content can refuse it.
        byte[] served = fault switch
        {
            "flipped byte" => Flip(Abc.Value.Dat),
            "not a zip" => Encoding.UTF8.GetBytes("<html>maintenance</html>"),
            "huge picture" => PageLens.Module.Tests.Ar.ArFixture.DatasetDeclaring(20000, 20000),
            "too deep" => Encoding.UTF8.GetBytes("<QCARConfig>" + string.Concat(Enumerable.Repeat("<a>", 5000)) + string.Concat(Enumerable.Repeat("</a>", 5000)) + "</QCARConfig>"),
            _ => Encoding.UTF8.GetBytes("{\"not\": \"xml\"}"),
        };
        _w.Server.MapBytes("/Android/StreamingAssets/abc/abc." + ext, served);
        _w.Write("abc/abcidentificationVersion.txt", "0.9");
        _w.Write("abc/abc.xml", "stored xml");
        _w.Write("abc/abc.dat", "stored dat");
        _w.Book([_w.Url("abc/abc.xml"), _w.Url("abc/abc.dat")], "1.0", [], "b");
        Run();

        Assert.True(_sync.DownloadFailed);
        // Looks at the refused file only, because the other one of the pair is served intact.
        Assert.Equal("stored " + ext, File.ReadAllText(_w.PathOf("abc/abc." + ext)));
        Assert.False(File.Exists(VersionFile));
        Assert.Contains(_w.World.Log.Lines, l => l.Contains("The dataset file was refused", StringComparison.Ordinal));
        // The exact listing shows that neither the refused download nor the old version file is
        // left in the folder.
        Assert.Equal(["abc.dat", "abc.xml"], Directory.GetFiles(_w.PathOf("abc")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Works on a clone because the dataset bytes are shared by the tests of this class. XOR with a
    /// value other than zero is certain to change the byte, and the length stays the same.
    /// </summary>
    private static byte[] Flip(byte[] dat)
    {
        var copy = (byte[])dat.Clone();
        copy[copy.Length / 2] ^= 0x5A;
        return copy;
    }

    /// <summary>
    /// The last row pairs a good first address with a bad second one: the list is checked as a
    /// whole, so even the good file is not requested.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("noextension")]
    [InlineData("..")]
    [InlineData(".xml")]
    [InlineData("..\\..\\evil.xml")]
    [InlineData("abc.xml|..\\evil.dat")]
    public void Unusable_addresses_stop_the_sync_before_anything_is_written_or_raised(string files)
    {
        // Splitting an empty string would give one empty name, so the empty row is handled apart
        // to get a list with no addresses.
        var names = files.Length == 0 ? [] : files.Split('|');
        _w.Book(names.Select(f => _w.Server.BaseUrl + "x/" + f).ToArray(), "1", [], "b");
        // Counted over the whole data directory, so a file written to an unexpected folder below
        // it would be noticed as well.
        var before = Directory.GetFiles(_w.Data, "*", SearchOption.AllDirectories).Length;

        EventCenter.SendEvent(EEvent.InitArBookList);
        _w.World.Step(3);

        Assert.DoesNotContain(EEvent.LoadRecoImageTargets, _w.Events);
        Assert.Null(RecoDefine.path);
        Assert.Empty(_w.Server.Requests);
        Assert.Equal(before, Directory.GetFiles(_w.Data, "*", SearchOption.AllDirectories).Length);
        Assert.Contains(_w.World.Log.Lines, l => l.Contains("Dataset sync stopped", StringComparison.Ordinal));
    }

    /// <summary>
    /// Follows the branch for an outdated copy. The expected endings say in turn that a version
    /// file exists, that it holds 1, that the versions differ, and that the download finished and
    /// the version became 2. Only the ends are compared, so a prefix on the log line does not
    /// matter.
    /// </summary>
    [Fact]
    public void The_branch_is_reported_in_the_log()
    {
        _w.Write("abc/abcidentificationVersion.txt", "1\n");
        _w.Book([_w.Url("abc/abc.xml")], "2", [], "b");
        Run();

        var lines = _w.World.Log.Lines;
        Assert.Contains(lines, l => l.EndsWith("有版本文件", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("1版本信息", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("版本信息不一致", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("下载完成修改版本信息为2", StringComparison.Ordinal));
    }
}
