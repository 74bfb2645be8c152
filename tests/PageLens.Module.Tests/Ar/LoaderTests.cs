/*
 * Runs the two dataset loaders, InitBookImageTargets and InitImageTargets, against real dataset
 * files and checks the target objects, events, log lines and stored version files they leave
 * behind. The constructor writes a three-target dataset for book a and points RecoDefine.path at
 * it, so a test starts from a loadable book and then damages it or adds to it. The book loader
 * waits for EEvent.InitBookImageTargets and takes the book name from ArAnimatorResourcesList; the
 * book list loader needs no event, just the frames that Settle runs. The failure tests separate a
 * description that cannot be read, which ends without an event, from a dataset that fails to load,
 * which still reports the end.
 */
using PageLens.Engine;
using PageLens.Module.ar;
using PageLens.Module.core;
using PageLens.Module.sync;
using PageLens.Module.Tests.Sync;
using PageLens.Tracking;

namespace PageLens.Module.Tests.Ar;

public sealed class LoaderTests : IDisposable
{
    private readonly SyncWorld _w = new();
    /// <summary>
    /// Kept so that tests can look at its children: the book loader puts one child per target here,
    /// and the book list loader must leave it empty.
    /// </summary>
    private readonly SceneObject _deviceTrackerobj;

    public LoaderTests()
    {
        _deviceTrackerobj = _w.World.Engine.CreateObject("DeviceTrackerobj");
        ArFixture.Dataset(_w.PathOf("a"), "a", 3);
        // The path is a folder plus a base name without extension, so "/a/a" stands for a/a.xml
        // and a/a.dat.
        RecoDefine.path = _w.Data + "/a/a";
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Puts the loader on a new object and hands back the component. Nothing has been loaded at
    /// this point; the caller still has to run frames, and send the start event for the book
    /// loader.
    /// </summary>
    private T Loader<T>() where T : ImageTargetsLoader
    {
        _w.World.CreateWith<T>("Loader", out var loader);
        return loader;
    }

    /// <summary>
    /// Has to come before assertions on groups, events or files, because loading is spread over
    /// several steps.
    /// </summary>
    private void Settle() => _w.World.StepLoading(3);

    [Fact]
    public void The_book_loader_names_targets_from_the_end_and_equips_them()
    {
        ArAnimatorResourcesList.GetInstance().BookImageTargetsname = "a";
        // A null entry ahead of the real bundle: the loader must get past it and still collect a1,
        // a2 and a3.
        ArAnimatorResourcesList.GetInstance().ABobjs.Add(null);
        ArAnimatorResourcesList.GetInstance().ABobjs.Add(ModuleRuntime.Bundles.LoadFromBytes(SyncWorld.Bundle("a", "a1", "a2", "a3")));
        // Made before the loader runs so that the naming pass meets one object more than it has
        // names for.
        var stray = _w.World.Engine.CreateObject();
        var loader = Loader<InitBookImageTargets>();
        // Gives the new loader a frame before the event is sent, since an event with no listener
        // yet is simply dropped.
        _w.World.Step();

        EventCenter.SendEvent(EEvent.InitBookImageTargets);
        Settle();

        var group = loader.Transform.Find("aImageTargets")!;
        // Numbering runs down from the target count: with three targets the children are a3, a2,
        // a1.
        Assert.Equal(["a3", "a2", "a1"], group.Children.Select(c => c.SceneObject.Name));
        foreach (var target in group.Children)
        {
            Assert.NotNull(target.SceneObject.GetComponent<BookDefaultTrackableEvent>());
            Assert.NotNull(target.SceneObject.GetComponent<TargetPreviewHider>());
            Assert.Equal(target.SceneObject.Name, target.SceneObject.GetComponent<TrackableBehaviour>()!.TrackableName);
        }

        Assert.Equal(["a3", "a2", "a1"], _deviceTrackerobj.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.All(_deviceTrackerobj.Transform.Children, c => Assert.Equal(System.Numerics.Vector3.Zero, c.LocalPosition));
        var list = ArAnimatorResourcesList.GetInstance();
        Assert.Equal(["a3", "a2", "a1"], list.DeviceTrackerobjCount);
        Assert.Equal(3, list.BooKAnimatorResourcesnameCount["a"]);
        Assert.Equal(1, bookislodingData.GetInstance().isloding["a"]);
        // The content names keep the order of the bundle, unlike the target names above, which run
        // backwards.
        Assert.Equal(["a1", "a2", "a3"], list.ArAnimatorResourcesname);
        Assert.Equal(1, _w.Events.Count(e => e == EEvent.InitBookImageTargetsend));

        // The stray object is found after the tracker's own: the names have run out.
        Assert.Equal("New Game Object", stray.Name);
        Assert.Null(stray.GetComponent<BookDefaultTrackableEvent>());
        // The logged text has a no-break space before "index", and an ordinal comparison would not
        // accept an ordinary space there.
        Assert.Contains(_w.World.Log.Lines, l => l.Contains("InitBookImageTargets/Update() + \u00A0index:索引非法！", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_book_gets_its_own_group_and_the_same_book_twice_is_refused()
    {
        var loader = Loader<InitBookImageTargets>();
        _w.World.Step();
        ArAnimatorResourcesList.GetInstance().BookImageTargetsname = "a";
        EventCenter.SendEvent(EEvent.InitBookImageTargets);
        Settle();

        // Seed base 800 draws b1 and b2 from seeds 801 and 802, so they differ from the pages of
        // book a, which use 701 to 703.
        ArFixture.Dataset(_w.PathOf("b"), "b", 2, seedBase: 800);
        RecoDefine.path = _w.Data + "/b/b";
        ArAnimatorResourcesList.GetInstance().BookImageTargetsname = "b";
        EventCenter.SendEvent(EEvent.InitBookImageTargets);
        Settle();

        Assert.NotNull(loader.Transform.Find("aImageTargets"));
        Assert.Equal(["b2", "b1"], loader.Transform.Find("bImageTargets")!.Children.Select(c => c.SceneObject.Name));
        // Loading the second book adds a data set beside the first; it does not replace it.
        Assert.Equal(2, TrackingSdk.Of(_w.World.Engine).ImageTracker.ActiveDataSets.Count());
        Assert.Equal(2, _w.Events.Count(e => e == EEvent.InitBookImageTargetsend));

        // The same book name again: the end event count must stay at two, and the log says why.
        EventCenter.SendEvent(EEvent.InitBookImageTargets);
        Settle();
        Assert.Equal(2, _w.Events.Count(e => e == EEvent.InitBookImageTargetsend));
        Assert.Contains(_w.World.Log.Lines, l => l.Contains("book 'b' has no new page targets", StringComparison.Ordinal));
    }

    [Fact]
    public void The_book_list_loader_equips_default_trackable_events_and_reports_the_end()
    {
        var loader = Loader<InitImageTargets>();
        Settle();

        Assert.Equal(["a3", "a2", "a1"], loader.Transform.Find("ImageTargets")!.Children.Select(c => c.SceneObject.Name));
        Assert.All(loader.Transform.Find("ImageTargets")!.Children, t => Assert.NotNull(t.SceneObject.GetComponent<DefaultTrackableEvent>()));
        // Together with the two event checks below, this tells the loaders apart: no tracker
        // children and no book end event here.
        Assert.Empty(_deviceTrackerobj.Transform.Children);
        Assert.Equal(1, _w.Events.Count(e => e == EEvent.InitRecoImageTargets));
        Assert.DoesNotContain(EEvent.InitBookImageTargetsend, _w.Events);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("<QCARConfig><Tracking><ImageTarget name=\"a1\"/>")]
    [InlineData("<Other><Tracking><ImageTarget name=\"a1\"/></Tracking></Other>")]
    [InlineData("<QCARConfig><!-- note --><Tracking><ImageTarget name=\"a1\"/></Tracking></QCARConfig>")]
    [InlineData("<QCARConfig><Tracking>text<ImageTarget name=\"a1\"/></Tracking></QCARConfig>")]
    [InlineData("<!DOCTYPE x [<!ENTITY e SYSTEM \"file:///etc/passwd\">]><QCARConfig><Tracking><ImageTarget name=\"&e;\"/></Tracking></QCARConfig>")]
    public void A_description_that_cannot_be_read_stops_before_the_routine(string xml)
    {
        // Written first so that its removal can be seen once the description turns out to be
        // unreadable.
        _w.Write("a/aidentificationVersion.txt", "7\n");
        if (xml == "missing")
        {
            File.Delete(_w.PathOf("a/a.xml"));
        }
        else
        {
            File.WriteAllText(_w.PathOf("a/a.xml"), xml);
        }

        Loader<InitImageTargets>();
        Settle();

        // Reading fails before a data set is created, so neither the end event nor a DataSet may
        // appear.
        Assert.DoesNotContain(EEvent.InitRecoImageTargets, _w.Events);
        Assert.Empty(TrackingSdk.Of(_w.World.Engine).ImageTracker.DataSets);
        Assert.Contains(_w.World.Log.Lines, l => l.Contains("cannot read dataset description", StringComparison.Ordinal));
        Assert.False(File.Exists(_w.PathOf("a/aidentificationVersion.txt")), "an unreadable stored copy must not stay current");
    }

    [Fact]
    public void With_two_base_names_the_version_beside_the_first_address_is_the_one_withdrawn()
    {
        // The version lives with the first address's files; the dataset itself is read from the last one's folder.
        _w.Book(["http://h/lib/b/b.dat", "http://h/lib/a/a.xml"], "7", [], "1");
        // Both version files exist, so the test can tell which one goes. The three bytes written
        // over a/a.dat make the load fail, and that failure is what withdraws the version.
        _w.Write("b/bidentificationVersion.txt", "7\n");
        _w.Write("a/aidentificationVersion.txt", "7\n");
        File.WriteAllBytes(_w.PathOf("a/a.dat"), [1, 2, 3]);

        Loader<InitImageTargets>();
        Settle();

        Assert.False(File.Exists(_w.PathOf("b/bidentificationVersion.txt")));
    }

    [Theory]
    [InlineData("corrupt archive")]
    [InlineData("target missing from the archive")]
    public void A_dataset_that_does_not_load_stops_counting_as_current(string fault)
    {
        _w.Write("a/aidentificationVersion.txt", "7\n");
        if (fault == "corrupt archive")
        {
            File.WriteAllBytes(_w.PathOf("a/a.dat"), [1, 2, 3]);
        }
        else
        {
            var xml = File.ReadAllText(_w.PathOf("a/a.xml"));
            // Finds the "/>" that closes the last ImageTarget and adds 2 to step past it, so the
            // extra a9 element lands right after. The description then lists a target the archive
            // does not hold.
            var end = xml.IndexOf("/>", xml.LastIndexOf("<ImageTarget", StringComparison.Ordinal), StringComparison.Ordinal) + 2;
            File.WriteAllText(_w.PathOf("a/a.xml"), xml.Insert(end, "<ImageTarget name=\"a9\" size=\"0.2 0.27\"/>"));
        }

        var loader = Loader<InitImageTargets>();
        Settle();

        Assert.False(loader.boolLoaded);
        Assert.Contains(_w.World.Log.Lines, l => l.Contains("dataset load failed", StringComparison.Ordinal));
        Assert.False(File.Exists(_w.PathOf("a/aidentificationVersion.txt")));
        // Unlike an unreadable description, a failed load still sends the end event, exactly once.
        Assert.Equal(1, _w.Events.Count(e => e == EEvent.InitRecoImageTargets));
    }

    [Fact]
    public void With_the_tracker_switched_off_only_the_book_list_loader_reports()
    {
        // Installed before either loader is created, so both meet a tracker that is switched off.
        TrackingSdk.Install(_w.World.Engine, new TrackingOptions { Enabled = false });
        ArAnimatorResourcesList.GetInstance().BookImageTargetsname = "a";
        var book = Loader<InitBookImageTargets>();
        Loader<InitImageTargets>();
        _w.World.Step();
        EventCenter.SendEvent(EEvent.InitBookImageTargets);
        Settle();

        // The book loader creates no data set and stays silent, while the book list loader still
        // reports its end.
        Assert.Null(book.dataset);
        Assert.Equal(1, _w.Events.Count(e => e == EEvent.InitRecoImageTargets));
        Assert.DoesNotContain(EEvent.InitBookImageTargetsend, _w.Events);
    }
}
