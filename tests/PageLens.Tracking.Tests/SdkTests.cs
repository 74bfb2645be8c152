/*
 * Exercises the tracking SDK end to end: a test host steps engine frames, a virtual camera
 * supplies pictures of a book, and assertions read the statuses, transforms and logs that result.
 * Most tests call Start for a running tracker with an active three-page dataset and the book
 * hidden, then register handlers, select a page and show the book, in that order, so that the
 * first status change is recorded. RecordingHandler collects the changes, and its Sequence turns
 * them into number pairs for comparison. Tests without a worker step a set number of frames; those
 * that allow one wait with a time limit.
 */
using System.Numerics;
using PageLens.Engine;
using PageLens.Engine.Testing;
using PageLens.Tracking.Cameras;

namespace PageLens.Tracking.Tests;

/// <summary>Records every status change with the thread it arrived on.</summary>
public sealed class RecordingHandler : ITrackableEventHandler
{
    /// <summary>
    /// Guarded by locking the list itself, because with worker processing the thread that adds an
    /// entry need not be the one that reads it.
    /// </summary>
    public List<(TrackableStatus From, TrackableStatus To, int Thread)> Calls { get; } = new();
    public Action? OnCall { get; set; }

    public void OnTrackableStateChanged(TrackableStatus previousStatus, TrackableStatus newStatus)
    {
        lock (Calls)
        {
            Calls.Add((previousStatus, newStatus, Environment.CurrentManagedThreadId));
        }

        // Runs after the entry is stored and outside the lock, so a callback that throws still
        // leaves its call on record, and a slow one does not hold up a reader of the list.
        OnCall?.Invoke();
    }

    /// <summary>
    /// Takes a copy under the lock, giving each change as the enum's numbers. NoPose is 0, Tracked
    /// 3 and ExtendedTracked 4, so found, then extended, then lost reads (0,3), (3,4), (4,0).
    /// Renumbering the enum therefore breaks the tests that compare these pairs.
    /// </summary>
    public List<(int, int)> Sequence() { lock (Calls)
        {
            return Calls.Select(c => ((int)c.From, (int)c.To)).ToList();
        }
    }
}

/// <summary>
/// xUnit builds a new instance for each test case, so each one has its own temporary directory and
/// dataset files, deleted again by Dispose.
/// </summary>
public sealed class SdkTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly string _xml;

    /// <summary>
    /// Field initialisers run before the constructor body, so the directory already exists when the
    /// three-target dataset (a1, a2, a3) is written into it.
    /// </summary>
    public SdkTests() => _xml = Pictures.Dataset(_dir.Path, "book", "a", 3).XmlPath;

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Returns with the tracker started but without having stepped a frame, so a caller can still
    /// attach handlers before anything is recognised. The caller owns the host and must dispose it.
    /// Because the tuple is deconstructed, each test does that through a separate using variable.
    /// </summary>
    private (TestHost Host, TrackingSdk Sdk, VirtualCamera Camera, DataSet Data) Start(bool worker = false)
    {
        var host = new TestHost();
        var cam = new VirtualCamera();
        // Without the worker, processing happens within the stepped frames, which makes frame
        // counts repeatable. The half second of extended tracking keeps the wait for a loss short.
        var sdk = TrackingSdk.Install(host.Engine, new TrackingOptions { Camera = cam, ProcessOnWorkerThread = worker, ExtendedTrackingSeconds = 0.5 });
        var ds = sdk.ImageTracker.CreateDataSet();
        Assert.True(ds.Load(_xml));
        Assert.True(sdk.ImageTracker.ActivateDataSet(ds));
        sdk.ImageTracker.Start();
        cam.BookInView = false;
        return (host, sdk, cam, ds);
    }

    [Fact]
    public void Activation_creates_one_default_named_object_per_target_in_file_order()
    {
        var (host, _, _, ds) = Start();
        using var _h = host;
        var all = host.Engine.FindAllObjects().Where(o => o.Name == "New Game Object").ToList();
        Assert.Equal(3, all.Count);
        // The loader hands names out from the end of its list to the newest object first.
        var names = new[] { "a1", "a2", "a3" };
        // The scene's order is the reverse of the file's: k = 0 expects names[2], which is "a3",
        // and k = 2 expects "a1". The dataset's own Trackables list, checked next, runs a1, a2,
        // a3.
        for (int k = 0; k < all.Count; k++)
        {
            Assert.Equal(names[names.Length - 1 - k], all[k].GetComponent<TrackableBehaviour>()!.TrackableName);
        }

        Assert.Equal(names, ds.Trackables.Select(t => t.TrackableName));
        Assert.All(ds.Trackables, t => Assert.Equal(TrackableStatus.NoPose, t.CurrentStatus));

        // Activating again does not make a second set.
        host.Engine.GetService<TrackingSdk>()!.ImageTracker.ActivateDataSet(ds);
        Assert.Equal(3, host.Engine.FindAllObjects().Count(o => o.Name == "New Game Object"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_tracker_that_started_without_a_camera_recognises_pages_once_given_the_virtual_one(bool worker)
    {
        using var host = new TestHost();
        var sdk = TrackingSdk.Install(host.Engine, new TrackingOptions { ProcessOnWorkerThread = worker });
        var ds = sdk.ImageTracker.CreateDataSet();
        Assert.True(ds.Load(_xml));
        sdk.ImageTracker.ActivateDataSet(ds);
        sdk.ImageTracker.Start();

        var cam = new VirtualCamera();
        sdk.UseCamera(cam);
        // The loaded dataset's pages came along, so the camera can show them.
        cam.SelectPage("book", "a2");
        cam.BookInView = true;

        Assert.Same(cam, sdk.Camera);
        // Index 1 is "a2", the selected page. The limit is real time rather than a number of
        // frames, since a worker finishes its recognition independently of how fast frames are
        // stepped.
        Assert.True(await host.RunUntilAsync(() => ds.Trackables[1].CurrentStatus == TrackableStatus.Tracked, TimeSpan.FromSeconds(20)));
        Assert.Null(sdk.CameraError);
    }

    [Fact]
    public void Status_goes_found_tracked_extended_lost_and_the_transform_follows_the_page()
    {
        var (host, sdk, cam, ds) = Start();
        using var _h = host;
        var target = ds.Trackables[1];
        var handler = new RecordingHandler();
        target.RegisterTrackableEventHandler(handler);
        cam.SelectPage("book", "a2");
        // The page sits 0.03 right, 0.02 down and 0.4 away from the camera, tilted by 20° and
        // turned by 10°. The ranges below allow 0.005 either side in X and Y and 0.01 in Z.
        cam.Pose = new VirtualPose(new Vector3(0.03f, 0.02f, 0.4f), 20, 0, 10);
        cam.BookInView = true;

        Assert.True(host.RunUntil(() => target.CurrentStatus == TrackableStatus.Tracked, 0.1f));
        Assert.Equal(TrackableStatusInfo.Normal, target.CurrentStatusInfo);
        var p = target.Transform.Position;
        // Engine axes: +Y up, so a page below the centre of the picture has negative Y.
        Assert.InRange(p.X, 0.025f, 0.035f);
        Assert.InRange(p.Y, -0.025f, -0.015f);
        Assert.InRange(p.Z, 0.39f, 0.41f);
        // The page normal (+Y of the target) faces the camera, i.e. points along -Z.
        var up = Vector3.Transform(Vector3.UnitY, target.Transform.Rotation);
        // A 20° tilt leaves the normal's Z at about -cos 20° = -0.94, just past the -0.9 limit;
        // turning the page in its own plane does not change it.
        Assert.True(up.Z < -0.9f, $"normal {up}");

        cam.Pose = new VirtualPose(new Vector3(-0.02f, 0.02f, 0.4f), 20, 0, 10);
        host.Steps(3);
        Assert.InRange(target.Transform.Position.X, -0.025f, -0.015f);

        cam.BookInView = false;
        Assert.True(host.RunUntil(() => target.CurrentStatus == TrackableStatus.ExtendedTracked, 0.2f));
        Assert.Equal(TrackableStatusInfo.Relocalizing, target.CurrentStatusInfo);
        Assert.True(host.RunUntil(() => target.CurrentStatus == TrackableStatus.NoPose, 1f));
        // Exactly three changes: moving the page while it was tracked updated the transform
        // without calling the handler.
        Assert.Equal([(0, 3), (3, 4), (4, 0)], handler.Sequence());
        Assert.All(ds.Trackables.Where(t => t != target), t => Assert.Equal(TrackableStatus.NoPose, t.CurrentStatus));
    }

    [Fact]
    public void A_page_back_in_view_during_extended_tracking_is_tracked_again_without_a_loss()
    {
        var (host, _, cam, ds) = Start();
        using var _h = host;
        var target = ds.Trackables[0];
        var handler = new RecordingHandler();
        target.RegisterTrackableEventHandler(handler);
        cam.SelectPage("book", "a1");
        cam.BookInView = true;
        Assert.True(host.RunUntil(() => target.CurrentStatus == TrackableStatus.Tracked, 0.1f));
        cam.BookInView = false;
        Assert.True(host.RunUntil(() => target.CurrentStatus == TrackableStatus.ExtendedTracked, 0.1f));
        // Shown again as soon as extended tracking is seen, before its half second runs out;
        // otherwise the sequence would contain (4,0) and a new (0,3).
        cam.BookInView = true;
        Assert.True(host.RunUntil(() => target.CurrentStatus == TrackableStatus.Tracked, 0.1f));
        Assert.Equal([(0, 3), (3, 4), (4, 3)], handler.Sequence());
    }

    [Fact]
    public void Disabled_target_is_not_recognised_and_disabling_a_tracked_one_loses_it()
    {
        var (host, _, cam, ds) = Start();
        using var _h = host;
        var target = ds.Trackables[0];
        target.Enabled = false;
        cam.SelectPage("book", "a1");
        cam.BookInView = true;
        // Five frames with the page in full view. The same view succeeds once Enabled is set
        // below, which shows that the flag alone held recognition back.
        host.Steps(5);
        Assert.Equal(TrackableStatus.NoPose, target.CurrentStatus);

        target.Enabled = true;
        Assert.True(host.RunUntil(() => target.CurrentStatus == TrackableStatus.Tracked, 0.1f));

        // Switching off the parent object counts as well, as the state switch of a group does.
        var group = host.Engine.CreateObject("Covers");
        target.Transform.SetParent(group.Transform);
        // The target's own Enabled stays true here; only its parent is inactive, so the tracker
        // has to take the whole parent chain into account.
        group.SetActive(false);
        host.Steps(2);
        Assert.Equal(TrackableStatus.NoPose, target.CurrentStatus);
    }

    [Fact]
    public void Handlers_can_be_removed_and_a_throwing_handler_does_not_stop_the_others()
    {
        var (host, _, cam, ds) = Start();
        using var _h = host;
        var target = ds.Trackables[2];
        var removed = new RecordingHandler();
        var thrower = new RecordingHandler { OnCall = () => throw new InvalidOperationException("boom") };
        var kept = new RecordingHandler();
        target.RegisterTrackableEventHandler(removed);
        // Registered ahead of the handler that must still be called, so the exception is thrown
        // before that one's turn comes. With the order swapped, the test would pass even if
        // dispatch stopped at the exception.
        target.RegisterTrackableEventHandler(thrower);
        target.RegisterTrackableEventHandler(kept);
        Assert.True(target.UnregisterTrackableEventHandler(removed));
        cam.SelectPage("book", "a3");
        cam.BookInView = true;
        Assert.True(host.RunUntil(() => target.CurrentStatus == TrackableStatus.Tracked, 0.1f));
        Assert.Empty(removed.Calls);
        Assert.Single(kept.Calls);
        Assert.Contains(host.LogLines, l => l.Contains("boom"));
    }

    [Fact]
    public void Deactivating_a_dataset_reports_its_targets_lost_and_stops_looking()
    {
        var (host, sdk, cam, ds) = Start();
        using var _h = host;
        cam.SelectPage("book", "a1");
        cam.BookInView = true;
        Assert.True(host.RunUntil(() => ds.Trackables[0].CurrentStatus == TrackableStatus.Tracked, 0.1f));
        Assert.True(sdk.ImageTracker.DeactivateDataSet(ds));
        // Checked before another frame is stepped: deactivation itself must reset the status. The
        // five frames after it, with the page still in view, show that it is not found again.
        Assert.Equal(TrackableStatus.NoPose, ds.Trackables[0].CurrentStatus);
        host.Steps(5);
        Assert.Equal(TrackableStatus.NoPose, ds.Trackables[0].CurrentStatus);
    }

    [Fact]
    public void Stopped_tracker_keeps_statuses_and_recognises_nothing_new()
    {
        var (host, sdk, cam, ds) = Start();
        using var _h = host;
        sdk.ImageTracker.Stop();
        cam.SelectPage("book", "a1");
        cam.BookInView = true;
        host.Steps(5);
        Assert.Equal(TrackableStatus.NoPose, ds.Trackables[0].CurrentStatus);
        // The camera picture keeps arriving while the tracker is stopped; only recognition pauses.
        Assert.NotNull(sdk.Picture);
        sdk.ImageTracker.Start();
        Assert.True(host.RunUntil(() => ds.Trackables[0].CurrentStatus == TrackableStatus.Tracked, 0.1f));
        sdk.ImageTracker.Stop();
        cam.BookInView = false;
        host.Steps(60);
        // The page has been hidden for sixty frames, yet the status moves neither to
        // ExtendedTracked nor to NoPose, because a stopped tracker leaves statuses as they were.
        Assert.Equal(TrackableStatus.Tracked, ds.Trackables[0].CurrentStatus);
    }

    [Fact]
    public async Task Worker_thread_results_are_delivered_on_the_main_thread_without_blocking_it()
    {
        var (host, sdk, cam, ds) = Start(worker: true);
        using var _h = host;
        // The awaiting test may step frames from different pool threads: "main" is whichever runs the frame.
        int frameThread = -1;
        // Notes the thread at the input stage of each frame, for the handler to compare with its
        // own. This relies on that stage running before results are delivered in the same frame.
        host.Engine.AddFrameStage(FrameStage.Input, () => frameThread = Environment.CurrentManagedThreadId);
        var onFrameThread = new List<bool>();
        var handler = new RecordingHandler();
        handler.OnCall = () => onFrameThread.Add(Environment.CurrentManagedThreadId == frameThread);
        ds.Trackables[0].RegisterTrackableEventHandler(handler);
        cam.SelectPage("book", "a1");
        cam.BookInView = true;
        Assert.True(await host.RunUntilAsync(() => ds.Trackables[0].CurrentStatus == TrackableStatus.Tracked, TimeSpan.FromSeconds(20)));
        cam.BookInView = false;
        Assert.True(await host.RunUntilAsync(() => ds.Trackables[0].CurrentStatus == TrackableStatus.NoPose, TimeSpan.FromSeconds(20)));
        Assert.Equal([(0, 3), (3, 4), (4, 0)], handler.Sequence());
        // One entry for each of the three status changes, so a single delivery from the worker's
        // thread would fail the test.
        Assert.Equal([true, true, true], onFrameThread);
        Assert.True(sdk.ResultsApplied > 0);
    }

    [Fact]
    public void Destroying_the_target_objects_retires_their_dataset()
    {
        var (host, sdk, _, ds) = Start();
        using var _h = host;
        foreach (var t in ds.Trackables)
        {
            host.Engine.Destroy(t.SceneObject);
        }

        // The dataset is dropped as a consequence of its objects being gone, which the tracker is
        // given one frame to notice.
        host.Step();
        Assert.DoesNotContain(ds, sdk.ImageTracker.DataSets);
    }

    /// <summary>
    /// Passes the first few reads on to a virtual camera it owns, then fails each later one, like a
    /// device pulled out during use.
    /// </summary>
    private sealed class FailingCamera(int frames) : ICameraSource
    {
        private readonly VirtualCamera _inner = new();
        private int _left = frames;
        public string Description => "flaky";
        public CameraIntrinsics Intrinsics => _inner.Intrinsics;
        public double FramesPerSecond => 30;
        public bool IsLive => true;
        public string? Error { get; private set; }
        public bool TryRead(OpenCvSharp.Mat frame, out FrameTruth? truth)
        {
            truth = null;
            // The count is tested before it is lowered: starting from 3, the reads that see 3, 2
            // and 1 succeed, and the fourth sees 0 and fails.
            if (_left-- > 0)
            {
                return _inner.TryRead(frame, out truth);
            }

            // Set before returning false, so a caller that sees the failed read can already fetch
            // the reason; the test expects this text in both the log and CameraError.
            Error = "device unplugged";
            return false;
        }
        public bool SetFocusMode(FocusMode mode) => false;
        public void Dispose() => _inner.Dispose();
    }

    [Fact]
    public void A_camera_that_disappears_is_logged_and_the_frame_loop_keeps_running()
    {
        using var host = new TestHost();
        var sdk = TrackingSdk.Install(host.Engine, new TrackingOptions { Camera = new FailingCamera(3), ProcessOnWorkerThread = false });
        sdk.ImageTracker.Start();
        host.Steps(10);
        Assert.Equal(10UL, host.Engine.FrameCount);
        Assert.Contains(host.LogLines, l => l.Contains("camera stopped") && l.Contains("device unplugged"));
        Assert.Contains("device unplugged", sdk.CameraError);
        // One result for each successful read. The count is exact because processing is not on a
        // worker, while the engine still completes all ten frames.
        Assert.Equal(3, sdk.ResultsApplied);
    }

    [Fact]
    public void Focus_modes_are_accepted_and_are_a_no_op_without_focus_control()
    {
        var (host, sdk, _, _) = Start();
        using var _h = host;
        // False reports that the camera did not take the mode, yet the SDK remembers the request,
        // as the next line checks. The enum's number is pinned to 2 as well.
        Assert.False(sdk.SetFocusMode(FocusMode.ContinuousAuto));
        Assert.Equal(FocusMode.ContinuousAuto, sdk.FocusMode);
        Assert.Equal(2, (int)FocusMode.ContinuousAuto);
    }

    [Fact]
    public void Preview_hider_switches_off_previews_on_its_object()
    {
        using var host = new TestHost();
        var obj = host.Engine.CreateObject();
        var preview = obj.AddComponent<PreviewStandIn>();
        obj.AddComponent<TargetPreviewHider>();
        // The hider does its work in a frame, not on being added, so a step is needed before
        // looking at the preview.
        host.Step();
        Assert.False(preview.Enabled);
    }

    private sealed class PreviewStandIn : Behaviour, ITargetPreview;
}
