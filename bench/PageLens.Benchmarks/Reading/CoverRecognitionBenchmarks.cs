/*
 * Times finding one book cover in a single rendered frame, with 10 and with 1,000 covers to choose
 * from, to show how the cost grows with the dataset. Processor builds a cover dataset on disk,
 * loads it and returns a frame processor that has already been checked to find the right cover.
 * Both sizes work on the same frame and camera intrinsics, which the first Processor call renders
 * and stores. Recognise resets its processor before the frame, so a run is a fresh search.
 * Datasets and processors are gathered in _owned for Cleanup to dispose.
 */
using System.Numerics;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using OpenCvSharp;
using PageLens.Authoring.Build;
using PageLens.Authoring.Samples;
using PageLens.Tracking;
using PageLens.Tracking.Cameras;
using PageLens.Tracking.Datasets;
using PageLens.Tracking.Recognition;

namespace PageLens.Benchmarks.Reading;

/// <summary>
/// One 1280×720 frame with 小鸭学数数 第三册's cover in view, from nothing to the cover recognised, on one core,
/// against a cover dataset of the sample books' covers plus the generated look-alikes: 10 covers in all (the
/// baseline) and 1,000, the scale the embedded server publishes. Goal: 1,000 covers at most 2× the 10, and at most
/// 10 ms a frame.
/// </summary>
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class CoverRecognitionBenchmarks
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "pagelens-bench-covers-" + Guid.NewGuid().ToString("N"));
    private readonly List<IDisposable> _owned = [];
    private Mat _frame = null!;
    private CameraIntrinsics _k;
    private FrameProcessor _ten = null!;
    private FrameProcessor _thousand = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Keeps OpenCV's own work on one thread, so parallel speed-up does not hide the difference
        // between the two sizes.
        Cv2.SetNumThreads(1);
        // This call has to come first: it renders _frame and sets _k, and the next call already
        // processes that frame.
        _thousand = Processor(1000, render: true);
        _ten = Processor(10, render: false);
    }

    [Benchmark(Baseline = true, Description = "10 covers")]
    public int Ten() => Recognise(_ten);

    [Benchmark(Description = "1,000 covers")]
    public int Thousand() => Recognise(_thousand);

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var d in _owned)
        {
            d.Dispose();
        }

        _frame.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    private int Recognise(FrameProcessor processor)
    {
        // Without the reset, the cover found in the previous run could carry over and shorten the
        // search being measured.
        processor.Reset();
        return processor.Process(_frame, 0, _k).Observations.Count;
    }

    private FrameProcessor Processor(int covers, bool render)
    {
        var library = Path.Combine(ChooseToFirstPageBenchmarks.FindRepo(), "samples", "library");
        var folder = Path.Combine(_root, covers.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Despite its name the key is used: both builders take it. It is made for this build and
        // disposed right after it.
        using (var unused = ECDsa.Create(ECCurve.NamedCurves.nistP256))
        {
            // Three covers come from the sample library and the decoys fill up the rest: 7 for a
            // total of 10, and 997 for 1,000.
            new LibraryBuilder(unused, new TrackingDatasetBuilder(unused)).BuildCovers(library, folder, SampleLibrary.Decoys(covers - 3));
        }

        var loaded = DatasetLoader.Load(Path.Combine(folder, "cover.xml"));
        var dataset = new RecognitionDataset(loaded.Targets);
        _owned.Add(dataset);
        if (render)
        {
            using var camera = new VirtualCamera(1280, 720) { Noise = 1, Blur = 0.4f };
            // The index i pairs a target with its picture entry, so both lists must be in the same
            // order. Pictures are read through a callback, which leaves the reading to the camera.
            camera.AddBook(new VirtualBook("cover", loaded.Targets.Select((t, i) =>
                new VirtualPage(t.Name, () => DatasetLoader.ReadPicture(loaded.DatPath, loaded.PictureEntries[i]), t.WidthMetres)).ToList()));
            // The name must match the one checked below, since this is the cover that the frame
            // shows.
            camera.SelectPage("cover", "xiaoya208-15-3");
            camera.Pose = new VirtualPose(new Vector3(0.01f, 0, 0.45f), 15, 8, 10);
            _frame = new Mat();
            camera.Render(_frame);
            _k = camera.Intrinsics;
        }

        var processor = new FrameProcessor();
        _owned.Add(processor);
        processor.SetDatasets([dataset]);
        // Checks that exactly one cover is found and that it is the right one. Otherwise the
        // benchmark would time a search that fails.
        var seen = processor.Process(_frame, 0, _k).Observations;
        if (seen.Count != 1 || seen[0].Model.Name != "xiaoya208-15-3")
        {
            throw new InvalidOperationException($"the cover is not recognised among {covers}: {string.Join(",", seen.Select(o => o.Model.Name))}");
        }

        return processor;
    }
}
