/*
 * Measures the page recogniser against the virtual camera's known truth and prints one table line
 * per goal. Run builds a camera, a ten-page book, a dataset and a frame buffer, then hands them to
 * the chosen parts one after another; each part sets up its own scene, counts or times, and
 * returns rows. The parts share the camera, so those that set a path, hide the book or add pages
 * of their own put the view back before they return their rows. Step is the common path for one
 * frame: render, then process with the camera's own clock and intrinsics. The book's pages are
 * disposed only after the last part, since several parts select them by name.
 */
using System.Diagnostics;
using System.Numerics;
using OpenCvSharp;
using PageLens.Tracking.Cameras;
using PageLens.Tracking.Recognition;

namespace PageLens.Benchmarks.Tracking;

/// <summary>
/// <c>tracking-report [--minutes M] [--quick]</c>: runs scripted virtual-camera sequences through
/// the recogniser and prints how it did against the camera's truth, next to the goals.
/// </summary>
internal static class QualityReport
{
    /// <summary>
    /// The Goal text is for reading only and Met is worked out separately, so a changed threshold
    /// has to be changed in both.
    /// </summary>
    private sealed record Row(string Goal, string Measured, bool Met);

    /// <summary>
    /// Prints its findings and returns 0 even when a row reads NO, so a caller can't use the exit
    /// code to tell whether the goals were met.
    /// </summary>
    public static int Run(string[] args)
    {
        double minutes = 1;
        bool quick = args.Contains("--quick");
        int mi = Array.IndexOf(args, "--minutes");
        // A trailing "--minutes" without a value keeps the default of one minute. The value is
        // parsed with the invariant culture, so "0.5" means half a minute under any system locale;
        // text that isn't a number throws.
        if (mi >= 0 && mi + 1 < args.Length)
        {
            minutes = double.Parse(args[mi + 1], System.Globalization.CultureInfo.InvariantCulture);
        }

        // Keeps OpenCV to one thread so that the timing rows hold for a single core, as their
        // goals say.
        Cv2.SetNumThreads(1);
        var rows = new List<Row>();
        string? sweepTable = null;
        var sw = Stopwatch.StartNew();

        using var cam = new VirtualCamera();
        var book = Fixtures.Book("book", 10, Fixtures.Page);
        cam.AddBook(book);
        // Built from the same page drawings as the book, so a model and the page it stands for
        // share a name such as "page3"; the checks below compare those names.
        using var dataset = new RecognitionDataset(Fixtures.Models(10, Fixtures.Page));
        using var frame = new Mat();

        int oi = Array.IndexOf(args, "--only");
        // "--only latency,jitter" runs just those two parts. Names are matched whole and without
        // trimming, so a space after the comma makes a name miss. Without the option each part
        // runs.
        string only = oi >= 0 && oi + 1 < args.Length ? args[oi + 1] : "";
        bool Want(string part) => only.Length == 0 || only.Split(',').Contains(part);
        if (Want("latency")) {
        Console.WriteLine("detection latency by tilt ...");
        // The parts that return several rows are lazy iterators. AddRange runs one to its end
        // here, so its camera changes are finished before the next part starts.
        rows.AddRange(DetectionLatency(cam, dataset, frame, quick ? 6 : 20)); }
        if (Want("sequences")) { Console.WriteLine("sequences ...");
        rows.AddRange(Sequences(cam, dataset, frame, quick ? 150 : 300)); }
        if (Want("jitter")) { Console.WriteLine("still page jitter ...");
        rows.Add(Jitter(cam, dataset, frame)); }
        if (Want("empty")) { Console.WriteLine("frames without a target ...");
        rows.Add(NoTarget(cam, dataset, frame, quick ? 200 : 1000)); }
        if (Want("covers")) { Console.WriteLine("look-alike covers ...");
        rows.AddRange(LookAlikes(cam, frame, quick ? 200 : 1000)); }
        if (Want("timing")) { Console.WriteLine("timing ...");
        rows.AddRange(Timing(cam, frame, quick)); }
        if (Want("photos")) { Console.WriteLine("recall sweep, real photographs and virtual camera, 10 and 1000 targets ...");
        // The sweep makes its own cameras and datasets. Its table is kept back and printed just
        // above the goals, while its figures become rows like those of the other parts.
        var sweep = RecallSweep.Run(quick ? 3 : 10, quick ? 300 : 1000, m => Console.WriteLine("  " + m));
        sweepTable = sweep.Table;
        rows.AddRange(SweepRows(sweep)); }
        if (Want("scale")) { Console.WriteLine("datasets of 1, 1000 and 5000 targets ...");
        rows.AddRange(Scale(cam, frame, quick)); }
        if (Want("memory")) { Console.WriteLine($"memory over {minutes:0.#} min ...");
        rows.Add(Memory(cam, dataset, minutes)); }

        if (sweepTable != null)
        {
            Console.WriteLine();
            Console.WriteLine("found within 2 frames, % of trials, with 10 / 1000 targets:");
            Console.WriteLine(sweepTable);
        }
        Console.WriteLine();
        // The widths pad but don't cut: longer text pushes its column out. The rule below has 74
        // and 46 dashes, which is 72 and 44 plus the two spaces around each cell.
        Console.WriteLine($"| {"goal",-72} | {"measured",-44} | met |");
        Console.WriteLine($"|{new string('-', 74)}|{new string('-', 46)}|-----|");
        foreach (var r in rows)
        {
            Console.WriteLine($"| {r.Goal,-72} | {r.Measured,-44} | {(r.Met ? "yes" : "NO"),-3} |");
        }

        Console.WriteLine($"\n(report took {sw.Elapsed.TotalSeconds:F0} s; OpenCV on one thread)");
        // Not before this point: the camera draws from these pages in most parts above.
        foreach (var p in book.Pages)
        {
            p.Dispose();
        }

        return 0;
    }

    /// <summary>
    /// Turns the sweep's figures into rows. The keys, such as "photos normal&gt;=10 1000", must
    /// match those RecallSweep.Run writes letter for letter, because a missing key throws.
    /// </summary>
    private static IEnumerable<Row> SweepRows(RecallSweep.Summary s)
    {
        var f = s.Figures;
        foreach (var src in new[] { "photos", "virtual" })
        {
            // The figures are fractions from 0 to 1, so 0.987 and 0.975 print as "98.7 / 97.5 %".
            string Pair(string key) => $"{100 * f[$"{src} {key} 10"]:F1} / {100 * f[$"{src} {key} 1000"]:F1} %";
            // The goal has to hold for the small and the large dataset alike; a good average of
            // the two isn't enough.
            bool Both(string key, double goal) => f[$"{src} {key} 10"] >= goal && f[$"{src} {key} 1000"] >= goal;
            yield return new Row($"{src}: found in 2 frames, coverage >= 10 %, tilt <= 60°, normal >= 99 %", Pair("normal>=10"), Both("normal>=10", 0.99));
            yield return new Row($"{src}: same, heavy blur and noise >= 90 %", Pair("heavy>=10"), Both("heavy>=10", 0.90));
            yield return new Row($"{src}: same, a quarter of the page covered >= 95 %", Pair("hand>=10"), Both("hand>=10", 0.95));
            yield return new Row($"{src}: coverage 5 %, tilt <= 45°, normal >= 90 %", Pair("normal5"), Both("normal5", 0.90));
            // The floor avoids a division by zero when the small dataset found nothing. Rates of
            // 0.96 at 10 targets and 0.95 at 1000 give 0.990, which meets the goal.
            double ratio = f[$"{src} found 1000"] / Math.Max(1e-9, f[$"{src} found 10"]);
            yield return new Row($"{src}: recall at 1000 targets / at 10 >= 0.98", $"{ratio:F3}", ratio >= 0.98);
            yield return new Row($"{src}: mean corner error at detection <= 1 px (10 / 1000)", $"{f[$"{src} corner 10"]:F2} / {f[$"{src} corner 1000"]:F2} px",
                f[$"{src} corner 10"] <= 1 && f[$"{src} corner 1000"] <= 1);
            // Covers only the sweep's frames without a target. Detections under a wrong name while
            // a target was in view are counted apart and appear in the sweep's footer.
            yield return new Row($"{src}: zero false detections without their target (10 / 1000)", $"{f[$"{src} false 10"]} / {f[$"{src} false 1000"]}",
                f[$"{src} false 10"] == 0 && f[$"{src} false 1000"] == 0);
            double t = f[$"{src} ms 1000"] / Math.Max(1e-9, f[$"{src} ms 10"]);
            yield return new Row($"{src}: time per frame at 1000 targets <= 2x at 10", $"{f[$"{src} ms 1000"]:F1} ms vs {f[$"{src} ms 10"]:F1} ms = {t:F2}x", t <= 2);
        }
    }

    /// <summary>
    /// Mean distance over the four corners, pairing them by index, so both arrays must list the
    /// corners in the same order. Three exact corners and one that is off by 3 and 4 px give 5 / 4
    /// = 1.25 px.
    /// </summary>
    private static double CornerError(Point2f[] a, Point2f[] b) =>
        Enumerable.Range(0, 4).Average(i => Math.Sqrt(Math.Pow(a[i].X - b[i].X, 2) + Math.Pow(a[i].Y - b[i].Y, 2)));

    /// <summary>
    /// Time comes from the camera's frame number at 30 frames a second, read after rendering. The
    /// recogniser thus sees an even clock however long a frame takes to process.
    /// </summary>
    private static FrameResult Step(VirtualCamera cam, FrameProcessor proc, Mat frame, out FrameTruth truth)
    {
        truth = cam.Render(frame);
        return proc.Process(frame, cam.Sequence / 30.0, cam.Intrinsics);
    }

    /// <summary>Poses with the page covering at least a tenth of the frame, found from nothing.</summary>
    private static IEnumerable<Row> DetectionLatency(VirtualCamera cam, RecognitionDataset dataset, Mat frame, int perTilt)
    {
        // A fixed seed repeats the same poses from run to run, so two reports can be compared.
        var rng = new Random(5);
        using var proc = new FrameProcessor();
        proc.SetDatasets([dataset]);
        int total = 0, within = 0;
        var perTiltText = new List<string>();
        foreach (float tilt in new[] { 0f, 15f, 30f, 45f, 60f })
        {
            int ok = 0, n = 0;
            // Only accepted poses raise n, so each tilt gets exactly perTilt trials however many
            // random poses are thrown away.
            while (n < perTilt)
            {
                int page = rng.Next(10);
                cam.SelectPage("book", "page" + page);
                // Splits the tilt over both axes in a random direction while keeping its size: a
                // tilt of 60 with a direction of 90 degrees gives about 0 and 60, and one of 45
                // degrees gives about 42.4 on each.
                float dir = rng.NextSingle() * MathF.PI * 2;
                var pose = new VirtualPose(new Vector3((rng.NextSingle() - 0.5f) * 0.12f, (rng.NextSingle() - 0.5f) * 0.06f, 0.35f + rng.NextSingle() * 0.3f),
                    tilt * MathF.Cos(dir), tilt * MathF.Sin(dir), rng.NextSingle() * 360);
                cam.Pose = pose;
                using var probe = new Mat();
                // A trial render, used only for its truth. It tells whether the pose is fair
                // before the recogniser sees anything; the scored frames are rendered anew by
                // Step.
                var t = cam.Render(probe);
                // Refuses poses where the page is missing, fills less than a tenth of the frame or
                // has a corner outside the 1280 x 720 picture.
                if (t.Pages.Count == 0 || t.Pages[0].CoveredFraction < 0.10 || t.Pages[0].Corners.Any(c => c.X < 0 || c.Y < 0 || c.X > 1280 || c.Y > 720))
                {
                    continue;
                }

                n++;
                // Forgets the previous pose, so each trial is a detection from nothing and not a
                // continued track.
                proc.Reset();
                for (int f = 0; f < 2; f++)
                {
                    // Any observation with the right name counts, whatever its state. The break
                    // keeps a pose from being counted twice when both frames would show it.
                    if (Step(cam, proc, frame, out _).Observations.Any(o => o.Model.Name == "page" + page)) { ok++; break; }
                }
            }
            total += n;
            within += ok;
            perTiltText.Add($"{tilt:0}°:{100.0 * ok / n:0}%");
        }
        // Met only if no pose at any tilt was missed: with 20 poses per tilt, 100 out of 100.
        yield return new Row("detected within 2 frames, coverage >= 10 %, tilt 0-60° (by tilt)", string.Join(" ", perTiltText), within == total);
    }

    /// <summary>
    /// Builds a 30 fps path from compact keys. The page follows from the key's time and changes
    /// every five seconds, wrapping after ten pages: a key at 4 s is on page0, at 5 s on page1 and
    /// at 50 s on page0 again.
    /// </summary>
    private static VirtualCameraPath Path(params (double t, float x, float y, float z, float tx, float ty, float rot, bool inView)[] keys) => new()
    {
        Fps = 30,
        Keyframes = keys.Select(k => new VirtualKeyframe
        {
            Time = k.t, Page = "page" + (int)(k.t / 5 % 10), X = k.x, Y = k.y, Z = k.z, TiltX = k.tx, TiltY = k.ty, Rotation = k.rot, InView = k.inView,
        }).ToList(),
    };

    private static IEnumerable<Row> Sequences(VirtualCamera cam, RecognitionDataset dataset, Mat frame, int framesEach)
    {
        // Length of a path in seconds: 300 frames make 10 s and 150 make 5 s. The key times are
        // fractions of it, so a shorter run makes the same movements faster.
        double s = framesEach / 30.0;
        var paths = new[]
        {
            ("pan", Path((0, -0.1f, 0, 0.45f, 10, 0, 0, true), (s / 2, 0.1f, 0.03f, 0.45f, 20, 10, 20, true), (s, -0.05f, -0.02f, 0.5f, 5, -10, -10, true))),
            ("tilt sweep", Path((0, 0, 0, 0.45f, 0, 0, 0, true), (s / 3, 0, 0, 0.45f, 45, 0, 10, true), (2 * s / 3, 0, 0, 0.45f, -10, 40, 30, true), (s, 0, 0, 0.45f, 0, 0, 0, true))),
            ("approach", Path((0, 0, 0, 0.75f, 15, 0, 0, true), (s / 2, 0.02f, 0, 0.28f, 25, 5, 45, true), (s, 0, 0.02f, 0.6f, 10, -5, 90, true))),
            ("away and back", Path((0, 0, 0, 0.45f, 20, 0, 0, true), (s / 3, 0.05f, 0, 0.45f, 20, 0, 0, false), (2 * s / 3, 0, 0, 0.45f, 30, 0, 10, true), (s, -0.05f, 0, 0.5f, 15, 0, 0, true))),
        };
        int inView = 0, found = 0, errFrames = 0, moving = 0;
        double errSum = 0, movingErr = 0;
        foreach (var (name, path) in paths)
        {
            // A fresh processor per path keeps tracks from one movement out of the next.
            using var proc = new FrameProcessor();
            proc.SetDatasets([dataset]);
            cam.SetPath(path);
            Point2f[]? last = null;
            for (int i = 0; i < framesEach; i++)
            {
                var r = Step(cam, proc, frame, out var truth);
                var page = truth.Pages.FirstOrDefault();
                // Only these frames enter the found rate. A steeper or smaller page is neither a
                // hit nor a miss.
                bool counts = page != null && page.TiltDegrees <= 45 && page.CoveredFraction >= 0.15;
                // The name must be that of the page really shown and the state must be Tracked, so
                // a wrong page or a merely remembered one doesn't count as found.
                var ob = page == null ? null : r.Observations.FirstOrDefault(o => o.Model.Name == page.Name && o.State == TrackState.Tracked);
                if (counts) { inView++; if (ob != null)
                    {
                        found++;
                    }
                }
                // The corner error has its own condition: the four true corners must lie inside
                // the frame, but the tilt and coverage limits don't apply. The number of error
                // frames can therefore differ from the number found.
                if (ob != null && page!.Corners.All(c => c.X >= 0 && c.Y >= 0 && c.X <= 1280 && c.Y <= 720))
                {
                    double e = CornerError(ob.Corners, page.Corners);
                    errSum += e;
                    errFrames++;
                    // Motion is judged by the truth alone: the true corners must have moved more
                    // than 2 px on average since the frame before. A tracker that lags shows up
                    // here as a large error.
                    if (last != null && CornerError(last, page.Corners) > 2) { movingErr += e; moving++; }
                }
                // Becomes null while no page is in view, so the first frame after a return has
                // nothing to compare with and isn't taken as moving.
                last = page?.Corners;
            }
        }
        // The camera is shared, so the path is taken off again before parts that place it by Pose.
        cam.SetPath(null);
        // The floor of 1 avoids a division by zero; with no countable frame the rate is 0 % and
        // the goal is missed.
        double pct = 100.0 * found / Math.Max(1, inView);
        yield return new Row("frames with target in view (tilt <= 45°, coverage >= 15 %) found >= 99 %", $"{pct:F1} % of {inView}", pct >= 99);
        double mean = errSum / Math.Max(1, errFrames);
        yield return new Row("mean corner error <= 2 px at 720p", $"{mean:F2} px over {errFrames} frames", mean <= 2);
        double mv = movingErr / Math.Max(1, moving);
        yield return new Row("no visible lag: corner error while the book moves > 2 px/frame", $"{mv:F2} px over {moving} moving frames", mv <= 2);
    }

    /// <summary>
    /// Measures how much reported corners wander while nothing moves. It compares them with their
    /// own mean and not with the truth, so a constant offset isn't seen here but in the corner
    /// error of the sequences.
    /// </summary>
    private static Row Jitter(VirtualCamera cam, RecognitionDataset dataset, Mat frame)
    {
        // Poses with the whole page in view: a corner outside the frame is an extrapolation.
        var poses = new[] { new VirtualPose(new Vector3(0, 0, 0.6f), 0, 0, 0), new VirtualPose(new Vector3(0, 0, 0.45f), 0, 0, 90), new VirtualPose(new Vector3(0.05f, 0.02f, 0.5f), 30, 10, 20), new VirtualPose(new Vector3(-0.04f, 0, 0.7f), 40, -15, 70) };
        double worst = 0;
        foreach (var pose in poses)
        {
            using var proc = new FrameProcessor();
            proc.SetDatasets([dataset]);
            cam.SelectPage("book", "page2");
            cam.Pose = pose;
            var corners = new List<Point2f[]>();
            for (int i = 0; i < 100; i++)
            {
                var r = Step(cam, proc, frame, out _);
                // Skips the first three frames, in which the track may still be settling, and
                // frames with no observation or several. At most 97 of the 100 frames remain.
                if (i >= 3 && r.Observations.Count == 1)
                {
                    corners.Add(r.Observations[0].Corners);
                }
            }
            double sum = 0;
            int n = 0;
            for (int c = 0; c < 4; c++)
            {
                // Each corner gets its own mean. The squared distances of the four corners then
                // share one sum and one count, so corners that swing 0.3 px to either side of
                // their mean give an RMS of 0.3 px.
                double mx = corners.Average(k => k[c].X), my = corners.Average(k => k[c].Y);
                foreach (var k in corners) { sum += Math.Pow(k[c].X - mx, 2) + Math.Pow(k[c].Y - my, 2); n++; }
            }
            // Fewer than 90 usable frames count as infinitely bad, so a track that drops out can't
            // pass by having only a few steady frames.
            worst = Math.Max(worst, corners.Count < 90 ? double.PositiveInfinity : Math.Sqrt(sum / n));
        }
        return new Row("corner jitter on a still target <= 0.5 px RMS (worst of 4 poses)", $"{worst:F3} px RMS", worst <= 0.5);
    }

    /// <summary>
    /// Shows pages that aren't in the dataset, so a change to Tracked can only be a false
    /// detection.
    /// </summary>
    private static Row NoTarget(VirtualCamera cam, RecognitionDataset dataset, Mat frame, int frames)
    {
        var strangers = Fixtures.Book("strangers", 20, i => ProceduralPage.Draw(77_000 + i));
        cam.AddBook(strangers);
        using var proc = new FrameProcessor();
        proc.SetDatasets([dataset]);
        var rng = new Random(9);
        int falses = 0;
        for (int i = 0; i < frames; i++)
        {
            // A new scene every ten frames, without a reset, so the processor carries its state
            // from one scene into the next as it would in live use.
            if (i % 10 == 0)
            {
                // About three scenes in four show a strange page; the others leave the book out of
                // view.
                cam.BookInView = rng.Next(4) != 0;
                cam.SelectPage("strangers", "page" + rng.Next(20));
                cam.Pose = new VirtualPose(new Vector3((rng.NextSingle() - 0.5f) * 0.1f, 0, 0.35f + rng.NextSingle() * 0.3f), rng.Next(-50, 50), rng.Next(-30, 30), rng.Next(360));
            }
            // Counts changes into Tracked, so a false track that is held for several frames counts
            // once.
            falses += Step(cam, proc, frame, out _).Changes.Count(c => c.Current == TrackState.Tracked);
        }
        // Later parts expect the book in view. The strange pages are disposed next, so nothing may
        // select that book afterwards.
        cam.BookInView = true;
        foreach (var p in strangers.Pages)
        {
            p.Dispose();
        }

        return new Row($"zero false detections over {frames} frames without a target", $"{falses} false detections", falses == 0);
    }

    private static IEnumerable<Row> LookAlikes(VirtualCamera cam, Mat frame, int frames)
    {
        // 100 series × 5 covers in the dataset; the covers shown are other covers of the same series.
        const int families = 100, inSet = 5;
        using var covers = new RecognitionDataset(Fixtures.Models(families * inSet, i => ProceduralPage.DrawCover(i / inSet, i % inSet), i => $"c{i / inSet}-{i % inSet}"));
        // Shown cover i belongs to series i % 100 and has number 5 or 6, while the dataset holds
        // numbers 0 to 4. Cover 137 is thus "x37-6": its series is known, but the cover itself
        // isn't.
        var shown = Fixtures.Book("covers", 200, i => ProceduralPage.DrawCover(i % families, inSet + i / families), i => $"x{i % families}-{inSet + i / families}");
        // Covers that are in the dataset, under the same names: i = 7 gives series 14, cover 2,
        // named "c14-2", which is the dataset's entry 14 * 5 + 2 = 72.
        var genuine = Fixtures.Book("genuine", 50, i => ProceduralPage.DrawCover(i * 2, i % inSet), i => $"c{i * 2}-{i % inSet}");
        cam.AddBook(shown);
        cam.AddBook(genuine);
        using var proc = new FrameProcessor();
        proc.SetDatasets([covers]);
        var rng = new Random(11);
        int falses = 0;
        for (int i = 0; i < frames; i++)
        {
            // Each cover gets five frames after a reset, so 1000 frames show the 200 covers once
            // each.
            if (i % 5 == 0)
            {
                proc.Reset();
                cam.SelectPage("covers", shown.Pages[(i / 5) % shown.Pages.Count].Name);
                cam.Pose = new VirtualPose(new Vector3((rng.NextSingle() - 0.5f) * 0.1f, 0, 0.38f + rng.NextSingle() * 0.2f), rng.Next(-40, 40), rng.Next(-20, 20), rng.Next(-30, 30));
            }
            // Counts observations per frame, so a false detection held for five frames adds five.
            // This is stricter than counting state changes.
            falses += Step(cam, proc, frame, out _).Observations.Count;
        }
        int right = 0, wrong = 0;
        foreach (var page in genuine.Pages)
        {
            proc.Reset();
            cam.SelectPage("genuine", page.Name);
            cam.Pose = new VirtualPose(new Vector3(0, 0, 0.45f), rng.Next(-30, 30), 0, rng.Next(-20, 20));
            // A set, so a name seen in all three frames counts once, both as right and as wrong.
            var seen = new HashSet<string>();
            for (int f = 0; f < 3; f++)
            {
                foreach (var o in Step(cam, proc, frame, out _).Observations)
                {
                    seen.Add(o.Model.Name);
                }
            }

            if (seen.Contains(page.Name))
            {
                right++;
            }

            wrong += seen.Count(n => n != page.Name);
        }
        foreach (var p in shown.Pages.Concat(genuine.Pages))
        {
            p.Dispose();
        }

        yield return new Row($"zero false detections among look-alike covers ({frames} frames, 200 covers)", $"{falses} false detections", falses == 0);
        // One cover of the 50 may be missed, but a single wrong name fails the goal.
        yield return new Row("covers of the dataset found as themselves (50, in a 500-cover dataset)", $"{right}/50 right, {wrong} wrong", wrong == 0 && right >= 49);
    }

    private static IEnumerable<Row> Timing(VirtualCamera cam, Mat frame, bool quick)
    {
        cam.SelectPage("book", "page0");
        cam.Pose = new VirtualPose(new Vector3(0.02f, 0, 0.5f), 25, 10, 15);
        // Rendered once and then processed again and again, so differences in time come from the
        // dataset and the matching method and not from the picture.
        cam.Render(frame);
        var cost = new Dictionary<int, (double Index, double Brute)>();
        foreach (int n in quick ? new[] { 10, 100 } : new[] { 10, 100, 1000 })
        {
            using var ds = new RecognitionDataset(Fixtures.Models(n, Fixtures.Page));
            using var proc = new FrameProcessor();
            proc.SetDatasets([ds]);
            // Median time of one detection in milliseconds. The reset before each repeat makes the
            // processor search from nothing; without it, later repeats could follow a track
            // instead. The median, entry 7 of 15 sorted times, ignores a few slow outliers.
            double Measure(bool brute, int reps)
            {
                proc.BruteForceMatching = brute;
                var times = new List<double>();
                for (int i = 0; i < reps; i++)
                {
                    proc.Reset();
                    var sw = Stopwatch.StartNew();
                    proc.Process(frame, 0, cam.Intrinsics);
                    times.Add(sw.Elapsed.TotalMilliseconds);
                }
                times.Sort();
                return times[times.Count / 2];
            }
            // Result thrown away: it warms up the code paths so that first-call costs don't enter
            // the measured repeats.
            Measure(false, 3);
            cost[n] = (Measure(false, 15), Measure(true, n >= 1000 ? 3 : 7));
        }
        // 1000 targets, or 100 in a quick run. The size 10 must stay in both lists, since the
        // ratio below divides by its cost.
        int top = cost.Keys.Max();
        yield return new Row($"detection per 720p frame, {top} targets, one core <= 10 ms",
            string.Join(", ", cost.Select(c => $"{c.Key}: {c.Value.Index:F1} ms (brute {c.Value.Brute:F0})")), cost[top].Index <= 10);
        double ratio = cost[top].Index / cost[10].Index;
        yield return new Row($"detection cost at {top} targets <= 2x the cost at 10", $"{ratio:F2}x", ratio <= 2);

        foreach (int tracked in new[] { 1, 4 })
        {
            // Drives the benchmark class by hand, without its runner. Tracked has to be set before
            // Setup, and Cleanup runs before the row is returned.
            var bench = new TrackingBenchmarks { Tracked = tracked };
            bench.Setup();
            var times = new List<double>();
            for (int i = 0; i < 60; i++) { var sw = Stopwatch.StartNew(); bench.FollowTracked(); times.Add(sw.Elapsed.TotalMilliseconds); }
            bench.Cleanup();
            times.Sort();
            yield return new Row($"tracking per frame, {tracked} target(s) <= 3 ms", $"{times[times.Count / 2]:F2} ms median", times[times.Count / 2] <= 3);
        }
    }

    /// <summary>
    /// One recogniser per dataset size, the same frames for each: pages of the book at a tenth to
    /// a third of the frame (the one-target dataset holds only the page shown), then frames
    /// without any of the targets. Memory is what the dataset adds to the process, models and index.
    /// </summary>
    private static IEnumerable<Row> Scale(VirtualCamera cam, Mat frame, bool quick)
    {
        var strangers = Fixtures.Book("scale-strangers", 20, i => ProceduralPage.Draw(88_000 + i));
        cam.AddBook(strangers);
        var results = new List<(int Targets, double BuildS, double Mb, double Managed, double Ms, int Found, int Trials, int Falses, int Frames)>();
        foreach (int n in new[] { 1, 1000, 5000 })
        {
            // The second collection picks up what finalizers released after the first. Without
            // this, garbage from the previous size would blur the starting figures.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            long before = Environment.WorkingSet, managedBefore = GC.GetTotalMemory(true);
            var sw = Stopwatch.StartNew();
            // One target means page0 alone; 1000 means the ten book pages plus 990 decoys, and
            // 5000 means ten plus 4990.
            var models = Fixtures.Models(Math.Min(n, 10), Fixtures.Page);
            if (n > 10)
            {
                models.AddRange(RecallSweep.Decoys(n - 10, 0));
            }

            var ds = new RecognitionDataset(models);
            // Covers creating the models as well as building the dataset, since the watch started
            // before both.
            double build = sw.Elapsed.TotalSeconds;
            // The process's growth includes the pictures in native memory but is blurred by what the
            // allocator keeps from the dataset before; the managed part (features, index) is exact.
            double managed = (GC.GetTotalMemory(true) - managedBefore) / 1e6;
            double mb = (Environment.WorkingSet - before) / 1e6;
            using var proc = new FrameProcessor();
            proc.SetDatasets([ds]);
            // Seeded anew for each size, so the sizes get the same random draws and their results
            // can be compared.
            var rng = new Random(17);
            var times = new List<double>();
            int found = 0, trials = quick ? 20 : 60, falses = 0, empty = quick ? 100 : 300;
            for (int t = 0; t < trials; t++)
            {
                string page = "page" + (n == 1 ? 0 : t % 10);
                cam.BookInView = true;
                cam.SelectPage("book", page);
                // Asks for a coverage between 10 and 35 % and a tilt below 45 degrees. If no pose
                // fits, the next line falls back to a frontal view.
                var pose = cam.PoseCovering(600, 800, 0.2f, 0.1 + 0.25 * rng.NextDouble(), rng.Next(0, 45),
                    rng.NextSingle() * 360, rng.NextSingle() * 360, new Point2f(0.5f, 0.5f));
                cam.Pose = pose ?? VirtualPose.Facing(0.45f);
                proc.Reset();
                bool hit = false;
                // Stops at the first hit, so the times collected here are mostly of frames in
                // which the page still had to be found.
                for (int f = 0; f < 2 && !hit; f++)
                {
                    cam.Render(frame);
                    // Started after the render, so drawing the frame isn't part of the detection
                    // time.
                    var watch = Stopwatch.StartNew();
                    var r = proc.Process(frame, cam.Sequence / 30.0, cam.Intrinsics);
                    times.Add(watch.Elapsed.TotalMilliseconds);
                    hit = r.Observations.Any(o => o.Model.Name == page && o.State == TrackState.Tracked);
                    // Catches a target tracked under the wrong name even though a right page is in
                    // view.
                    falses += r.Changes.Count(c => c.Current == TrackState.Tracked && c.Dataset.Targets[c.Target].Name != page);
                }
                found += hit ? 1 : 0;
            }
            for (int i = 0; i < empty; i++)
            {
                if (i % 5 == 0)
                {
                    proc.Reset();
                    // Reached only when i is a multiple of 5: blocks starting at 0, 20, 40 show no
                    // page, and the three blocks after each show a strange one.
                    cam.BookInView = i % 20 != 0;
                    cam.SelectPage("scale-strangers", "page" + rng.Next(20));
                    cam.Pose = new VirtualPose(new Vector3((rng.NextSingle() - 0.5f) * 0.1f, 0, 0.35f + rng.NextSingle() * 0.3f), rng.Next(-45, 45), rng.Next(-30, 30), rng.Next(360));
                }
                falses += Step(cam, proc, frame, out _).Changes.Count(c => c.Current == TrackState.Tracked);
            }
            times.Sort();
            results.Add((n, build, mb, managed, times[times.Count / 2], found, trials, falses, trials * 2 + empty));
            // Released before the next size takes its baseline; otherwise the old models would
            // weigh on its memory figures.
            ds.Dispose();
            foreach (var m in models)
            {
                m.Dispose();
            }
        }
        cam.BookInView = true;
        foreach (var p in strangers.Pages)
        {
            p.Dispose();
        }

        foreach (var r in results)
        {
            Console.WriteLine($"  {r.Targets} targets: built in {r.BuildS:F1} s, process +{r.Mb:F0} MB, managed +{r.Managed:F0} MB ({r.Managed * 1000 / r.Targets:F0} kB per target), " +
                $"found {r.Found}/{r.Trials} within 2 frames, {r.Falses} false over {r.Frames} frames, detection {r.Ms:F1} ms median");
        }

        // Relies on the order of the sizes in the loop above: 1, 1000, 5000. The row texts name
        // these sizes too, so a change there has to be carried down to here.
        var one = results[0];
        var mid = results[1];
        var top = results[^1];
        yield return new Row("1 / 1000 / 5000 targets: pages in view found within 2 frames", string.Join(" / ", results.Select(r => $"{r.Found}/{r.Trials}")),
            results.All(r => r.Found == r.Trials));
        yield return new Row("1 / 1000 / 5000 targets: zero false detections", string.Join(" / ", results.Select(r => $"{r.Falses} of {r.Frames}")),
            results.All(r => r.Falses == 0));
        // Compares megabytes per target, so growth in proportion to the targets passes: 60 kB each
        // at 1000 allows up to 72 kB each at 5000.
        yield return new Row("5000 targets: managed memory per target <= 1.2x that at 1000", $"{top.Managed * 1000 / top.Targets:F0} vs {mid.Managed * 1000 / mid.Targets:F0} kB",
            top.Managed / top.Targets <= 1.2 * mid.Managed / mid.Targets);
        yield return new Row("5000 targets: detection per frame <= 2x at 1 target", $"{top.Ms:F1} ms vs {one.Ms:F1} ms = {top.Ms / one.Ms:F2}x", top.Ms <= 2 * one.Ms);
    }

    private static Row Memory(VirtualCamera cam, RecognitionDataset dataset, double minutes)
    {
        using var proc = new FrameProcessor();
        proc.SetDatasets([dataset]);
        using var frame = new Mat();
        // The key at 6 s takes the page out of view and the path loops, so the run keeps going
        // through losing and finding pages, not only steady tracking.
        var path = Path((0, -0.1f, 0, 0.45f, 10, 0, 0, true), (4, 0.1f, 0.03f, 0.5f, 30, 10, 40, true), (6, 0, 0, 0.5f, 20, 0, 0, false),
            (10, -0.1f, 0, 0.45f, 10, 0, 0, true));
        path.Loop = true;
        cam.SetPath(path);
        var sw = Stopwatch.StartNew();
        long frames = 0;
        // A fifth of the run, at most 20 s: 12 s for one minute, 20 s for five.
        double warm = Math.Min(20, minutes * 60 / 5);
        long startManaged = 0, startRss = 0;
        bool started = false;
        // Frames are processed as fast as they come, with no wait, so the frame count depends on
        // the machine while the run time doesn't.
        while (sw.Elapsed.TotalMinutes < minutes)
        {
            cam.Render(frame);
            proc.Process(frame, cam.Sequence / 30.0, cam.Intrinsics);
            frames++;
            // The baseline is taken once, after the warm-up, so that start-up costs don't pass for
            // a leak.
            if (!started && sw.Elapsed.TotalSeconds >= warm)
            {
                GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
                startManaged = GC.GetTotalMemory(true);
                startRss = Process.GetCurrentProcess().WorkingSet64;
                started = true;
            }
        }
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        long endManaged = GC.GetTotalMemory(true), endRss = Process.GetCurrentProcess().WorkingSet64;
        cam.SetPath(null);
        double dRss = (endRss - startRss) / 1048576.0, dManaged = (endManaged - startManaged) / 1048576.0;
        // Absolute values, so a fall of 20 MB in the working set or 5 MB in managed memory misses
        // the goal just as a rise does.
        return new Row($"memory flat over a {minutes:0.#}-minute run ({frames} frames)",
            $"RSS {startRss / 1048576.0:F0}->{endRss / 1048576.0:F0} MB, managed {dManaged:+0.0;-0.0} MB", Math.Abs(dRss) < 20 && Math.Abs(dManaged) < 5);
    }
}
