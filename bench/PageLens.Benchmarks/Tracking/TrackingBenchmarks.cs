/*
 * Times the processing of one frame with pages already tracked against the same work after a
 * reset. Setup renders two frames, warms the processor up and checks that every page is tracked
 * before anything is measured. Both benchmarks then go through Step, which shares the frame
 * counter and the clock, so time keeps rising across iterations.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using OpenCvSharp;
using PageLens.Tracking;
using PageLens.Tracking.Cameras;
using PageLens.Tracking.Recognition;

namespace PageLens.Benchmarks.Tracking;

/// <summary>
/// A frame in which 1 or 4 pages are already being tracked. Baseline: finding them afresh by
/// detection in every frame, which is what tracking saves.
/// </summary>
[MemoryDiagnoser]
public class TrackingBenchmarks
{
    private RecognitionDataset _dataset = null!;
    private FrameProcessor _processor = null!;
    private readonly Mat[] _frames = [new(), new()];
    private CameraIntrinsics _k;
    private int _next;
    private double _time;

    [Params(1, 4)]
    public int Tracked { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var book = Fixtures.Book("b", Tracked, Fixtures.Page);
        _dataset = new RecognitionDataset(Fixtures.Models(Tracked, Fixtures.Page));
        using var cam = new VirtualCamera();
        cam.AddBook(book);
        // The first spot is for the selected page and the others for the extra pages, so Tracked
        // cannot exceed four without more entries here.
        var spots = new[] { new Vector3(-0.16f, -0.05f, 0.7f), new Vector3(0.16f, -0.05f, 0.7f), new Vector3(-0.05f, 0.1f, 0.7f), new Vector3(0.2f, 0.12f, 0.75f) };
        cam.SelectPage("b", "page0");
        for (int i = 1; i < Tracked; i++)
        {
            cam.AddExtraPage("b", "page" + i, new VirtualPose(spots[i], 10, -10, 5 * i));
        }
        // Two frames a little apart, alternated, so the tracker really has to move.
        for (int f = 0; f < 2; f++)
        {
            cam.Pose = new VirtualPose(spots[0] + new Vector3(0.002f * f, 0, 0), 15, 5, 0);
            cam.Render(_frames[f]);
        }
        _k = cam.Intrinsics;
        _processor = new FrameProcessor();
        _processor.SetDatasets([_dataset]);
        for (int i = 0; i < 4; i++)
        {
            Step();
        }

        // Without this check a page lost during warm-up would make the tracking figure look better
        // than it is. Throwing stops the run instead.
        int tracked = _processor.Process(_frames[0], _time += 1 / 30.0, _k).Observations.Count(o => o.State == TrackState.Tracked);
        if (tracked != Tracked)
        {
            throw new InvalidOperationException($"only {tracked} of {Tracked} pages tracked");
        }
    }

    /// <summary>
    /// The lowest bit of the counter alternates the frames and stays 0 or 1 even after the counter
    /// overflows. Returning the count gives BenchmarkDotNet a result to consume.
    /// </summary>
    private int Step() => _processor.Process(_frames[_next++ & 1], _time += 1 / 30.0, _k).Observations.Count;

    [Benchmark(Baseline = true)]
    public int RedetectEveryFrame()
    {
        // Drops the tracks so that Step has to detect again; the cost of the reset is part of the
        // measurement.
        _processor.Reset();
        return Step();
    }

    [Benchmark]
    public int FollowTracked() => Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        _processor.Dispose();
        _dataset.Dispose();
        foreach (var f in _frames)
        {
            f.Dispose();
        }
    }
}
