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

    [Theory]
    [InlineData("freshflower", 0)]
    [InlineData("chelsea", 3)]
    [InlineData("twowings", 6)]
    public void A_soft_photograph_in_a_cluttered_scene_keeps_its_share_of_the_frames_features(string name, int scene)
    {
        using var picture = Photo(Path.Combine("targets", name + ".jpg"));
        var clutter = new[] { "brick", "gravel", "grass", "hubble_deep_field" }.Select(c => Photo(Path.Combine("clutter", c + ".jpg"))).ToList();
        var scenes = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "photos", "scenes"), "*.jpg").Order(StringComparer.Ordinal).ToList();
        using var backdrop = Cv2.ImRead(scenes[scene]);
        using var busy = PageLens.Tracking.Cameras.VirtualCamera.Scatter(backdrop, clutter, 31 + scene);
        using var page = new PageLens.Tracking.Cameras.VirtualPage(name, picture.Clone(), 0.2f);
        using var cam = new PageLens.Tracking.Cameras.VirtualCamera(seed: 5);
        cam.AddBook(new PageLens.Tracking.Cameras.VirtualBook("photos", [page]));
        cam.SetBackground(busy);
        cam.SelectPage("photos", name);
        cam.Pose = cam.PoseCovering(picture.Cols, picture.Rows, 0.2f, 0.2, 30, 90, 20, new Point2f(0.5f, 0.5f))!.Value;
        using var frame = new Mat();
        var outline = cam.Render(frame).Pages.Single().Corners.Select(c => new Point2f(c.X * 0.75f, c.Y * 0.75f)).ToArray();
        using var gray = new Mat();
        Cv2.CvtColor(frame, gray, ColorConversionCodes.BGR2GRAY);
        using var small = new Mat();
        Cv2.Resize(gray, small, new Size(960, 540), interpolation: InterpolationFlags.Area);
        using var strongestFirst = new FeatureExtractor(FrameProcessor.DetectionFeatures, levels: 4, scaleFactor: 1.3f, fastThreshold: 10);
        using var spread = new FeatureExtractor(FrameProcessor.DetectionFeatures, levels: 4, scaleFactor: 1.3f, fastThreshold: 10, spreadCell: FrameProcessor.SpreadCell);
        int OnPage(BinaryFeatures f) => f.Points.Count(p => Cv2.PointPolygonTest(outline, p, false) >= 0);
        int before = OnPage(strongestFirst.Extract(small)), after = OnPage(spread.Extract(small));
        foreach (var c in clutter)
        {
            c.Dispose();
        }

        Assert.True(after >= 1.5 * before && after >= 40, $"{name}: {after} features on the page spread out, {before} strongest first");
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

    [Theory]
    [InlineData("flagged", true)]
    [InlineData("not flagged", false)]
    [InlineData("true ones flagged too", false)]
    public void Ambiguous_matches_help_find_a_pose_but_do_not_count_as_evidence(string flags, bool found)
    {
        using var picture = Photo(Path.Combine("targets", "astronaut.jpg"));
        using var model = TargetModelFactory.Create("astronaut", 0.2f, picture);
        double[] truth = [0.6, -0.1, 300, 0.1, 0.6, 120, 0, 0, 1];
        var page = model.Corners.Select(c => Apply(truth, c)).ToArray();
        var rng = new Random(11);
        var refs = new List<Point2f>();
        var frame = new List<Point2f>();
        var ambiguous = new List<bool>();
        // Twelve clear true matches over the page, then sixty ambiguous ones that fall on the page but
        // match the wrong spot: without the flags the true share would be 12 of 72, below the floor.
        for (int i = 0; i < 72; i++)
        {
            var p = new Point2f(rng.NextSingle() * model.Corners[2].X, rng.NextSingle() * model.Corners[2].Y);
            refs.Add(p);
            if (i < 12)
            {
                var q = Apply(truth, p);
                frame.Add(new Point2f(q.X + (rng.NextSingle() - 0.5f), q.Y + (rng.NextSingle() - 0.5f)));
            }
            else
            {
                var elsewhere = new Point2f(rng.NextSingle() * model.Corners[2].X, rng.NextSingle() * model.Corners[2].Y);
                frame.Add(Apply(truth, elsewhere));
            }
            ambiguous.Add(flags switch { "flagged" => i >= 12, "not flagged" => false, _ => true });
        }
        Assert.True(frame.All(q => Cv2.PointPolygonTest(page, q, false) >= 0));
        var verifier = new TargetVerifier();
        var h = verifier.Fit(model, refs.ToArray(), frame.ToArray(), 3.0, out int inliers, null, null, 0.01 * 960 * 540, 4 * 960 * 540, ambiguous.ToArray());
        Assert.True((h != null) == found, $"{flags}: pose {(h != null ? "found" : "not found")}, {inliers} inliers");
        if (h != null)
        {
            double worst = model.Corners.Max(c => { var a = Apply(h, c); var b = Apply(truth, c); return Math.Abs(a.X - b.X) + Math.Abs(a.Y - b.Y); });
            Assert.True(worst < 4, $"corner {worst:F1} px off");
        }
    }

    // A pose carried by ten clear and ten ambiguous true matches counts ten inliers: twenty would
    // earn it the lenient picture check a pose with a dozen clear inliers gets.
    [Fact]
    public void Ambiguous_inliers_do_not_count_towards_the_lenient_picture_check()
    {
        using var picture = Photo(Path.Combine("targets", "astronaut.jpg"));
        using var model = TargetModelFactory.Create("astronaut", 0.2f, picture);
        double[] truth = [0.6, -0.1, 300, 0.1, 0.6, 120, 0, 0, 1];
        var rng = new Random(5);
        var refs = new List<Point2f>();
        var frame = new List<Point2f>();
        for (int i = 0; i < 40; i++)
        {
            var p = new Point2f(rng.NextSingle() * model.Corners[2].X, rng.NextSingle() * model.Corners[2].Y);
            var q = Apply(truth, i < 20 ? p : new Point2f(rng.NextSingle() * model.Corners[2].X, rng.NextSingle() * model.Corners[2].Y));
            refs.Add(p);
            frame.Add(new Point2f(q.X + 0.3f * (rng.NextSingle() - 0.5f), q.Y + 0.3f * (rng.NextSingle() - 0.5f)));
        }
        var verifier = new TargetVerifier();
        var h = verifier.Fit(model, refs.ToArray(), frame.ToArray(), 3.0, out int inliers, null, null, 0.01 * 960 * 540, 4 * 960 * 540,
            Enumerable.Range(0, 40).Select(i => i >= 10).ToArray());
        Assert.NotNull(h);
        Assert.InRange(inliers, verifier.MinClearInliers, 10);
        Assert.True(inliers < verifier.MinInliers);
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
