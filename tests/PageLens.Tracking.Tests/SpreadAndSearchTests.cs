using OpenCvSharp;
using PageLens.Tracking.Recognition;

namespace PageLens.Tracking.Tests;

/// <summary>
/// The two steps that decide whether a small page in a busy scene is found at all: the frame's
/// features must not all go to the background's stronger corners, and the pose search must find
/// a page's dozen true matches among many chance ones when they crowd into one part of the page.
/// </summary>
public sealed class SpreadAndSearchTests
{
    private static Mat Photo(string name) => Cv2.ImRead(Path.Combine(AppContext.BaseDirectory, "photos", name));

    [Fact]
    public void A_soft_photograph_beside_gravel_keeps_its_share_of_the_frames_features()
    {
        // Left half gravel (hard, bright corners), right half a soft-focus flower: an extreme case,
        // where the flower has few corners at all; it must still get more than strongest first gives.
        using var gravel = Photo(Path.Combine("clutter", "gravel.jpg"));
        using var flower = Photo(Path.Combine("targets", "freshflower.jpg"));
        using var frame = new Mat(540, 960, MatType.CV_8UC3);
        using (var left = new Mat(frame, new Rect(0, 0, 480, 540)))
        {
            Cv2.Resize(gravel, left, left.Size());
        }

        using (var right = new Mat(frame, new Rect(480, 0, 480, 540)))
        {
            Cv2.Resize(flower, right, right.Size());
        }

        using var gray = new Mat();
        Cv2.CvtColor(frame, gray, ColorConversionCodes.BGR2GRAY);
        using var strongestFirst = new FeatureExtractor(FrameProcessor.DetectionFeatures, levels: 4, scaleFactor: 1.3f, fastThreshold: 10);
        using var spread = new FeatureExtractor(FrameProcessor.DetectionFeatures, levels: 4, scaleFactor: 1.3f, fastThreshold: 10, spreadCell: FrameProcessor.SpreadCell);
        double Share(BinaryFeatures f) => (double)f.Points.Count(p => p.X >= 480) / Math.Max(1, f.Count);
        var before = strongestFirst.Extract(gray);
        var after = spread.Extract(gray);
        Assert.Equal(FrameProcessor.DetectionFeatures, after.Count);
        Assert.True(Share(after) >= 1.8 * Share(before) && Share(after) * after.Count >= 20,
            $"spread gave the flower only {Share(after):P0} of {after.Count}, strongest first {Share(before):P0}");
    }

    private static readonly Point2f[] Outline = [new(-0.5f, -0.5f), new(479.5f, -0.5f), new(479.5f, 319.5f), new(-0.5f, 319.5f)];

    private static Point2f Apply(double[] h, Point2f p)
    {
        double w = h[6] * p.X + h[7] * p.Y + h[8];
        return new Point2f((float)((h[0] * p.X + h[1] * p.Y + h[2]) / w), (float)((h[3] * p.X + h[4] * p.Y + h[5]) / w));
    }

    public static TheoryData<string, double[]> Poses => new()
    {
        // A small page slightly turned, and one turned on its side and a little tilted. (Steep
        // perspective cannot be told from a patch this small; the tracker takes that up.)
        { "small", [0.41, -0.04, 457, 0.04, 0.41, 110, 0, 0, 1] },
        { "sideways", [0.0, -0.5, 600, 0.5, 0.0, 80, 0.0002, 0.0, 1] },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_dozen_true_matches_crowded_into_one_corner_give_the_whole_pages_pose(string name, double[] truth)
    {
        var rng = new Random(name.Length * 7919);
        var refs = new List<Point2f>();
        var frame = new List<Point2f>();
        // Twelve true matches in a 120×90 patch of the page, with half a pixel of noise; forty chance ones anywhere.
        for (int i = 0; i < 12; i++)
        {
            var p = new Point2f(150 + rng.NextSingle() * 120, 90 + rng.NextSingle() * 90);
            var q = Apply(truth, p);
            refs.Add(p);
            frame.Add(new Point2f(q.X + (rng.NextSingle() - 0.5f), q.Y + (rng.NextSingle() - 0.5f)));
        }
        for (int i = 0; i < 40; i++)
        {
            refs.Add(new Point2f(rng.NextSingle() * 480, rng.NextSingle() * 320));
            frame.Add(new Point2f(rng.NextSingle() * 960, rng.NextSingle() * 540));
        }
        // Best matches first, as the caller sorts them: the true ones mostly, not only, in front.
        var order = Enumerable.Range(0, refs.Count).OrderBy(i => i < 12 ? i * 2 : i - 8).ToArray();
        var h = HomographySearch.Find(new HomographySearch.Input(order.Select(i => refs[i]).ToArray(), order.Select(i => frame[i]).ToArray(), null, null),
            Outline, 5_000, 4 * 960 * 540, 3.0, 400, 1, out var inliers);
        Assert.NotNull(h);
        Assert.True(inliers.Count(x => x) >= 11, $"{name}: {inliers.Count(x => x)} inliers");
        // Far from the matches, at the page's corners, the pose is still close enough for the tracker to take over.
        double worst = Outline.Max(c => { var a = Apply(h!, c); var b = Apply(truth, c); return Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y)); });
        Assert.True(worst < 12, $"{name}: corner {worst:F1} px off");
    }

    [Fact]
    public void Chance_matches_alone_give_no_pose_paper_can_have()
    {
        var rng = new Random(3);
        for (int trial = 0; trial < 20; trial++)
        {
            var refs = Enumerable.Range(0, 60).Select(_ => new Point2f(rng.NextSingle() * 480, rng.NextSingle() * 320)).ToArray();
            var frame = Enumerable.Range(0, 60).Select(_ => new Point2f(rng.NextSingle() * 960, rng.NextSingle() * 540)).ToArray();
            var h = HomographySearch.Find(new HomographySearch.Input(refs, frame, null, null), Outline, 5_000, 4 * 960 * 540, 3.0, 400, trial, out var inliers);
            Assert.True(h == null || inliers.Count(x => x) < 8, $"trial {trial}: {inliers.Count(x => x)} chance inliers");
        }
    }
}
