/*
 * Checks that the dataset loader limits memory, description size and nesting, accepts only
 * unchanged datasets of the given publisher, and separates loading from applying. Memory tests run
 * the load inside PeakGrowth, which samples the process from a second thread. The signing test
 * builds a dataset, damages it in one way per case, and loads it with the publisher's key. Each
 * test case works in its own temp folder; the publisher key is shared by all of them.
 */
using System.IO.Compression;
using PageLens.Engine.Content;
using PageLens.Engine.Testing;
using PageLens.Tracking.Datasets;

namespace PageLens.Tracking.Tests;

/// <summary>Hostile or mistaken datasets: refused before they cost memory or time, signed ones only from the publisher.</summary>
public sealed class DatasetLimitTests : IDisposable
{
    private static readonly System.Security.Cryptography.ECDsa Publisher = BundleWriter.CreateKey();
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>Runs <paramref name="load"/> and gives the growth of the process's resident memory at its peak.</summary>
    private static long PeakGrowth(Action load)
    {
        // Collecting first keeps garbage from earlier tests out of the baseline.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long baseline = Environment.WorkingSet;
        long peak = baseline;
        using var stop = new CancellationTokenSource();
        // Samples about every 2 ms, so a shorter spike can be missed. The figure covers the whole
        // process, so anything else that allocates meanwhile counts too.
        var sampler = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                peak = Math.Max(peak, Environment.WorkingSet);
                Thread.Sleep(2);
            }
        });
        try
        {
            load();
        }
        finally
        {
            // Runs even when the load throws. Waiting for the sampler means that nothing else
            // writes the peak when it is read below.
            stop.Cancel();
            sampler.Wait();
        }

        return Math.Max(peak, Environment.WorkingSet) - baseline;
    }

    [Fact]
    public void A_small_dat_declaring_a_huge_picture_is_refused_before_it_is_decoded()
    {
        // 20000 × 20000: 1.2 GB once decoded, from a file of a few KB.
        var xml = HostileDatasets.Write(_dir.Path, "huge", HostileDatasets.HugePng(20000, 20000));
        // Confirms that the file itself is small, so reading it cannot explain any large growth.
        Assert.True(new FileInfo(Path.ChangeExtension(xml, ".dat")).Length < 200_000);

        DatasetLoadException? error = null;
        long growth = PeakGrowth(() => error = Assert.Throws<DatasetLoadException>(() => DatasetLoader.Load(xml)));

        Assert.Contains("20000 × 20000 pixels, over the limit", error!.Message);
        // The shift by 20 turns megabytes into bytes: 150 << 20 is 157,286,400, far below the
        // decoded size.
        Assert.True(growth < 150L << 20, $"resident memory grew by {growth >> 20} MB");
    }

    [Fact]
    public void Targets_sharing_one_large_picture_read_and_decode_it_once()
    {
        var xml = HostileDatasets.Write(_dir.Path, "shared", HostileDatasets.HugePng(4096, 4096), targets: 200);

        // A 4096 × 4096 picture takes 50,331,648 bytes at three bytes per pixel. The limit of 400
        // MB leaves room for about eight such copies, while 200 would need some 10 GB.
        long growth = PeakGrowth(() =>
        {
            try
            {
                DatasetLoader.Load(xml).Dispose();
            }
            catch (DatasetLoadException)
            {
                // A blank page has nothing to track; what counts here is what loading it cost.
            }
        });

        // One decode is 50 MB; one per target, several at once, was over a gigabyte.
        Assert.True(growth < 400L << 20, $"resident memory grew by {growth >> 20} MB");
    }

    [Theory]
    [InlineData("oversized", "over the limit of 1048576")]
    [InlineData("deep", "nests deeper than 8 levels")]
    [InlineData("many targets", "more than 2048 targets")]
    public void A_description_too_large_or_too_deep_is_refused_unread(string kind, string message)
    {
        var xml = _dir.File(kind + ".xml");
        // Each text breaks one limit only, so the message shows which check refused it.
        // "oversized" has 2,097,152 spaces, twice the allowed size. "deep" has 100,000 levels in
        // about 700,000 characters, and "many targets" has 3000 targets in about 114,000, both
        // under the size limit.
        string text = kind switch
        {
            "oversized" => "<QCARConfig><Tracking>" + new string(' ', 2 << 20) + "</Tracking></QCARConfig>",
            "deep" => "<QCARConfig>" + string.Concat(Enumerable.Repeat("<a>", 100_000)) + string.Concat(Enumerable.Repeat("</a>", 100_000)) + "</QCARConfig>",
            _ => "<QCARConfig><Tracking>" + string.Concat(Enumerable.Range(0, 3000).Select(i => $"<ImageTarget name=\"t{i}\" size=\"0.2\"/>")) + "</Tracking></QCARConfig>",
        };
        File.WriteAllText(xml, text);

        // No .dat file was written beside the XML, so the expected message can only come from
        // checking the description.
        var e = Assert.Throws<DatasetLoadException>(() => DatasetLoader.Load(xml));
        Assert.Contains(message, e.Message);
    }

    [Theory]
    [InlineData("signed", true)]
    [InlineData("unsigned", false)]
    [InlineData("other publisher", false)]
    [InlineData("changed after signing", false)]
    [InlineData("target not in the manifest", false)]
    public void With_a_publisher_key_only_that_publishers_unchanged_datasets_load(string kind, bool loads)
    {
        // "other publisher" is signed properly, but with a fresh key, so the signature alone must
        // not be enough.
        var key = kind == "other publisher" ? BundleWriter.CreateKey() : Publisher;
        var files = DatasetBuilder.Build(_dir.Path, "book", [("p1", 0.2f, Pictures.Page(501)), ("p2", 0.2f, Pictures.Page(502))], kind == "unsigned" ? null : key);
        if (kind == "changed after signing")
        {
            // Swaps one picture for another page under the same entry name, so the list of names
            // still fits and only the content differs. The archive is saved when the using scope
            // ends, before it is loaded below.
            using var zip = ZipFile.Open(files.DatPath, ZipArchiveMode.Update);
            var entry = zip.Entries.First(e => e.FullName.StartsWith("pictures/", StringComparison.Ordinal));
            var name = entry.FullName;
            entry.Delete();
            using var s = zip.CreateEntry(name).Open();
            s.Write(Pictures.Page(999));
        }

        if (kind == "target not in the manifest")
        {
            // Renames a target in the XML only; the signed archive stays as it was built.
            File.WriteAllText(files.XmlPath, File.ReadAllText(files.XmlPath).Replace("name=\"p2\"", "name=\"p3\"", StringComparison.Ordinal));
        }

        using var trust = BundleTrust.FromKey(Publisher);
        if (loads)
        {
            using var loaded = DatasetLoader.Load(files.XmlPath, trust);
            Assert.Equal(["p1", "p2"], loaded.Targets.Select(t => t.Name));
            DatasetLoader.VerifyArchive(files.DatPath, trust);
        }
        else
        {
            Assert.Throws<DatasetLoadException>(() => DatasetLoader.Load(files.XmlPath, trust));
            // VerifyArchive is given only the .dat, which this case leaves untouched, so no
            // refusal is expected from it here.
            if (kind != "target not in the manifest")
            {
                Assert.Throws<DatasetLoadException>(() => DatasetLoader.VerifyArchive(files.DatPath, trust));
            }
        }
    }

    [Fact]
    public void Loading_off_the_frame_thread_applies_the_dataset_only_when_asked_on_it()
    {
        var files = Pictures.Dataset(_dir.Path, "book", "p", 2);
        using var host = new TestHost();
        var sdk = TrackingSdk.Of(host.Engine);
        var ds = sdk.ImageTracker.CreateDataSet();

        var loading = ds.LoadAsync(files.XmlPath);
        Assert.False(ds.IsLoaded);
        // SpinUntil returns false after 60 seconds, so a load that hangs fails the test instead of
        // blocking it.
        Assert.True(SpinWait.SpinUntil(() => loading.IsDone, TimeSpan.FromSeconds(60)));
        // Finished loading is not enough: the dataset stays unloaded until Apply, although the
        // count of running loads is already back to zero.
        Assert.False(ds.IsLoaded);
        Assert.Equal(0, sdk.DatasetsLoading);

        Assert.True(loading.Apply());
        Assert.True(ds.IsLoaded);
        Assert.Equal(["p1", "p2"], ds.TargetNames);
        // A second Apply does no harm and reports success again.
        Assert.True(loading.Apply());
    }
}
