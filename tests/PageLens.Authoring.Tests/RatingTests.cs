/*
 * Checks the star ratings from both ends: the sample library's pictures must score at least four
 * stars, and pictures spoiled by Weaken must score at most two and name the expected reason first.
 * The same ratings are then followed into their two users, BookBuilder, which refuses a book under
 * MinimumStars, and the rate command, which prints lines and writes pictures. The library fixture
 * is shared by the whole collection, so tests that write do so in their own temporary folder and
 * delete it in a finally block. Mats and rating sets hold native memory and are disposed
 * explicitly.
 */
using OpenCvSharp;
using PageLens.Authoring.Build;
using PageLens.Authoring.Rating;
using Xunit.Abstractions;

namespace PageLens.Authoring.Tests;

/// <summary>
/// The rating must agree with what the recogniser can do: every drawn page and cover of the sample
/// library rates well, and pictures made weak on purpose rate low for the reason that makes them weak.
/// </summary>
[Collection("sample library")]
public sealed class RatingTests(SampleLibraryFixture lib, ITestOutputHelper output)
{
    [Fact]
    public void Every_sample_page_and_cover_rates_four_stars_or_more()
    {
        var sets = RatingSet.Load(lib.Library);
        try
        {
            var rater = new TargetRater();
            // The second argument selects which targets get a rating. The whole set is still
            // passed in, because a picture is also judged against its neighbours, as the near-copy
            // case below shows.
            var ratings = sets.SelectMany(s => rater.Rate(s.Targets, s.Rated.Contains)).ToList();
            // Written before the assertions, so a failing run still shows the measures of all the
            // ratings.
            foreach (var r in ratings) { output.WriteLine(r.Line() + "\n    " + r.MeasureLine()); }
            // One rating per page plus one for the cover of each book; a set that rated the decoy
            // covers too would break this count.
            Assert.Equal(lib.Index.Books.Sum(b => b.Pages.Count + 1), ratings.Count);
            Assert.All(ratings, r => Assert.True(r.Stars >= 4, r.Line()));
        }
        finally
        {
            foreach (var s in sets) { s.Dispose(); }
        }
    }

    /// <summary>
    /// Pairs a kind understood by Weaken with the words the first reason must start with. A new
    /// kind needs a case in Weaken as well, or the test throws.
    /// </summary>
    public static TheoryData<string, string> WeakPictures => new()
    {
        { "flat", "large flat areas" },
        { "tiled", "repeated pattern" },
        { "copy", "a near copy of xiaoxiong02" },
        { "pale", "low contrast" },
    };

    [Theory]
    [MemberData(nameof(WeakPictures))]
    public void A_weak_picture_rates_low_for_its_reason(string kind, string reason)
    {
        var book = BookSource.Load(Path.Combine(lib.Sources, "xiaoxiong"));
        // Pages[1] is the second page, which is entered in the dataset below under its own name,
        // xiaoxiong02.
        using var page = Cv2.ImRead(book.PathOf(book.Pages[1].Picture), ImreadModes.Color);
        using var weak = Weaken(page, kind);
        // The good page stays in the dataset beside the weak one, since the "copy" case can only
        // be found by comparing the two. The filter then leaves a single rating, for xiaoxiong07.
        var dataset = new List<RatingTarget>
        {
            new("xiaoxiong02", page, 0.24f, 0.18f),
            new("xiaoxiong07", weak, 0.24f, 0.18f),
        };
        var rating = new TargetRater().Rate(dataset, n => n == "xiaoxiong07").Single();
        output.WriteLine(rating.Line() + "\n    " + rating.MeasureLine());
        Assert.True(rating.Stars <= 2, rating.Line());
        // Only the first reason is tested, so the main weakness must lead the list; further
        // reasons may follow it.
        Assert.StartsWith(reason, rating.Reasons[0], StringComparison.Ordinal);
    }

    [Fact]
    public void Build_book_refuses_a_page_below_the_minimum_and_writes_nothing()
    {
        string root = Path.Combine(Path.GetTempPath(), "pagelens-rating-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The test overwrites a page picture, so it works on a copy and leaves the shared
            // sources as other tests expect them.
            CopyFolder(Path.Combine(lib.Sources, "xiaoxiong"), Path.Combine(root, "src"));
            var book = BookSource.Load(Path.Combine(root, "src"));
            string picture = book.PathOf(book.Pages[3].Picture);
            // The picture is decoded into memory first, which is what allows the spoiled version
            // to be written back to the same path.
            using (var page = Cv2.ImRead(picture, ImreadModes.Color))
            using (var tiled = Weaken(page, "tiled"))
            {
                Cv2.ImWrite(picture, tiled);
            }

            using var key = lib.LoadKey();
            string library = Path.Combine(root, "library");
            var e = Assert.Throws<AuthoringException>(() => new BookBuilder(key, new TrackingDatasetBuilder(key)) { MinimumStars = 2 }.Build(book, library));
            Assert.Contains("xiaoxiong04 rates", e.Message, StringComparison.Ordinal);
            Assert.Contains("repeated pattern", e.Message, StringComparison.Ordinal);
            // The refusal must come before any output, so not even the book's folder may exist.
            Assert.False(Directory.Exists(Path.Combine(library, "xiaoxiong")));

            // The same book is built when the author lowers the bar.
            var entry = new BookBuilder(key, new TrackingDatasetBuilder(key)) { MinimumStars = 0 }.Build(book, library);
            Assert.Equal(6, entry.Pages.Count);
        }
        finally
        {
            // The folder may be missing if the test failed early, and deleting a missing folder
            // would throw and hide the first failure.
            if (Directory.Exists(root)) { Directory.Delete(root, recursive: true); }
        }
    }

    [Fact]
    public void The_rate_command_prints_a_line_per_target_and_draws_each_picture()
    {
        string outDir = Path.Combine(Path.GetTempPath(), "pagelens-rating-" + Guid.NewGuid().ToString("N"));
        try
        {
            var stdout = new StringWriter();
            int rc = Cli.Run(["rate", Path.Combine(lib.Sources, "xiaoya"), "--out", outDir, "--no-camera"], stdout, new StringWriter());
            Assert.Equal(0, rc);
            // Keeps only the lines that start with a target name, so headings or notes in the
            // output do not disturb the count of three pages and one cover.
            var lines = stdout.ToString().Split('\n').Where(l => l.StartsWith("xiaoya", StringComparison.Ordinal)).ToList();
            Assert.Equal(4, lines.Count);
            // A line is the name, five characters of stars or dashes, the score out of five and
            // two spaces, such as "xiaoya01  ****- 4/5  ".
            Assert.All(lines, l => Assert.Matches(@"^\S+\s+[*-]{5} [0-5]/5  ", l));
            foreach (var name in new[] { "xiaoya01", "xiaoya02", "xiaoya03", "xiaoya208-15-3" })
            {
                // ImRead gives an empty Mat for a missing or unreadable file instead of throwing,
                // so the Empty check covers both.
                using var png = Cv2.ImRead(Path.Combine(outDir, name + ".rating.png"));
                Assert.False(png.Empty(), name);
            }
        }
        finally
        {
            if (Directory.Exists(outDir)) { Directory.Delete(outDir, recursive: true); }
        }
    }

    /// <summary>Pictures with one clear weakness each, made from a good page.</summary>
    private static Mat Weaken(Mat page, string kind)
    {
        switch (kind)
        {
            case "flat":
            {
                // A small drawing in one corner of an otherwise empty page.
                var m = new Mat(page.Size(), page.Type(), new Scalar(235, 240, 245));
                using var small = new Mat();
                Cv2.Resize(page, small, new Size(page.Cols / 3, page.Rows / 3), interpolation: InterpolationFlags.Area);
                // The inner Mat is a window onto m, so copying into it paints m itself. On a 1200
                // by 900 page the 400 by 300 drawing lands at 100, 75.
                small.CopyTo(new Mat(m, new Rect(page.Cols / 12, page.Rows / 12, small.Cols, small.Rows)));
                return m;
            }

            case "tiled":
            {
                // One detailed tile (the bear's face and a tree) repeated over the whole page.
                int cols = page.Cols, rows = page.Rows;
                // Integer division can leave a remainder: a page 1003 pixels wide gives tiles of
                // 200 and a last strip of 3.
                int tw = cols / 5, th = rows / 4;
                // Cloned so the tile owns its pixels and does not depend on the page.
                using var tile = new Mat(page, new Rect(page.Cols * 3 / 10, page.Rows * 3 / 10, tw, th)).Clone();
                var m = new Mat(page.Size(), page.Type());
                for (int y = 0; y < rows; y += th)
                {
                    for (int x = 0; x < cols; x += tw)
                    {
                        // Cuts the tile at the right and bottom edges, because a rectangle
                        // reaching outside the Mat would throw.
                        var r = new Rect(x, y, Math.Min(tw, cols - x), Math.Min(th, rows - y));
                        new Mat(tile, new Rect(0, 0, r.Width, r.Height)).CopyTo(new Mat(m, r));
                    }
                }

                return m;
            }

            case "copy":
            {
                // The same page with a small sticker added.
                var m = page.Clone();
                // A thickness of -1 fills the circle. Its radius is a fourteenth of the page
                // height, so nearly the whole page stays identical to the source.
                Cv2.Circle(m, new Point(page.Cols * 4 / 5, page.Rows / 5), page.Rows / 14, new Scalar(40, 90, 220), -1, LineTypes.AntiAlias);
                return m;
            }

            case "pale":
            {
                // Printed far too light: the drawing survives only as faint grey.
                var m = new Mat();
                // Each channel becomes value * 0.1 + 225, so 0 turns into 225 and 255 into about
                // 250, leaving some 25 levels of contrast. The -1 keeps the pixel type.
                page.ConvertTo(m, -1, 0.1, 225);
                return m;
            }

            default:
                throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }

    private static void CopyFolder(string from, string to)
    {
        // Folders are created as files need them, so empty ones are not copied. File.Copy throws
        // if the target exists, so the destination must be fresh.
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string dest = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(f, dest);
        }
    }
}
