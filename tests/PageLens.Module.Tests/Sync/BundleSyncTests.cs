/*
 * Drives LoadArAnimatorResources against a loopback server and checks what ends up in the bundle
 * registry, in storage and in the version file. The constructor creates the component and serves
 * two signed bundles; a test then arranges the stored files, and Run announces the book, raises
 * LoadRecoImageTargets and pumps until loading ends. Stored files and server answers have to be in
 * place before that event, because it starts the comparison of versions. Results are read from
 * ArAnimatorResourcesList, a shared instance, and from the events that SyncWorld records.
 */
using System.Text;
using PageLens.Module.core;
using PageLens.Module.sync;

namespace PageLens.Module.Tests.Sync;

public sealed class BundleSyncTests : IDisposable
{
    private readonly SyncWorld _w = new();
    private readonly LoadArAnimatorResources _sync;
    private readonly byte[] _abc1 = SyncWorld.Bundle("abc1", "abc01", "abc02");
    private readonly byte[] _abc2 = SyncWorld.Bundle("abc2", "abc03");

    public BundleSyncTests()
    {
        _w.World.CreateWith("LoadArAnimatorResources", out _sync);
        _w.Server.MapBytes("/Android/StreamingAssets/abc/abc1.bundle", _abc1);
        _w.Server.MapBytes("/Android/StreamingAssets/abc/abc2.bundle", _abc2);
        // Made up front because tests store bundles with File.WriteAllBytes, which does not create
        // a missing folder.
        Directory.CreateDirectory(_w.PathOf("abc"));
        _w.World.Step();
    }

    public void Dispose() => _w.Dispose();

    private string VersionFile => _w.PathOf("abc/abcResourcesVersion.txt");

    /// <summary>
    /// Keeps registry order and turns a failed bundle into null, so a test sees which position
    /// failed: ["abc1", null] means the second one did.
    /// </summary>
    private List<string?> Loaded => ArAnimatorResourcesList.GetInstance().ABobjs.Select(b => b?.Name).ToList();

    /// <summary>
    /// Turns bare file names into addresses below abc/ and announces version "v2". A stored "v2" is
    /// therefore current and "v1" outdated in the tests that use it.
    /// </summary>
    private void Run(params string[] bundles)
    {
        _w.Book([], "d", bundles.Select(b => _w.Url("abc/" + b)).ToArray(), "v2");
        EventCenter.SendEvent(EEvent.LoadRecoImageTargets);
        _w.World.PumpUntil(() => !_sync.IsLoading);
    }

    [Fact]
    public void A_current_copy_loads_every_bundle_from_storage_without_the_network()
    {
        File.WriteAllBytes(_w.PathOf("abc/abc1.bundle"), _abc1);
        File.WriteAllBytes(_w.PathOf("abc/abc2.bundle"), _abc2);
        // The blanks around the stored version must not count in the comparison. The last
        // assertion expects the same text back, so a current file is not rewritten in a tidier
        // form.
        _w.Write("abc/abcResourcesVersion.txt", " v2\n");

        Run("abc1.bundle", "abc2.bundle");

        Assert.Equal(["abc1", "abc2"], Loaded);
        // Both bundles are also on the server, so only the empty request log proves that they came
        // from storage.
        Assert.Empty(_w.Server.Requests);
        Assert.Equal(1, _w.Events.Count(e => e == EEvent.InitResources));
        Assert.Equal(" v2\n", File.ReadAllText(VersionFile));
    }

    [Theory]
    [InlineData("v1\n")]
    [InlineData(null)]
    public void An_outdated_or_missing_copy_downloads_every_bundle_then_writes_the_version(string? stored)
    {
        if (stored is not null)
        {
            // Stores the same bytes that the server offers. Since abc1 is still requested once,
            // the version decides about the download, not the presence or content of the file.
            File.WriteAllBytes(_w.PathOf("abc/abc1.bundle"), _abc1);
            _w.Write("abc/abcResourcesVersion.txt", stored);
        }

        // The start value "unset" tells a listener that never ran from one that found no version
        // file, which gives null. The listener reads the file while InitResources is being raised
        // and must see the old state, "v1\n" or nothing; "v2\n" may appear only afterwards.
        string? versionWhenRaised = "unset";
        EventCenter.AddEventListener(EEvent.InitResources, _ => versionWhenRaised = File.Exists(VersionFile) ? File.ReadAllText(VersionFile) : null);
        Run("abc1.bundle", "abc2.bundle");

        Assert.Equal(["abc1", "abc2"], Loaded);
        Assert.Equal(1, _w.Downloads("abc/abc1.bundle"));
        Assert.Equal(1, _w.Downloads("abc/abc2.bundle"));
        Assert.Equal(stored, versionWhenRaised);
        Assert.Equal("v2\n", File.ReadAllText(VersionFile));
        Assert.Equal(_abc2, File.ReadAllBytes(_w.PathOf("abc/abc2.bundle")));
    }

    /// <summary>
    /// Compares the whole request log as a sequence, so a swapped, repeated or extra request fails
    /// the test.
    /// </summary>
    [Fact]
    public void Loads_run_one_at_a_time_in_list_order()
    {
        Run("abc1.bundle", "abc2.bundle");
        var requests = _w.Server.Requests.Select(r => r.Path).ToList();
        Assert.Equal(["/Android/StreamingAssets/abc/abc1.bundle", "/Android/StreamingAssets/abc/abc2.bundle"], requests);
    }

    /// <summary>
    /// With a list of one, the first bundle is also the last, so its completion has to raise
    /// InitResources, and only once.
    /// </summary>
    [Fact]
    public void A_single_bundle_raises_the_event_in_its_own_callback()
    {
        Run("abc1.bundle");
        Assert.Equal(["abc1"], Loaded);
        Assert.Equal(1, _w.Events.Count(e => e == EEvent.InitResources));
    }

    /// <summary>
    /// Whatever the fault, the failed bundle keeps its place as null, InitResources is still raised
    /// once, and even the old "v1" file is gone afterwards. With no version file left, the next
    /// start counts the copy as missing and downloads the set again.
    /// </summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("badly signed")]
    [InlineData("not a bundle")]
    public void A_bundle_that_fails_leaves_a_gap_and_no_version_and_the_next_start_repairs_it(string fault)
    {
        _w.Write("abc/abcResourcesVersion.txt", "v1\n");
        // A good abc2 signed by the accepted publisher, kept aside until the second half of the
        // test puts it on the server.
        var other = Sync.SyncWorld.Bundle("abc2", "abc03");
        switch (fault)
        {
            case "badly signed":
                // This bundle is well formed and carries the expected name, but its key is not the
                // one whose public half is in the settings.
                using (var stranger = PageLens.Engine.Content.BundleWriter.CreateKey())
                {
                    _w.Server.MapBytes("/Android/StreamingAssets/abc/abc2.bundle",
                        PageLens.Engine.Content.BundleWriter.PackToBytes([new("abc03.template.json", Encoding.UTF8.GetBytes("{}"))], "abc2", stranger));
                }

                break;
            case "not a bundle":
                _w.Server.MapBytes("/Android/StreamingAssets/abc/abc2.bundle", Encoding.UTF8.GetBytes("<html>oops</html>"));
                break;
            default:
                _w.Server.Map("/Android/StreamingAssets/abc/abc2.bundle", ctx =>
                {
                    ctx.Response.StatusCode = 500;
                    ctx.Response.Close();
                    return Task.CompletedTask;
                });
                break;
        }

        Run("abc1.bundle", "abc2.bundle");

        Assert.Equal(["abc1", null], Loaded);
        Assert.Equal(1, _w.Events.Count(e => e == EEvent.InitResources));
        Assert.False(File.Exists(VersionFile));
        Assert.False(File.Exists(_w.PathOf("abc/abc2.bundle")));

        // A fresh reading view with the server mended.
        _w.Server.MapBytes("/Android/StreamingAssets/abc/abc2.bundle", other);
        // Without this the two entries of the failed run would still be in the shared list that
        // the final comparison reads.
        ArAnimatorResourcesList.GetInstance().clearobjs();
        // A new component is needed because one that has finished its list refuses a second start.
        _w.World.CreateWith<LoadArAnimatorResources>("again", out var again);
        _w.World.Step();
        _w.Book([], "d", [_w.Url("abc/abc1.bundle"), _w.Url("abc/abc2.bundle")], "v2");
        // Disabled before the event goes out, so that the new component is the one to answer it.
        _sync.Enabled = false;
        EventCenter.SendEvent(EEvent.LoadRecoImageTargets);
        _w.World.PumpUntil(() => !again.IsLoading);
        Assert.Equal(["abc1", "abc2"], Loaded);
        Assert.Equal("v2\n", File.ReadAllText(VersionFile));
    }

    /// <summary>
    /// The version matches, so the half-length abc2 is read from storage and fails to load. A good
    /// abc2 is on the server, yet its place stays null: this run does not fall back to a download.
    /// Removing the version file leaves the repair to the next start.
    /// </summary>
    [Fact]
    public void A_stored_bundle_that_no_longer_loads_stops_counting_as_current()
    {
        File.WriteAllBytes(_w.PathOf("abc/abc1.bundle"), _abc1);
        File.WriteAllBytes(_w.PathOf("abc/abc2.bundle"), _abc2[..(_abc2.Length / 2)]);
        _w.Write("abc/abcResourcesVersion.txt", "v2");

        Run("abc1.bundle", "abc2.bundle");

        Assert.Equal(["abc1", null], Loaded);
        Assert.Equal(1, _w.Events.Count(e => e == EEvent.InitResources));
        Assert.False(File.Exists(VersionFile));
    }

    [Fact]
    public void A_second_start_on_the_same_component_is_refused_without_breaking_the_dispatch()
    {
        Run("abc1.bundle");
        // Registered after the first run, so it counts the second event alone. A count of 1 shows
        // that the refusal did not stop the other listeners from being called.
        var after = 0;
        EventCenter.AddEventListener(EEvent.LoadRecoImageTargets, _ => after++);

        EventCenter.SendEvent(EEvent.LoadRecoImageTargets);
        _w.World.Step(3);

        Assert.Equal(1, after);
        Assert.Equal(["abc1"], Loaded);
        // The index already stands at 1 after a list of one bundle, which is past its only valid
        // index 0. The second start is refused on that ground and leaves the index where it was.
        Assert.Equal(1, _sync.Resourcesint);
        Assert.Contains(_w.World.Log.Lines, l => l.Contains("bundle index 1 is outside the list of 1", StringComparison.Ordinal));
    }

    /// <summary>
    /// One name has no letters before its extension and the other has no extension at all. Nothing
    /// is expected to start, so the test runs a few steps instead of waiting for loading to end.
    /// </summary>
    [Theory]
    [InlineData("123.bundle")]
    [InlineData("abc1")]
    public void A_bundle_address_without_a_usable_name_loads_nothing(string file)
    {
        _w.Book([], "d", [_w.Url("abc/" + file)], "v2");
        EventCenter.SendEvent(EEvent.LoadRecoImageTargets);
        _w.World.Step(3);

        Assert.Empty(Loaded);
        Assert.Empty(_w.Server.Requests);
        Assert.DoesNotContain(EEvent.InitResources, _w.Events);
    }

    [Fact]
    public void Leaving_reading_empties_the_registry_and_unloads_the_bundles()
    {
        Run("abc1.bundle", "abc2.bundle");
        var list = ArAnimatorResourcesList.GetInstance();
        // A copy of the list, because clearobjs empties the registry and the bundles must still be
        // reachable to check that they were unloaded.
        var bundles = list.ABobjs.ToList();
        list.ABname.Add("abc01");
        list.BookImageTargetsname = "abc";

        list.clearobjs();

        Assert.Empty(list.ABobjs);
        Assert.Empty(list.ABname);
        Assert.Null(list.BookImageTargetsname);
        Assert.All(bundles, b => Assert.True(b!.IsUnloaded));
    }

    [Fact]
    public void A_bundle_that_arrives_but_cannot_be_stored_is_a_failed_download_and_writes_no_version()
    {
        // A folder where the file should go: the store fails even for root.
        Directory.CreateDirectory(_w.PathOf("abc/abc2.bundle"));

        // The bytes of abc2 arrive intact, but the failed write makes the whole download count as
        // failed: its place is null, and the bundle must not stay among the loaded ones.
        Run("abc1.bundle", "abc2.bundle");

        Assert.Equal(["abc1", null], Loaded);
        Assert.False(File.Exists(VersionFile));
        Assert.Contains(_w.World.Log.Lines, l => l.Contains("Could not store", StringComparison.Ordinal));
        Assert.DoesNotContain(ModuleRuntime.Bundles.Loaded, b => b.Name == "abc2");
    }

    /// <summary>
    /// Calls Book directly because Run would build only addresses of the loopback server. The
    /// refused first bundle leaves null at index 0, the second still loads at index 1, and the gap
    /// alone is enough to keep the version from being written.
    /// </summary>
    [Fact]
    public void A_bundle_address_the_transport_refuses_fails_that_bundle_and_the_chain_goes_on()
    {
        // Refused before anything is sent, so the request is over before its routine first looks.
        _w.Book([], "d", ["ftp://storage.invalid/abc/abc1.bundle", _w.Url("abc/abc2.bundle")], "v2");
        EventCenter.SendEvent(EEvent.LoadRecoImageTargets);
        _w.World.PumpUntil(() => !_sync.IsLoading);

        Assert.Equal([null, "abc2"], Loaded);
        Assert.Equal(["/Android/StreamingAssets/abc/abc2.bundle"], _w.Server.Requests.Select(r => r.Path));
        Assert.False(File.Exists(VersionFile));
    }
}
