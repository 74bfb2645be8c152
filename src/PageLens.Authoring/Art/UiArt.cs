/*
 * Builds finished pictures in memory and hands each back as a bitmap that the caller owns. Nearly
 * all go through Draw, which gets an empty transparent bitmap from Canvas, runs the drawing
 * callback and releases the canvas before returning. Inside a callback later strokes cover earlier
 * ones, so fills and patterns come first, outlines next and lettering near the end. Backdrop makes
 * its own bitmap and layers Scenery pieces on it, using one seeded Random for all of them. No
 * state is kept between calls.
 */
using SkiaSharp;

namespace PageLens.Authoring.Art;

/// <summary>Pictures for activities and scenes: cards, banners, stars, ticks, panels, letters, buttons.</summary>
public static class UiArt
{
    /// <summary>
    /// The caller gets two objects to dispose, the bitmap and the canvas that draws into it.
    /// Clearing first makes the parts left unpainted transparent.
    /// </summary>
    public static SKBitmap Canvas(int w, int h, out SKCanvas canvas)
    {
        var bmp = new SKBitmap(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.Transparent);
        return bmp;
    }

    /// <summary>
    /// The canvas is disposed as soon as the callback ends, so the callback must not keep it or the
    /// pen for later use.
    /// </summary>
    public static SKBitmap Draw(int w, int h, Action<SKCanvas, Pen> draw)
    {
        var bmp = Canvas(w, h, out var c);
        using (c) { draw(c, new Pen(c, 5)); }
        return bmp;
    }

    /// <summary>A rounded card with a scalloped stitched border, a picture and an optional letter badge.</summary>
    public static SKBitmap Card(int size, SKColor tint, Action<SKCanvas, SKRect> picture, string? badge = null) => Draw(size, size, (c, pen) =>
    {
        var r = new SKRect(8, 8, size - 8, size - 8);
        using var path = new SKPath();
        path.AddRoundRect(r, size * 0.14f, size * 0.14f);
        pen.Shape(path, Ink.Cream);
        pen.Dots(path, Ink.WithAlpha(tint, 70), size / 11f, size / 60f);
        // The dots are laid over the filled shape and its edge, so the outline is drawn again
        // here.
        pen.Stroke(path, Ink.Line, 5);
        using var inner = new SKPath();
        inner.AddRoundRect(SKRect.Inflate(r, -10, -10), size * 0.1f, size * 0.1f);
        pen.Stitch(inner, tint, 3);
        // The caller's picture gets a centred square inset by 8 plus 16% of the size. On a card of
        // 200 that is 40 to 160 in both directions. Nothing clips the callback to this square.
        picture(c, SKRect.Inflate(r, -size * 0.16f, -size * 0.16f));
        if (badge is not null)
        {
            // The badge is painted after the picture and so covers it where they meet. On a card
            // of 200 its radius is 26 and its centre is at (38, 38). The 0.42 * br added to the
            // text's y places the baseline below the centre, so that the letter looks centred.
            float br = size * 0.13f;
            pen.Circle(r.Left + br + 4, r.Top + br + 4, br, tint);
            Lettering.Draw(c, badge, r.Left + br + 4, r.Top + br + 4 + (br * 0.42f), br * 1.2f, Ink.Cream, Lettering.Align.Center, Ink.Line, 5);
        }
    });

    /// <summary>
    /// The picture is always 560 by 200 with letters of size 62. The text is neither measured nor
    /// wrapped, so it has to be short enough for a band 440 wide.
    /// </summary>
    public static SKBitmap Banner(string text, SKColor colour) => Draw(560, 200, (c, pen) =>
    {
        // The two tails are painted before the band and reach 20 units under it, so their inner
        // edges are hidden.
        pen.Polygon(Ink.Darker(colour, 0.2f), true, new(10, 70), new(80, 60), new(80, 150), new(10, 160), new(40, 115));
        pen.Polygon(Ink.Darker(colour, 0.2f), true, new(550, 70), new(480, 60), new(480, 150), new(550, 160), new(520, 115));
        using var band = new SKPath();
        band.MoveTo(60, 40);
        band.QuadTo(280, 10, 500, 40);
        band.LineTo(500, 150);
        // The lower edge bows upwards like the upper one. In the middle they lie at y = 135 and y
        // = 25, so the band keeps its height of 110 along its whole length.
        band.QuadTo(280, 120, 60, 150);
        band.Close();
        pen.Shape(band, colour);
        pen.Stripes(band, Ink.Lighter(colour, 0.15f), 26, 8, 30);
        pen.Stroke(band, Ink.Line, 5);
        Lettering.Draw(c, text, 280, 112, 62, Ink.Cream, Lettering.Align.Center, Ink.Line, 9);
        pen.Star(40, 30, 18, Ink.Sun);
        pen.Star(525, 180, 14, Ink.Sun);
    });

    public static SKBitmap StarPicture(int size, bool lit) => Draw(size, size, (c, pen) =>
    {
        // Lit and unlit stars share this outer radius and the same centre, so one picture can
        // replace the other without the star moving.
        float r = size * 0.46f;
        if (lit)
        {
            pen.Star(size / 2f, size / 2f + 3, r, Ink.Gold);
            using var inner = Pen.StarPath(size / 2f, size / 2f + 3, r * 0.6f, r * 0.28f);
            pen.Shape(inner, Ink.Sun, outline: false);
            pen.Circle(size * 0.38f, size * 0.36f, size * 0.05f, Ink.White, outline: false);
        }
        else
        {
            using var p = Pen.StarPath(size / 2f, size / 2f + 3, r, r * 0.45f);
            // The partly transparent fill lets the background show through an unlit star, and a
            // stitched edge takes the place of the solid outline.
            using var f = Ink.Fill(Ink.PaperShade.WithAlpha(200));
            c.DrawPath(p, f);
            pen.Stitch(p, Ink.Line, 3);
        }
    });

    public static SKBitmap Tick(int size) => Draw(size, size, (c, pen) =>
    {
        pen.Circle(size / 2f, size / 2f, size * 0.44f, Ink.Leaf);
        pen.Circle(size / 2f, size / 2f, size * 0.36f, Ink.Grass, outline: false);
        // The points are fractions of the size: at 100 the stroke goes through (28, 52), (44, 68)
        // and (74, 34).
        pen.Curve(Ink.Cream, size * 0.1f, new(size * 0.28f, size * 0.52f), new(size * 0.44f, size * 0.68f), new(size * 0.74f, size * 0.34f));
    });

    public static SKBitmap Cross(int size) => Draw(size, size, (c, pen) =>
    {
        // The disc has the same radius as the one in Tick, so right and wrong marks of equal size
        // cover the same area.
        pen.Circle(size / 2f, size / 2f, size * 0.44f, Ink.Coral);
        pen.Line(Ink.Cream, size * 0.1f, size * 0.34f, size * 0.34f, size * 0.66f, size * 0.66f);
        pen.Line(Ink.Cream, size * 0.1f, size * 0.66f, size * 0.34f, size * 0.34f, size * 0.66f);
    });

    public static SKBitmap Ring(int size, SKColor colour) => Draw(size, size, (c, pen) =>
    {
        using var s = Ink.Stroke(colour, size * 0.06f);
        c.DrawCircle(size / 2f, size / 2f, size * 0.42f, s);
        for (int i = 0; i < 10; i++)
        {
            float a = i * MathF.PI / 5;
            // Ten stars sit on the ring 36 degrees apart. The ring's radius of 0.42 plus the
            // star's 0.05 stays below half the size, so they are not cut off at the edge.
            pen.Star((size / 2f) + (MathF.Cos(a) * size * 0.42f), (size / 2f) + (MathF.Sin(a) * size * 0.42f), size * 0.05f, Ink.Sun, outline: false);
        }
    });

    /// <summary>A wooden notice board with a title, the background of a quiz.</summary>
    public static SKBitmap Board(int w, int h, string title, SKColor tint) => Draw(w, h, (c, pen) =>
    {
        var r = new SKRect(10, 40, w - 10, h - 10);
        using var board = new SKPath();
        board.AddRoundRect(r, 40, 40);
        pen.Shape(board, Ink.Cream);
        pen.Dots(board, Ink.WithAlpha(tint, 45), 34, 5);
        pen.Stroke(board, Ink.Line, 6);
        using var inner = new SKPath();
        inner.AddRoundRect(SKRect.Inflate(r, -16, -16), 28, 28);
        pen.Stitch(inner, tint, 4);
        // The title is measured at the size it is drawn with below, and the tag adds 40 units on
        // each side. Change both sizes together or the tag will no longer fit its text.
        float tw = Lettering.Measure(title, 40) + 80;
        var tag = new SKRect((w - tw) / 2, 6, (w + tw) / 2, 80);
        pen.RoundRect(tag, 36, tint);
        Lettering.Draw(c, title, w / 2f, 58, 40, Ink.Cream, Lettering.Align.Center, Ink.Line, 7);
        for (int i = 0; i < 6; i++)
        {
            // Six flowers spread evenly from x = 40 to x = w - 40; a board 680 wide puts them 120
            // apart. At scale 0.7 their stems end about 16 units above the bottom of the picture,
            // still on the board.
            Scenery.Flower(c, 40 + (i * ((w - 80) / 5f)), h - 40, 0.7f, i % 2 == 0 ? Ink.Rose : Ink.Sun);
        }
    });

    /// <summary>A burst of stars and confetti that sweeps over the page as the quiz opens.</summary>
    public static SKBitmap Burst(int size, int seed) => Draw(size, size, (c, pen) =>
    {
        // The seed fixes the confetti, so equal arguments repeat the same burst. The rays and the
        // cloud use no random numbers.
        var rnd = new Random(seed);
        var colours = new[] { Ink.Coral, Ink.Sun, Ink.Sky, Ink.Leaf, Ink.Rose, Ink.Lavender };
        for (int i = 0; i < 16; i++)
        {
            // Sixteen rays stand 22.5 degrees apart. Each is about 11 degrees wide, so roughly
            // half of the circle stays open between them.
            float a = i * MathF.PI / 8;
            using var ray = new SKPath();
            ray.MoveTo(size / 2f, size / 2f);
            ray.LineTo((size / 2f) + (MathF.Cos(a - 0.1f) * size * 0.5f), (size / 2f) + (MathF.Sin(a - 0.1f) * size * 0.5f));
            ray.LineTo((size / 2f) + (MathF.Cos(a + 0.1f) * size * 0.5f), (size / 2f) + (MathF.Sin(a + 0.1f) * size * 0.5f));
            ray.Close();
            using var f = Ink.Fill(colours[i % colours.Length].WithAlpha(150));
            c.DrawPath(ray, f);
        }

        for (int i = 0; i < 40; i++)
        {
            float x = (float)rnd.NextDouble() * size, y = (float)rnd.NextDouble() * size;
            // Stars and dots alternate. A star takes one random draw more than a dot, for its
            // rotation, so changing the mix moves the pieces that follow.
            if (i % 2 == 0) { pen.Star(x, y, 6 + rnd.Next(10), colours[rnd.Next(colours.Length)], outline: false, rotation: rnd.Next(72)); }
            else { pen.Circle(x, y, 3 + rnd.Next(6), colours[rnd.Next(colours.Length)], outline: false); }
        }

        // The cloud goes on last and hides the point where the rays meet. At this scale it is a
        // little under half the picture's width.
        Scenery.Cloud(c, size / 2f, size / 2f, size / 260f);
    });

    /// <summary>Progress strip with three star slots, <paramref name="lit"/> of them filled.</summary>
    public static SKBitmap Progress(int lit) => Draw(600, 180, (c, pen) =>
    {
        var r = new SKRect(10, 30, 590, 170);
        pen.RoundRect(r, 70, Ink.Lighter(Ink.Plum, 0.5f));
        for (int i = 0; i < 3; i++)
        {
            float x = 130 + (i * 170), y = 100;
            // Slots are compared by index, so lit = 2 fills the first two. Zero or less leaves all
            // three stitched, and three or more fills them all.
            if (i < lit) { pen.Star(x, y, 58, Ink.Gold); pen.Circle(x - 14, y - 14, 6, Ink.White, outline: false); }
            else { using var p = Pen.StarPath(x, y, 58, 26); pen.Stitch(p, Ink.Line, 3); }
        }
    });

    public static SKBitmap SpeechBubble(string text) => Draw(460, 220, (c, pen) =>
    {
        using var p = new SKPath();
        p.AddRoundRect(new SKRect(10, 10, 450, 170), 60, 60);
        p.MoveTo(90, 160);
        p.LineTo(60, 214);
        p.LineTo(150, 166);
        // The tail begins inside the rounded box. Merging the two shapes removes the line that
        // would otherwise separate the tail from the bubble.
        using var simple = p.Simplify() ?? new SKPath(p);
        pen.Shape(simple, Ink.White);
        var lines = Lettering.Wrap(text, 40, 380);
        // Moves the first baseline up by half a line step for each extra line, so the block stays
        // centred. One line is drawn at 104, two at 80 and 128, three at 56, 104 and 152. The
        // bubble does not grow, so more lines would run outside it.
        float y = 90 - ((lines.Count - 1) * 24) + 14;
        foreach (var l in lines)
        {
            Lettering.Draw(c, l, 230, y, 40, Ink.Line, Lettering.Align.Center);
            y += 48;
        }
    });

    public static SKBitmap LetterTile(char letter, SKColor colour) => Draw(150, 150, (c, pen) =>
    {
        // The darker copy sits 8 units lower than the face, so a strip of it shows beneath and the
        // tile looks raised.
        pen.RoundRect(new SKRect(10, 14, 140, 144), 28, Ink.Darker(colour, 0.2f));
        pen.RoundRect(new SKRect(10, 6, 140, 136), 28, colour);
        pen.Circle(36, 30, 8, Ink.White.WithAlpha(170), outline: false);
        Lettering.Draw(c, letter.ToString(), 75, 100, 86, Ink.Cream, Lettering.Align.Center, Ink.Line, 9);
    });

    /// <summary>The tray the spelling slots sit in: an opaque, stitched strip.</summary>
    public static SKBitmap LetterTray(int slots) => Draw((slots * 190) + 50, 220, (c, pen) =>
    {
        using var p = new SKPath();
        // Each slot takes 190 units of width, enough for a LetterSlot of 170 with 20 between
        // neighbours. Four slots make a tray 810 wide. The same slot count has to be used here as
        // in the bitmap's width to keep equal margins.
        p.AddRoundRect(new SKRect(8, 8, (slots * 190) + 42, 212), 44, 44);
        pen.Shape(p, Ink.Cream);
        pen.Dots(p, Ink.WithAlpha(Ink.Honey, 60), 30, 4);
        pen.Stroke(p, Ink.Line, 6);
        using var inner = new SKPath();
        inner.AddRoundRect(new SKRect(22, 22, (slots * 190) + 28, 198), 32, 32);
        pen.Stitch(inner, Ink.Honey, 4);
    });

    public static SKBitmap LetterSlot(char hint) => Draw(170, 170, (c, pen) =>
    {
        using var p = new SKPath();
        p.AddRoundRect(new SKRect(10, 10, 160, 160), 30, 30);
        using var f = Ink.Fill(Ink.Cream.WithAlpha(200));
        c.DrawPath(p, f);
        pen.Stitch(p, Ink.Line, 5);
        // The hint is drawn in a pale paper shade and without an outline, so it stays weaker than
        // the letter on a LetterTile.
        Lettering.Draw(c, hint.ToString(), 85, 118, 80, Ink.PaperShade, Lettering.Align.Center);
    });

    /// <summary>A round, glossy button with an icon drawn by the caller.</summary>
    public static SKBitmap Button(int size, SKColor colour, Action<SKCanvas, float, float, float> icon) => Draw(size, size, (c, pen) =>
    {
        float r = size * 0.44f, cx = size / 2f, cy = size / 2f;
        // The darker disc lies 3% of the size lower and shows as a rim under the button. Its
        // bottom edge reaches 97% of the height, so it is not cut off.
        pen.Circle(cx, cy + (size * 0.03f), r, Ink.Darker(colour, 0.25f));
        pen.Circle(cx, cy, r, colour);
        using var gloss = Ink.Fill(Ink.White.WithAlpha(90));
        c.DrawOval(cx - (r * 0.25f), cy - (r * 0.5f), r * 0.5f, r * 0.22f, gloss);
        // The icon is drawn over the gloss and gets the button's centre and radius, not its size,
        // so it can scale itself to the disc.
        icon(c, cx, cy, r);
    });

    public static SKBitmap Pill(int w, int h, SKColor colour, string text) => Draw(w, h, (c, pen) =>
    {
        // Both shapes are h - 14 high and rounded by half of that, which makes the ends half
        // circles; h has to be above 14. The darker one is 6 units lower and forms the lower rim.
        pen.RoundRect(new SKRect(6, 10, w - 6, h - 4), (h - 14) / 2f, Ink.Darker(colour, 0.25f));
        pen.RoundRect(new SKRect(6, 4, w - 6, h - 10), (h - 14) / 2f, colour);
        Lettering.Draw(c, text, w / 2f, (h / 2f) + (h * 0.14f), h * 0.42f, Ink.Cream, Lettering.Align.Center, Ink.Line, 6);
    });

    /// <summary>A dialog panel: a cream card with a coloured title band.</summary>
    public static SKBitmap Dialog(int w, int h, SKColor colour, string title) => Draw(w, h, (c, pen) =>
    {
        var r = new SKRect(10, 30, w - 10, h - 10);
        using var p = new SKPath();
        p.AddRoundRect(r, 44, 44);
        pen.Shape(p, Ink.Cream);
        pen.Dots(p, Ink.WithAlpha(colour, 40), 30, 4);
        pen.Stroke(p, Ink.Line, 6);
        // The title band takes 60% of the width whatever the text, unlike the tag in Board. A long
        // title needs a wider dialog.
        var band = new SKRect(w * 0.2f, 4, w * 0.8f, 84);
        pen.RoundRect(band, 40, colour);
        Lettering.Draw(c, title, w / 2f, 60, 42, Ink.Cream, Lettering.Align.Center, Ink.Line, 7);
        using var inner = new SKPath();
        inner.AddRoundRect(SKRect.Inflate(r, -16, -16), 32, 32);
        pen.Stitch(inner, colour, 3);
    });

    /// <summary>The scanning frame: four rounded corner brackets and a dotted sweep line.</summary>
    public static SKBitmap ScanFrame(int w, int h) => Draw(w, h, (c, pen) =>
    {
        float l = Math.Min(w, h) * 0.18f;
        // Each entry holds a corner and the directions that lead inwards from it, so one path
        // serves all four brackets. For 400 by 300 the arm is 54 long, and the top right bracket
        // runs from (388, 66) round the corner to (334, 12).
        foreach (var (x, y, sx, sy) in new[] { (12f, 12f, 1f, 1f), (w - 12f, 12f, -1f, 1f), (12f, h - 12f, 1f, -1f), (w - 12f, h - 12f, -1f, -1f) })
        {
            using var p = new SKPath();
            p.MoveTo(x, y + (sy * l));
            p.LineTo(x, y + (sy * 20));
            p.QuadTo(x, y, x + (sx * 20), y);
            p.LineTo(x + (sx * l), y);
            // The dark stroke goes first and the narrower yellow one on top, leaving a dark border
            // of 4 units on each side.
            pen.Stroke(p, Ink.Line, 18);
            pen.Stroke(p, Ink.Sun, 10);
        }

    });

    /// <summary>The day or night scenery; <paramref name="clearTop"/> keeps the sun and clouds clear of a centred title row and a row of cards.</summary>
    public static SKBitmap Backdrop(bool night, int seed, bool clearTop = false)
    {
        var bmp = new SKBitmap(1280, 720, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var c = new SKCanvas(bmp);
        // All random detail comes from this one generator in call order. Adding, removing or
        // moving a piece that draws from it changes the detail of the pieces after it, even with
        // the same seed.
        var rnd = new Random(seed);
        var r = new SKRect(0, 0, 1280, 720);
        Scenery.Sky(c, r, night, rnd);
        // Night is tested first, so clearTop affects only the day picture.
        if (night) { Scenery.Moon(c, 1080, 140, 70); }
        else if (clearTop) { Scenery.Sun(c, 1215, 160, 40); Scenery.Cloud(c, 440, 140, 0.8f); Scenery.Cloud(c, 860, 150, 0.55f); }
        else { Scenery.Sun(c, 1080, 140, 60); Scenery.Cloud(c, 300, 140, 1.2f); Scenery.Cloud(c, 700, 90, 0.8f); }
        // From here the order runs from back to front: hills over the lower sky, then house and
        // tree on the hills, and flowers last in the strip from y = 600 to 700.
        Scenery.Hills(c, new SKRect(0, 380, 1280, 720), rnd, night ? Ink.Darker(Ink.Grass, 0.35f) : Ink.Grass, night ? Ink.Darker(Ink.Leaf, 0.4f) : Ink.Leaf);
        Scenery.House(c, 200, 560, 1.1f, rnd, night ? Ink.Darker(Ink.Peach, 0.25f) : Ink.Peach, night ? Ink.Darker(Ink.Coral, 0.25f) : Ink.Coral);
        Scenery.Tree(c, 1130, 600, 1.1f, rnd, night ? Ink.Darker(Ink.Leaf, 0.4f) : Ink.Leaf, night ? null : Ink.Tomato);
        for (int i = 0; i < 18; i++)
        {
            float x = 60 + (float)(rnd.NextDouble() * 1160), y = 600 + (float)(rnd.NextDouble() * 100);
            Scenery.Flower(c, x, y, 0.7f, night ? Ink.Lavender : (i % 2 == 0 ? Ink.Rose : Ink.Sun));
        }

        return bmp;
    }

    /// <summary>The windmill's turning sails (drawn apart from its tower so the scene can spin them).</summary>
    public static SKBitmap WindmillSails(bool night) => Draw(300, 300, (c, pen) =>
    {
        var sail = night ? Ink.Darker(Ink.Cream, 0.3f) : Ink.Cream;
        for (int i = 0; i < 4; i++)
        {
            c.Save();
            // Turns each blade about the middle of the picture, and the saved state keeps the
            // turns from adding up. The blade's furthest corner is about 132 from the centre,
            // under the 150 available, so the sails stay whole when the picture is spun about its
            // middle.
            c.RotateDegrees(i * 90, 150, 150);
            pen.Polygon(sail, true, new(150, 150), new(138, 20), new(190, 24), new(168, 150));
            using var p = new SKPath();
            p.AddPoly([new(150, 150), new(138, 20), new(190, 24), new(168, 150)], true);
            pen.Stripes(p, Ink.Coral, 18, 4, 0);
            c.Restore();
        }

        // The hub is drawn last to cover the point where the four blades meet.
        pen.Circle(150, 150, 18, Ink.Honey);
    });

    public static SKBitmap WindmillTower(bool night) => Draw(200, 340, (c, pen) =>
    {
        var wall = night ? Ink.Darker(Ink.Peach, 0.3f) : Ink.Peach;
        using var p = new SKPath();
        p.AddPoly([new(70, 30), new(130, 30), new(180, 330), new(20, 330)], true);
        pen.Shape(p, wall);
        pen.Stripes(p, Ink.Darker(wall, 0.15f), 20, 3, 90);
        // The stripes cross the wall's edge, so the outline is drawn again before the door and the
        // round window are added.
        pen.Stroke(p, Ink.Line, 5);
        pen.RoundRect(new SKRect(80, 250, 120, 330), 18, Ink.Bark);
        pen.Circle(100, 150, 18, Ink.Sky);
    });
}
