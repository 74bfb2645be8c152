/*
 * Draws random but repeatable page images with OpenCV. Every choice comes from a seeded Random, so
 * the order and number of draws are part of the result: adding, removing or reordering one changes
 * all that follows. Draw covers a whole sheet through Scribble, while DrawCover lays out a frame
 * and title band first and scribbles below them. The caller owns the returned Mat.
 */
using OpenCvSharp;

namespace PageLens.Tracking.Cameras;

/// <summary>
/// Drawn stand-ins for printed pages: shapes, strokes, lettering and speckle from a seed, so
/// demos, tests and benchmarks need no photographs. Covers of one family share their layout
/// (border, title band, colours) and differ only in the picture and title, like a book series.
/// </summary>
public static class ProceduralPage
{
    public static Mat Draw(int seed, int width = 600, int height = 800)
    {
        // Size matters as well as seed, since positions and shape sizes are drawn from ranges
        // based on the area.
        var rng = new Random(seed);
        var page = new Mat(height, width, MatType.CV_8UC3, RandomColour(rng, 150, 255));
        Scribble(page, rng, new Rect(0, 0, width, height), 70);
        return page;
    }

    /// <summary>A cover of series <paramref name="family"/>; <paramref name="variant"/> changes picture and title only.</summary>
    public static Mat DrawCover(int family, int variant, int width = 600, int height = 800)
    {
        // Seeded by family alone, so paper, band and border colours are the same for all its
        // variants.
        var style = new Random(family * 7919 + 13);
        var paper = RandomColour(style, 170, 255);
        // Band channels stay below 120 and paper channels start at 170, so lettering in the paper
        // colour stands out from the band.
        var band = RandomColour(style, 20, 120);
        var border = RandomColour(style, 0, 90);
        var cover = new Mat(height, width, MatType.CV_8UC3, paper);
        // All spacing derives from this margin. At 600×800 it is 30: the band spans y 60 to 193,
        // and the picture area starts at 223 and is 517 high, ending at 740.
        int m = width / 20;
        Cv2.Rectangle(cover, new Rect(m, m, width - 2 * m, height - 2 * m), border, m / 2);
        var bandRect = new Rect(2 * m, 2 * m, width - 4 * m, height / 6);
        Cv2.Rectangle(cover, bandRect, band, -1);
        Cv2.PutText(cover, "SERIES " + family, new Point(bandRect.X + m, bandRect.Y + bandRect.Height / 3), HersheyFonts.HersheyDuplex,
            width / 600.0, paper, 2, LineTypes.AntiAlias);
        // The variant enters only here, after the shared layout is drawn; title and picture both
        // use this generator, so changing the title's length also changes the picture.
        var rng = new Random(family * 104729 + variant * 31 + 1);
        Cv2.PutText(cover, Word(rng, 8), new Point(bandRect.X + m, bandRect.Y + bandRect.Height * 5 / 6), HersheyFonts.HersheyTriplex,
            width / 380.0, paper, 3, LineTypes.AntiAlias);
        Scribble(cover, rng, new Rect(2 * m, bandRect.Bottom + m, width - 4 * m, height - bandRect.Bottom - 3 * m), 45);
        return cover;
    }

    private static void Scribble(Mat page, Random rng, Rect area, int shapes)
    {
        // Points fall inside the area, but shapes grown from them may cross its edge; only the
        // rectangle below is clipped.
        Point P() => new(area.X + rng.Next(area.Width), area.Y + rng.Next(area.Height));
        // At least 8, because rng.Next(8, s) throws when s is smaller; a 600×800 page gives 100.
        int s = Math.Max(8, Math.Min(area.Width, area.Height) / 6);
        for (int i = 0; i < shapes; i++)
        {
            var c = RandomColour(rng, 0, 255);
            // One shape in four is filled (-1); the rest get an outline 2 to 6 pixels wide. Lines
            // and polylines draw their own width, as they cannot be filled.
            int thick = rng.Next(4) == 0 ? -1 : rng.Next(2, 7);
            switch (rng.Next(6))
            {
                case 0: Cv2.Circle(page, P(), rng.Next(6, s), c, thick, LineTypes.AntiAlias); break;
                case 1:
                    var p = P();
                    Cv2.Rectangle(page, new Rect(p.X, p.Y, rng.Next(8, s), rng.Next(8, s)) & area, c, thick, LineTypes.AntiAlias);
                    break;
                case 2: Cv2.Line(page, P(), P(), c, rng.Next(2, 8), LineTypes.AntiAlias); break;
                case 3:
                    Cv2.Ellipse(page, P(), new Size(rng.Next(6, s), rng.Next(6, s)), rng.Next(180), 0, rng.Next(90, 360), c, thick,
                        LineTypes.AntiAlias);
                    break;
                case 4:
                    var poly = Enumerable.Range(0, rng.Next(3, 7)).Select(_ => P()).ToArray();
                    Cv2.Polylines(page, [poly], rng.Next(2) == 0, c, rng.Next(2, 6), LineTypes.AntiAlias);
                    break;
                default:
                    Cv2.PutText(page, Word(rng, rng.Next(3, 8)), P(), (HersheyFonts)rng.Next(0, 8), 0.6 + rng.NextDouble() * 1.6, c,
                        rng.Next(1, 4), LineTypes.AntiAlias);
                    break;
            }
        }
        // Speckle, like paper grain and print dots; it also gives flat regions some texture.
        for (int i = 0; i < area.Width * area.Height / 400; i++)
        {
            // One dot per 400 pixels of area: 1200 on a 600×800 page.
            Cv2.Circle(page, P(), rng.Next(1, 3), RandomColour(rng, 0, 255), -1);
        }
    }

    private static string Word(Random rng, int length) =>
        new(Enumerable.Range(0, length).Select(_ => (char)('A' + rng.Next(26))).ToArray());

    /// <summary>
    /// The upper bound is exclusive, so 0 to 255 yields at most 254 per channel.
    /// </summary>
    private static Scalar RandomColour(Random rng, int lo, int hi) => new(rng.Next(lo, hi), rng.Next(lo, hi), rng.Next(lo, hi));
}
