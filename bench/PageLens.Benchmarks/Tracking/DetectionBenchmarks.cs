/*
 * Times recognition of a single rendered frame against datasets of 10, 100 and 1000 targets. Setup
 * builds the dataset, renders the frame and confirms that it is recognised. The two benchmarks
 * then share that processor and frame and differ in the matching mode alone.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using OpenCvSharp;
using PageLens.Tracking;
using PageLens.Tracking.Cameras;
using PageLens.Tracking.Recognition;

namespace PageLens.Benchmarks.Tracking;

/// <summary>
/// One 1280×720 frame showing one of N enabled targets, from nothing to a verified pose (features,
/// look-up, RANSAC, correlation, pose), on one core. Baseline: the same pipeline with exhaustive
/// matching instead of the shared index.
/// </summary>
[MemoryDiagnoser]
public class DetectionBenchmarks
{
    private RecognitionDataset _dataset = null!;
    private FrameProcessor _processor = null!;
    private Mat _frame = null!;
    private CameraIntrinsics _k;

    [Params(10, 100, 1000)]
    public int Targets { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // Page 0 here and the book page below are drawn by the same function with the same index,
        // so the shown target is part of the dataset at each size.
        _dataset = new RecognitionDataset(Fixtures.Models(Targets, Fixtures.Page));
        Cv2.SetNumThreads(1);
        using var cam = new VirtualCamera();
        var book = Fixtures.Book("b", 1, Fixtures.Page);
        cam.AddBook(book);
        cam.Pose = new VirtualPose(new Vector3(0.02f, 0, 0.5f), 25, 10, 15);
        _frame = new Mat();
        cam.Render(_frame);
        _k = cam.Intrinsics;
        _processor = new FrameProcessor();
        _processor.SetDatasets([_dataset]);
        // Stops the run if the frame doesn't give exactly one observation, since the timings would
        // otherwise describe a failed search.
        if (_processor.Process(_frame, 0, _k).Observations.Count != 1)
        {
            throw new InvalidOperationException("benchmark frame is not recognised");
        }
    }

    [Benchmark(Baseline = true)]
    public int BruteForce()
    {
        // The processor is shared, so each benchmark sets the mode itself. Reset comes before
        // Process because this same frame has been processed before and must be found from nothing
        // again.
        _processor.BruteForceMatching = true;
        _processor.Reset();
        return _processor.Process(_frame, 0, _k).Observations.Count;
    }

    [Benchmark]
    public int SharedIndex()
    {
        _processor.BruteForceMatching = false;
        _processor.Reset();
        return _processor.Process(_frame, 0, _k).Observations.Count;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _processor.Dispose();
        _dataset.Dispose();
        _frame.Dispose();
    }
}
