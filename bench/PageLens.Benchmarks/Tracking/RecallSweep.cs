/*
 * Measures how often a known page is found within two frames, and what a hundred times more
 * targets costs in recall, accuracy and time. Run goes through two sources, photographs and drawn
 * pages, and gives each a small and a large recogniser, held as two Side objects. It first fills
 * one Cell per condition, coverage and tilt through Try, then shows frames without a target to
 * count false detections. The totals become a text table and a dictionary of figures whose keys
 * QualityReport reads. Targets, decoys and pictures are shared by both datasets and disposed only
 * at the end.
 */
using System.Diagnostics;
using OpenCvSharp;
using PageLens.Tracking.Cameras;
using PageLens.Tracking.Recognition;

namespace PageLens.Benchmarks.Tracking;

/// <summary>
/// Recall by coverage × tilt × condition, on real photographs placed in photographed, cluttered
/// scenes and on the virtual camera's drawn pages, each against a dataset of its 10 targets and
/// of 1,000 (those plus decoys: drawn pages and covers of many series). Every frame is shown to
/// both recognisers, so the two columns differ only in the dataset.
/// </summary>
internal static class RecallSweep
{
    /// <summary>
    /// Fractions of the frame. The cells are keyed by positions in these arrays, and the figures
    /// select on 0.05 and on 0.10 and above, so a change here also changes which cells those
    /// figures cover.
    /// </summary>
    public static readonly double[] Coverages = [0.05, 0.10, 0.20, 0.40];
    public static readonly float[] Tilts = [0, 30, 45, 60];
    /// <summary>
    /// The position decides the camera settings in Run: 1 turns on strong blur and noise, 2 the
    /// covering hand. Reordering the names would mislabel the rows.
    /// </summary>
    public static readonly string[] Conditions = ["normal", "heavy blur+noise", "hand over 1/4"];

    /// <summary>
    /// Both found counts share one number of trials, because each accepted trial is shown to both
    /// recognisers.
    /// </summary>
    private sealed class Cell
    {
        public int Trials;
        public int Found10;
        public int Found1000;
    }

    /// <summary>
    /// One recogniser and its running totals for a single source.
    /// </summary>
    private sealed class Side : IDisposable
    {
        public required RecognitionDataset Dataset;
        public required FrameProcessor Processor;
        public readonly List<double> Milliseconds = new();
        /// <summary>
        /// A sum over detections, turned into a mean only at the end by dividing by CornerFrames.
        /// </summary>
        public double CornerError;
        public int CornerFrames;
        /// <summary>
        /// False counts detections in frames without a target; Wrong counts detections under
        /// another name while a target is shown. Frames belongs to False and doesn't include the
        /// sweep's frames.
        /// </summary>
        public int False;
        public int Wrong;
        public int Frames;

        /// <summary>
        /// Leaves the dataset alone, since its models are also used by the other side.
        /// </summary>
        public void Dispose() => Processor.Dispose();
    }

    /// <summary>
    /// MinRatio is the lower of the two sources' recall ratios, 1000 targets against 10. Figures
    /// has keys of the form "source figure size", such as "virtual corner 10".
    /// </summary>
    public sealed record Summary(string Table, double MinRatio, IReadOnlyDictionary<string, double> Figures);

    /// <summary>Photographs (and their licences) committed with the tests; the benchmarks copy them to their output.</summary>
    public static string PhotoFolder()
    {
        // The copy beside the program comes first. Failing that, the search climbs from the
        // program's folder until a parent holds tests/photos, and throws if it reaches the root
        // without one.
        var here = Path.Combine(AppContext.BaseDirectory, "photos");
        if (Directory.Exists(here))
        {
            return here;
        }

        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "tests", "photos");
            if (Directory.Exists(p))
            {
                return p;
            }
        }
        throw new DirectoryNotFoundException("tests/photos not found");
    }

    /// <summary>
    /// Sorted by ordinal so the order doesn't depend on the file system or locale; target numbers
    /// and scene seeds follow from it. The pictures belong to the caller.
    /// </summary>
    public static List<(string Name, Mat Picture)> LoadPictures(string folder) =>
        Directory.GetFiles(folder, "*.jpg").Order(StringComparer.Ordinal)
            .Select(f => (Path.GetFileNameWithoutExtension(f), Cv2.ImRead(f, ImreadModes.Color))).ToList();

    /// <summary>
    /// Every fifth decoy is a drawn page and the other four are covers. With offset 0, i = 7 gives
    /// series 1, cover 2, and i = 9 gives a page. The offset shifts the covers but neither the
    /// pages nor the names.
    /// </summary>
    public static List<TargetModel> Decoys(int count, int offset) =>
        Fixtures.Models(count, i => i % 5 == 4 ? ProceduralPage.Draw(50_000 + i) : ProceduralPage.DrawCover((i + offset) / 5, (i + offset) % 5),
            i => $"decoy{i}");

    public static Summary Run(int trialsPerCell, int emptyFrames, Action<string> progress)
    {
        var photoDir = PhotoFolder();
        var photoTargets = LoadPictures(Path.Combine(photoDir, "targets"));
        var scenes = LoadPictures(Path.Combine(photoDir, "scenes"));
        var clutter = LoadPictures(Path.Combine(photoDir, "clutter"));
        var clutterMats = clutter.Select(c => c.Picture).Concat(Enumerable.Range(0, 3).Select(i => ProceduralPage.Draw(60_000 + i))).ToList();
        // Each scene gets its own fixed seed, so the clutter can be repeated from run to run.
        var cluttered = scenes.Select((s, i) => VirtualCamera.Scatter(s.Picture, clutterMats, 31 + i)).ToList();

        var photoBook = new VirtualBook("photos", photoTargets.Select(p => new VirtualPage(p.Name, p.Picture, 0.2f)).ToList());
        var pageBook = Fixtures.Book("book", 10, Fixtures.Page);
        progress("building 10 + 10 + 990 targets ...");
        var sw = Stopwatch.StartNew();
        var photoModels = photoBook.Pages.Select(p => TargetModelFactory.Create(p.Name, p.WidthMetres, p.Picture)).ToList();
        var pageModels = Fixtures.Models(10, Fixtures.Page);
        var decoys = Decoys(990, 0);
        progress($"  built in {sw.Elapsed.TotalSeconds:F0} s");

        var sb = new System.Text.StringBuilder();
        var figures = new Dictionary<string, double>();
        double minRatio = double.PositiveInfinity;
        sb.AppendLine($"| source | condition | coverage | {string.Join(" | ", Tilts.Select(t => $"{t:0}°: 10 / 1000"))} |");
        sb.AppendLine($"|---|---|---|{string.Join("|", Tilts.Select(_ => "---"))}|");
        var footer = new List<string>();
        // The drawn pages get no background pictures; the empty list makes SetBackground receive
        // null further down.
        foreach (var (source, models, book, backgrounds) in new[]
        {
            ("photos", photoModels, photoBook, cluttered),
            ("virtual", pageModels, pageBook, new List<Mat>()),
        })
        {
            using var cam = new VirtualCamera();
            cam.AddBook(book);
            // The two datasets share models, so neither is disposed; the models are, at the end.
            var small = new RecognitionDataset(models);
            var large = new RecognitionDataset(models.Concat(decoys).ToList());
            using var s10 = new Side { Dataset = small, Processor = new FrameProcessor() };
            using var s1000 = new Side { Dataset = large, Processor = new FrameProcessor() };
            s10.Processor.SetDatasets([small]);
            s1000.Processor.SetDatasets([large]);
            var cells = new Dictionary<(int, int, int), Cell>();
            // Each source has its own seed, so its random draws don't depend on how many the other
            // one used.
            var rng = new Random(source == "photos" ? 101 : 202);
            progress($"{source}: sweep ...");
            using var frame = new Mat();
            for (int c = 0; c < Conditions.Length; c++)
            {
                for (int ci = 0; ci < Coverages.Length; ci++)
                {
                    for (int ti = 0; ti < Tilts.Length; ti++)
                    {
                        var cell = cells[(c, ci, ti)] = new Cell();
                        int attempts = 0;
                        // Some combinations of coverage, tilt and place have no pose. The limit of
                        // 20 attempts per wanted trial, 200 for ten trials, ends the loop then,
                        // and the cell keeps fewer trials or none.
                        while (cell.Trials < trialsPerCell && attempts++ < trialsPerCell * 20)
                        {
                            // Walks through the targets, starting elsewhere in each cell: coverage
                            // 1, tilt 2, condition 0 with ten targets starts at (0 + 3 + 14) % 10
                            // = 7. A refused pose doesn't raise Trials, so the next attempt keeps
                            // the target and draws a new direction and place.
                            int target = (cell.Trials + ci * 3 + ti * 7 + c) % models.Count;
                            var page = book.Pages[target];
                            var pose = cam.PoseCovering(page.Picture.Cols, page.Picture.Rows, page.WidthMetres, Coverages[ci], Tilts[ti],
                                rng.NextSingle() * 360, rng.NextSingle() * 360, Centre(rng, Coverages[ci]));
                            if (pose == null)
                            {
                                continue;
                            }

                            // Counted only once a pose exists, so a pose that can't be had isn't
                            // held against the recognisers.
                            cell.Trials++;
                            cam.SetBackground(backgrounds.Count > 0 ? backgrounds[rng.Next(backgrounds.Count)] : null);
                            cam.SelectPage(book.Name, page.Name);
                            cam.Pose = pose.Value;
                            cam.Blur = c == 1 ? 2.2f : 0.6f;
                            cam.Noise = c == 1 ? 7f : 2f;
                            cam.Light = 0.85f + 0.3f * rng.NextSingle();
                            cam.HandCover = c == 2 ? 0.25f : 0f;
                            // Both start from nothing, so a trial measures detection and not
                            // tracking left over from the last pose.
                            s10.Processor.Reset();
                            s1000.Processor.Reset();
                            bool f10 = false, f1000 = false;
                            // Both frames are drawn whatever was found: the camera's noise follows its frame
                            // count, and one trial's outcome must not change the frames of every later one.
                            for (int f = 0; f < 2; f++)
                            {
                                var truth = cam.Render(frame);
                                var corners = truth.Pages.Single().Corners;
                                // A side that has found the page skips the second frame. Its times
                                // and corner errors therefore describe the search up to the first
                                // detection.
                                if (!f10)
                                {
                                    f10 = Try(s10, frame, cam, page.Name, corners);
                                }

                                if (!f1000)
                                {
                                    f1000 = Try(s1000, frame, cam, page.Name, corners);
                                }
                            }
                            if (f10)
                            {
                                cell.Found10++;
                            }

                            if (f1000)
                            {
                                cell.Found1000++;
                            }
                        }
                    }
                }
            }

            // The frames without a target that follow set blur and noise themselves but not the
            // hand, so it is removed here.
            cam.HandCover = 0;

            for (int c = 0; c < Conditions.Length; c++)
            {
                for (int ci = 0; ci < Coverages.Length; ci++)
                {
                    var parts = Tilts.Select((_, ti) =>
                    {
                        var cell = cells[(c, ci, ti)];
                        // A dash marks a cell for which no pose was ever accepted, and avoids
                        // dividing by zero.
                        return cell.Trials == 0 ? "-" : $"{100.0 * cell.Found10 / cell.Trials:0} / {100.0 * cell.Found1000 / cell.Trials:0}";
                    });
                    sb.AppendLine($"| {source} | {Conditions[c]} | {Coverages[ci] * 100:0} % | {string.Join(" | ", parts)} |");
                }
            }

            int all10 = cells.Values.Sum(x => x.Found10), all1000 = cells.Values.Sum(x => x.Found1000), trials = cells.Values.Sum(x => x.Trials);
            // 940 found with 1000 targets against 950 with 10 gives 0.989. If the small dataset
            // found nothing there is nothing to lose, and the ratio is set to 1.
            double ratio = all10 == 0 ? 1 : (double)all1000 / all10;
            minRatio = Math.Min(minRatio, ratio);
            figures[$"{source} found 10"] = (double)all10 / trials;
            figures[$"{source} found 1000"] = (double)all1000 / trials;
            // Condition, lowest coverage, highest tilt and key. The first three pool the 12 cells
            // of one condition with 10 % or more. The last pools the three cells at exactly 5 %
            // with tilts 0, 30 and 45.
            foreach (var (cond, cov, tiltMax, key) in new[] { (0, 0.10, 60f, "normal>=10"), (1, 0.10, 60f, "heavy>=10"), (2, 0.10, 60f, "hand>=10"), (0, 0.05, 45f, "normal5") })
            {
                var sel = cells.Where(kv => kv.Key.Item1 == cond && (key == "normal5" ? Coverages[kv.Key.Item2] == 0.05 : Coverages[kv.Key.Item2] >= cov) && Tilts[kv.Key.Item3] <= tiltMax).Select(kv => kv.Value).ToList();
                int n = sel.Sum(x => x.Trials);
                // Hits and trials are summed before dividing, so a cell with few possible poses
                // weighs less than a full one.
                figures[$"{source} {key} 10"] = (double)sel.Sum(x => x.Found10) / Math.Max(1, n);
                figures[$"{source} {key} 1000"] = (double)sel.Sum(x => x.Found1000) / Math.Max(1, n);
            }

            progress($"{source}: frames without their target ...");
            // Clutter alone, covers of the decoy series that are not in the dataset, pictures not in it.
            var strangers = new VirtualBook("strangers", Enumerable.Range(0, 40).Select(i => new VirtualPage("s" + i,
                i % 2 == 0 ? ProceduralPage.DrawCover(i * 3 % 196, 5 + i % 3) : ProceduralPage.Draw(70_000 + i), 0.2f)).ToList());
            // The covers among these are numbers 5 to 7 of their series and the decoys hold only 0
            // to 3, so a match is a mistake even where the series is known.
            cam.AddBook(strangers);
            for (int i = 0; i < emptyFrames; i++)
            {
                if (i % 5 == 0)
                {
                    s10.Processor.Reset();
                    s1000.Processor.Reset();
                    cam.SetBackground(backgrounds.Count > 0 ? backgrounds[rng.Next(backgrounds.Count)] : null);
                    // Evaluated every fifth frame, so one scene in four, starting at 0, 20, 40,
                    // shows the background alone.
                    cam.BookInView = i % 20 != 0;
                    var page = strangers.Pages[rng.Next(strangers.Pages.Count)];
                    cam.SelectPage("strangers", page.Name);
                    var pose = cam.PoseCovering(page.Picture.Cols, page.Picture.Rows, 0.2f, 0.1 + rng.NextDouble() * 0.3, rng.Next(0, 50), rng.Next(360), rng.Next(360), new Point2f(0.5f, 0.5f));
                    cam.Pose = pose ?? VirtualPose.Facing(0.45f);
                    cam.Blur = rng.Next(3) == 0 ? 2.2f : 0.6f;
                    cam.Noise = cam.Blur > 1 ? 7f : 2f;
                }
                cam.Render(frame);
                // Both sides see the same picture. The time isn't recorded here, so the medians
                // below come only from frames that contain a target.
                foreach (var s in new[] { s10, s1000 })
                {
                    var r = s.Processor.Process(frame, cam.Sequence / 30.0, cam.Intrinsics);
                    s.False += r.Changes.Count(ch => ch.Current == TrackState.Tracked);
                    s.Frames++;
                }
            }
            // The strange pages are disposed after this, so the camera must not render them again.
            cam.BookInView = true;
            foreach (var p in strangers.Pages)
            {
                p.Dispose();
            }

            foreach (var (s, n) in new[] { (s10, "10"), (s1000, "1000") })
            {
                s.Milliseconds.Sort();
                // The median of the sorted times, or 0 if none were taken.
                figures[$"{source} ms {n}"] = s.Milliseconds.Count == 0 ? 0 : s.Milliseconds[s.Milliseconds.Count / 2];
                figures[$"{source} corner {n}"] = s.CornerError / Math.Max(1, s.CornerFrames);
                figures[$"{source} false {n}"] = s.False;
            }
            footer.Add($"{source}: found {100.0 * all10 / trials:F1} % / {100.0 * all1000 / trials:F1} % of {trials} (ratio {ratio:F3}); " +
                $"corner error at detection {figures[$"{source} corner 10"]:F2} / {figures[$"{source} corner 1000"]:F2} px; " +
                $"false detections {s10.False + s10.Wrong} / {s1000.False + s1000.Wrong} over {s10.Frames} + {s1000.Frames} frames without their target; " +
                $"time per frame (median, detection) {figures[$"{source} ms 10"]:F1} / {figures[$"{source} ms 1000"]:F1} ms");
        }
        foreach (var f in footer)
        {
            sb.AppendLine().Append(f);
        }

        sb.AppendLine();
        // The decoys served both sources and the models sat in two datasets each, so they can't be
        // released before both rounds are over.
        foreach (var m in photoModels.Concat(pageModels).Concat(decoys))
        {
            m.Dispose();
        }

        foreach (var p in photoBook.Pages.Concat(pageBook.Pages))
        {
            p.Dispose();
        }

        foreach (var m in cluttered.Concat(clutterMats))
        {
            m.Dispose();
        }

        return new Summary(sb.ToString(), minRatio, figures);
    }

    /// <summary>Anywhere in the frame for a small page; a large one only fits near the middle.</summary>
    private static Point2f Centre(Random rng, double coverage)
    {
        // The centre may move less the larger the page is. At 5 % coverage the spread is about
        // 0.27, so it lies between 0.23 and 0.77 of the frame; at 40 % the formula gives 0.03,
        // which is raised to 0.05, so between 0.45 and 0.55.
        float spread = (float)Math.Max(0.05, 0.3 * (1 - coverage / 0.45));
        return new Point2f(0.5f + spread * (2 * rng.NextSingle() - 1), 0.5f + spread * (2 * rng.NextSingle() - 1));
    }

    /// <summary>
    /// Runs one frame through one side and says whether the named target is tracked in it. The time
    /// and any wrong names are added even on a miss, the corner error only on a hit.
    /// </summary>
    private static bool Try(Side s, Mat frame, VirtualCamera cam, string name, Point2f[] truth)
    {
        var sw = Stopwatch.StartNew();
        var r = s.Processor.Process(frame, cam.Sequence / 30.0, cam.Intrinsics);
        s.Milliseconds.Add(sw.Elapsed.TotalMilliseconds);
        // Looks at changes, so a wrong target that stays tracked counts once and not per frame.
        s.Wrong += r.Changes.Count(ch => ch.Current == TrackState.Tracked && ch.Dataset.Targets[ch.Target].Name != name);
        var ob = r.Observations.FirstOrDefault(o => o.Model.Name == name && o.State == TrackState.Tracked);
        if (ob == null)
        {
            return false;
        }

        // Mean distance of the four corners paired by index, so the recogniser and the truth must
        // list them in the same order.
        s.CornerError += Enumerable.Range(0, 4).Average(i => Math.Sqrt(Math.Pow(ob.Corners[i].X - truth[i].X, 2) + Math.Pow(ob.Corners[i].Y - truth[i].Y, 2)));
        s.CornerFrames++;
        return true;
    }
}
