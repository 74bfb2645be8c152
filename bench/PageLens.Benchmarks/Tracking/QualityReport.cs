using System.Diagnostics;
using OpenCvSharp;
using PageLens.Tracking.Cameras;
using PageLens.Tracking.Recognition;

namespace PageLens.Benchmarks.Tracking;

/// <summary>Runs scripted virtual-camera sequences through the recogniser and prints how it did against the truth.</summary>
internal static class QualityReport
{
    public static int Run(string[] args)
    {
        using var cam = new VirtualCamera();
        var book = Fixtures.Book("book", 10);
        cam.AddBook(book);
        var models = book.Pages.Select(p => TargetModelFactory.Create(p.Name, p.WidthMetres, p.Picture)).ToList();
        using var ds = new RecognitionDataset(models);
        using var proc = new FrameProcessor();
        proc.SetDatasets([ds]);
        using var frame = new Mat();
        cam.SelectPage("book", "page3");
        foreach (var tilt in new[] { 0f, 20f, 40f, 50f, 60f })
        {
            cam.Pose = new VirtualPose(new System.Numerics.Vector3(0, 0, 0.45f), tilt, 0, 10);
            for (int i = 0; i < 5; i++)
            {
                var truth = cam.Render(frame);
                var sw = Stopwatch.StartNew();
                var r = proc.Process(frame, cam.Sequence / 30.0, cam.Intrinsics);
                var ob = r.Observations.FirstOrDefault();
                string err = "-";
                if (ob != null && truth.Pages.Count > 0)
                    err = Enumerable.Range(0, 4).Average(k => Dist(ob.Corners[k], truth.Pages[0].Corners[k])).ToString("F2");
                Console.WriteLine($"tilt {tilt} frame {i}: {sw.Elapsed.TotalMilliseconds:F1} ms det {r.DetectionMilliseconds:F1} trk {r.TrackingMilliseconds:F1} obs {ob?.Model.Name} {ob?.State} det={ob?.Detected} cov {truth.Pages.FirstOrDefault()?.CoveredFraction:F2} err {err}");
            }
        }
        return 0;
    }

    private static double Dist(Point2f a, Point2f b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));
}
