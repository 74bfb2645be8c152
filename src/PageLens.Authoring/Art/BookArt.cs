/*
 * Renders book pages and covers into bitmaps of one fixed size, and holds the helpers that encode
 * or shrink such pictures. Page and Cover both paint from back to front: background, then the
 * design's Scene clipped to a rounded frame, then outlines, plates and lettering on top. The order
 * of the draw calls is therefore the layering. Each seeds its own Random from the design and hands
 * it to the scene. Returned bitmaps are not disposed here, so the caller owns them.
 */
using SkiaSharp;

namespace PageLens.Authoring.Art;

/// <summary>Lays out pages and covers like a printed picture book: paper margin, framed picture, text panel.</summary>
public static class BookArt
{
    public const int Width = 1024;
    public const int Height = 768;

    public static SKBitmap Page(PageDesign design)
    {
        var bmp = new SKBitmap(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var c = new SKCanvas(bmp);
        var rnd = new Random(design.Seed);
        PaperMargin(c, rnd, design.Accent);
        var frame = new SKRect(30, 30, Width - 30, Height - 30);
        using var clip = new SKPath();
        clip.AddRoundRect(frame, 26, 26);
        // Save and Restore bracket the clip, so only the scene is cut to the rounded frame. The
        // outline is stroked after Restore; under the clip its outer half would be lost.
        c.Save();
        c.ClipPath(clip, antialias: true);
        design.Scene(c, frame, rnd);
        c.Restore();
        var pen = new Pen(c, 5);
        pen.Stroke(clip, Ink.Line, 5);

        // text panel, like the printed line under a picture
        var lines = Lettering.Wrap(design.Text, 34, 760);
        // The panel's bottom stays 52 above the page edge and its top rises by 46 per line. Two
        // lines give a height of 126, so the panel runs from 590 to 716 with baselines at 640 and
        // 686, leaving 30 below the last one.
        float panelH = 34 + (lines.Count * 46);
        var panel = new SKRect(110, Height - 52 - panelH, Width - 110, Height - 52);
        using var panelPath = new SKPath();
        panelPath.AddRoundRect(panel, 22, 22);
        using var panelFill = Ink.Fill(Ink.Cream.WithAlpha(238));
        c.DrawPath(panelPath, panelFill);
        pen.Stroke(panelPath, Ink.Line, 3.5f);
        using var inner = new SKPath();
        inner.AddRoundRect(SKRect.Inflate(panel, -7, -7), 16, 16);
        pen.Stitch(inner, Ink.WithAlpha(design.Accent, 200), 2.5f);
        float y = panel.Top + 50;
        foreach (var line in lines)
        {
            Lettering.Draw(c, line, Width / 2f, y, 34, Ink.Line, Lettering.Align.Center);
            y += 46;
        }

        // page number in a little flower
        float px = Width - 76, py = Height - 70;
        for (int i = 0; i < 8; i++)
        {
            // Eight petals sit 45 degrees apart on a circle of radius 22. The cream centre is
            // drawn after them, covering their inner parts and leaving a plain ground for the
            // number.
            float a = i * MathF.PI / 4;
            pen.Circle(px + (MathF.Cos(a) * 22), py + (MathF.Sin(a) * 22), 13, Ink.Lighter(design.Accent, 0.2f));
        }

        pen.Circle(px, py, 22, Ink.Cream);
        Lettering.Draw(c, design.Number.ToString(System.Globalization.CultureInfo.InvariantCulture), px, py + 9, 26, Ink.Line, Lettering.Align.Center);
        // running title in a tab
        float tw = Lettering.Measure(design.BookTitle, 22) + 40;
        var tab = new SKRect(56, 40, 56 + tw, 80);
        pen.RoundRect(tab, 14, Ink.Lighter(design.Accent, 0.45f));
        Lettering.Draw(c, design.BookTitle, tab.MidX, tab.Bottom - 12, 22, Ink.Line, Lettering.Align.Center);
        return bmp;
    }

    public static SKBitmap Cover(CoverDesign design)
    {
        var bmp = new SKBitmap(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var c = new SKCanvas(bmp);
        var rnd = new Random(design.Seed);
        c.Clear(design.Accent);
        var pen = new Pen(c, 5);
        // cloth spine with woven stripes
        using var spine = new SKPath();
        // The spine takes the left 70 pixels and the picture frame starts at 96, so a strip of the
        // accent colour stays visible between them.
        spine.AddRect(new SKRect(0, 0, 70, Height));
        pen.Shape(spine, Ink.Darker(design.Accent, 0.25f), outline: false);
        pen.Stripes(spine, Ink.Darker(design.Accent, 0.4f), 10, 3, 45);
        pen.Stripes(spine, Ink.Lighter(design.Accent, 0.2f), 10, 2, -45);
        var frame = new SKRect(96, 26, Width - 26, Height - 26);
        using var clip = new SKPath();
        clip.AddRoundRect(frame, 34, 34);
        c.Save();
        c.ClipPath(clip, antialias: true);
        design.Scene(c, frame, rnd);
        c.Restore();
        pen.Stroke(clip, Ink.Line, 6);
        using var inner = new SKPath();
        inner.AddRoundRect(SKRect.Inflate(frame, -12, -12), 26, 26);
        pen.Stitch(inner, Ink.Cream, 3);

        // title on a scalloped plate
        float titleSize = 76;
        float tw = Lettering.Measure(design.Title, titleSize);
        // The plate is centred on the frame, not on the bitmap, with 50 to spare on each side of
        // the title. The frame's middle is 547, so a title 300 wide gets a plate from 347 to 747.
        // Titles up to 802 wide keep the plate inside the frame.
        var plate = new SKRect(((frame.Left + frame.Right) / 2) - (tw / 2) - 50, 54, ((frame.Left + frame.Right) / 2) + (tw / 2) + 50, 170);
        using var platePath = new SKPath();
        platePath.AddRoundRect(plate, 50, 50);
        for (float x = plate.Left + 30; x < plate.Right - 20; x += 40)
        {
            platePath.AddCircle(x, plate.Top + 4, 20);
            platePath.AddCircle(x, plate.Bottom - 4, 20);
        }

        // Simplify merges the plate and its overlapping circles into one outline, so the stroke
        // follows the scalloped edge and does not cross the inside. It returns null when it fails,
        // and a plain copy is used then.
        using var plateSimple = platePath.Simplify() ?? new SKPath(platePath);
        pen.Shape(plateSimple, Ink.Cream);
        pen.Dots(plateSimple, Ink.WithAlpha(design.Accent, 60), 18, 3);
        pen.Stroke(plateSimple, Ink.Line, 5);
        Lettering.Draw(c, design.Title, plate.MidX, plate.MidY + 27, titleSize, design.Accent, Lettering.Align.Center, Ink.Line, 10);
        Lettering.Draw(c, design.Subtitle, plate.MidX, plate.Bottom + 52, 32, Ink.Cream, Lettering.Align.Center, Ink.Line, 7);

        // round badge with the book's number, bottom right
        float bx = frame.Right - 96, by = frame.Bottom - 92;
        pen.Star(bx, by, 78, Ink.Sun, rotation: -90, points: 12);
        pen.Circle(bx, by, 52, Ink.Coral);
        // Badge text of five or more characters drops from size 34 to 24 to suit the circle of
        // radius 52.
        Lettering.Draw(c, design.Badge, bx, by + 12, design.Badge.Length > 4 ? 24 : 34, Ink.Cream, Lettering.Align.Center, Ink.Line, 5);
        // publisher line, bottom left
        var pub = new SKRect(frame.Left + 30, frame.Bottom - 70, frame.Left + 40 + Lettering.Measure(design.Publisher, 24) + 20, frame.Bottom - 30);
        pen.RoundRect(pub, 18, Ink.Cream);
        Lettering.Draw(c, design.Publisher, pub.MidX, pub.Bottom - 12, 24, Ink.Line, Lettering.Align.Center);
        return bmp;
    }

    /// <summary>The cream margin around the picture, printed with tiny repeating motifs.</summary>
    private static void PaperMargin(SKCanvas c, Random rnd, SKColor accent)
    {
        c.Clear(Ink.Paper);
        var pen = new Pen(c, 2);
        int i = 0;
        // Motifs repeat every 30 pixels, 14 from the edge, inside the 30-pixel margin that the
        // picture frame leaves free. The bottom row starts one motif later than the top, so the
        // two do not line up. The side columns start at 44 because the rows already fill the
        // corners.
        for (float x = 14; x < Width; x += 30, i++)
        {
            Motif(pen, x, 14, i, accent);
            Motif(pen, x, Height - 14, i + 1, accent);
        }

        i = 0;
        for (float y = 44; y < Height - 30; y += 30, i++)
        {
            Motif(pen, 14, y, i + 2, accent);
            Motif(pen, Width - 14, y, i + 3, accent);
        }
    }

    private static void Motif(Pen pen, float x, float y, int i, SKColor accent)
    {
        switch (i % 3)
        {
            case 0: pen.Star(x, y, 8, accent, outline: false); break;
            case 1: pen.Circle(x, y, 5, Ink.Lighter(accent, 0.3f), outline: false); break;
            default:
                using (var h = Pen.Heart(x, y, 6)) { pen.Shape(h, Ink.Rose, outline: false); }
                break;
        }
    }

    public static byte[] Png(SKBitmap bmp)
    {
        using var image = SKImage.FromBitmap(bmp);
        // ToArray copies the encoded bytes into a managed array, so the result outlives the image
        // and data disposed here.
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>Scales a picture so its long side is at most maxSide (pictures of parts and UI).</summary>
    public static SKBitmap Fit(SKBitmap src, int maxSide)
    {
        int longSide = Math.Max(src.Width, src.Height);
        // A picture that is small enough is copied, not returned as it is, so the caller can
        // dispose the result without touching the source.
        if (longSide <= maxSide) { return src.Copy(); }
        float k = maxSide / (float)longSide;
        // Both sides shrink by the same factor: 1024 by 768 with maxSide 512 gives 512 by 384. The
        // floor of 1 keeps very thin pictures valid; 2000 by 3 at 256 would otherwise round down
        // to a height of 0.
        var info = new SKImageInfo(Math.Max(1, (int)(src.Width * k)), Math.Max(1, (int)(src.Height * k)), SKColorType.Rgba8888, SKAlphaType.Premul);
        return src.Resize(info, new SKSamplingOptions(SKCubicResampler.Mitchell));
    }
}
