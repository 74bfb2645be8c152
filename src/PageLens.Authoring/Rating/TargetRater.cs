using System.Globalization;
using System.Numerics;
using OpenCvSharp;
using PageLens.Tracking.Cameras;
using PageLens.Tracking.Recognition;

namespace PageLens.Authoring.Rating;

/// <summary>One picture of a dataset to rate or to rate against. The picture (BGR) stays the caller's.</summary>
/// <summary>
/// One picture of a dataset to rate or to rate against. The picture (BGR) stays the caller's; a
/// model loaded from a built dataset may come along so a large dataset is not prepared again.
/// </summary>
public sealed record RatingTarget(string Name, Mat Picture, float WidthMetres, float HeightMetres, TargetModel? Model = null);

/// <summary>
/// Rates target pictures before they are printed: how much detail the recogniser finds and how
/// evenly, flat areas, repeated patterns, contrast, how alike the other targets of the same dataset
/// are, and how the real recogniser fares through the virtual camera at the coverages and tilts the
/// tracking quality report uses, with every other target of the dataset as a candidate.
/// </summary>
public sealed class TargetRater
{
    public static readonly double[] Coverages = [0.10, 0.20, 0.40];
    public static readonly double[] Tilts = [0, 30, 45, 60];

    /// <summary>Cells narrower than this many working pixels are not worth judging on their own.</summary>
    private const int GridColumns = 8;

    /// <summary>Standard deviation (grey levels) under which a cell counts as one flat colour.</summary>
    private const double FlatDeviation = 6.0;

    /// <summary>Hamming distance (of 256 bits) under which two features describe the same local drawing.</summary>
    private const int TwinDistance = 24;

    /// <summary>Twins closer than this (working pixels) are one corner seen at two scales, not a repeat.</summary>
    private const float TwinMinSeparation = 16f;

    /// <summary>Leave the virtual-camera check out (it dominates the time: about 25 frames per target).</summary>
    public bool CameraCheck { get; init; } = true;

    /// <summary>
    /// Rates the targets of <paramref name="dataset"/> for which <paramref name="rate"/> holds (all
    /// when it is null), each against all the others.
    /// </summary>
    public IReadOnlyList<TargetRating> Rate(IReadOnlyList<RatingTarget> dataset, Func<string, bool>? rate = null)
    {
        var chosen = Enumerable.Range(0, dataset.Count).Where(i => rate is null || rate(dataset[i].Name)).ToList();
        var analyses = dataset.Select((t, i) => chosen.Contains(i) || t.Model is null ? Analyse(t) : Light(t.Model)).ToList();
        try
        {
            var camera = CameraCheck && chosen.Count > 0 ? CameraViews(dataset, chosen) : new Dictionary<int, CameraOutcome>();
            return chosen.Select(i => Judge(dataset, analyses, i, camera.GetValueOrDefault(i))).ToList();
        }
        finally
        {
            foreach (var a in analyses) { a.Dispose(); }
        }
    }

    /// <summary>The picture with its features (green; orange where repeated) and weak cells (red) drawn over it.</summary>
    public static Mat Annotate(RatingTarget target, TargetRating rating)
    {
        using var a = Analyse(target);
        var canvas = new Mat();
        Cv2.CvtColor(a.Gray, canvas, ColorConversionCodes.GRAY2BGR);
        using (var overlay = canvas.Clone())
        {
            foreach (var cell in a.Cells.Where(c => c.Weak))
            {
                Cv2.Rectangle(overlay, cell.Rect, new Scalar(40, 40, 230), -1);
            }

            Cv2.AddWeighted(overlay, 0.35, canvas, 0.65, 0, canvas);
        }

        for (int i = 0; i < a.Features.Count; i++)
        {
            var p = a.Features.Points[i];
            var colour = a.Repeated[i] ? new Scalar(0, 140, 255) : new Scalar(60, 200, 60);
            Cv2.Circle(canvas, new Point((int)p.X, (int)p.Y), 3, colour, 1, LineTypes.AntiAlias);
        }

        var band = new Mat(28, canvas.Cols, MatType.CV_8UC3, new Scalar(250, 250, 250));
        Cv2.PutText(band, $"{Ascii(rating.Name)}  {rating.StarText}  {rating.Stars}/5", new Point(6, 20), HersheyFonts.HersheySimplex, 0.55, new Scalar(30, 30, 30), 1, LineTypes.AntiAlias);
        var result = new Mat();
        Cv2.VConcat([band, canvas], result);
        band.Dispose();
        canvas.Dispose();
        return result;
    }

    private static string Ascii(string s) => new(s.Select(c => c < 128 ? c : '?').ToArray());

    private sealed class Cell
    {
        public Rect Rect;
        public bool Flat;
        public int Features;
        public bool Weak => Flat || Features == 0;
    }

    private sealed class Analysis : IDisposable
    {
        public required Mat Gray { get; init; }
        public required BinaryFeatures Features { get; init; }
        public required bool[] Repeated { get; init; }
        public required List<Cell> Cells { get; init; }
        public required double Contrast { get; init; }
        public required Mat Detail { get; init; }

        public void Dispose()
        {
            Gray.Dispose();
            Detail.Dispose();
        }
    }

    /// <summary>What a target that is only compared against needs, taken from its prepared model.</summary>
    private static Analysis Light(TargetModel m) => new()
    {
        Gray = new Mat(),
        Features = m.Features,
        Repeated = [],
        Cells = [],
        Contrast = 0,
        Detail = m.DetailThumbnail.Clone(),
    };

    private static Analysis Analyse(RatingTarget t)
    {
        var gray = TargetModel.ToWorkingGray(t.Picture);
        BinaryFeatures features;
        using (var extractor = new FeatureExtractor(TargetModelFactory.ReferenceFeatures, levels: 8, scaleFactor: 1.2f, fastThreshold: 10))
        {
            features = extractor.Extract(gray);
        }

        int rows = Math.Clamp((int)Math.Round(GridColumns * (double)gray.Rows / gray.Cols), 2, 16);

        // Flatness is judged on the picture stretched to full contrast: a pale print is a contrast
        // problem, not an empty page.
        using var stretched = new Mat();
        Cv2.Normalize(gray, stretched, 0, 255, NormTypes.MinMax);
        var cells = new List<Cell>();
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < GridColumns; c++)
            {
                int x0 = c * gray.Cols / GridColumns, x1 = (c + 1) * gray.Cols / GridColumns;
                int y0 = r * gray.Rows / rows, y1 = (r + 1) * gray.Rows / rows;
                var rect = new Rect(x0, y0, Math.Max(1, x1 - x0), Math.Max(1, y1 - y0));
                using var roi = new Mat(stretched, rect);
                Cv2.MeanStdDev(roi, out _, out var dev);
                cells.Add(new Cell { Rect = rect, Flat = dev.Val0 < FlatDeviation });
            }
        }

        foreach (var p in features.Points)
        {
            int c = Math.Clamp((int)(p.X * GridColumns / gray.Cols), 0, GridColumns - 1);
            int r = Math.Clamp((int)(p.Y * rows / gray.Rows), 0, rows - 1);
            cells[(r * GridColumns) + c].Features++;
        }

        var repeated = new bool[features.Count];
        for (int i = 0; i < features.Count; i++)
        {
            for (int j = 0; j < features.Count && !repeated[i]; j++)
            {
                if (i == j) { continue; }
                var d = features.Points[i] - features.Points[j];
                if ((d.X * d.X) + (d.Y * d.Y) < TwinMinSeparation * TwinMinSeparation) { continue; }
                repeated[i] = BinaryFeatures.Hamming(features.Descriptors, i, features.Descriptors, j) <= TwinDistance;
            }
        }

        Cv2.MeanStdDev(gray, out _, out var all);
        return new Analysis
        {
            Gray = gray,
            Features = features,
            Repeated = repeated,
            Cells = cells,
            Contrast = all.Val0 / 127.5,
            Detail = TargetModel.MakeDetailThumbnail(gray),
        };
    }

    /// <summary>Share of <paramref name="a"/>'s features that have a close match among <paramref name="b"/>'s.</summary>
    private static double Shared(BinaryFeatures a, BinaryFeatures b)
    {
        if (a.Count == 0 || b.Count == 0) { return 0; }
        int shared = 0;
        for (int i = 0; i < a.Count; i++)
        {
            for (int j = 0; j < b.Count; j++)
            {
                if (BinaryFeatures.Hamming(a.Descriptors, i, b.Descriptors, j) <= TwinDistance)
                {
                    shared++;
                    break;
                }
            }
        }

        return (double)shared / a.Count;
    }

    private sealed record CameraOutcome(int Views, int Found, int Confused, List<string> Misses);

    /// <summary>
    /// Each chosen target is shown at every coverage and tilt, from a fresh start, for two frames;
    /// the whole dataset is searchable, as in the reader.
    /// </summary>
    private static Dictionary<int, CameraOutcome> CameraViews(IReadOnlyList<RatingTarget> dataset, List<int> chosen)
    {
        var made = new List<TargetModel>();
        var models = dataset.Select(t => t.Model ?? Made(made, TargetModelFactory.Create(t.Name, t.WidthMetres, t.Picture))).ToList();
        var recognition = new RecognitionDataset(models);
        using var processor = new FrameProcessor();
        processor.SetDatasets([recognition]);
        using var cam = new VirtualCamera();
        var pages = chosen.Select(i => new VirtualPage(dataset[i].Name, dataset[i].Picture.Clone(), dataset[i].WidthMetres)).ToList();
        try
        {
            cam.AddBook(new VirtualBook("rating", pages));
            using var frame = new Mat();
            var outcomes = new Dictionary<int, CameraOutcome>();
            double time = 0;
            foreach (int i in chosen)
            {
                var t = dataset[i];
                cam.SelectPage("rating", t.Name);
                var outcome = new CameraOutcome(0, 0, 0, []);
                foreach (double coverage in Coverages)
                {
                    foreach (double tilt in Tilts)
                    {
                        cam.Pose = PoseFor(cam, t, coverage, tilt);
                        processor.Reset();
                        string? seen = null;
                        bool confused = false;
                        for (int f = 0; f < 2 && seen != t.Name; f++)
                        {
                            cam.Render(frame);
                            time += 1.0 / 30;
                            var r = processor.Process(frame, time, cam.Intrinsics);
                            foreach (var o in r.Observations.Where(o => o.State == TrackState.Tracked))
                            {
                                if (o.Model.Name == t.Name) { seen = t.Name; }
                                else { confused = true; }
                            }
                        }

                        bool found = seen == t.Name;
                        if (!found) { outcome.Misses.Add(string.Create(CultureInfo.InvariantCulture, $"{coverage * 100:0}%/{tilt:0}°")); }
                        outcome = outcome with { Views = outcome.Views + 1, Found = outcome.Found + (found ? 1 : 0), Confused = outcome.Confused + (confused ? 1 : 0) };
                    }
                }

                outcomes[i] = outcome;
            }

            return outcomes;
        }
        finally
        {
            foreach (var p in pages) { p.Dispose(); }

            // Borrowed models belong to the caller's loaded dataset.
            foreach (var m in made) { m.Dispose(); }
        }
    }

    private static TargetModel Made(List<TargetModel> made, TargetModel m)
    {
        made.Add(m);
        return m;
    }

    /// <summary>A pose at which the page covers about <paramref name="coverage"/> of the frame, tilted about its horizontal axis.</summary>
    private static VirtualPose PoseFor(VirtualCamera cam, RatingTarget t, double coverage, double tilt)
    {
        var k = cam.Intrinsics;
        double frameArea = (double)k.Width * k.Height;
        double pageArea = t.WidthMetres * t.HeightMetres * Math.Cos(tilt * Math.PI / 180);
        double distance = Math.Sqrt(k.Fx * k.Fy * pageArea / (coverage * frameArea));
        return new VirtualPose(new Vector3(0, 0, (float)distance), (float)tilt, 0, 0);
    }

    private static TargetRating Judge(IReadOnlyList<RatingTarget> dataset, List<Analysis> analyses, int i, CameraOutcome? camera)
    {
        var a = analyses[i];
        var reasons = new List<(int Stars, string Why)>();
        int n = a.Features.Count;
        int spreadCells = a.Cells.Count(c => c.Features > 0);
        double spread = (double)spreadCells / a.Cells.Count;
        double flat = (double)a.Cells.Count(c => c.Flat) / a.Cells.Count;
        double repetition = n == 0 ? 0 : (double)a.Repeated.Count(r => r) / n;

        int featureStars = n >= 300 ? 5 : n >= 200 ? 4 : n >= 120 ? 3 : n >= 60 ? 2 : n >= TargetModelFactory.MinFeatures ? 1 : 0;
        if (featureStars < 5) { reasons.Add((featureStars, $"little detail: {n} features (300 or more wanted)")); }

        int spreadStars = spread >= 0.45 ? 5 : spread >= 0.35 ? 4 : spread >= 0.25 ? 3 : spread >= 0.15 ? 2 : 1;
        if (spreadStars < 5) { reasons.Add((spreadStars, $"detail bunched together: {Percent(1 - spread)} of the picture has no feature")); }

        int flatStars = flat <= 0.25 ? 5 : flat <= 0.4 ? 4 : flat <= 0.55 ? 3 : flat <= 0.7 ? 2 : 1;
        if (flatStars < 5) { reasons.Add((flatStars, $"large flat areas: {Percent(flat)} of the picture is one plain colour")); }

        int repeatStars = repetition <= 0.3 ? 5 : repetition <= 0.4 ? 4 : repetition <= 0.5 ? 3 : repetition <= 0.65 ? 2 : 1;
        if (repeatStars < 5) { reasons.Add((repeatStars, $"repeated pattern: {Percent(repetition)} of the features have a twin elsewhere on the picture")); }

        int contrastStars = a.Contrast >= 0.15 ? 5 : a.Contrast >= 0.1 ? 4 : a.Contrast >= 0.07 ? 3 : a.Contrast >= 0.04 ? 2 : 1;
        if (contrastStars < 5) { reasons.Add((contrastStars, string.Create(CultureInfo.InvariantCulture, $"low contrast (RMS {a.Contrast:0.00}; 0.15 or more wanted)"))); }

        string? closest = null;
        double likeness = 0, shared = 0;
        for (int j = 0; j < dataset.Count; j++)
        {
            if (j == i) { continue; }
            double l = a.Detail.Dot(analyses[j].Detail);
            double s = Shared(a.Features, analyses[j].Features);
            if (closest is null || Math.Max(l, s) > Math.Max(likeness, shared))
            {
                (closest, likeness, shared) = (dataset[j].Name, l, s);
            }
        }

        if (closest is not null)
        {
            // Pages of one book share a frame and a style; only a much closer likeness is a risk.
            bool copy = likeness >= 0.95 || shared >= 0.85;
            int likeStars = copy ? 1 : likeness >= 0.9 || shared >= 0.7 ? 2 : likeness >= 0.87 || shared >= 0.6 ? 3 : 5;
            if (likeStars < 5)
            {
                reasons.Add((likeStars, string.Create(CultureInfo.InvariantCulture, $"{(copy ? "a near copy of" : "easily confused with")} {closest} (likeness {likeness:0.00}, {Percent(shared)} of its features shared)")));
            }
        }

        // The causes above come first, weakest first; what the camera saw is the evidence after them.
        var causes = reasons.OrderBy(r => r.Stars).ToList();
        if (camera is { Views: > 0 })
        {
            double found = (double)camera.Found / camera.Views;
            // One steep close view of twelve may fail for any page; two cost a star.
            int camStars = found >= 0.9 ? 5 : found >= 0.8 ? 4 : found >= 0.65 ? 3 : found >= 0.5 ? 2 : found > 0 ? 1 : 0;
            if (camStars < 5)
            {
                causes.Add((camStars, $"found in {camera.Found} of {camera.Views} camera views (missed at {string.Join(", ", camera.Misses)})"));
            }

            if (camera.Confused > 0)
            {
                causes.Add((1, $"taken for another target of the dataset in {camera.Confused} camera views"));
            }
        }

        reasons = causes;
        int stars = reasons.Count == 0 ? TargetRating.MaxStars : reasons.Min(r => r.Stars);
        var measures = new RatingMeasures
        {
            Features = n,
            Spread = spread,
            FlatArea = flat,
            Repetition = repetition,
            Contrast = a.Contrast,
            ClosestOther = closest,
            Likeness = likeness,
            SharedFeatures = shared,
            CameraViews = camera?.Views ?? 0,
            CameraFound = camera?.Found ?? 0,
            CameraConfused = camera?.Confused ?? 0,
            CameraMisses = camera?.Misses ?? [],
        };

        return new TargetRating(dataset[i].Name, stars, reasons.Select(r => r.Why).ToList(), measures);
    }

    private static string Percent(double f) => string.Create(CultureInfo.InvariantCulture, $"{f * 100:0} %");
}
