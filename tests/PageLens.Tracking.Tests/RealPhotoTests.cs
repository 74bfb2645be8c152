using OpenCvSharp;
using PageLens.Tracking.Cameras;
using PageLens.Tracking.Recognition;
using Xunit.Abstractions;

namespace PageLens.Tracking.Tests;

/// <summary>
/// Real photographs as targets, placed in photographed scenes with other pictures lying about,
/// against a dataset of just those ten and against one of a thousand (the ten plus drawn pages and
/// covers of many series). The larger dataset must not cost recall, nor find what is not there.
/// </summary>
public sealed class RealPhotoTests : IClassFixture<RealPhotoTests.Datasets>
{
    /// <summary>Built once for the class: the thousand-target dataset takes a few seconds.</summary>
    public sealed class Datasets : IDisposable
    {
        public VirtualBook Book { get; }
        /// <summary>
        /// Backgrounds with clutter already scattered over them; the cases refer to them by index.
        /// </summary>
        public List<Mat> Scenes { get; }
        public RecognitionDataset Small { get; }
        /// <summary>
        /// The targets of Small plus 990 decoys, so a page found in one and missed in the other was
        /// lost to the size of the dataset.
        /// </summary>
        public RecognitionDataset Large { get; }

        /// <summary>Drawn pages, alone and among the same decoys: pages of one style, as a library's books are.</summary>
        public VirtualBook Drawn { get; }
        public RecognitionDataset DrawnSmall { get; }
        public RecognitionDataset DrawnLarge { get; }
        /// <summary>
        /// Owns the models behind all four datasets, so that each is disposed a single time.
        /// </summary>
        private readonly List<TargetModel> _models;

        public Datasets()
        {
            string dir = Path.Combine(AppContext.BaseDirectory, "photos");
            // Pages are given a width of 0.2, and PoseCovering is called with the same figure in
            // the tests, so the two must change together.
            Book = new VirtualBook("photos", Pictures(Path.Combine(dir, "targets")).Select(p => new VirtualPage(p.Name, p.Picture, 0.2f)).ToList());
            var clutter = Pictures(Path.Combine(dir, "clutter")).Select(p => p.Picture).ToList();
            // Seeding with 31 + i gives a scene the same scatter on every run, which the fixed
            // cases depend on.
            Scenes = Pictures(Path.Combine(dir, "scenes")).Select((s, i) => VirtualCamera.Scatter(s.Picture, clutter, 31 + i)).ToList();
            var targets = Book.Pages.Select(p => TargetModelFactory.Create(p.Name, p.WidthMetres, p.Picture)).ToList();
            var decoys = new TargetModel[990];
            // Iterations share nothing but the array, and each writes its own slot, so no lock is
            // needed and the order stays fixed.
            Parallel.For(0, decoys.Length, i =>
            {
                // Four of five decoys are covers of one series and the fifth is a page: i = 7
                // gives cover 2 of series 1, and i = 9 gives a page drawn from seed 50,009. That
                // makes 198 series with covers 0 to 3.
                using var pic = i % 5 == 4 ? ProceduralPage.Draw(50_000 + i) : ProceduralPage.DrawCover(i / 5, i % 5);
                // The picture is disposed as the iteration ends, while the model is used for the
                // life of the fixture.
                decoys[i] = TargetModelFactory.Create("decoy" + i, 0.2f, pic);
            });
            // Seeds 1000 to 1009 lie well away from those of the decoys, so no decoy is a copy of
            // a drawn page.
            Drawn = new VirtualBook("drawn", Enumerable.Range(0, 10).Select(i => new VirtualPage("page" + i, ProceduralPage.Draw(1000 + i), 0.2f)).ToList());
            var drawn = Drawn.Pages.Select(p => TargetModelFactory.Create(p.Name, p.WidthMetres, p.Picture)).ToList();
            _models = targets.Concat(drawn).Concat(decoys).ToList();
            // The datasets share the models; they are disposed once, here.
            Small = new RecognitionDataset(targets);
            Large = new RecognitionDataset(targets.Concat(decoys).ToList());
            DrawnSmall = new RecognitionDataset(drawn);
            DrawnLarge = new RecognitionDataset(drawn.Concat(decoys).ToList());
            // The scenes were rendered by the ToList above, so the clutter pictures are no longer
            // needed.
            foreach (var c in clutter)
            {
                c.Dispose();
            }
        }

        /// <summary>
        /// The file system promises no order, and the cases pick scenes by index, so the names are
        /// sorted ordinally, the same on any machine. Adding a file can therefore shift the
        /// indices.
        /// </summary>
        private static List<(string Name, Mat Picture)> Pictures(string folder) =>
            Directory.GetFiles(folder, "*.jpg").Order(StringComparer.Ordinal).Select(f => (Path.GetFileNameWithoutExtension(f), Cv2.ImRead(f))).ToList();

        /// <summary>
        /// Goes through the model list rather than the datasets, because a decoy is in two of them
        /// and a photograph's model is too.
        /// </summary>
        public void Dispose()
        {
            foreach (var m in _models)
            {
                m.Dispose();
            }

            foreach (var p in Book.Pages.Concat(Drawn.Pages))
            {
                p.Dispose();
            }

            foreach (var s in Scenes)
            {
                s.Dispose();
            }
        }
    }

    /// <summary>
    /// Shared by the tests of this class, while xUnit makes a new instance of the class for each
    /// test; a test must leave these objects undisposed.
    /// </summary>
    private readonly Datasets _data;
    private readonly ITestOutputHelper _output;

    public RealPhotoTests(Datasets data, ITestOutputHelper output)
    {
        _data = data;
        _output = output;
    }

    /// <summary>
    /// The state a case is shown in; Show turns it into blur, noise and hand cover.
    /// </summary>
    private enum Look { Normal, Heavy, Hand }

    // photograph, scene, coverage, tilt, tilt direction, turn, condition, camera seed. Small and
    // steep pages, heavy blur and a hand over the page: frames a shared index of a thousand
    // targets used to miss while ten targets found them.
    private static readonly (string Page, int Scene, double Coverage, float Tilt, float Direction, float Turn, Look Look, int Seed)[] Cases =
    [
        ("astronaut", 2, 0.10, 40, 208, 62, Look.Heavy, 21),
        ("chelsea", 4, 0.15, 20, 92, 147, Look.Normal, 23),
        ("ladybird", 0, 0.10, 40, 262, 150, Look.Hand, 27),
        ("yellowflower", 3, 0.10, 55, 275, 336, Look.Normal, 30),
        ("astronaut", 4, 0.07, 55, 238, 320, Look.Normal, 31),
        ("ladybird", 2, 0.07, 55, 30, 74, Look.Heavy, 37),
        ("twowings", 4, 0.15, 40, 152, 227, Look.Heavy, 39),
        ("yellowflower", 5, 0.07, 55, 1, 75, Look.Hand, 40),
        ("camera", 7, 0.07, 40, 352, 289, Look.Hand, 42),
        ("coffee", 5, 0.07, 20, 273, 91, Look.Heavy, 64),
        // Fewer index votes than chance leaders, but votes that agree on the picture's turn.
        ("chelsea", 0, 0.10, 39, 301, 334, Look.Normal, 5657),
    ];

    /// <summary>
    /// Runs a photograph case by its index, always with the photographed book.
    /// </summary>
    private (bool Found, TargetObservation? Wrong) Show(RecognitionDataset dataset, int index) => Show(dataset, _data.Book, Cases[index]);

    /// <summary>
    /// Renders a case for up to two frames and stops at the first that settles it. Found is true
    /// when the page was observed and nothing else was; Wrong holds the first observation of
    /// another target. Both are unset when neither frame showed anything.
    /// </summary>
    private (bool Found, TargetObservation? Wrong) Show(RecognitionDataset dataset, VirtualBook book,
        (string Page, int Scene, double Coverage, float Tilt, float Direction, float Turn, Look Look, int Seed) shown)
    {
        var (page, scene, coverage, tilt, direction, turn, look, seed) = shown;
        using var cam = new VirtualCamera(seed: seed);
        cam.AddBook(book);
        // A negative scene index, as the drawn cases have, means no background picture.
        cam.SetBackground(scene < 0 ? null : _data.Scenes[scene]);
        var picture = book.Pages.Single(p => p.Name == page).Picture;
        var pose = cam.PoseCovering(picture.Cols, picture.Rows, 0.2f, coverage, tilt, direction, turn, new Point2f(0.5f, 0.5f));
        // A case the camera cannot pose fails here, so that it is not mistaken for a page that
        // went unrecognised.
        Assert.True(pose.HasValue, $"{shown} has no pose");
        cam.SelectPage(book.Name, page);
        cam.Pose = pose.Value;
        // Heavy raises blur and noise together, while Hand keeps the normal values and covers a
        // quarter of the page.
        cam.Blur = look == Look.Heavy ? 2.2f : 0.6f;
        cam.Noise = look == Look.Heavy ? 7f : 2f;
        cam.HandCover = look == Look.Hand ? 0.25f : 0;
        // A new processor for each call, so nothing tracked for one dataset or case can help the
        // next.
        using var processor = new FrameProcessor();
        processor.SetDatasets([dataset]);
        using var frame = new Mat();
        for (int f = 0; f < 2; f++)
        {
            cam.Render(frame);
            var r = processor.Process(frame, f / 30.0, cam.Intrinsics);
            // Looked at before the right page, so a frame that reports both counts as wrong.
            if (r.Observations.FirstOrDefault(o => o.Model.Name != page) is { } wrong)
            {
                return (false, wrong);
            }

            if (r.Observations.Any(o => o.Model.Name == page))
            {
                return (true, null);
            }
        }
        return (false, null);
    }

    // Small pages among ten photographs whose index votes, mostly chance matches of the scene,
    // ranked them below the eight matched in full.
    private static readonly (string Page, int Scene, double Coverage, float Tilt, float Direction, float Turn, Look Look, int Seed)[] LowRankedCases =
    [
        ("coins", 1, 0.05, 45, 261, 318, Look.Normal, 463),
        ("rocket", 4, 0.05, 0, 211, 357, Look.Normal, 860),
        ("rocket", 4, 0.05, 0, 331, 210, Look.Normal, 64),
    ];

    [Fact]
    public void Among_a_few_targets_each_is_matched_in_full_whatever_its_votes()
    {
        foreach (var shown in LowRankedCases)
        {
            var (found, wrong) = Show(_data.Small, _data.Book, shown);
            Assert.Null(wrong);
            Assert.True(found, $"{shown} not found among {_data.Small.Targets.Count} targets");
        }
    }

    [Fact]
    public void A_thousand_targets_find_every_photograph_that_ten_find()
    {
        int found10 = 0, found1000 = 0;
        var behind = new List<string>();
        for (int i = 0; i < Cases.Length; i++)
        {
            // Both calls use the same case and camera seed, so the dataset is the only thing that
            // differs between them.
            var (small, wrongSmall) = Show(_data.Small, i);
            var (large, wrongLarge) = Show(_data.Large, i);
            _output.WriteLine($"{Cases[i]}: 10 targets {small}, 1000 targets {large}");
            // A wrong target fails the test at once, whichever dataset reported it; a miss is only
            // recorded.
            Assert.Null(wrongSmall);
            Assert.Null(wrongLarge);
            if (small)
            {
                found10++;
            }

            if (large)
            {
                found1000++;
            }

            // Only a page the small dataset finds is held against the large one; a page that both
            // miss is left to the count below.
            if (small && !large)
            {
                behind.Add(Cases[i].Page);
            }
        }
        Assert.True(behind.Count == 0, "found with 10 targets but not with 1000: " + string.Join(", ", behind));
        // The cases are meant to be found; a set that nothing finds would prove nothing.
        Assert.True(found10 >= Cases.Length - 1, $"only {found10} of {Cases.Length} found with 10 targets");
        Assert.True(found1000 >= found10);
    }

    // Drawn pages on the desk, small, steep, blurred or under a hand: among decoys drawn in the same
    // style, most of such a page's true neighbours sat in index buckets too full to be looked in,
    // and a thousand targets missed them while ten found them.
    private static readonly (string Page, int Scene, double Coverage, float Tilt, float Direction, float Turn, Look Look, int Seed)[] DrawnCases =
    [
        ("page8", -1, 0.05, 45, 335, 316, Look.Heavy, 106),
        ("page1", -1, 0.05, 45, 345, 258, Look.Heavy, 107),
        ("page9", -1, 0.05, 45, 231, 136, Look.Hand, 128),
        ("page3", -1, 0.05, 45, 141, 173, Look.Hand, 139),
        ("page1", -1, 0.05, 60, 81, 186, Look.Normal, 156),
        ("page0", -1, 0.05, 45, 161, 199, Look.Hand, 171),
        ("page4", -1, 0.05, 60, 277, 131, Look.Normal, 198),
        ("page9", -1, 0.10, 60, 359, 225, Look.Heavy, 205),
        // Ranked 9th to 12th by their index votes, behind chance votes for look-alike pages.
        ("page2", -1, 0.05, 55, 153, 277, Look.Heavy, 2200),
        ("page9", -1, 0.07, 60, 64, 262, Look.Normal, 2265),
        // Ranked below the cut by their votes alone; their votes agree on the page's turn, the leaders' do not.
        ("page4", -1, 0.10, 50, 172, 148, Look.Heavy, 6224),
        ("page6", -1, 0.10, 54, 200, 260, Look.Hand, 5218),
        // Too few index votes to be shortlisted while the index kept ten tables among a thousand targets.
        ("page8", -1, 0.07, 58, 167, 198, Look.Heavy, 5096),
        ("page4", -1, 0.05, 33, 101, 234, Look.Heavy, 5178),
        ("page7", -1, 0.07, 54, 141, 334, Look.Hand, 6324),
        ("page6", -1, 0.15, 52, 344, 161, Look.Hand, 6834),
        ("page5", -1, 0.07, 56, 168, 10, Look.Heavy, 5528),
        ("page0", -1, 0.05, 51, 14, 95, Look.Heavy, 6722),
    ];

    [Fact]
    public void A_thousand_targets_find_the_drawn_pages_that_ten_find()
    {
        var behind = new List<string>();
        int found10 = 0;
        foreach (var shown in DrawnCases)
        {
            var (small, wrongSmall) = Show(_data.DrawnSmall, _data.Drawn, shown);
            var (large, wrongLarge) = Show(_data.DrawnLarge, _data.Drawn, shown);
            _output.WriteLine($"{shown}: 10 targets {small}, 1000 targets {large}");
            Assert.Null(wrongSmall);
            Assert.Null(wrongLarge);
            found10 += small ? 1 : 0;
            if (small && !large)
            {
                behind.Add($"{shown.Page} at {shown.Coverage:P0}/{shown.Tilt}°");
            }
        }
        // These views sit at the edge of what a thousand targets' votes reach: an exhaustive search of
        // every target misses one of them, and each change to the index trades a few of them. So the
        // share is what is held (with ten hash tables six of them were behind, with twenty two).
        Assert.True(behind.Count <= DrawnCases.Length / 9, "found with 10 targets but not with 1000: " + string.Join(", ", behind));
        Assert.True(found10 >= DrawnCases.Length - 1, $"only {found10} of {DrawnCases.Length} found with 10 targets");
    }

    // The dark lattice of the rocket and the soft-focus flower, a twentieth of the frame: most of
    // their true matches have a runner-up within the picture nearly as close, and with only the
    // matches that pass the ratio test there were too few to find the pose from.
    private static readonly (string Page, int Scene, double Coverage, float Tilt, float Direction, float Turn, Look Look, int Seed)[] SoftCases =
    [
        ("rocket", 5, 0.07, 20, 106, 232, Look.Normal, 343),
        ("freshflower", 7, 0.05, 20, 26, 197, Look.Normal, 377),
        ("rocket", 4, 0.05, 0, 331, 73, Look.Normal, 433),
        ("rocket", 0, 0.07, 0, 80, 40, Look.Normal, 440),
    ];

    [Fact]
    public void Small_dark_or_soft_photographs_are_found_from_their_nearly_ambiguous_matches()
    {
        var missed = Missed(SoftCases, _data.Book, _data.Large);
        Assert.True(missed.Count == 0, "not found: " + string.Join(", ", missed));
    }

    /// <summary>Each view shown to each dataset in turn: the views not found there, none found wrongly.</summary>
    private List<string> Missed((string Page, int Scene, double Coverage, float Tilt, float Direction, float Turn, Look Look, int Seed)[] views,
        VirtualBook book, params RecognitionDataset[] datasets)
    {
        var missed = new List<string>();
        foreach (var shown in views)
        {
            foreach (var dataset in datasets)
            {
                var (found, wrong) = Show(dataset, book, shown);
                _output.WriteLine($"{shown} among {dataset.Targets.Count}: {found}");
                Assert.Null(wrong);
                if (!found)
                {
                    missed.Add($"{shown.Page} at {shown.Coverage:P0}/{shown.Tilt}° among {dataset.Targets.Count}");
                }
            }
        }
        return missed;
    }

    // Dark, soft or furred photographs among busy clutter: the frame's features, shared out over
    // its cells, left the page too few of them while the clutter's took the rest.
    private static readonly (string Page, int Scene, double Coverage, float Tilt, float Direction, float Turn, Look Look, int Seed)[] ClutterCases =
    [
        ("rocket", 0, 0.10, 45, 219, 121, Look.Normal, 5281),
        ("rocket", 7, 0.07, 39, 89, 147, Look.Normal, 5433),
        ("twowings", 2, 0.05, 45, 149, 274, Look.Normal, 5323),
        ("twowings", 0, 0.07, 47, 281, 242, Look.Normal, 6101),
        ("rocket", 5, 0.15, 43, 31, 176, Look.Hand, 5525),
        ("freshflower", 5, 0.10, 3, 313, 332, Look.Hand, 5685),
    ];

    [Fact]
    public void A_soft_or_dark_photograph_in_clutter_keeps_enough_features_to_be_found()
    {
        var missed = Missed(ClutterCases, _data.Book, _data.Small, _data.Large);
        Assert.True(missed.Count == 0, "not found: " + string.Join(", ", missed));
    }

    // The rocket's true matches crowd onto the rocket and its tower; the homography through them
    // was tens of pixels off at the page's corners, too far for the tracker to pull in.
    private static readonly (string Page, int Scene, double Coverage, float Tilt, float Direction, float Turn, Look Look, int Seed)[] CrowdedCases =
    [
        ("rocket", 3, 0.07, 7, 163, 71, Look.Hand, 5695),
        ("rocket", 1, 0.05, 42, 80, 134, Look.Normal, 5821),
        ("rocket", 0, 0.10, 5, 123, 31, Look.Hand, 6787),
        ("rocket", 4, 0.10, 7, 27, 197, Look.Hand, 6963),
    ];

    [Fact]
    public void A_photograph_whose_matches_crowd_onto_one_part_is_found_from_a_plainer_pose()
    {
        var missed = Missed(CrowdedCases, _data.Book, _data.Small, _data.Large);
        Assert.True(missed.Count == 0, "not found: " + string.Join(", ", missed));
    }

    // All the rocket's true matches lay along one strip of it, and the pose through them was right
    // there and tens of pixels off at the far corners; neither it nor a plainer one followed.
    private static readonly (string Page, int Scene, double Coverage, float Tilt, float Direction, float Turn, Look Look, int Seed)[] StripCases =
    [
        ("rocket", 7, 0.07, 45, 183, 236, Look.Normal, 5183),
        ("rocket", 4, 0.10, 43, 145, 129, Look.Hand, 6499),
    ];

    [Fact]
    public void A_photograph_matched_along_one_strip_is_followed_out_from_it()
    {
        var missed = Missed(StripCases, _data.Book, _data.Small, _data.Large);
        Assert.True(missed.Count == 0, "not found: " + string.Join(", ", missed));
    }

    // Under a hand, the page's rough fit had the most matches of all candidates but did not
    // verify, and it led neither the votes nor their agreement: it got no closer look.
    private static readonly (string Page, int Scene, double Coverage, float Tilt, float Direction, float Turn, Look Look, int Seed)[] BestFitCases =
    [
        ("rocket", 5, 0.10, 39, 233, 38, Look.Hand, 5523),
        ("coffee", 7, 0.07, 45, 216, 171, Look.Hand, 5949),
        ("twowings", 2, 0.20, 28, 154, 282, Look.Hand, 6275),
        ("rocket", 2, 0.10, 22, 192, 59, Look.Hand, 6651),
    ];

    [Fact]
    public void A_page_whose_rough_fit_led_but_did_not_verify_gets_a_closer_look()
    {
        var missed = Missed(BestFitCases, _data.Book, _data.Small, _data.Large);
        Assert.True(missed.Count == 0, "not found: " + string.Join(", ", missed));
    }

    // Small or dark photographs among busy clutter, some under a hand: at the reduced size the
    // page kept one to four true matches; the next frame, searched at full size, finds them.
    private static readonly (string Page, int Scene, double Coverage, float Tilt, float Direction, float Turn, Look Look, int Seed)[] FullSizeCases =
    [
        ("rocket", 2, 0.05, 42, 348, 234, Look.Normal, 6087),
        ("coffee", 0, 0.05, 55, 38, 26, Look.Hand, 6601),
        ("rocket", 1, 0.05, 13, 127, 38, Look.Hand, 6339),
        ("rocket", 0, 0.07, 21, 232, 181, Look.Hand, 5391),
        ("rocket", 0, 0.15, 54, 348, 172, Look.Hand, 5633),
    ];

    [Fact]
    public void A_small_photograph_in_clutter_is_found_by_the_full_size_search_of_the_next_frame()
    {
        var missed = Missed(FullSizeCases, _data.Book, _data.Small, _data.Large);
        Assert.True(missed.Count == 0, "not found: " + string.Join(", ", missed));
    }

    [Fact]
    public void A_wider_frame_is_searched_at_the_full_size_width_and_its_small_page_found_where_it_is()
    {
        // A 1080p frame: its full-size search is reduced to 1,280 pixels, and the pose found there
        // must still put the page where it is in the frame itself.
        var (page, scene, coverage, tilt, direction, turn, _, seed) = FullSizeCases[0];
        using var cam = new VirtualCamera(1920, 1080, seed: seed);
        cam.AddBook(_data.Book);
        cam.SetBackground(_data.Scenes[scene]);
        var picture = _data.Book.Pages.Single(p => p.Name == page).Picture;
        cam.Pose = cam.PoseCovering(picture.Cols, picture.Rows, 0.2f, coverage, tilt, direction, turn, new Point2f(0.5f, 0.5f))!.Value;
        cam.SelectPage(_data.Book.Name, page);
        using var processor = new FrameProcessor();
        processor.SetDatasets([_data.Large]);
        using var frame = new Mat();
        var seen = new List<TargetObservation>();
        Point2f[] truth = [];
        for (int f = 0; f < 2 && seen.Count == 0; f++)
        {
            truth = cam.Render(frame).Pages.Single().Corners;
            seen.AddRange(processor.Process(frame, f / 30.0, cam.Intrinsics).Observations);
        }
        var found = Assert.Single(seen);
        Assert.Equal(page, found.Model.Name);
        Assert.All(Enumerable.Range(0, 4), i => Assert.True(Math.Sqrt(Math.Pow(found.Corners[i].X - truth[i].X, 2) + Math.Pow(found.Corners[i].Y - truth[i].Y, 2)) < 3, $"corner {i} off"));
    }

    // Steep drawn pages in a noisy frame, found among a thousand by a second reduced search: a
    // full-size one in its place, with the reduced search's corner threshold, found the noise.
    private static readonly (string Page, int Scene, double Coverage, float Tilt, float Direction, float Turn, Look Look, int Seed)[] NoisyCases =
    [
        ("page8", -1, 0.05, 57, 81, 57, Look.Heavy, 5308),
        ("page9", -1, 0.15, 56, 17, 359, Look.Heavy, 5556),
        ("page6", -1, 0.07, 44, 190, 124, Look.Heavy, 5790),
        ("page8", -1, 0.05, 51, 157, 276, Look.Heavy, 6946),
    ];

    [Fact]
    public void A_noisy_frame_searched_at_full_size_keeps_the_pages_a_reduced_search_finds()
    {
        var missed = Missed(NoisyCases, _data.Drawn, _data.DrawnLarge);
        Assert.True(missed.Count == 0, "not found: " + string.Join(", ", missed));
    }

    // A soft photograph whose sharp part a hand half covers: found at a closer look with scores of
    // matches, all true, but the tracker does not follow it whole.
    private static readonly (string Page, int Scene, double Coverage, float Tilt, float Direction, float Turn, Look Look, int Seed)[] UnderHandCases =
    [
        ("twowings", 6, 0.07, 44, 170, 171, Look.Hand, 5155),
        ("twowings", 1, 0.15, 41, 312, 65, Look.Hand, 5629),
        ("twowings", 1, 0.07, 5, 72, 177, Look.Hand, 5885),
        ("twowings", 6, 0.20, 4, 244, 159, Look.Hand, 6353),
    ];

    [Fact]
    public void A_page_matched_well_under_a_hand_is_followed_on_the_part_in_view()
    {
        var missed = Missed(UnderHandCases, _data.Book, _data.Small, _data.Large);
        Assert.True(missed.Count == 0, "not found: " + string.Join(", ", missed));
    }

    // The soft photograph under a hand, fitted on fewer than 40 clear inliers: followed on the part in view,
    // it is told from its look-alikes as well as on more.
    private static readonly (string Page, int Scene, double Coverage, float Tilt, float Direction, float Turn, Look Look, int Seed)[] FewCoveredCases =
    [
        ("twowings", 1, 0.15, 16, 135, 213, Look.Hand, 6297),
        ("twowings", 7, 0.20, 40, 212, 76, Look.Hand, 9139),
        ("twowings", 5, 0.20, 0, 290, 296, Look.Hand, 9141),
        ("twowings", 4, 0.15, 45, 25, 88, Look.Hand, 9024),
    ];

    [Fact]
    public void A_page_under_a_hand_is_followed_on_the_part_in_view_from_as_many_inliers_as_no_chance_fit_has()
    {
        var missed = Missed(FewCoveredCases, _data.Book, _data.Small, _data.Large);
        Assert.True(missed.Count == 0, "not found: " + string.Join(", ", missed));
    }

    // A rocket at dusk, a tenth of the frame at 39-60° under a hand: a closer look fits it within a
    // few pixels on 17 clear inliers and more, but the hand and the plain sky keep the picture's
    // correlation just under what a fit from a handful of matches must reach.
    private static readonly (string Page, int Scene, double Coverage, float Tilt, float Direction, float Turn, Look Look, int Seed)[] CloserLookCases =
    [
        ("rocket", 5, 0.10, 39, 40, 265, Look.Hand, 5301),
        ("rocket", 0, 0.10, 60, 120, 353, Look.Hand, 8006),
        ("rocket", 5, 0.15, 50, 190, 219, Look.Hand, 8066),
    ];

    [Fact]
    public void A_closer_look_with_many_clear_inliers_is_judged_as_the_first_search_is()
    {
        var missed = Missed(CloserLookCases, _data.Book, _data.Small, _data.Large);
        Assert.True(missed.Count == 0, "not found: " + string.Join(", ", missed));
    }

    // A twentieth or a tenth of the frame at 54-60°, on a plain desk: nearly every feature of the
    // frame lies on the page, and most of them are fine ones whose chance matches to the page's
    // own picture are at sizes the true pose rules out. Counted against the pose, they failed it.
    private static readonly (string Page, int Scene, double Coverage, float Tilt, float Direction, float Turn, Look Look, int Seed)[] FarCases =
    [
        ("page6", -1, 0.05, 60, 218, 197, Look.Hand, 5124),
        ("page9", -1, 0.05, 58, 121, 154, Look.Hand, 5198),
        ("page4", -1, 0.05, 54, 240, 26, Look.Heavy, 6690),
        ("page4", -1, 0.10, 59, 287, 58, Look.Heavy, 6858),
        ("page6", -1, 0.05, 59, 342, 43, Look.Heavy, 6956),
    ];

    [Fact]
    public void A_small_page_far_off_is_judged_on_matches_of_a_size_it_can_have()
    {
        var missed = Missed(FarCases, _data.Drawn, _data.DrawnSmall);
        Assert.True(missed.Count == 0, "not found: " + string.Join(", ", missed));
    }

    // The same far off, at 57-60°: a fit of 19-21 clear inliers, about a fifth of the matches its
    // outline holds, most of the rest the page's own fine detail matched by chance.
    private static readonly (string Page, int Scene, double Coverage, float Tilt, float Direction, float Turn, Look Look, int Seed)[] ManyInlierCases =
    [
        ("page7", -1, 0.05, 60, 281, 314, Look.Hand, 6422),
        ("page1", -1, 0.05, 57, 207, 299, Look.Heavy, 6098),
    ];

    [Fact]
    public void A_fit_with_many_clear_inliers_is_not_refused_for_the_chance_matches_on_its_outline()
    {
        var missed = Missed(ManyInlierCases, _data.Drawn, _data.DrawnSmall, _data.DrawnLarge);
        Assert.True(missed.Count == 0, "not found: " + string.Join(", ", missed));
    }

    /// <summary>
    /// The strangers at even positions are covers 5, 6 and 7 of series 0, 14 and 28; the decoys
    /// hold only covers 0 to 3 of those series. The odd ones are pages from seeds 70,001 to 70,005,
    /// beyond the decoys' range.
    /// </summary>
    [Fact]
    public void Scenes_without_a_target_and_look_alike_covers_find_nothing_among_a_thousand()
    {
        // Other covers of series that are in the dataset, pictures that are not, and the bare scenes.
        var strangers = new VirtualBook("strangers", Enumerable.Range(0, 6).Select(i => new VirtualPage("s" + i,
            i % 2 == 0 ? ProceduralPage.DrawCover(i * 7, 5 + i / 2) : ProceduralPage.Draw(70_000 + i), 0.2f)).ToList());
        using var cam = new VirtualCamera(seed: 5);
        cam.AddBook(strangers);
        using var processor = new FrameProcessor();
        processor.SetDatasets([_data.Large]);
        using var frame = new Mat();
        var seen = new List<string>();
        for (int i = 0; i < 8; i++)
        {
            // Each view starts afresh, so that an observation belongs to the view it is logged
            // under.
            processor.Reset();
            cam.SetBackground(_data.Scenes[i % _data.Scenes.Count]);
            // Views 0 to 5 show a stranger, and the last two show the scene alone.
            cam.BookInView = i < 6;
            if (i < 6)
            {
                var page = strangers.Pages[i];
                cam.SelectPage("strangers", page.Name);
                // The view gets harder with i: the last stranger has tilt 35, direction 200 and
                // turn 150. A missing pose throws here.
                cam.Pose = cam.PoseCovering(page.Picture.Cols, page.Picture.Rows, 0.2f, 0.2, 10 + 5 * i, 40 * i, 30 * i, new Point2f(0.5f, 0.5f))!.Value;
            }
            for (int f = 0; f < 3; f++)
            {
                cam.Render(frame);
                // Finds are gathered over all frames and checked at the end, so a failure lists
                // every false name with its view.
                seen.AddRange(processor.Process(frame, f / 30.0, cam.Intrinsics).Observations.Select(o => $"{o.Model.Name} in frame {i}"));
            }
        }
        foreach (var p in strangers.Pages)
        {
            p.Dispose();
        }

        Assert.Empty(seen);
    }

    // Covers not in the dataset that covers of other series match well enough to pass the picture
    // checks once the tracker has them: started from a plainer pose than the rough one, or followed
    // on the part a hand leaves in view, it did; one even where the part in view agreed with the
    // picture as closely as a true page's under a hand. Followed so, the part in view must tell
    // the picture from its look-alikes.
    [Fact]
    public void Covers_of_other_series_are_not_followed_into_a_match()
    {
        var seen = new List<string>();
        foreach (var (view, hand) in new[]
        {
            (17, false), (44, false), (77, false), (125, false), (196, false), (232, false), (258, false), (626, false), (639, false), (650, false), (1966, false),
            (325, true), (617, true), (650, true), (17, true), (396, true), (752, true), (770, true),
        })
        {
            var rng = new Random(900 + view);
            int series = rng.Next(198);
            using var picture = ProceduralPage.DrawCover(series, 4 + rng.Next(4));
            using var page = new VirtualPage("cover", picture.Clone(), 0.2f);
            using var cam = new VirtualCamera(seed: 3000 + view);
            cam.AddBook(new VirtualBook("lookalike", [page]));
            cam.SetBackground(_data.Scenes[rng.Next(_data.Scenes.Count)]);
            cam.Pose = cam.PoseCovering(picture.Cols, picture.Rows, 0.2f, 0.1 + rng.NextDouble() * 0.3, rng.Next(50), rng.Next(360), rng.Next(360),
                new Point2f(0.5f, 0.5f))!.Value;
            cam.SelectPage("lookalike", "cover");
            cam.Blur = 0.6f;
            cam.Noise = 2f;
            cam.HandCover = hand ? 0.25f : 0;
            using var processor = new FrameProcessor();
            processor.SetDatasets([_data.Large]);
            using var frame = new Mat();
            for (int f = 0; f < 5; f++)
            {
                cam.Render(frame);
                seen.AddRange(processor.Process(frame, f / 30.0, cam.Intrinsics).Observations
                    .Select(o => $"{o.Model.Name} for series {series}, view {view}{(hand ? " under a hand" : "")}"));
            }
        }
        Assert.Empty(seen);
    }

    /// <summary>Renders a photograph lying in a scene with a hand over a quarter of it; answers its true corners.</summary>
    private Point2f[] UnderHand(Mat frame, string page, double coverage, float tilt, int scene, float direction, float turn, int seed) =>
        Shown(frame, page, coverage, tilt, scene, direction, turn, seed, hand: 0.25f);

    private Point2f[] Shown(Mat frame, string page, double coverage, float tilt, int scene, float direction, float turn, int seed, float hand)
    {
        using var cam = new VirtualCamera(seed: seed);
        cam.AddBook(_data.Book);
        cam.SetBackground(_data.Scenes[scene]);
        var picture = _data.Book.Pages.Single(p => p.Name == page).Picture;
        cam.SelectPage("photos", page);
        cam.Pose = cam.PoseCovering(picture.Cols, picture.Rows, 0.2f, coverage, tilt, direction, turn, new Point2f(0.5f, 0.5f)) ?? throw new InvalidOperationException($"no pose for {page}");
        cam.HandCover = hand;
        return cam.Render(frame).Pages.Single().Corners;
    }

    [Theory]
    [InlineData("astronaut", 0.20, 0)]
    [InlineData("coins", 0.10, 30)]
    [InlineData("yellowflower", 0.15, 45)]
    // The rocket's right edge is dark and nearly even: the hand over it there showed no texture
    // to disagree with, was not left out, and sank the correlation of the whole page to 0.38.
    [InlineData("rocket", 0.15, 0)]
    [InlineData("rocket", 0.20, 15)]
    [InlineData("rocket", 0.10, 40)]
    public void A_page_a_hand_covers_a_quarter_of_is_judged_on_what_shows(string page, double coverage, float tilt)
    {
        using var frame = new Mat();
        var corners = UnderHand(frame, page, coverage, tilt, scene: 1, direction: 60, turn: 20, seed: 9);
        using var gray = new Mat();
        Cv2.CvtColor(frame, gray, ColorConversionCodes.BGR2GRAY);
        var verifier = new TargetVerifier();
        foreach (var model in _data.Small.Targets)
        {
            var h = Homography(model.Corners, corners);
            // The true pose passes even on the strict terms of a weak match; no other photograph does.
            Assert.True(verifier.Check(gray, model, h, verifier.MinInliersStrict, strict: true) == (model.Name == page),
                $"{model.Name} at {page}'s pose: correlation {verifier.Correlation(gray, model, h):F2}, detail {verifier.DetailCorrelation(gray, model, h):F2}");
        }
    }

    // Photographs under a hand, the pose known to within a few pixels: the tracker must pull it in.
    // The brightness fit over the whole outline took the hand in, and optical flow failed on the
    // visible part as well.
    [Theory]
    [InlineData("rocket", 0.40, 0)]
    [InlineData("chelsea", 0.40, 30)]
    [InlineData("coffee", 0.20, 0)]
    [InlineData("camera", 0.40, 0)]
    [InlineData("ladybird", 0.40, 0)]
    [InlineData("freshflower", 0.40, 0)]
    [InlineData("freshflower", 0.20, 45)]
    // The soft photograph's points next to the hand's edge were dragged tens of pixels off, two
    // of three lost even from the true pose. Followed on the part that shows, it is a little less
    // sure at the covered side.
    [InlineData("twowings", 0.10, 0, 2.0)]
    [InlineData("twowings", 0.10, 30, 2.0)]
    [InlineData("twowings", 0.20, 0, 2.0)]
    [InlineData("twowings", 0.20, 45, 2.0)]
    [InlineData("twowings", 0.40, 30, 2.0)]
    public void A_page_under_a_hand_is_followed_on_what_shows(string page, double coverage, float tilt, double tolerance = 1.5)
    {
        using var frame = new Mat();
        var truth = UnderHand(frame, page, coverage, tilt, scene: 2, direction: 30, turn: 10, seed: 13);
        var model = _data.Small.Targets.Single(t => t.Name == page);
        using var pyramid = new FramePyramid();
        pyramid.Set(frame);
        // Four pixels off, as a detection's first fit is.
        var predicted = Homography(model.Corners, truth.Select(c => new Point2f(c.X + 4, c.Y - 3)));
        var tracked = new PlanarTracker().Track(pyramid, model, predicted, out int points);
        Assert.True(tracked != null, $"{page}: lost ({points} points)");
        var corners = Project(tracked!, model.Corners);
        double error = Enumerable.Range(0, 4).Average(i => Math.Sqrt(Math.Pow(corners[i].X - truth[i].X, 2) + Math.Pow(corners[i].Y - truth[i].Y, 2)));
        Assert.True(error < tolerance, $"{page}: {error:F2} px off");
    }

    // A pose right along a strip at the bottom of the picture and squeezed towards it, 33-55 px
    // off on average at the corners, as a soft photograph's matches along one part of it gave:
    // the whole page did not follow from there, but followed out from the strip it does.
    [Theory]
    [InlineData("rocket", 0.10, 60)]
    [InlineData("rocket", 0.20, 45)]
    [InlineData("ladybird", 0.10, 60)]
    [InlineData("camera", 0.20, 60)]
    [InlineData("freshflower", 0.10, 45)]
    public void A_pose_right_along_one_strip_is_followed_out_to_the_whole_page(string page, double coverage, float tilt)
    {
        using var frame = new Mat();
        var truth = Shown(frame, page, coverage, tilt, scene: 2, direction: 200, turn: 10, seed: 13, hand: 0);
        var model = _data.Small.Targets.Single(t => t.Name == page);
        using var pyramid = new FramePyramid();
        pyramid.Set(frame);
        float w = model.Gray.Cols, h = model.Gray.Rows, y = 0.9f * h;
        var squeezed = model.Corners.Select(c => new Point2f(c.X, y + 0.6f * (c.Y - y))).ToArray();
        var predicted = Homography(model.Corners, Project(Homography(model.Corners, truth), squeezed));
        var tracker = new PlanarTracker();
        double Error(double[] pose)
        {
            var c = Project(pose, model.Corners);
            return Enumerable.Range(0, 4).Average(i => Math.Sqrt(Math.Pow(c[i].X - truth[i].X, 2) + Math.Pow(c[i].Y - truth[i].Y, 2)));
        }

        _output.WriteLine($"{page}: predicted {Error(predicted):F1} px off");
        var whole = tracker.Track(pyramid, model, predicted, out _, followCovered: false);
        Assert.True(whole == null || Error(whole) > 3, $"{page}: the whole page followed, {(whole == null ? 0 : Error(whole)):F1} px off");
        var grown = tracker.Grow(pyramid, model, predicted, new Rect2f(0.3f * w, 0.85f * h, 0.4f * w, 0.1f * h));
        Assert.True(grown != null, $"{page}: lost");
        Assert.True(Error(grown) < 1.5, $"{page}: {Error(grown):F2} px off");
    }

    // Found while in the clear, a soft photograph stays followed when a hand comes over a quarter
    // of it, and within a few pixels: it was lost on the first frame with the hand.
    [Theory]
    [InlineData(0.10, 0)]
    [InlineData(0.20, 30)]
    public void A_soft_photograph_found_in_the_clear_stays_followed_under_a_hand(double coverage, float tilt)
    {
        using var cam = new VirtualCamera(seed: 21);
        cam.AddBook(_data.Book);
        cam.SetBackground(_data.Scenes[2]);
        var picture = _data.Book.Pages.Single(p => p.Name == "twowings").Picture;
        cam.SelectPage("photos", "twowings");
        cam.Pose = cam.PoseCovering(picture.Cols, picture.Rows, 0.2f, coverage, tilt, 30, 10, new Point2f(0.5f, 0.5f))!.Value;
        using var processor = new FrameProcessor();
        processor.SetDatasets([_data.Small]);
        using var frame = new Mat();
        for (int f = 0; f < 6; f++)
        {
            cam.HandCover = f == 0 ? 0 : 0.25f;
            var truth = cam.Render(frame).Pages.Single().Corners;
            var seen = processor.Process(frame, f / 30.0, cam.Intrinsics).Observations.SingleOrDefault(o => o.Model.Name == "twowings");
            Assert.True(seen?.State == TrackState.Tracked, $"frame {f}: {seen?.State.ToString() ?? "not seen"}");
            double error = Enumerable.Range(0, 4).Average(i => Math.Sqrt(Math.Pow(seen!.Corners[i].X - truth[i].X, 2) + Math.Pow(seen.Corners[i].Y - truth[i].Y, 2)));
            Assert.True(error < 4, $"frame {f}: {error:F2} px off");
        }
    }

    // A soft photograph has a few strong corners and many gentle ones; with only those near the
    // strongest it had 28 points to follow, and a hand over a quarter of it left too few.
    [Fact]
    public void Every_photograph_gets_enough_track_points()
    {
        foreach (var model in _data.Small.Targets)
        {
            Assert.True(model.TrackPoints.Length >= 40, $"{model.Name}: {model.TrackPoints.Length} track points");
        }
    }

    private static double[] Homography(IEnumerable<Point2f> from, IEnumerable<Point2f> to)
    {
        using var hm = Cv2.GetPerspectiveTransform(from, to);
        return Enumerable.Range(0, 9).Select(i => hm.At<double>(i / 3, i % 3)).ToArray();
    }

    private static Point2f[] Project(double[] h, Point2f[] points) => points.Select(c =>
    {
        double w = h[6] * c.X + h[7] * c.Y + h[8];
        return new Point2f((float)((h[0] * c.X + h[1] * c.Y + h[2]) / w), (float)((h[3] * c.X + h[4] * c.Y + h[5]) / w));
    }).ToArray();

    public static TheoryData<string> BadFrames => new() { "black", "saturated", "one colour", "1x1", "3x2", "odd size, four channels", "view with a stride" };

    [Theory]
    [MemberData(nameof(BadFrames))]
    public void Frames_without_content_or_of_odd_shape_find_nothing_and_do_not_throw(string kind)
    {
        using var big = new Mat(720, 1280, MatType.CV_8UC3, new Scalar(40, 160, 90));
        // The last arm is a view into a scene: it keeps the scene's row step, so its rows do not
        // follow each other in memory. The scene must be at least 1004 × 606 for the rectangle to
        // fit.
        using var frame = kind switch
        {
            "black" => new Mat(720, 1280, MatType.CV_8UC3, Scalar.All(0)),
            "saturated" => new Mat(720, 1280, MatType.CV_8UC3, Scalar.All(255)),
            "one colour" => big.Clone(),
            "1x1" => new Mat(1, 1, MatType.CV_8UC3, Scalar.All(128)),
            "3x2" => new Mat(2, 3, MatType.CV_8UC1, Scalar.All(128)),
            "odd size, four channels" => VirtualCamera.Scatter(_data.Scenes[0], [], 1, 641, 479).CvtColor(ColorConversionCodes.BGR2BGRA),
            _ => new Mat(_data.Scenes[1], new Rect(3, 5, 1001, 601)),
        };
        using var processor = new FrameProcessor();
        // Both datasets are active at once and share the photographs' models, so the lookup runs
        // over each.
        processor.SetDatasets([_data.Large, _data.Small]);
        // Three frames, so that the frames after the first are covered too.
        for (int f = 0; f < 3; f++)
        {
            Assert.Empty(processor.Process(frame, f / 30.0, CameraIntrinsics.FromHorizontalFov(Math.Max(1, frame.Cols), Math.Max(1, frame.Rows), 60)).Observations);
        }
    }
}
