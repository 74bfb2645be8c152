/*
 * Paints the illustrations of three small books, one public method per picture, onto a canvas the
 * caller supplies. Each method lays out its scene from the edges of the rectangle r and paints
 * back to front: sky and hills, usually through Meadow, then scenery and props, with the
 * characters drawn from three shared rigs. Later calls cover earlier ones, so the order of the
 * statements is part of the picture. Random details come from the caller's rnd, so the same seed
 * and the same order of calls are needed to get the same picture again.
 */
using PageLens.Authoring.Art;
using SkiaSharp;

namespace PageLens.Authoring.Samples;

/// <summary>The page pictures of the sample books, one method per picture.</summary>
public static class PagePictures
{
    /// <summary>
    /// The rigs are built once and shared by all the pictures; each drawing passes its own pose to
    /// Draw.
    /// </summary>
    private static readonly Rig BearRig = Characters.Bear();
    private static readonly Rig RabbitRig = Characters.Rabbit();
    private static readonly Rig DuckRig = Characters.Duckling();

    private static void Meadow(SKCanvas c, SKRect r, Random rnd, bool night = false, float horizon = 0.55f)
    {
        Scenery.Sky(c, r, night, rnd);
        // Horizon is a share of the height measured from the top, so a smaller value gives more
        // ground. With r 800 high, 0.55 starts the hills 440 below the top. Night darkens only sky
        // and hills here; other scenery must be given darker colours by the caller.
        var hills = new SKRect(r.Left, r.Top + (r.Height * horizon), r.Right, r.Bottom);
        Scenery.Hills(c, hills, rnd, night ? Ink.Darker(Ink.Grass, 0.35f) : Ink.Grass, night ? Ink.Darker(Ink.Leaf, 0.4f) : Ink.Leaf);
    }

    private static void FlowerBed(SKCanvas c, SKRect r, Random rnd, int count, float top, float bottom)
    {
        var petals = new[] { Ink.Coral, Ink.Rose, Ink.Sun, Ink.Lavender, Ink.White, Ink.Honey };
        for (int i = 0; i < count; i++)
        {
            // Plants keep 20 clear of the left and right edges. Top and bottom are canvas
            // positions and not offsets from r, so callers add r.Top or r.Bottom themselves.
            float x = r.Left + 20 + ((float)rnd.NextDouble() * (r.Width - 40));
            float y = top + ((float)rnd.NextDouble() * (bottom - top));
            // Sizes run from 0.6 to just under 1.2.
            float s = 0.6f + ((float)rnd.NextDouble() * 0.6f);
            // Every third plant is a tulip, so a count of 26 gives 9. Each plant takes four
            // numbers from rnd (x, y, size, colour), so changing a count also alters whatever
            // random scenery is drawn after the bed.
            if (i % 3 == 0) { Scenery.Tulip(c, x, y, s, petals[rnd.Next(petals.Length)]); }
            else { Scenery.Flower(c, x, y, s, petals[rnd.Next(petals.Length)]); }
        }
    }

    // ---- xiaoxiong: 小熊的一天 ----

    public static void BearCover(SKCanvas c, SKRect r, Random rnd)
    {
        Meadow(c, r, rnd, horizon: 0.58f);
        Scenery.Rainbow(c, r.MidX + 40, r.Top + 470, 330);
        Scenery.Sun(c, r.Right - 110, r.Top + 330, 44);
        Scenery.Cloud(c, r.Left + 120, r.Top + 250, 0.9f);
        Scenery.Tree(c, r.Left + 140, r.Bottom - 150, 1.2f, rnd, Ink.Leaf, Ink.Tomato);
        Scenery.House(c, r.Right - 210, r.Bottom - 170, 1.0f, rnd, Ink.Peach, Ink.Coral, smoke: false);
        FlowerBed(c, r, rnd, 26, r.Bottom - 150, r.Bottom - 40);
        // Only the named bones are posed, here a raised arm and a tilted head. The bear is painted
        // after the flower bed and so stands in front of it.
        BearRig.Draw(c, r.MidX - 10, r.Bottom - 60, 1.25f, Characters.Pose(("arm_r", new BonePose(-120)), ("head", new BonePose(6))));
        Scenery.Butterfly(c, r.MidX + 150, r.Top + 330, 1.2f, Ink.Lavender);
        Scenery.Butterfly(c, r.Left + 260, r.Top + 380, 0.9f, Ink.Rose);
    }

    public static void BearMorning(SKCanvas c, SKRect r, Random rnd)
    {
        Meadow(c, r, rnd, horizon: 0.5f);
        Scenery.Sun(c, r.Left + 150, r.Top + 130, 60);
        Scenery.Cloud(c, r.MidX + 40, r.Top + 110, 1.0f);
        Scenery.Cloud(c, r.Right - 150, r.Top + 170, 0.7f);
        Scenery.House(c, r.Right - 220, r.Top + 470, 1.15f, rnd, Ink.Peach, Ink.Coral);
        Scenery.Fence(c, r.Left + 20, r.Left + 330, r.Top + 470, 1f);
        FlowerBed(c, r, rnd, 22, r.Top + 470, r.Bottom - 180);
        // The rig is placed 172 above the bottom edge, as on many of the inner pages, while the
        // covers set their characters lower.
        BearRig.Draw(c, r.MidX - 60, r.Bottom - 172, 1.05f, Characters.Pose(("arm_r", new BonePose(-125)), ("head", new BonePose(-5))));
        Scenery.Butterfly(c, r.MidX + 110, r.Top + 250, 1f, Ink.Sun);
    }

    public static void BearOrchard(SKCanvas c, SKRect r, Random rnd)
    {
        Meadow(c, r, rnd, horizon: 0.45f);
        Scenery.Cloud(c, r.Left + 200, r.Top + 90, 0.8f);
        Scenery.Tree(c, r.Left + 150, r.Top + 500, 1.35f, rnd, Ink.Leaf, Ink.Tomato);
        Scenery.Tree(c, r.Right - 170, r.Top + 480, 1.2f, rnd, Ink.Grass, Ink.Tomato);
        Scenery.Tree(c, r.MidX + 70, r.Top + 380, 0.8f, rnd, Ink.Leaf, Ink.Honey);
        var pen = new Pen(c, 4);
        // a wicker basket with three apples
        var basket = new SKRect(r.MidX + 60, r.Bottom - 260, r.MidX + 230, r.Bottom - 170);
        // The apples are painted before the basket. Each has a radius of 24 and its centre 6 above
        // the rim, so the basket then hides the lowest 18 and they seem to lie inside it.
        for (int i = 0; i < 3; i++)
        {
            pen.Circle(basket.Left + 40 + (i * 45), basket.Top - 6, 24, Ink.Tomato);
            pen.Curve(Ink.Moss, 3, new(basket.Left + 40 + (i * 45), basket.Top - 28), new(basket.Left + 46 + (i * 45), basket.Top - 40));
        }

        using var b = new SKPath();
        b.AddRoundRect(basket, 18, 18);
        pen.Shape(b, Ink.Honey);
        // Two sets of stripes at 35 and -35 degrees cross to give the weave.
        pen.Stripes(b, Ink.Darker(Ink.Honey, 0.25f), 12, 4, 35);
        pen.Stripes(b, Ink.Darker(Ink.Honey, 0.15f), 12, 3, -35);
        // The outline is drawn again at the end because the stripes run up to and over the edge of
        // the shape.
        pen.Stroke(b, Ink.Line, 4);
        FlowerBed(c, r, rnd, 10, r.Bottom - 230, r.Bottom - 190);
        BearRig.Draw(c, r.MidX - 120, r.Bottom - 172, 0.95f, Characters.Pose(("arm_l", new BonePose(95)), ("head", new BonePose(8))));
    }

    public static void BearButterflies(SKCanvas c, SKRect r, Random rnd)
    {
        Meadow(c, r, rnd, horizon: 0.4f);
        Scenery.Sun(c, r.Right - 120, r.Top + 110, 46);
        Scenery.Cloud(c, r.Left + 170, r.Top + 110, 0.9f);
        FlowerBed(c, r, rnd, 40, r.Top + 360, r.Bottom - 170);
        var wings = new[] { Ink.Lavender, Ink.Rose, Ink.Sun, Ink.Sky, Ink.Coral };
        for (int i = 0; i < 7; i++)
        {
            // The butterflies are 125 apart, step through three heights and alternate between two
            // sizes. With five colours for seven butterflies the palette wraps: i = 5 is lavender
            // again, at x 745, y 320 and size 1.2, counted from the corner of r.
            Scenery.Butterfly(c, r.Left + 120 + (i * 125), r.Top + 200 + ((i % 3) * 60), 0.9f + ((i % 2) * 0.3f), wings[i % wings.Length]);
        }

        BearRig.Draw(c, r.MidX, r.Bottom - 172, 0.9f, Characters.Pose(("arm_l", new BonePose(110)), ("arm_r", new BonePose(-110))));
    }

    public static void BearRiver(SKCanvas c, SKRect r, Random rnd)
    {
        Meadow(c, r, rnd, horizon: 0.42f);
        Scenery.Cloud(c, r.Left + 300, r.Top + 100, 1f);
        Scenery.Sun(c, r.Right - 140, r.Top + 110, 44);
        // The pond reaches 60 past the right edge of r, so its far bank is not seen and the water
        // seems to go on.
        Scenery.Pond(c, new SKRect(r.Left + 330, r.Top + 370, r.Right + 60, r.Bottom - 140), rnd);
        var pen = new Pen(c, 3.5f);
        var fishColors = new[] { Ink.Coral, Ink.Sun, Ink.Lavender };
        // The loop count must not exceed the three entries of fishColors, which is indexed without
        // wrapping. The fish sit at x 520, 670 and 820 from the left, the middle one 60 lower.
        for (int i = 0; i < 3; i++)
        {
            float fx = r.Left + 520 + (i * 150), fy = r.Top + 470 + ((i % 2) * 60);
            pen.Oval(fx, fy, 40, 22, fishColors[i]);
            // The tail is on the right and the eye on the left, so the fish swim left, towards the
            // bear.
            pen.Polygon(fishColors[i], true, new(fx + 36, fy), new(fx + 66, fy - 20), new(fx + 66, fy + 20));
            pen.Eye(fx - 20, fy - 4, 6);
            // The path repeats the numbers of the body drawn above, so the stripes follow its
            // outline; resize both together.
            pen.Stripes(Oval(fx, fy, 40, 22), Ink.Darker(fishColors[i], 0.2f), 12, 4, 0);
        }

        // fishing rod
        pen.Line(Ink.Bark, 7, r.Left + 330, r.Top + 380, r.Left + 520, r.Top + 200);
        // The line starts at the tip of the rod, (520, 200) from the corner of r, so moving the
        // rod means moving this first point as well.
        pen.Curve(Ink.Line, 2, new(r.Left + 520, r.Top + 200), new(r.Left + 560, r.Top + 320), new(r.Left + 580, r.Top + 440));
        FlowerBed(c, r, rnd, 8, r.Top + 330, r.Top + 360);
        BearRig.Draw(c, r.Left + 250, r.Bottom - 172, 0.95f, Characters.Pose(("arm_r", new BonePose(-50))));
    }

    /// <summary>
    /// Turns a centre and two radii into a path, for calls that need a shape and not a finished
    /// drawing. With radii 40 and 22 the bounds are 80 wide and 44 high.
    /// </summary>
    private static SKPath Oval(float cx, float cy, float rx, float ry)
    {
        var p = new SKPath();
        p.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry));
        return p;
    }

    public static void BearPicnic(SKCanvas c, SKRect r, Random rnd)
    {
        Meadow(c, r, rnd, horizon: 0.38f);
        Scenery.Bunting(c, r.Left, r.Right, r.Top + 30, rnd);
        Scenery.Tree(c, r.Right - 130, r.Top + 430, 1.1f, rnd, Ink.Leaf, Ink.Honey);
        var pen = new Pen(c, 4);
        // checked picnic blanket
        using var blanket = new SKPath();
        // The near edge is wider than the far one by 90 on each side, which makes the blanket look
        // as if it lies flat on the grass.
        blanket.AddPoly([new(r.Left + 200, r.Top + 420), new(r.Right - 240, r.Top + 420), new(r.Right - 150, r.Bottom - 170), new(r.Left + 110, r.Bottom - 170)], true);
        pen.Shape(blanket, Ink.Cream);
        // Both sets of stripes are partly transparent, so they add up where they cross and give
        // the darker squares of a checked cloth.
        pen.Stripes(blanket, Ink.Coral.WithAlpha(160), 36, 16, 0);
        pen.Stripes(blanket, Ink.Coral.WithAlpha(120), 36, 16, 90);
        pen.Stroke(blanket, Ink.Line, 4);
        // cup, plate and honey pot
        pen.RoundRect(new SKRect(r.Left + 300, r.Top + 450, r.Left + 350, r.Top + 505), 8, Ink.Sky);
        pen.Oval(r.Left + 440, r.Top + 480, 55, 20, Ink.White);
        pen.Oval(r.Left + 440, r.Top + 478, 35, 12, Ink.Peach);
        pen.RoundRect(new SKRect(r.Left + 540, r.Top + 430, r.Left + 610, r.Top + 505), 20, Ink.Honey);
        Lettering.Draw(c, "蜜", r.Left + 575, r.Top + 482, 32, Ink.Line, Lettering.Align.Center);
        BearRig.Draw(c, r.Left + 190, r.Bottom - 172, 0.85f, Characters.Pose(("arm_r", new BonePose(-60))));
        RabbitRig.Draw(c, r.Right - 320, r.Bottom - 172, 0.8f, Characters.Pose(("arm_l", new BonePose(70))), mirror: true);
    }

    public static void BearNight(SKCanvas c, SKRect r, Random rnd)
    {
        Meadow(c, r, rnd, night: true, horizon: 0.55f);
        Scenery.Moon(c, r.Right - 170, r.Top + 150, 70);
        // The night flag does not reach the house and the tree, so their colours are darkened here
        // by hand.
        Scenery.House(c, r.Left + 210, r.Top + 520, 1.1f, rnd, Ink.Darker(Ink.Peach, 0.2f), Ink.Darker(Ink.Coral, 0.2f));
        Scenery.Tree(c, r.Right - 120, r.Top + 520, 0.9f, rnd, Ink.Darker(Ink.Leaf, 0.4f));
        var pen = new Pen(c, 4);
        string word = "BEAR";
        for (int i = 0; i < word.Length; i++)
        {
            // Letters are 92 apart and alternate between two heights, starting 300 left of the
            // middle. The start is fixed, so a longer word would grow to the right and not stay in
            // place.
            float x = r.MidX - 300 + (i * 92), y = r.Top + 130 + ((i % 2) * 22);
            // Each star is turned 7 degrees further than the one before, from -90 to -69, so the
            // row does not look stamped.
            pen.Star(x, y, 44, Ink.Sun, rotation: -90 + (i * 7));
            Lettering.Draw(c, word[i].ToString(), x, y + 14, 38, Ink.Line, Lettering.Align.Center);
        }

        BearRig.Draw(c, r.MidX + 40, r.Bottom - 172, 0.85f, Characters.Pose(("head", new BonePose(-10)), ("arm_l", new BonePose(40))));
    }

    // ---- xiaotu: 小兔采蘑菇 ----

    public static void RabbitCover(SKCanvas c, SKRect r, Random rnd)
    {
        Meadow(c, r, rnd, horizon: 0.55f);
        Scenery.Cloud(c, r.Left + 150, r.Top + 250, 1f);
        Scenery.Cloud(c, r.Right - 180, r.Top + 280, 0.8f);
        Scenery.Tree(c, r.Left + 120, r.Bottom - 140, 1.3f, rnd, Ink.Grass);
        Scenery.Tree(c, r.Right - 120, r.Bottom - 150, 1.2f, rnd, Ink.Leaf);
        for (int i = 0; i < 6; i++)
        {
            // Position, size and colour repeat with different periods: height and colour every
            // second mushroom, size every third (0.8, 1.0, 1.2). All six therefore differ from
            // their neighbours.
            Scenery.Mushroom(c, r.Left + 200 + (i * 120), r.Bottom - 50 - ((i % 2) * 30), 0.8f + ((i % 3) * 0.2f), i % 2 == 0 ? Ink.Tomato : Ink.Honey);
        }

        RabbitRig.Draw(c, r.MidX, r.Bottom - 80, 1.2f, Characters.Pose(("arm_r", new BonePose(-110)), ("ear_l", new BonePose(-14))));
        FlowerBed(c, r, rnd, 18, r.Bottom - 220, r.Bottom - 150);
    }

    public static void RabbitForest(SKCanvas c, SKRect r, Random rnd)
    {
        Meadow(c, r, rnd, horizon: 0.45f);
        Scenery.Sun(c, r.MidX, r.Top + 110, 48);
        for (int i = 0; i < 4; i++)
        {
            // Tree size and colour change together on every second tree, so the row is two kinds
            // of tree taking turns.
            Scenery.Tree(c, r.Left + 100 + (i * 270), r.Top + 420, 0.9f + ((i % 2) * 0.2f), rnd, i % 2 == 0 ? Ink.Grass : Ink.Leaf);
        }

        for (int i = 0; i < 5; i++)
        {
            Scenery.Mushroom(c, r.Left + 420 + (i * 110), r.Bottom - 180 - ((i % 2) * 40), 0.9f, i % 2 == 0 ? Ink.Tomato : Ink.Honey);
        }

        FlowerBed(c, r, rnd, 16, r.Bottom - 210, r.Bottom - 175);
        RabbitRig.Draw(c, r.Left + 250, r.Bottom - 172, 1f, Characters.Pose(("arm_r", new BonePose(-15))));
        // the basket she carries
        var pen = new Pen(c, 4);
        // The basket's place is the rabbit's own position, 250 from the left and 172 above the
        // bottom, plus an offset to her paw. If the rabbit moves, both numbers here must follow.
        float bx = r.Left + 250 + 92, by = r.Bottom - 172 - 58;
        // The handle goes first: its ends lie 4 below the basket's top edge and are covered by it.
        pen.Curve(Ink.Bark, 5, new(bx - 30, by - 14), new(bx, by - 52), new(bx + 30, by - 14));
        using var basket = new SKPath();
        basket.AddRoundRect(new SKRect(bx - 38, by - 18, bx + 38, by + 26), 12, 12);
        pen.Shape(basket, Ink.Honey);
        pen.Stripes(basket, Ink.Darker(Ink.Honey, 0.25f), 10, 3, 35);
        pen.Stroke(basket, Ink.Line, 4);
    }

    public static void RabbitColours(SKCanvas c, SKRect r, Random rnd)
    {
        Meadow(c, r, rnd, horizon: 0.35f);
        Scenery.Rainbow(c, r.MidX, r.Top + 330, 300);
        var pen = new Pen(c, 4);
        var colours = new[] { Ink.Tomato, Ink.Honey, Ink.Sun, Ink.Leaf, Ink.SkyDeep, Ink.Plum };
        for (int i = 0; i < 6; i++)
        {
            // Six balloons at x 130 to 880 in steps of 150, one for each entry of colours; the
            // loop count and the array must stay the same length.
            float x = r.Left + 130 + (i * 150), y = r.Top + 420;
            pen.Circle(x, y, 42, colours[i]);
            pen.Circle(x - 12, y - 14, 10, Ink.White.WithAlpha(200), outline: false);
            // The string starts at y + 42, exactly the balloon's radius, so it hangs from its
            // lowest point.
            pen.Curve(Ink.Line, 2, new(x, y + 42), new(x + 10, y + 80), new(x - 4, y + 110));
        }

        RabbitRig.Draw(c, r.MidX, r.Bottom - 172, 0.75f, Characters.Pose(("arm_l", new BonePose(100)), ("arm_r", new BonePose(-100))));
    }

    public static void RabbitBasket(SKCanvas c, SKRect r, Random rnd)
    {
        Meadow(c, r, rnd, horizon: 0.5f);
        Scenery.Cloud(c, r.Left + 200, r.Top + 120, 1f);
        Scenery.House(c, r.Right - 200, r.Top + 480, 1f, rnd, Ink.Lavender, Ink.Plum);
        var pen = new Pen(c, 4);
        var basket = new SKRect(r.MidX - 40, r.Bottom - 250, r.MidX + 140, r.Bottom - 160);
        for (int i = 0; i < 4; i++)
        {
            // Mushrooms are painted before the basket with their base 10 below its rim, so only
            // the upper part shows. The last is at 150 of the basket's 180 width.
            Scenery.Mushroom(c, basket.Left + 30 + (i * 40), basket.Top + 10, 0.5f, i % 2 == 0 ? Ink.Tomato : Ink.Honey);
        }

        using var b = new SKPath();
        b.AddRoundRect(basket, 18, 18);
        pen.Shape(b, Ink.Honey);
        pen.Stripes(b, Ink.Darker(Ink.Honey, 0.25f), 12, 4, 35);
        pen.Stroke(b, Ink.Line, 4);
        FlowerBed(c, r, rnd, 20, r.Top + 420, r.Bottom - 230);
        RabbitRig.Draw(c, r.Left + 260, r.Bottom - 172, 0.95f, Characters.Pose(("arm_r", new BonePose(-60))));
    }

    public static void RabbitHome(SKCanvas c, SKRect r, Random rnd)
    {
        // Sky and hills are drawn separately here instead of through Meadow, because the sunset
        // has to go over the sky and under the hills.
        Scenery.Sky(c, r, false, rnd);
        var sunset = new SKRect(r.Left, r.Top, r.Right, r.Top + 300);
        // The gradient ends fully clear at the bottom of the rectangle it fills, so no edge shows
        // where the glow stops. Its points are canvas positions, hence sunset.Top and not 0.
        using var glow = SKShader.CreateLinearGradient(new SKPoint(0, sunset.Top), new SKPoint(0, sunset.Bottom), [Ink.Peach.WithAlpha(200), Ink.Sun.WithAlpha(0)], SKShaderTileMode.Clamp);
        using var gp = new SKPaint { Shader = glow };
        c.DrawRect(sunset, gp);
        Scenery.Hills(c, new SKRect(r.Left, r.Top + 380, r.Right, r.Bottom), rnd, Ink.Grass, Ink.Leaf);
        Scenery.Sun(c, r.Right - 200, r.Top + 300, 50);
        Scenery.House(c, r.MidX + 100, r.Top + 500, 1.2f, rnd, Ink.Lavender, Ink.Plum);
        FlowerBed(c, r, rnd, 14, r.Top + 500, r.Bottom - 230);
        RabbitRig.Draw(c, r.Left + 230, r.Bottom - 172, 0.9f, Characters.Pose(("arm_r", new BonePose(-125))));
        DuckRig.Draw(c, r.Left + 420, r.Bottom - 172, 0.6f);
    }

    // ---- xiaoya: the special-series booklet 小鸭学数数 ----

    public static void DuckCover(SKCanvas c, SKRect r, Random rnd)
    {
        Meadow(c, r, rnd, horizon: 0.5f);
        // The lower bank lies 60 below r, so the water fills the bottom of the cover.
        Scenery.Pond(c, new SKRect(r.Left + 80, r.Bottom - 260, r.Right - 80, r.Bottom + 60), rnd);
        Scenery.Sun(c, r.Left + 130, r.Top + 260, 50);
        Scenery.Cloud(c, r.Right - 170, r.Top + 260, 0.9f);
        var pen = new Pen(c, 4);
        // Counting starts at 1 because i is also the number printed in the circle. The circles
        // stand at x 220 to 780 from the left, odd ones 20 lower.
        for (int i = 1; i <= 5; i++)
        {
            float x = r.Left + 80 + (i * 140), y = r.Top + 330 + ((i % 2) * 20);
            pen.Circle(x, y, 30, i % 2 == 0 ? Ink.Sky : Ink.Rose);
            // The invariant culture keeps the printed number independent of the machine's
            // settings.
            Lettering.Draw(c, i.ToString(System.Globalization.CultureInfo.InvariantCulture), x, y + 13, 38, Ink.Line, Lettering.Align.Center);
        }

        DuckRig.Draw(c, r.MidX, r.Bottom - 110, 1.2f, Characters.Pose(("wing", new BonePose(-30))));
        DuckRig.Draw(c, r.MidX - 250, r.Bottom - 90, 0.6f, mirror: true);
        DuckRig.Draw(c, r.MidX + 250, r.Bottom - 90, 0.6f);
    }

    public static void DuckPond(SKCanvas c, SKRect r, Random rnd)
    {
        Meadow(c, r, rnd, horizon: 0.4f);
        Scenery.Cloud(c, r.Left + 160, r.Top + 100, 0.9f);
        Scenery.Sun(c, r.Right - 150, r.Top + 110, 48);
        Scenery.Pond(c, new SKRect(r.Left + 60, r.Top + 380, r.Right - 60, r.Bottom - 120), rnd);
        // The bed ends 10 above the top of the pond's rectangle, so the flowers stay on the far
        // bank and out of the water.
        FlowerBed(c, r, rnd, 14, r.Top + 320, r.Top + 370);
        DuckRig.Draw(c, r.Left + 280, r.Bottom - 190, 1f, Characters.Pose(("wing", new BonePose(-30))));
    }

    public static void DuckCount(SKCanvas c, SKRect r, Random rnd)
    {
        Meadow(c, r, rnd, horizon: 0.45f);
        Scenery.Rainbow(c, r.Right - 200, r.Top + 300, 190);
        // The pond stops 300 short of the right edge, which leaves dry ground for the tree drawn
        // last.
        Scenery.Pond(c, new SKRect(r.Left + 40, r.Top + 400, r.Right - 300, r.Bottom - 120), rnd);
        for (int i = 0; i < 4; i++)
        {
            // Every second duck is mirrored and set 30 lower, so the four do not look like copies
            // of one drawing.
            DuckRig.Draw(c, r.Left + 140 + (i * 150), r.Top + 520 + ((i % 2) * 30), 0.5f, mirror: i % 2 == 1);
        }

        Scenery.Tree(c, r.Right - 120, r.Top + 500, 1f, rnd, Ink.Leaf, Ink.Tomato);
    }

    public static void DuckWord(SKCanvas c, SKRect r, Random rnd)
    {
        Meadow(c, r, rnd, horizon: 0.5f);
        Scenery.Bunting(c, r.Left, r.Right, r.Top + 30, rnd);
        var pen = new Pen(c, 4);
        string word = "DUCK";
        for (int i = 0; i < word.Length; i++)
        {
            // Tiles are 96 wide and 120 apart, which leaves gaps of 24.
            float x = r.Left + 360 + (i * 120), y = r.Top + 260;
            // The palette has four colours and is indexed directly by letter, so a word longer
            // than four letters would throw here unless more colours are added.
            pen.RoundRect(new SKRect(x - 48, y - 48, x + 48, y + 48), 18, new[] { Ink.Coral, Ink.Sun, Ink.Sky, Ink.Leaf }[i]);
            Lettering.Draw(c, word[i].ToString(), x, y + 20, 58, Ink.Cream, Lettering.Align.Center, Ink.Line, 6);
        }

        FlowerBed(c, r, rnd, 26, r.Top + 420, r.Bottom - 230);
        DuckRig.Draw(c, r.Left + 200, r.Bottom - 172, 1f, Characters.Pose(("wing", new BonePose(-40))));
    }
}
