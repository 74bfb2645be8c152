/*
 * Paints backdrop pieces straight onto the caller's canvas, so the order of calls decides what
 * covers what. Trees, houses, fences and mushrooms stand on y, while flowers and tulips are placed
 * by their heads and hang their stems below. The factor s scales a piece about its anchor, though
 * a number of line widths and corner radii stay fixed. Pieces with scattered detail draw from the
 * caller's Random and advance it, so with a seeded one both the order of calls and the number of
 * draws affect everything painted later. No state is kept between calls, and clips set here are
 * undone before returning.
 */
using SkiaSharp;

namespace PageLens.Authoring.Art;

/// <summary>Backdrop pieces: sky, hills, trees, flowers, houses, water. All busy with small detail on purpose.</summary>
public static class Scenery
{
    /// <summary>
    /// Night uses four random draws for each of 70 stars, day two for each of 14 swirls. After this
    /// call the same seed therefore leaves rnd at a different point by day than by night, and later
    /// pieces get different detail.
    /// </summary>
    public static void Sky(SKCanvas c, SKRect r, bool night, Random rnd)
    {
        var top = night ? Ink.NightDeep : Ink.SkyDeep;
        var bottom = night ? Ink.Night : new SKColor(0xE2, 0xF4, 0xFA);
        using var shader = SKShader.CreateLinearGradient(new SKPoint(r.Left, r.Top), new SKPoint(r.Left, r.Bottom), [top, bottom], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader, IsAntialias = true };
        c.DrawRect(r, paint);
        var pen = new Pen(c, 3);
        if (night)
        {
            for (int i = 0; i < 70; i++)
            {
                float x = r.Left + ((float)rnd.NextDouble() * r.Width);
                // The factor 0.8 keeps star centres in the upper four fifths of r, away from the
                // horizon. The day swirls use 0.7 in the same way.
                float y = r.Top + ((float)rnd.NextDouble() * r.Height * 0.8f);
                float s = 3 + ((float)rnd.NextDouble() * 7);
                pen.Star(x, y, s, i % 3 == 0 ? Ink.Sun : Ink.Cream, outline: false, rotation: rnd.Next(0, 72));
            }
        }
        else
        {
            // soft sun rays and swirls in the sky give the picture texture without flat areas
            using var swirl = Ink.Stroke(Ink.White.WithAlpha(90), 3);
            for (int i = 0; i < 14; i++)
            {
                float x = r.Left + ((float)rnd.NextDouble() * r.Width);
                float y = r.Top + ((float)rnd.NextDouble() * r.Height * 0.7f);
                using var p = new SKPath();
                p.MoveTo(x, y);
                p.CubicTo(x + 20, y - 14, x + 40, y + 14, x + 60, y);
                c.DrawPath(p, swirl);
            }
        }
    }

    /// <summary>
    /// The rays reach further than r: the longest tips lie at 1.7 * r, so a sun of radius 60 needs
    /// 102 units of room around its centre.
    /// </summary>
    public static void Sun(SKCanvas c, float x, float y, float r)
    {
        var pen = new Pen(c, 4);
        for (int i = 0; i < 12; i++)
        {
            // Twelve rays stand 30 degrees apart. Each is a triangle whose base corners sit 0.16
            // radians either side of a, at 1.12 * r and so just clear of the disc. Even rays are
            // long and honey coloured, odd ones shorter at 1.5 * r.
            float a = i * MathF.PI * 2 / 12;
            var tri = new[]
            {
                new SKPoint(x + (MathF.Cos(a - 0.16f) * r * 1.12f), y + (MathF.Sin(a - 0.16f) * r * 1.12f)),
                new SKPoint(x + (MathF.Cos(a) * r * (i % 2 == 0 ? 1.7f : 1.5f)), y + (MathF.Sin(a) * r * (i % 2 == 0 ? 1.7f : 1.5f))),
                new SKPoint(x + (MathF.Cos(a + 0.16f) * r * 1.12f), y + (MathF.Sin(a + 0.16f) * r * 1.12f)),
            };
            pen.Polygon(i % 2 == 0 ? Ink.Honey : Ink.Sun, true, tri);
        }

        pen.Circle(x, y, r, Ink.Sun);
        pen.Eye(x - (r * 0.32f), y - (r * 0.12f), r * 0.12f, closed: true);
        pen.Eye(x + (r * 0.32f), y - (r * 0.12f), r * 0.12f, closed: true);
        pen.Smile(x, y + (r * 0.22f), r * 0.3f, r * 0.2f);
        pen.Cheek(x - (r * 0.55f), y + (r * 0.18f), r * 0.14f);
        pen.Cheek(x + (r * 0.55f), y + (r * 0.18f), r * 0.14f);
    }

    public static void Moon(SKCanvas c, float x, float y, float r)
    {
        var pen = new Pen(c, 4);
        using var moon = new SKPath();
        moon.AddCircle(x, y, r);
        using var bite = new SKPath();
        // The circle cut away lies up and to the right, which leaves the crescent on the left and
        // below. The eye and cheek are placed left of x for that reason; moving the bite means
        // moving them too.
        bite.AddCircle(x + (r * 0.55f), y - (r * 0.3f), r * 0.85f);
        using var crescent = moon.Op(bite, SKPathOp.Difference);
        pen.Shape(crescent, Ink.Sun);
        pen.Eye(x - (r * 0.45f), y + (r * 0.05f), r * 0.1f, closed: true);
        pen.Cheek(x - (r * 0.5f), y + (r * 0.35f), r * 0.1f);
    }

    /// <summary>
    /// The point (x, y) is the centre of the main puff, not of the whole cloud. At s = 1 the shape
    /// runs from x - 62 to x + 64 and from y - 48 to y + 34.
    /// </summary>
    public static void Cloud(SKCanvas c, float x, float y, float s, SKColor? tint = null)
    {
        var pen = new Pen(c, 3.5f);
        using var p = new SKPath();
        p.AddCircle(x, y, 34 * s);
        p.AddCircle(x + (36 * s), y + (6 * s), 28 * s);
        p.AddCircle(x - (36 * s), y + (8 * s), 26 * s);
        p.AddCircle(x + (12 * s), y - (22 * s), 26 * s);
        p.AddRoundRect(new SKRect(x - (58 * s), y, x + (60 * s), y + (30 * s)), 14 * s, 14 * s);
        // Simplify merges the overlapping circles and the base into one outline, so the shape's
        // line does not run through the inside of the cloud. If it yields null, a copy of the
        // unmerged path is used, which gives the using its own path to dispose.
        using var simple = p.Simplify() ?? new SKPath(p);
        pen.Shape(simple, tint ?? Ink.White);
        pen.Curve(Ink.Sky, 3, new(x - (30 * s), y + (16 * s)), new(x - (10 * s), y + (22 * s)), new(x + (14 * s), y + (16 * s)));
    }

    /// <summary>Rolling hills covered in grass blades and small flowers, up to the bottom of r.</summary>
    public static void Hills(SKCanvas c, SKRect r, Random rnd, SKColor near, SKColor far)
    {
        var pen = new Pen(c, 4);
        // The side points lie 40 units outside r, so the rounded ends and the side outlines of the
        // hill fall beyond the picture when r spans its width.
        using var back = Pen.Smooth(
        [
            new(r.Left - 40, r.Bottom), new(r.Left - 40, r.Top + 40), new(r.Left + (r.Width * 0.25f), r.Top),
            new(r.Left + (r.Width * 0.55f), r.Top + 50), new(r.Left + (r.Width * 0.8f), r.Top + 10), new(r.Right + 40, r.Top + 60),
            new(r.Right + 40, r.Bottom),
        ]);
        pen.Shape(back, far);
        pen.Hatch(back, Ink.Darker(far, 0.15f), rnd, 220, 10, 2.5f);
        // The front hill starts 40% of the way down r and is painted second, covering the lower
        // part of the back one. With r from 380 to 720 its base line is 516, and its points rise
        // and fall around that.
        var frontTop = r.Top + (r.Height * 0.4f);
        using var front = Pen.Smooth(
        [
            new(r.Left - 40, r.Bottom + 10), new(r.Left - 40, frontTop + 30), new(r.Left + (r.Width * 0.35f), frontTop - 20),
            new(r.Left + (r.Width * 0.7f), frontTop + 30), new(r.Right + 40, frontTop - 10), new(r.Right + 40, r.Bottom + 10),
        ]);
        pen.Shape(front, near);
        Grass(c, front, rnd, Ink.Darker(near, 0.25f), 420);
    }

    /// <summary>
    /// Roots are picked in the bounding box of the area and the clip hides what falls outside it,
    /// so count is the number of blades tried, not the number seen. Each blade takes four random
    /// draws, hidden or not.
    /// </summary>
    public static void Grass(SKCanvas c, SKPath area, Random rnd, SKColor blade, int count)
    {
        c.Save();
        c.ClipPath(area, antialias: true);
        var b = area.Bounds;
        using var s = Ink.Stroke(blade, 2.5f);
        for (int i = 0; i < count; i++)
        {
            float x = b.Left + ((float)rnd.NextDouble() * b.Width);
            float y = b.Top + ((float)rnd.NextDouble() * b.Height);
            float h = 8 + ((float)rnd.NextDouble() * 12);
            float lean = ((float)rnd.NextDouble() - 0.5f) * 10;
            using var p = new SKPath();
            p.MoveTo(x, y);
            // The control point has only 0.3 of the lean at 0.6 of the height, so a blade starts
            // nearly upright and bends towards its tip. Heights run from 8 to 20 and the lean from
            // -5 to 5.
            p.QuadTo(x + (lean * 0.3f), y - (h * 0.6f), x + lean, y - h);
            c.DrawPath(p, s);
        }

        c.Restore();
    }

    /// <summary>
    /// The point (x, y) is the middle of the blossom; the stem ends at y + 34 * s. To stand a
    /// flower on the ground, subtract that length from the ground line.
    /// </summary>
    public static void Flower(SKCanvas c, float x, float y, float s, SKColor petal)
    {
        var pen = new Pen(c, 2.5f);
        pen.Line(Ink.Moss, 4 * s, x, y, x, y + (34 * s));
        pen.Oval(x + (9 * s), y + (22 * s), 9 * s, 4 * s, Ink.Leaf);
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3;
            // Petals of radius 7 sit on a circle of radius 10, 60 degrees apart, so neighbours
            // overlap. The yellow middle comes last to cover their inner ends.
            pen.Circle(x + (MathF.Cos(a) * 10 * s), y + (MathF.Sin(a) * 10 * s), 7 * s, petal);
        }

        pen.Circle(x, y, 6.5f * s, Ink.Sun);
    }

    /// <summary>
    /// As with Flower, (x, y) lies in the blossom, and the stem runs down to y + 40 * s. The cup is
    /// painted over the top of the stem and hides where it begins.
    /// </summary>
    public static void Tulip(SKCanvas c, float x, float y, float s, SKColor petal)
    {
        var pen = new Pen(c, 2.5f);
        pen.Line(Ink.Moss, 4 * s, x, y, x, y + (40 * s));
        pen.Oval(x - (9 * s), y + (28 * s), 10 * s, 4 * s, Ink.Leaf);
        using var cup = new SKPath();
        cup.MoveTo(x - (13 * s), y - (14 * s));
        // These two curves form the rim, dipping between three points: the outer ones at y - 14 *
        // s and a slightly higher middle one at y - 18 * s. The cubic curves then close the bowl
        // underneath.
        cup.QuadTo(x - (7 * s), y - (6 * s), x, y - (18 * s));
        cup.QuadTo(x + (7 * s), y - (6 * s), x + (13 * s), y - (14 * s));
        cup.CubicTo(x + (16 * s), y + (2 * s), x + (8 * s), y + (8 * s), x, y + (8 * s));
        cup.CubicTo(x - (8 * s), y + (8 * s), x - (16 * s), y + (2 * s), x - (13 * s), y - (14 * s));
        cup.Close();
        pen.Shape(cup, petal);
        pen.Curve(Ink.Darker(petal, 0.25f), 2 * s, new(x, y - (10 * s)), new(x, y + (6 * s)));
    }

    /// <summary>
    /// The foot of the trunk is at y and the crown is centred on y - 190 * s, with its top at about
    /// y - 277 * s. A tree at scale 1.1 thus needs a little over 300 units above its foot.
    /// </summary>
    public static void Tree(SKCanvas c, float x, float y, float s, Random rnd, SKColor crown, SKColor? fruit = null)
    {
        var pen = new Pen(c, 4);
        using var trunk = new SKPath();
        trunk.MoveTo(x - (20 * s), y);
        trunk.QuadTo(x - (12 * s), y - (80 * s), x - (16 * s), y - (150 * s));
        trunk.LineTo(x + (16 * s), y - (150 * s));
        trunk.QuadTo(x + (12 * s), y - (80 * s), x + (22 * s), y);
        trunk.Close();
        pen.Shape(trunk, Ink.Bark);
        pen.Hatch(trunk, Ink.Darker(Ink.Bark, 0.3f), rnd, 18, 10, 2);
        using var crownPath = new SKPath();
        for (int i = 0; i < 7; i++)
        {
            float a = i * MathF.PI * 2 / 7;
            // Seven circles on a flattened ring give the crown its bumpy edge, and a larger middle
            // circle fills the hole between them. The trunk, painted earlier, ends at y - 150 * s
            // and so disappears into the crown.
            crownPath.AddCircle(x + (MathF.Cos(a) * 56 * s), y - (190 * s) + (MathF.Sin(a) * 44 * s), 44 * s);
        }

        crownPath.AddCircle(x, y - (190 * s), 60 * s);
        using var crownSimple = crownPath.Simplify() ?? new SKPath(crownPath);
        pen.Shape(crownSimple, crown);
        using var leaf = Ink.Stroke(Ink.Darker(crown, 0.22f), 3);
        c.Save();
        // Leaf marks are scattered over a box 220 * s by 180 * s, wider than the crown at its
        // corners, so they are clipped to it. The clip is lifted before the fruit so that each
        // fruit stays a full circle.
        c.ClipPath(crownSimple, antialias: true);
        for (int i = 0; i < 60; i++)
        {
            float lx = x + (((float)rnd.NextDouble() - 0.5f) * 220 * s);
            float ly = y - (190 * s) + (((float)rnd.NextDouble() - 0.5f) * 180 * s);
            using var lp = new SKPath();
            lp.MoveTo(lx, ly);
            lp.QuadTo(lx + (6 * s), ly - (8 * s), lx + (12 * s), ly);
            c.DrawPath(lp, leaf);
        }

        c.Restore();
        // Without a fruit colour these 14 random draws are skipped as well, so anything painted
        // later from the same rnd changes its place.
        if (fruit is { } f)
        {
            for (int i = 0; i < 7; i++)
            {
                float fx = x + (((float)rnd.NextDouble() - 0.5f) * 160 * s);
                float fy = y - (190 * s) + (((float)rnd.NextDouble() - 0.5f) * 110 * s);
                pen.Circle(fx, fy, 10 * s, f);
                pen.Circle(fx - (3 * s), fy - (3 * s), 3 * s, Ink.White, outline: false);
            }
        }
    }

    /// <summary>
    /// The point (x, y) is the middle of the house's base line. The walls are 180 * s wide and 140
    /// * s high, the roof overhangs them on both sides and its ridge is at y - 230 * s.
    /// </summary>
    public static void House(SKCanvas c, float x, float y, float s, Random rnd, SKColor wall, SKColor roof, bool smoke = true)
    {
        var pen = new Pen(c, 4);
        var body = new SKRect(x - (90 * s), y - (140 * s), x + (90 * s), y);
        pen.RoundRect(body, 6, wall);
        using var bodyPath = new SKPath();
        bodyPath.AddRect(body);
        // bricks
        c.Save();
        c.ClipPath(bodyPath);
        using var brick = Ink.Stroke(Ink.Darker(wall, 0.18f), 2);
        int row = 0;
        for (float by = body.Top + (16 * s); by < body.Bottom; by += 16 * s, row++)
        {
            c.DrawLine(body.Left, by, body.Right, by, brick);
            // Odd rows start 15 * s further right, half of the 30 * s brick length, so upright
            // joints do not line up from one row to the next. Each joint is drawn upwards from its
            // row line to the line above.
            for (float bx = body.Left + (row % 2 == 0 ? 0 : 15 * s); bx < body.Right; bx += 30 * s)
            {
                c.DrawLine(bx, by - (16 * s), bx, by, brick);
            }
        }

        c.Restore();
        pen.Polygon(roof, true, new(x - (112 * s), y - (136 * s)), new(x, y - (230 * s)), new(x + (112 * s), y - (136 * s)));
        using var roofPath = new SKPath();
        roofPath.AddPoly([new(x - (112 * s), y - (136 * s)), new(x, y - (230 * s)), new(x + (112 * s), y - (136 * s))], true);
        pen.Stripes(roofPath, Ink.Darker(roof, 0.2f), 14 * s, 3, 0);
        // The stripes run over the polygon's own outline, so the roof edge is drawn again on top
        // of them.
        pen.Stroke(roofPath, Ink.Line, 4);
        pen.RoundRect(new SKRect(x + (50 * s), y - (236 * s), x + (74 * s), y - (180 * s)), 3, Ink.Bark);
        // Having smoke in the loop condition skips the puffs altogether when it is false.
        // Otherwise the three drift up and to the right while their radii grow from 10 to 14 to 18
        // times s.
        for (int i = 0; smoke && i < 3; i++)
        {
            pen.Circle(x + (66 * s) + (i * 14 * s), y - (250 * s) - (i * 22 * s), (10 + (i * 4)) * s, Ink.White.WithAlpha(230));
        }

        var door = new SKRect(x - (26 * s), y - (78 * s), x + (26 * s), y);
        pen.RoundRect(door, 20 * s, Ink.Bark);
        pen.Circle(x + (14 * s), y - (38 * s), 4 * s, Ink.Sun);
        var win = new SKRect(x - (76 * s), y - (116 * s), x - (36 * s), y - (76 * s));
        pen.RoundRect(win, 6, Ink.Sky);
        pen.Line(Ink.Line, 3, win.MidX, win.Top, win.MidX, win.Bottom);
        pen.Line(Ink.Line, 3, win.Left, win.MidY, win.Right, win.MidY);
        var win2 = new SKRect(x + (36 * s), y - (116 * s), x + (76 * s), y - (76 * s));
        pen.RoundRect(win2, 6, Ink.Sun);
        foreach (float side in new[] { -1f, 1f })
        {
            // curtains tied back to the sides
            float edge = side < 0 ? win2.Left : win2.Right;
            using var curtain = new SKPath();
            curtain.MoveTo(edge, win2.Top);
            // The factor side mirrors one curtain into the other. Each top edge goes 3 units past
            // the middle of the window, so the two meet without a gap, and each curtain tapers
            // back to its own edge at 80% of the height.
            curtain.LineTo(win2.MidX - (side * 3), win2.Top);
            curtain.QuadTo(edge - (side * 4 * s), win2.Top + (win2.Height * 0.35f), edge, win2.Top + (win2.Height * 0.8f));
            curtain.Close();
            pen.Shape(curtain, Ink.Coral, outline: false);
        }

        // The curtains cover the window's border, so its frame is drawn again with a transparent
        // fill that leaves them visible.
        pen.RoundRect(win2, 6, SKColors.Transparent);
        // flower box
        pen.RoundRect(new SKRect(win.Left - 4, win.Bottom, win.Right + 4, win.Bottom + (10 * s)), 3, Ink.Coral);
        for (int i = 0; i < 4; i++)
        {
            pen.Circle(win.Left + (6 * s) + (i * 10 * s), win.Bottom - (2 * s), 4.5f * s, i % 2 == 0 ? Ink.Rose : Ink.Sun);
        }
    }

    /// <summary>
    /// The posts stand on y with their tips at y - 60 * s, and the rails are painted first so that
    /// the posts pass in front.
    /// </summary>
    public static void Fence(SKCanvas c, float x0, float x1, float y, float s)
    {
        var pen = new Pen(c, 3);
        pen.RoundRect(new SKRect(x0, y - (40 * s), x1, y - (32 * s)), 3, Ink.Cream);
        pen.RoundRect(new SKRect(x0, y - (20 * s), x1, y - (12 * s)), 3, Ink.Cream);
        // Posts are 14 * s wide and repeat every 26 * s, leaving gaps of 12 * s. The loop tests
        // only a post's left side, so the last one may extend past x1. The scale s has to be above
        // zero for x to advance.
        for (float x = x0 + (6 * s); x < x1; x += 26 * s)
        {
            pen.Polygon(Ink.Cream, true, new(x, y), new(x, y - (50 * s)), new(x + (7 * s), y - (60 * s)), new(x + (14 * s), y - (50 * s)), new(x + (14 * s), y));
        }
    }

    public static void Butterfly(SKCanvas c, float x, float y, float s, SKColor wing)
    {
        var pen = new Pen(c, 2.5f);
        pen.Oval(x - (12 * s), y - (8 * s), 12 * s, 10 * s, wing);
        pen.Oval(x + (12 * s), y - (8 * s), 12 * s, 10 * s, wing);
        pen.Oval(x - (9 * s), y + (9 * s), 8 * s, 7 * s, Ink.Lighter(wing));
        pen.Oval(x + (9 * s), y + (9 * s), 8 * s, 7 * s, Ink.Lighter(wing));
        pen.Circle(x - (12 * s), y - (9 * s), 3.5f * s, Ink.White, outline: false);
        pen.Circle(x + (12 * s), y - (9 * s), 3.5f * s, Ink.White, outline: false);
        // The body comes after the wings to cover the place where they meet.
        pen.Oval(x, y, 3.5f * s, 14 * s, Ink.Line, outline: false);
        pen.Curve(Ink.Line, 2, new(x, y - (12 * s)), new(x - (5 * s), y - (22 * s)), new(x - (10 * s), y - (24 * s)));
        pen.Curve(Ink.Line, 2, new(x, y - (12 * s)), new(x + (5 * s), y - (22 * s)), new(x + (10 * s), y - (24 * s)));
    }

    public static void Mushroom(SKCanvas c, float x, float y, float s, SKColor cap)
    {
        var pen = new Pen(c, 3.5f);
        pen.RoundRect(new SKRect(x - (14 * s), y - (40 * s), x + (14 * s), y), 8 * s, Ink.Cream);
        using var capPath = new SKPath();
        capPath.MoveTo(x - (44 * s), y - (36 * s));
        // The control points at y - 96 * s only pull the curve: the cap's top is at y - 81 * s, a
        // quarter of 36 plus three quarters of 96. The cap starts below the top of the stem and
        // hides it.
        capPath.CubicTo(x - (44 * s), y - (96 * s), x + (44 * s), y - (96 * s), x + (44 * s), y - (36 * s));
        capPath.Close();
        pen.Shape(capPath, cap);
        pen.Circle(x - (18 * s), y - (58 * s), 7 * s, Ink.White);
        pen.Circle(x + (12 * s), y - (70 * s), 6 * s, Ink.White);
        pen.Circle(x + (26 * s), y - (48 * s), 5 * s, Ink.White);
        pen.Circle(x - (2 * s), y - (46 * s), 4 * s, Ink.White);
    }

    /// <summary>
    /// The oval fills r, but ripples and lily pads keep a fixed size in canvas units. A small r
    /// therefore looks more crowded.
    /// </summary>
    public static void Pond(SKCanvas c, SKRect r, Random rnd)
    {
        var pen = new Pen(c, 4);
        using var p = new SKPath();
        p.AddOval(r);
        pen.Shape(p, Ink.SkyDeep);
        c.Save();
        c.ClipPath(p, antialias: true);
        using var wave = Ink.Stroke(Ink.White.WithAlpha(170), 3);
        for (int i = 0; i < 40; i++)
        {
            float x = r.Left + ((float)rnd.NextDouble() * r.Width);
            float y = r.Top + ((float)rnd.NextDouble() * r.Height);
            using var w = new SKPath();
            w.MoveTo(x, y);
            w.QuadTo(x + 8, y - 6, x + 16, y);
            w.QuadTo(x + 24, y + 6, x + 32, y);
            c.DrawPath(w, wave);
        }

        c.Restore();
        for (int i = 0; i < 4; i++)
        {
            float x = r.Left + (r.Width * (0.15f + (i * 0.22f)));
            // Pads sit at 15, 37, 59 and 81 percent of the width, alternately above and below the
            // middle line. They are drawn after the clip is lifted and are kept inside the water
            // by these positions alone.
            float y = r.MidY + ((i % 2 == 0 ? -1 : 1) * r.Height * 0.22f);
            using var pad = new SKPath();
            pad.AddOval(new SKRect(x - 26, y - 12, x + 26, y + 12));
            using var notch = new SKPath();
            // The wedge has its tip in the middle of the pad and reaches past its right edge, so
            // subtracting it cuts the notch right through the rim.
            notch.AddPoly([new(x, y), new(x + 30, y - 8), new(x + 30, y + 4)], true);
            using var lily = pad.Op(notch, SKPathOp.Difference);
            pen.Shape(lily, Ink.Leaf);
        }
    }

    /// <summary>
    /// The point (cx, cy) is the middle of the rainbow's base. The radius r belongs to the centre
    /// line of the outermost band, so the colour reaches 7 units beyond it.
    /// </summary>
    public static void Rainbow(SKCanvas c, float cx, float cy, float r)
    {
        var colors = new[] { Ink.Coral, Ink.Honey, Ink.Sun, Ink.Leaf, Ink.Sky, Ink.Lavender };
        for (int i = 0; i < colors.Length; i++)
        {
            using var s = Ink.Stroke(colors[i], 14);
            // Flat ends stop each band exactly at cy; round ones would stick out 7 units below the
            // base.
            s.StrokeCap = SKStrokeCap.Butt;
            // Each band is 14 wide and its radius is 14 smaller than the last, so the bands touch
            // without overlapping. Starting at 180 degrees and sweeping 180 gives the upper half,
            // as y points down. The innermost radius is r - 70, so r has to be well above that.
            c.DrawArc(new SKRect(cx - r + (i * 14), cy - r + (i * 14), cx + r - (i * 14), cy + r - (i * 14)), 180, 180, false, s);
        }
    }

    /// <summary>Bunting across the top of a picture: triangles of alternating colours on a string.</summary>
    public static void Bunting(SKCanvas c, float x0, float x1, float y, Random rnd)
    {
        var pen = new Pen(c, 2.5f);
        pen.Curve(Ink.Line, 2.5f, new(x0, y), new((x0 + x1) / 2, y + 30), new(x1, y));
        var colors = new[] { Ink.Coral, Ink.Sun, Ink.Sky, Ink.Leaf, Ink.Rose, Ink.Lavender };
        // One flag for every full 44 units; a shorter string gets no flags, only the line.
        int n = (int)((x1 - x0) / 44);
        for (int i = 0; i < n; i++)
        {
            float t = (i + 0.5f) / n;
            float x = x0 + ((x1 - x0) * t);
            // This parabola follows the sag of the string: 0 at both ends and 30 in the middle.
            // For a string 440 long the first of ten flags has t = 0.05, so it hangs at x0 + 22
            // and y + 5.7.
            float yy = y + (30 * 4 * t * (1 - t));
            // The random 0 or 1 shifts the flag's place in the colour order, so two neighbours can
            // come out alike.
            pen.Polygon(colors[(i + rnd.Next(2)) % colors.Length], true, new(x - 16, yy), new(x + 16, yy), new(x, yy + 30));
        }
    }
}
