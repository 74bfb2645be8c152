/*
 * Turns a name into a small drawing on a canvas, for fixed names such as "honey" and for two
 * built-up forms, "count" plus a number and "blob:" plus a colour. Draw derives a centre and a
 * scale from the box, then a switch picks the shapes; most go through one Pen, while the mushroom,
 * flower and sun are handed to Scenery. Shapes are painted back to front, so the order of calls
 * inside a case decides what covers what. Nothing is returned or kept between calls.
 */
using SkiaSharp;

namespace PageLens.Authoring.Art;

/// <summary>Small pictures for cards and matching items, drawn into a box.</summary>
public static class Icons
{
    /// <summary>
    /// An unknown name throws ArgumentException. Nothing clips to the box: in a square one the
    /// rabbit's ears reach 64 units above the centre, where the half side is 50, so such an icon
    /// needs room around it.
    /// </summary>
    public static void Draw(string name, SKCanvas c, SKRect box)
    {
        // The outline width is a fixed 4 and does not follow the scale, so outlines look heavier
        // on a small icon.
        var pen = new Pen(c, 4);
        // One unit is a hundredth of the shorter side, so offsets run from about -50 to 50 around
        // the centre. In a 200 by 120 box s is 1.2, and 38 * s is 45.6.
        float cx = box.MidX, cy = box.MidY, s = Math.Min(box.Width, box.Height) / 100f;
        switch (name)
        {
            case "honey":
                pen.RoundRect(new SKRect(cx - (34 * s), cy - (22 * s), cx + (34 * s), cy + (40 * s)), 18 * s, Ink.Honey);
                // The lid comes after the jar and overlaps its top by 4 units (-22 to -18), which
                // hides the jar's upper outline.
                pen.RoundRect(new SKRect(cx - (38 * s), cy - (36 * s), cx + (38 * s), cy - (18 * s)), 6 * s, Ink.Coral);
                Lettering.Draw(c, "蜜", cx, cy + (22 * s), 36 * s, Ink.Line, Lettering.Align.Center);
                pen.Curve(Ink.Honey, 8 * s, new(cx + (20 * s), cy - (18 * s)), new(cx + (26 * s), cy), new(cx + (22 * s), cy + (12 * s)));
                break;
            case "carrot":
                pen.Polygon(new SKColor(0xF2, 0x8B, 0x30), true, new(cx - (18 * s), cy - (24 * s)), new(cx + (18 * s), cy - (24 * s)), new(cx, cy + (46 * s)));
                pen.Line(Ink.Darker(new SKColor(0xF2, 0x8B, 0x30)), 3 * s, cx - (10 * s), cy - (6 * s), cx + (4 * s), cy - (6 * s));
                pen.Line(Ink.Darker(new SKColor(0xF2, 0x8B, 0x30)), 3 * s, cx - (4 * s), cy + (12 * s), cx + (8 * s), cy + (12 * s));
                // The leaves end at -22 while the carrot's top edge is at -24, so the 2 unit
                // overlap leaves no gap.
                pen.Oval(cx - (10 * s), cy - (38 * s), 8 * s, 16 * s, Ink.Leaf);
                pen.Oval(cx + (10 * s), cy - (38 * s), 8 * s, 16 * s, Ink.Grass);
                break;
            case "fish":
                pen.Oval(cx - (6 * s), cy, 34 * s, 22 * s, Ink.Sky);
                // The tail's point sits at 24, inside the body's right edge at 28, so the two
                // shapes join.
                pen.Polygon(Ink.Sky, true, new(cx + (24 * s), cy), new(cx + (46 * s), cy - (20 * s)), new(cx + (46 * s), cy + (20 * s)));
                pen.Eye(cx - (24 * s), cy - (4 * s), 6 * s);
                pen.Curve(Ink.Line, 3 * s, new(cx - (4 * s), cy - (14 * s)), new(cx + 2, cy), new(cx - (4 * s), cy + (14 * s)));
                break;
            case "apple":
                pen.Circle(cx, cy + (6 * s), 38 * s, Ink.Tomato);
                pen.Circle(cx - (14 * s), cy - (8 * s), 8 * s, Ink.White.WithAlpha(190), outline: false);
                // The apple's top is at 6 - 38 = -32, so a stem starting at -30 is rooted inside
                // the fruit.
                pen.Line(Ink.Bark, 5 * s, cx, cy - (30 * s), cx + (4 * s), cy - (44 * s));
                pen.Oval(cx + (16 * s), cy - (38 * s), 12 * s, 6 * s, Ink.Leaf);
                break;
            case "orange":
                pen.Circle(cx, cy, 38 * s, Ink.Honey);
                // The dots are clipped to a circle of the same centre and radius as the fruit, so
                // the peel texture cannot spill past its edge.
                pen.Dots(Circle(cx, cy, 38 * s), Ink.Darker(Ink.Honey, 0.15f), 10 * s, 1.6f * s);
                pen.Oval(cx + (10 * s), cy - (38 * s), 12 * s, 6 * s, Ink.Leaf);
                break;
            case "banana":
                using (var b = new SKPath())
                {
                    b.MoveTo(cx - (40 * s), cy - (20 * s));
                    b.QuadTo(cx - (10 * s), cy + (50 * s), cx + (40 * s), cy - (24 * s));
                    // The way back uses a shallower control point than the way out (20 against
                    // 50). At mid-curve the edges lie at about 14 and -1, which leaves a crescent
                    // 15 units thick between two pointed tips.
                    b.QuadTo(cx - (4 * s), cy + (20 * s), cx - (40 * s), cy - (20 * s));
                    b.Close();
                    pen.Shape(b, Ink.Sun);
                }

                break;
            case "leaf":
                using (var l = new SKPath())
                {
                    l.MoveTo(cx - (36 * s), cy + (30 * s));
                    l.QuadTo(cx - (40 * s), cy - (40 * s), cx + (36 * s), cy - (36 * s));
                    l.QuadTo(cx + (36 * s), cy + (34 * s), cx - (36 * s), cy + (30 * s));
                    l.Close();
                    pen.Shape(l, Ink.Leaf);
                    pen.Curve(Ink.Moss, 3 * s, new(cx - (30 * s), cy + (24 * s)), new(cx, cy - (4 * s)), new(cx + (30 * s), cy - (30 * s)));
                }

                break;
            case "drop":
                using (var d = new SKPath())
                {
                    d.MoveTo(cx, cy - (44 * s));
                    d.CubicTo(cx + (40 * s), cy, cx + (34 * s), cy + (40 * s), cx, cy + (40 * s));
                    // This half mirrors the first curve's control points and returns to the tip,
                    // which keeps the drop symmetric.
                    d.CubicTo(cx - (34 * s), cy + (40 * s), cx - (40 * s), cy, cx, cy - (44 * s));
                    d.Close();
                    pen.Shape(d, Ink.SkyDeep);
                    pen.Circle(cx - (12 * s), cy + (6 * s), 6 * s, Ink.White, outline: false);
                }

                break;
            case "grapes":
                for (int row = 0; row < 4; row++)
                {
                    // Rows hold 4, 3, 2 and 1 grapes, ten in all, which makes a bunch that points
                    // down.
                    for (int i = 0; i <= 3 - row; i++)
                    {
                        // The first term centres the row: row 0 starts at -30 and steps by 20 to
                        // 30. Neighbours are 20 apart but 22 wide, so they overlap slightly.
                        pen.Circle(cx - ((3 - row) * 10 * s) + (i * 20 * s), cy - (22 * s) + (row * 18 * s), 11 * s, Ink.Plum);
                    }
                }

                pen.Oval(cx + (8 * s), cy - (40 * s), 12 * s, 6 * s, Ink.Leaf);
                break;
            case "bear":
                // Ears go first so that the head, drawn next, covers their inner halves.
                pen.Circle(cx - (28 * s), cy - (28 * s), 14 * s, Ink.Fur);
                pen.Circle(cx + (28 * s), cy - (28 * s), 14 * s, Ink.Fur);
                pen.Circle(cx, cy, 38 * s, Ink.Fur);
                pen.Oval(cx, cy + (12 * s), 18 * s, 13 * s, Ink.Muzzle);
                pen.Eye(cx - (14 * s), cy - (6 * s), 5 * s);
                pen.Eye(cx + (14 * s), cy - (6 * s), 5 * s);
                pen.Circle(cx, cy + (6 * s), 5 * s, Ink.Line, outline: false);
                break;
            case "rabbit":
                pen.Oval(cx - (14 * s), cy - (38 * s), 9 * s, 26 * s, Ink.Cream);
                pen.Oval(cx + (14 * s), cy - (38 * s), 9 * s, 26 * s, Ink.Cream);
                pen.Circle(cx, cy + (6 * s), 34 * s, Ink.Cream);
                pen.Eye(cx - (12 * s), cy, 5 * s);
                pen.Eye(cx + (12 * s), cy, 5 * s);
                pen.Cheek(cx - (22 * s), cy + (14 * s), 5 * s);
                pen.Cheek(cx + (22 * s), cy + (14 * s), 5 * s);
                using (var n = Pen.Heart(cx, cy + (12 * s), 4 * s)) { pen.Shape(n, Ink.Blush, outline: false); }
                break;
            case "duck":
                // The body is drawn before the beak, whose base at 26 lies inside the body's right
                // edge at 32.
                pen.Circle(cx - (4 * s), cy, 36 * s, Ink.Sun);
                pen.Polygon(new SKColor(0xF4, 0x8C, 0x2C), true, new(cx + (26 * s), cy), new(cx + (50 * s), cy + (6 * s)), new(cx + (26 * s), cy + (16 * s)));
                pen.Eye(cx + (8 * s), cy - (8 * s), 5 * s);
                pen.Cheek(cx - (10 * s), cy + (14 * s), 5 * s);
                break;
            case "mushroom":
                Scenery.Mushroom(c, cx, cy + (40 * s), 0.95f * s, Ink.Tomato);
                break;
            case "flower":
                Scenery.Flower(c, cx, cy - (8 * s), 2.2f * s, Ink.Rose);
                break;
            case "sun":
                Scenery.Sun(c, cx, cy, 28 * s);
                break;
            default:
                // "count3" gives 3. A bare "count" or a non-numeric tail fails to parse and falls
                // through to the checks below; "count0" draws only the numeral.
                if (name.StartsWith("count", StringComparison.Ordinal) && int.TryParse(name.AsSpan(5), out int n1))
                {
                    for (int i = 0; i < n1; i++)
                    {
                        // Centres the row for odd and even counts: three sit at -26, 0 and 26,
                        // four at -39, -13, 13 and 39. With a radius of 11, four already span the
                        // full 100 units, and a longer row runs past a square box.
                        float x = cx + ((i - ((n1 - 1) / 2f)) * 26 * s);
                        pen.Circle(x, cy, 11 * s, Ink.Sun);
                        pen.Eye(x + (3 * s), cy - (3 * s), 2.5f * s);
                    }

                    Lettering.Draw(c, n1.ToString(System.Globalization.CultureInfo.InvariantCulture), cx, cy + (44 * s), 30 * s, Ink.Line, Lettering.Align.Center);
                    break;
                }

                if (name.StartsWith("blob:", StringComparison.Ordinal))
                {
                    // The text after the five-character prefix must be a hex colour that SKColor
                    // can read; anything else throws here.
                    var colour = SKColor.Parse(name[5..]);
                    using var blob = Pen.Smooth([new(cx - (36 * s), cy - (10 * s)), new(cx - (10 * s), cy - (38 * s)), new(cx + (30 * s), cy - (30 * s)), new(cx + (40 * s), cy + (10 * s)), new(cx + (10 * s), cy + (38 * s)), new(cx - (30 * s), cy + (30 * s))]);
                    pen.Shape(blob, colour);
                    pen.Circle(cx - (12 * s), cy - (12 * s), 7 * s, Ink.White.WithAlpha(180), outline: false);
                    break;
                }

                // Reached only when neither prefix form matched, because both of those branches
                // leave the switch with break.
                throw new ArgumentException($"no icon named {name}", nameof(name));
        }
    }

    /// <summary>
    /// Builds a path for use as a clip, since Pen.Circle paints at once and gives no path back.
    /// </summary>
    private static SKPath Circle(float cx, float cy, float r)
    {
        var p = new SKPath();
        p.AddCircle(cx, cy, r);
        return p;
    }
}
