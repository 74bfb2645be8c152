using System.Diagnostics;
using OpenCvSharp;

namespace PageLens.Tracking.Recognition;

/// <summary>
/// The per-frame recognition pipeline: follow the targets already found, look for the others in
/// the shared indexes of the active datasets, hold lost targets for a short extended-tracking
/// time. Not thread-safe: one processor belongs to one recognition thread.
/// </summary>
public sealed class FrameProcessor : IDisposable
{
    private sealed class Track
    {
        public TrackState State;
        public double[] H = [];
        public double[]? PreviousH;
        public double LostAt;
        public TargetPose Pose;
        public Point2f[] Corners = [];
        public bool LosingThisFrame;
    }

    private readonly FeatureExtractor _extractor;
    private readonly FeatureExtractor _fullExtractor = new(FullSizeFeatures, levels: 4, scaleFactor: 1.3f, fastThreshold: FullSizeCornerThreshold, spreadCell: SpreadCell);
    private readonly FeatureExtractor _closeExtractor = new(400, levels: 4, scaleFactor: 1.3f, fastThreshold: 10);
    private readonly TargetVerifier _verifier = new();
    private readonly PlanarTracker _tracker = new();
    private readonly PlanarTracker _fineTracker = new() { WorkingAreaLimit = int.MaxValue };
    private readonly Dictionary<(RecognitionDataset, int), Track> _tracks = new();
    private readonly List<FeatureMatch> _matches = new();
    private readonly List<FeatureMatch> _targetMatches = new();
    private readonly FramePyramid _pyramid = new();
    private RecognitionDataset[] _datasets = [];
    private long _sequence;
    private bool _fullSizeNext;

    /// <summary>
    /// Features sought per frame, shared out over cells of <see cref="SpreadCell"/> pixels: a busy
    /// background's corners are much stronger than a softly printed page's, and taken strongest
    /// first over the whole frame they left a page in clutter a handful of features. 900 rather
    /// than 600 found about a quarter of the photographs in clutter that were missed at 5-20 % of
    /// the frame, most of them dark or soft ones; beyond that, a small page on a plain desk has its
    /// fine, chance-matched features outnumber its true ones, and the query's cost grows with the count.
    /// </summary>
    public const int DetectionFeatures = 900;
    public const int SpreadCell = 60;

    public FrameProcessor(int detectionFeatures = DetectionFeatures)
    {
        _extractor = new FeatureExtractor(detectionFeatures, levels: 4, scaleFactor: 1.3f, fastThreshold: 10, spreadCell: SpreadCell);
    }

    /// <summary>Seconds a lost target is held before it is reported as gone.</summary>
    public double ExtendedTrackingSeconds { get; set; } = 1.0;

    /// <summary>
    /// Width frames are reduced to for detection. At 640 a page covering a twentieth of a 720p
    /// frame, or a steep one, keeps too few sharp features to be found among many targets; 960
    /// doubles them for about a fifth more time per frame.
    /// </summary>
    public int DetectionWidth { get; set; } = 960;

    /// <summary>
    /// After a frame searched at <see cref="DetectionWidth"/> found nothing, and while no page is
    /// followed, the next is searched at full size, up to <see cref="FullSizeWidth"/>. A small or
    /// dark photograph among busy clutter had 1-4 true matches of 200 at the reduced size; searched
    /// so every other frame, the fixed views of photographs at 5-20 % were found 944 / 942 times of
    /// 984 among 10 / 1,000 targets against 923 / 927 with every frame reduced. Frames without a
    /// page cost about a sixth more at the median and the same at the slowest tenth; none once a
    /// page is being followed.
    /// </summary>
    public bool AlternateFullSize { get; set; } = true;

    /// <summary>Features of a full-size search: its frame has 1.8 times the pixels of a reduced one.</summary>
    public const int FullSizeFeatures = 1400;

    /// <summary>
    /// Widest a full-size search looks: a 1080p frame searched whole would cost 2.25 times a 720p
    /// one for pages it shows no smaller; wider frames are reduced to this.
    /// </summary>
    public int FullSizeWidth { get; set; } = 1280;

    /// <summary>
    /// Corner threshold of a full-size search. Reducing the frame averages sensor noise away; at
    /// full size, with the reduced search's 10, a noisy frame's corners took the page's share, and
    /// drawn pages a second reduced frame had found among a thousand were lost (7 of 954 views).
    /// </summary>
    private const int FullSizeCornerThreshold = 20;

    /// <summary>
    /// Most candidates verified per frame and dataset, those with the most agreeing votes first.
    /// Among a thousand drawn pages the true one at times has 4-5 votes to the leaders' 6-12 chance
    /// ones and ranks 9th-12th; 12 reach it for two or three more full matches on a frame without a page.
    /// </summary>
    public int MaxCandidates { get; set; } = 12;
    public int MinVotes { get; set; } = 8;

    /// <summary>
    /// Datasets of up to this many targets have each target with enough votes matched in full.
    /// Among a few pictures the index's votes are mostly chance matches of the background, which
    /// every picture collects alike: a soft photograph in view with 2-8 true votes among 20-40 was
    /// ranked below the cut in about a quarter of the frames it was missed in.
    /// </summary>
    public int MatchAllUpTo { get; set; } = 16;

    /// <summary>Votes in the shared index that make a target worth matching in full.</summary>
    public int ShortlistVotes { get; set; } = 4;

    /// <summary>
    /// Runner-up ratio up to which a candidate's matches are kept, as ambiguous, for the pose
    /// search: on small pages and soft photographs they doubled the true matches a pose could be
    /// found from (the ratio test proper stays at 0.8, and only its matches count as evidence).
    /// </summary>
    public const float AmbiguousRatio = 0.9f;

    /// <summary>Votes that make a leading candidate worth a second, full-size look.</summary>
    public int CloserLookVotes { get; set; } = 5;

    public TargetVerifier Verifier => _verifier;

    /// <summary>A pose that makes the page larger than this many frames is no view a camera has of a book.</summary>
    private const double MaxAreaFrames = 4;

    /// <summary>Exhaustive matching instead of the index: the baseline benchmarks compare against.</summary>
    public bool BruteForceMatching { get; set; }

    /// <summary>Forgets every track without reporting, so the next frame starts from detection.</summary>
    public void Reset()
    {
        _tracks.Clear();
        _fullSizeNext = false;
    }

    /// <summary>Replaces the set of datasets searched. Tracks of removed datasets end without a report.</summary>
    public void SetDatasets(IReadOnlyList<RecognitionDataset> datasets)
    {
        _datasets = datasets.ToArray();
        foreach (var key in _tracks.Keys.Where(k => !_datasets.Contains(k.Item1)).ToList())
        {
            _tracks.Remove(key);
        }
    }

    public FrameResult Process(Mat frame, double timestamp, CameraIntrinsics intrinsics)
    {
        var changes = new List<(RecognitionDataset, int, TrackState, TrackState)>();
        _pyramid.Set(frame);

        var datasets = _datasets;
#pragma warning disable RS0030 // the frame report gives the real cost of tracking and detection
        var sw = Stopwatch.StartNew();
#pragma warning restore RS0030

        // Follow what was found before; a target switched off stops being tracked at once.
        var following = new List<((RecognitionDataset, int) Key, Track Track)>();
        foreach (var ((ds, ti), track) in _tracks)
        {
            if (track.State == TrackState.None)
            {
                continue;
            }

            if (!ds.IsEnabled(ti)) { SetState(ds, ti, track, TrackState.None, changes); continue; }
            if (track.State == TrackState.Tracked)
            {
                following.Add(((ds, ti), track));
            }
        }
        var refined = new double[]?[following.Count];
        void Follow(int i)
        {
            var ((ds, ti), track) = following[i];
            var h = _tracker.Track(_pyramid, ds.Targets[ti], Predict(track, ds.Targets[ti]), out _);
            if (h != null && !Geometry.IsPlausibleOutline(Geometry.Project(h, ds.Targets[ti].Corners), 64))
            {
                h = null;
            }

            refined[i] = h;
        }
        // Targets are independent; with several in view they are followed side by side.
        if (following.Count > 1)
        {
            Parallel.For(0, following.Count, Follow);
        }
        else if (following.Count == 1)
        {
            Follow(0);
        }

        for (int i = 0; i < following.Count; i++)
        {
            var ((ds, ti), track) = following[i];
            if (refined[i] is { } h)
            {
                Accept(ds, ti, track, h, intrinsics, timestamp);
            }
            else
            {
                track.LosingThisFrame = true;
            }
        }
        double trackingMs = sw.Elapsed.TotalMilliseconds;
        sw.Restart();

        var detected = new HashSet<(RecognitionDataset, int)>();
        Detect(datasets, intrinsics, timestamp, changes, detected);
        double detectionMs = sw.Elapsed.TotalMilliseconds;

        // A target the tracker dropped but detection found again in the same frame never left.
        foreach (var ((ds, ti), track) in _tracks)
        {
            if (!track.LosingThisFrame)
            {
                continue;
            }

            track.LosingThisFrame = false;
            if (detected.Contains((ds, ti)))
            {
                continue;
            }

            track.LostAt = timestamp;
            track.PreviousH = null;
            SetState(ds, ti, track, TrackState.Extended, changes);
        }

        foreach (var ((ds, ti), track) in _tracks)
        {
            if (track.State == TrackState.Extended && timestamp - track.LostAt >= ExtendedTrackingSeconds)
            {
                SetState(ds, ti, track, TrackState.None, changes);
            }
        }

        var observations = new List<TargetObservation>();
        foreach (var ((ds, ti), track) in _tracks)
        {
            if (track.State != TrackState.None)
            {
                observations.Add(new TargetObservation(ds, ti, track.State, detected.Contains((ds, ti)), track.H, track.Corners, track.Pose));
            }
        }

        return new FrameResult(++_sequence, timestamp, observations, changes, detectionMs, trackingMs);
    }

    private void Detect(RecognitionDataset[] datasets, CameraIntrinsics intrinsics, double timestamp,
        List<(RecognitionDataset, int, TrackState, TrackState)> changes, HashSet<(RecognitionDataset, int)> detected)
    {
        BinaryFeatures? features = null;
        Mat? small = null;
        double scale = 1;
        try
        {
            foreach (var ds in datasets)
            {
                var searchable = new bool[ds.Targets.Count];
                bool any = false;
                for (int i = 0; i < searchable.Length; i++)
                {
                    searchable[i] = ds.IsEnabled(i)
                        && !(_tracks.TryGetValue((ds, i), out var t) && t.State == TrackState.Tracked && !t.LosingThisFrame);
                    any |= searchable[i];
                }
                if (!any)
                {
                    continue;
                }

                if (features == null)
                {
                    var gray = _pyramid.Full;
                    bool fullSize = _fullSizeNext && AlternateFullSize && !_tracks.Values.Any(t => t.State == TrackState.Tracked && !t.LosingThisFrame);
                    double widest = Math.Min(1.0, (double)FullSizeWidth / gray.Cols);
                    scale = fullSize ? widest : Math.Min(1.0, (double)DetectionWidth / gray.Cols);
                    small = scale == 1 ? gray : scale == 0.5 ? _pyramid.Level(1) : new Mat();
                    if (scale != 1 && scale != 0.5)
                    {
                        Cv2.Resize(gray, small, new Size((int)(gray.Cols * scale), (int)(gray.Rows * scale)), interpolation: InterpolationFlags.Area);
                    }

                    features = (fullSize ? _fullExtractor : _extractor).Extract(small);
                    // Found or not, the frame after a full-size search is searched reduced again.
                    _fullSizeNext = !fullSize && scale < widest;
                }
                int strongest = 0;
                if (BruteForceMatching)
                {
                    ds.Index.QueryBruteForce(features, searchable, _matches);
                }
                else
                {
                    ds.Index.Query(features, searchable, _matches);
                }

                var ranked = Rank(ds, features, _matches);
                var candidates = ranked.Take(ds.Targets.Count <= MatchAllUpTo ? ds.Targets.Count : MaxCandidates).ToList();
                bool found = false;
                // The candidate whose rough fit gathered the most matches without verifying.
                int bestFitted = -1;
                var best = Fitted.None;
                // For a second look if nothing verifies: the candidate whose votes agree best, and the
                // one with the most votes. A small page's own votes are few and may not lead either way.
                var closer = ranked.Take(1).Concat(ranked.Count > 0 ? [ranked.MaxBy(c => c.Votes)] : [])
                    .Where(c => c.Votes >= CloserLookVotes).Select(c => c.Target).Distinct().ToList();
                foreach (var (target, shortlistVotes) in candidates)
                {
                    // Once one target is found, much weaker candidates are mostly texture shared by
                    // look-alike pages; a real second page is still found next frame, when the first
                    // is being tracked and no longer competes.
                    if (shortlistVotes < ShortlistVotes || (strongest > 0 && shortlistVotes * 2 < strongest))
                    {
                        break;
                    }
                    // The index only says which targets are in view; their matches come from a full comparison.
                    ds.Index.MatchTarget(features, target, _targetMatches, ambiguousRatio: AmbiguousRatio);
                    if (_targetMatches.Count < MinVotes)
                    {
                        continue;
                    }

                    if (Confirm(ds, target, _targetMatches, features, small!, scale, 3.0, strict: false, out var fit) is not { } h)
                    {
                        if (fit.Inliers > best.Inliers)
                        {
                            (bestFitted, best) = (target, fit);
                        }
                        continue;
                    }

                    strongest = Math.Max(strongest, shortlistVotes);
                    Found(ds, target, h);
                    found = true;
                }
                // Nothing verified. The best rough fit's matches may all be true and lie along one part
                // of the picture, and its pose be right there only: followed out from that part. Only
                // the best: every candidate's made frames of look-alike covers take 15 % more time on
                // average, 40 % more at the slowest tenth.
                if (!found && bestFitted >= 0 && Grown(ds.Targets[bestFitted], best) is { } grown)
                {
                    Found(ds, bestFitted, grown);
                    found = true;
                }
                // Nothing verified, but a target has a handful of votes: most likely a small or steep page
                // whose features the reduced frame blurred away. Look again at full size, there only.
                // And around the matches of the best rough fit that did not verify: among a few targets
                // every one has votes all over the frame, and a page under a hand may lead neither way.
                var looks = found ? [] : closer.Select(t => (Target: t, Points: _matches.Where(m => m.Target == t).Select(m => features.Points[m.FrameIndex]).ToArray()))
                    .Concat(bestFitted >= 0 ? [(bestFitted, best.Points)] : []);
                foreach (var (target, points) in looks)
                {
                    if (CloserLook(ds, target, points, scale) is { } second)
                    {
                        Found(ds, target, second);
                        break;
                    }
                }
            }

            void Found(RecognitionDataset ds, int target, double[] full)
            {
                _fullSizeNext = false;
                var track = GetTrack(ds, target);
                track.PreviousH = null;
                track.LosingThisFrame = false;
                detected.Add((ds, target));
                Accept(ds, target, track, full, intrinsics, timestamp);
                SetState(ds, target, track, TrackState.Tracked, changes);
            }
        }
        finally
        {
            if (small != null && !ReferenceEquals(small, _pyramid.Level(1)) && !ReferenceEquals(small, _pyramid.Full))
            {
                small.Dispose();
            }
        }
    }

    /// <summary>
    /// Targets by the votes that agree on how the page is turned in the frame. A true page's
    /// matches all turn its spots by about the same angle (a view at 60° bends that by up to 20°
    /// either way), while chance matches of look-alike pages turn theirs every way:
    /// among a thousand targets the true page often has fewer votes than a few chance leaders,
    /// but more that agree.
    /// </summary>
    private static List<(int Target, int Votes)> Rank(RecognitionDataset ds, BinaryFeatures frame, List<FeatureMatch> matches)
    {
        var bins = new int[TurnBins];
        return matches.GroupBy(m => m.Target).Select(g =>
        {
            Array.Clear(bins);
            var reference = ds.Targets[g.Key].Features.Angles;
            foreach (var m in g)
            {
                float turn = frame.Angles[m.FrameIndex] - reference[m.TargetFeature];
                bins[(int)((turn + 720) * TurnBins / 360) % TurnBins]++;
            }
            int agree = 0;
            for (int b = 0; b < TurnBins; b++)
            {
                int sum = 0;
                for (int k = 0; k < TurnWindow; k++)
                {
                    sum += bins[(b + k) % TurnBins];
                }
                agree = Math.Max(agree, sum);
            }
            return (Target: g.Key, Votes: g.Count(), Agree: agree);
        }).OrderByDescending(c => c.Agree).ThenByDescending(c => c.Votes).ThenBy(c => c.Target).Select(c => (c.Target, c.Votes)).ToList();
    }

    /// <summary>Turns are counted in bins of 22.5°, three neighbouring bins together: a window wide enough for a steep view's bend.</summary>
    private const int TurnBins = 16;
    private const int TurnWindow = 3;

    /// <summary>
    /// Features of the full-size frame around where a candidate's matches fell, matched against
    /// that target alone. Returns the full-frame homography when it verifies.
    /// </summary>
    private double[]? CloserLook(RecognitionDataset ds, int target, Point2f[] smallPoints, double scale)
    {
        var gray = _pyramid.Full;
        var pts = smallPoints.Select(p => new Point2f((float)((p.X + 0.5) / scale - 0.5), (float)((p.Y + 0.5) / scale - 0.5))).ToArray();
        // Some of the votes are chance matches elsewhere in the frame; the middle of the spread is where the page is.
        var xs = pts.Select(p => p.X).Order().ToArray();
        var ys = pts.Select(p => p.Y).Order().ToArray();
        int lo = xs.Length * 15 / 100, hi = Math.Max(lo, xs.Length * 85 / 100 - 1);
        float x0 = xs[lo], x1 = xs[hi], y0 = ys[lo], y1 = ys[hi];
        float grow = Math.Max(x1 - x0, y1 - y0) * 0.6f + 40;
        int largest = gray.Cols * gray.Rows / 3;
        var roi = Geometry.BoundingRect([new(x0, y0), new(x1, y1)], (int)grow, gray.Cols, gray.Rows);
        // A steep page spreads its votes far along one axis, and the full margin around them then
        // exceeds the size limit. Trim the margin rather than give up; votes spread wider than the
        // limit even without one are chance matches, not a page.
        while (roi.Width * roi.Height > largest && grow > 40)
        {
            grow = Math.Max(40, grow * 0.9f);
            roi = Geometry.BoundingRect([new(x0, y0), new(x1, y1)], (int)grow, gray.Cols, gray.Rows);
        }
        if (roi.Width < 32 || roi.Height < 32 || roi.Width * roi.Height > largest)
        {
            return null;
        }

        using var patch = new Mat(gray, roi);
        var local = _closeExtractor.Extract(patch);
        ds.Index.MatchTarget(local, target, _targetMatches, ambiguousRatio: AmbiguousRatio);
        if (_targetMatches.Count < _verifier.MinInliersStrict)
        {
            return null;
        }

        var shifted = new BinaryFeatures(local.Points.Select(p => new Point2f(p.X + roi.X, p.Y + roi.Y)).ToArray(), local.Scales, local.Angles, local.Descriptors);
        // Weak evidence to start from, so the picture itself must agree closely.
        return Confirm(ds, target, _targetMatches, shifted, gray, 1.0, 4.0, strict: true, out _);
    }

    /// <summary>
    /// Fits a homography to a candidate's matches on <paramref name="image"/> (the frame reduced by
    /// <paramref name="scale"/>), refines it against the full frame, and returns the refined
    /// homography when the picture there matches the target. A fit from a dozen matches is often a
    /// few pixels off, and a true page seen through it fails the picture checks; so the checks
    /// judge the refined pose. A pose the tracker cannot hold on to is no page: look-alike covers
    /// pass a rough check on their shared frame and band, but do not follow.
    /// </summary>
    /// <param name="fitted">The rough fit, <see cref="Fitted.None"/> without one.</param>
    private double[]? Confirm(RecognitionDataset ds, int target, List<FeatureMatch> matches, BinaryFeatures frameFeatures, Mat image,
        double scale, double threshold, bool strict, out Fitted fitted)
    {
        var model = ds.Targets[target];
        // Best matches first, the unambiguous before the rest: the sampler draws from the front.
        matches.Sort((a, b) => a.Ambiguous != b.Ambiguous ? (a.Ambiguous ? 1 : -1) : a.Distance.CompareTo(b.Distance));
        var refPts = matches.Select(m => model.Features.Points[m.TargetFeature]).ToArray();
        var framePts = matches.Select(m => frameFeatures.Points[m.FrameIndex]).ToArray();
        var rough = _verifier.Fit(model, refPts, framePts, threshold, out int inliers, out var inlierMask,
            matches.Select(m => model.Features.Scales[m.TargetFeature]).ToArray(), matches.Select(m => frameFeatures.Scales[m.FrameIndex]).ToArray(),
            _verifier.MinAreaFraction * image.Cols * image.Rows, MaxAreaFrames * image.Cols * image.Rows, matches.Select(m => m.Ambiguous).ToArray());
        // The search scores only outlines within those areas, so a pose it returns is one paper can have.
        fitted = Fitted.None;
        if (rough == null)
        {
            return null;
        }

        double o = 0.5 / scale - 0.5;
        double[] ToFull(double[] h) => scale == 1 ? h : Geometry.Multiply([1 / scale, 0, o, 0, 1 / scale, o, 0, 0, 1], h);
        fitted = new Fitted(inliers, framePts.Where((_, i) => inlierMask[i]).ToArray(), ToFull(rough), Geometry.Bounds(refPts, inlierMask));
        // Not on the part that shows only: a cover of another series under a hand, followed so,
        // matched well enough to pass the picture checks. A page found is followed so later.
        var refined = _tracker.Track(_pyramid, model, fitted.Pose, out _, followCovered: false);
        // A soft photograph's true matches crowd onto its few sharp parts, and a homography through
        // them was 25-350 px off at the page's corners, beyond what optical flow pulls in, where
        // the true pose held. Only turned, scaled and shifted by the same matches, the page is
        // often near enough. The picture checks still judge the pose the tracker ends at.
        if (refined == null && Geometry.Similarity(refPts, framePts, inlierMask) is { } similar)
        {
            refined = _tracker.Track(_pyramid, model, ToFull(similar), out _, followCovered: false);
        }
        // A closer look is taken for one candidate or two: there, also followed out from the part
        // of the picture its matches lie on (see Grown).
        if (refined == null && strict)
        {
            refined = _tracker.Grow(_pyramid, model, fitted.Pose, fitted.Part);
        }
        // A page under a hand does not follow whole. Followed on the part in view, it is taken on
        // as many clear inliers as no chance fit has, and only where that part tells it from the
        // pictures most like it: covers of other series of one design, followed so, passed the
        // usual checks. A soft photograph under a hand had 41-108 at a closer look, and 19-32 in
        // frames where the hand held its sharp part.
        if (refined == null && inliers >= _verifier.ManyClearInliers
            && _tracker.Track(_pyramid, model, fitted.Pose, out _, followCovered: true) is { } covered && TellsApart(ds, target, covered))
        {
            refined = covered;
        }
        // A closer look's pose is judged strictly for the few matches it may start from; as many
        // clear inliers as no chance fit has are as good evidence as the first search's. A rocket at
        // dusk under a hand, found so within 4 px with 17-23, correlated 0.749 against 0.75.
        bool strictCheck = strict && inliers < _verifier.ManyClearInliers;
        return refined == null || !_verifier.Check(_pyramid.Full, model, refined, inliers, strictCheck) ? null : Fine(model, refined);
    }

    /// <summary>
    /// Whether the picture at <paramref name="h"/> agrees with the target clearly better than with
    /// any of its look-alikes placed the same way. A cover of another series followed on the part
    /// in view scored 0.91 against 0.89 for a look-alike; the soft photograph under a hand 0.82-0.92
    /// against at most 0.48.
    /// </summary>
    private bool TellsApart(RecognitionDataset ds, int target, double[] h)
    {
        var model = ds.Targets[target];
        double own = _verifier.Correlation(_pyramid.Full, model, h);
        foreach (int other in ds.LookAlikes(target))
        {
            var alike = ds.Targets[other];
            var placed = Geometry.Multiply(h, Geometry.Scale((double)model.Gray.Cols / alike.Gray.Cols, (double)model.Gray.Rows / alike.Gray.Rows));
            if (_verifier.Correlation(_pyramid.Full, alike, placed) > own - LookAlikeMargin)
            {
                return false;
            }
        }
        return true;
    }

    private const double LookAlikeMargin = 0.05;

    /// <summary>
    /// Once more from the refined pose, on the full-size frame: the first pass starts pixels off
    /// and follows a large page on the half-size frame, and the content placed on the page is
    /// drawn where this pose says from the first frame on.
    /// </summary>
    private double[] Fine(TargetModel model, double[] refined) => _fineTracker.Track(_pyramid, model, refined, out _) ?? refined;

    /// <summary>
    /// A rough fit followed out from the part of the picture its matches lie on, when the picture
    /// checks accept where that ends: a soft photograph's matches, all true, lay along one strip,
    /// and the pose through them was 24-160 px off at the far corners of a steep page.
    /// </summary>
    private double[]? Grown(TargetModel model, Fitted fit) =>
        _tracker.Grow(_pyramid, model, fit.Pose, fit.Part) is { } grown && _verifier.Check(_pyramid.Full, model, grown, fit.Inliers)
            ? Fine(model, grown)
            : null;

    /// <summary>A rough fit that did not verify: its clear inliers, where its matches lie in the frame searched, its full-frame pose and the part of the picture its matches cover.</summary>
    private readonly record struct Fitted(int Inliers, Point2f[] Points, double[] Pose, Rect2f Part)
    {
        public static readonly Fitted None = new(0, [], [], default);
    }

    private Track GetTrack(RecognitionDataset ds, int target)
    {
        if (!_tracks.TryGetValue((ds, target), out var track))
        {
            _tracks[(ds, target)] = track = new Track();
        }

        return track;
    }

    private static double[] Predict(Track track, TargetModel model)
    {
        // Constant velocity in homography space: apply the last frame-to-frame motion once more,
        // but only for real motion; re-applying noise makes a still page see-saw.
        if (track.PreviousH == null)
        {
            return track.H;
        }

        var inv = Geometry.Invert(track.PreviousH);
        if (inv == null)
        {
            return track.H;
        }

        var motion = Geometry.Multiply(track.H, inv);
        var predicted = Geometry.Multiply(motion, track.H);
        var now = Geometry.Project(track.H, model.Corners);
        var next = Geometry.Project(predicted, model.Corners);
        double step = 0;
        for (int i = 0; i < 4; i++)
        {
            step = Math.Max(step, Math.Abs(next[i].X - now[i].X) + Math.Abs(next[i].Y - now[i].Y));
        }

        return step > 1.5 ? predicted : track.H;
    }

    private static void Accept(RecognitionDataset ds, int ti, Track track, double[] h, CameraIntrinsics k, double timestamp)
    {
        bool following = track.State == TrackState.Tracked && track.H.Length == 9 && !track.LosingThisFrame;
        track.PreviousH = following ? track.H : null;
        var model = ds.Targets[ti];
        var corners = Geometry.Project(h, model.Corners);
        if (following && track.Corners.Length == 4)
        {
            // Sensor noise moves a still page by a few tenths of a pixel per frame. Sub-pixel
            // changes are damped, anything larger passes at once, so a moving book does not lag.
            double moved = 0;
            for (int i = 0; i < 4; i++)
            {
                moved = Math.Max(moved, Math.Sqrt(Math.Pow(corners[i].X - track.Corners[i].X, 2) + Math.Pow(corners[i].Y - track.Corners[i].Y, 2)));
            }

            float alpha = (float)Math.Clamp((moved - 0.2) / 0.8, 0.3, 1.0);
            if (alpha < 1)
            {
                for (int i = 0; i < 4; i++)
                {
                    corners[i] = new Point2f(track.Corners[i].X + alpha * (corners[i].X - track.Corners[i].X),
                        track.Corners[i].Y + alpha * (corners[i].Y - track.Corners[i].Y));
                }

                using var smoothed = Cv2.GetPerspectiveTransform(model.Corners, corners);
                h = Geometry.ToArray(smoothed);
            }
        }
        track.H = h;
        track.Corners = corners;
        track.Pose = PoseEstimator.Estimate(ds.Targets[ti], track.Corners, k);
        _ = timestamp;
    }

    private static void SetState(RecognitionDataset ds, int ti, Track track, TrackState state,
        List<(RecognitionDataset, int, TrackState, TrackState)> changes)
    {
        if (track.State == state)
        {
            return;
        }

        changes.Add((ds, ti, track.State, state));
        track.State = state;
    }

    public void Dispose()
    {
        _extractor.Dispose();
        _fullExtractor.Dispose();
        _closeExtractor.Dispose();
        _pyramid.Dispose();
    }
}
