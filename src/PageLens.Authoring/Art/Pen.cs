/*
 * Paints shapes, lines and textures onto a canvas that the caller owns. Oval, RoundRect, Polygon
 * and Star build a path and pass it to Shape, which fills it and then inks the edge with LineColor
 * and LineWidth. Curve runs its points through Smooth and strokes the result. Hatch, Dots and
 * Stripes clip to a path and restore the canvas afterwards. Smooth, StarPath and Heart return a
 * path that the caller must dispose.
 */
using SkiaSharp;

namespace PageLens.Authoring.Art;

/// <summary>Draws filled shapes with the brown ink outline of a printed picture book.</summary>
public sealed class Pen
{
    public Pen(SKCanvas canvas, float lineWidth = 4.5f)
    {
        Canvas = canvas;
        LineWidth = lineWidth;
    }

    public SKCanvas Canvas { get; }

    public float LineWidth { get; set; }

    /// <summary>
    /// Used by later outlines, closed eyes and smiles; Line, Curve and Stroke take their own
    /// colour.
    /// </summary>
    public SKColor LineColor { get; set; } = Ink.Line;

    /// <summary>
    /// The fill goes first because the outline is centred on the edge: half its width covers the
    /// fill and half lies outside, so a shape grows by LineWidth / 2 all round. The path stays the
    /// caller's.
    /// </summary>
    public void Shape(SKPath path, SKColor fill, bool outline = true)
    {
        using var f = Ink.Fill(fill);
        Canvas.DrawPath(path, f);
        if (outline)
        {
            using var s = Ink.Stroke(LineColor, LineWidth);
            Canvas.DrawPath(path, s);
        }
    }

    public void Oval(float cx, float cy, float rx, float ry, SKColor fill, bool outline = true)
    {
        using var p = new SKPath();
        p.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry));
        Shape(p, fill, outline);
    }

    public void Circle(float cx, float cy, float r, SKColor fill, bool outline = true) => Oval(cx, cy, r, r, fill, outline);

    public void RoundRect(SKRect r, float radius, SKColor fill, bool outline = true)
    {
        using var p = new SKPath();
        p.AddRoundRect(r, radius, radius);
        Shape(p, fill, outline);
    }

    public void Polygon(SKColor fill, bool outline, params SKPoint[] pts)
    {
        using var p = new SKPath();
        p.AddPoly(pts, true);
        Shape(p, fill, outline);
    }

    /// <summary>A closed smooth blob through the points (Catmull-Rom turned into cubic segments).</summary>
    public static SKPath Smooth(IReadOnlyList<SKPoint> pts, bool closed = true)
    {
        var path = new SKPath();
        int n = pts.Count;
        // Needs at least one point; an empty list throws here.
        path.MoveTo(pts[0]);
        // A closed path has one segment more, from the last point back to the first.
        int segments = closed ? n : n - 1;
        for (int i = 0; i < segments; i++)
        {
            // Indexes wrap round the list. Adding n first matters because -1 % n is negative in
            // C#: with six points, segment 0 takes point 5 as its p0.
            SKPoint p0 = pts[(i - 1 + n) % n], p1 = pts[i], p2 = pts[(i + 1) % n], p3 = pts[(i + 2) % n];
            if (!closed)
            {
                // An open curve has no neighbour beyond its ends, so the end point stands in for
                // it. Otherwise the wrapped index would bend the start towards the far end.
                if (i == 0) { p0 = p1; }
                if (i + 2 >= n) { p3 = p2; }
            }

            // The handle is a sixth of the chord between the neighbours, so segments meet in the
            // same direction. With p0 (0,0), p1 (6,0) and p2 (12,6), c1 is (8,1).
            var c1 = new SKPoint(p1.X + ((p2.X - p0.X) / 6f), p1.Y + ((p2.Y - p0.Y) / 6f));
            var c2 = new SKPoint(p2.X - ((p3.X - p1.X) / 6f), p2.Y - ((p3.Y - p1.Y) / 6f));
            path.CubicTo(c1, c2, p2);
        }

        if (closed) { path.Close(); }
        return path;
    }

    public void Stroke(SKPath path, SKColor color, float width)
    {
        using var s = Ink.Stroke(color, width);
        Canvas.DrawPath(path, s);
    }

    /// <summary>
    /// The curve passes through the given points; they are not Bézier control points.
    /// </summary>
    public void Curve(SKColor color, float width, params SKPoint[] pts)
    {
        using var p = Smooth(pts, closed: false);
        Stroke(p, color, width);
    }

    public void Line(SKColor color, float width, float x1, float y1, float x2, float y2)
    {
        using var s = Ink.Stroke(color, width);
        Canvas.DrawLine(x1, y1, x2, y2, s);
    }

    /// <summary>A shiny cartoon eye: dark oval with two catch-lights.</summary>
    public void Eye(float cx, float cy, float r, bool closed = false)
    {
        // A closed eye is a line sagging 0.7 r below its ends, since y grows downwards. Its
        // thickness comes from LineWidth, not from r.
        if (closed)
        {
            Curve(LineColor, LineWidth, new(cx - r, cy), new(cx, cy + (r * 0.7f)), new(cx + r, cy));
            return;
        }

        Oval(cx, cy, r * 0.8f, r, new SKColor(0x2B, 0x1B, 0x16), outline: false);
        // The lights must follow the dark oval or it would hide them. For r = 10 the large one has
        // radius 3.2 and sits up and to the right, the small one 1.4, down and to the left.
        Circle(cx + (r * 0.28f), cy - (r * 0.38f), r * 0.32f, Ink.White, outline: false);
        Circle(cx - (r * 0.25f), cy + (r * 0.35f), r * 0.14f, Ink.White, outline: false);
    }

    /// <summary>
    /// Partly transparent so the face colour shows through; draw it after the face.
    /// </summary>
    public void Cheek(float cx, float cy, float r)
    {
        using var f = Ink.Fill(Ink.Blush.WithAlpha(150));
        Canvas.DrawOval(cx, cy, r * 1.3f, r * 0.8f, f);
    }

    /// <summary>
    /// w is half the mouth's width. A positive h bends the middle down into a smile, a negative one
    /// up into a frown.
    /// </summary>
    public void Smile(float cx, float cy, float w, float h)
    {
        Curve(LineColor, LineWidth * 0.9f, new(cx - w, cy), new(cx, cy + h), new(cx + w, cy));
    }

    /// <summary>Short strokes that give a fill a hand-coloured, textured look (and recognisable detail).</summary>
    public void Hatch(SKPath clip, SKColor color, Random rnd, int count, float length, float width = 2f)
    {
        Canvas.Save();
        Canvas.ClipPath(clip, antialias: true);
        // Starting points are spread over the bounding rectangle, so strokes that fall outside the
        // shape are clipped away and fewer than count may show.
        var b = clip.Bounds;
        using var s = Ink.Stroke(color, width);
        for (int i = 0; i < count; i++)
        {
            // Three random numbers are taken per stroke in a fixed order: x, y, angle. Changing
            // that alters the picture for a given seed and whatever later draws from the same
            // Random.
            float x = b.Left + ((float)rnd.NextDouble() * b.Width);
            float y = b.Top + ((float)rnd.NextDouble() * b.Height);
            // Gives 0.75 to 1.65 radians, about 43 to 95 degrees, so strokes run mostly downwards.
            float a = (float)((rnd.NextDouble() - 0.5) * 0.9) + 1.2f;
            Canvas.DrawLine(x, y, x + (MathF.Cos(a) * length), y + (MathF.Sin(a) * length), s);
        }

        Canvas.Restore();
    }

    public void Dots(SKPath clip, SKColor color, float spacing, float radius, float offset = 0)
    {
        Canvas.Save();
        Canvas.ClipPath(clip, antialias: true);
        var b = clip.Bounds;
        using var f = Ink.Fill(color);
        int row = 0;
        // Rows are 0.87 of the spacing apart and odd ones shift by half, which gives a
        // near-hexagonal grid. Spacing must be above zero because it drives both loops.
        for (float y = b.Top - spacing; y < b.Bottom + spacing; y += spacing * 0.87f, row++)
        {
            float shift = (row % 2 == 0 ? 0 : spacing / 2f) + offset;
            for (float x = b.Left - spacing + shift; x < b.Right + spacing; x += spacing)
            {
                Canvas.DrawCircle(x, y, radius, f);
            }
        }

        Canvas.Restore();
    }

    public void Stripes(SKPath clip, SKColor color, float spacing, float width, float angleDeg)
    {
        Canvas.Save();
        Canvas.ClipPath(clip, antialias: true);
        var b = clip.Bounds;
        // The longer side is enough reach for any angle: a 100 by 100 shape has a half diagonal of
        // about 71, and the lines extend 100 from the centre.
        float cx = b.MidX, cy = b.MidY, reach = MathF.Max(b.Width, b.Height);
        // Moving to the centre before rotating turns the stripes about the shape's middle. The
        // clip was set earlier, so it does not turn with them.
        Canvas.Translate(cx, cy);
        Canvas.RotateDegrees(angleDeg);
        using var s = Ink.Stroke(color, width);
        s.StrokeCap = SKStrokeCap.Butt;
        for (float x = -reach; x <= reach; x += spacing)
        {
            Canvas.DrawLine(x, -reach, x, reach, s);
        }

        Canvas.Restore();
    }

    /// <summary>Dashed stitching, the detail sewn along pockets and hems.</summary>
    public void Stitch(SKPath path, SKColor color, float width = 2f)
    {
        using var s = Ink.Stroke(color, width);
        // Dashes are 7 on and 6 off, but round caps add half the width at both ends. At width 2
        // that shows as about 9 and 4; at 6 the gaps would close.
        s.PathEffect = SKPathEffect.CreateDash([7f, 6f], 0);
        Canvas.DrawPath(path, s);
    }

    public void Star(float cx, float cy, float r, SKColor fill, bool outline = true, float rotation = -90, int points = 5)
    {
        using var p = StarPath(cx, cy, r, r * 0.45f, rotation, points);
        Shape(p, fill, outline);
    }

    /// <summary>
    /// Alternates outer and inner corners, two per point. Five points step by 36 degrees, and -90
    /// puts the first tip straight up.
    /// </summary>
    public static SKPath StarPath(float cx, float cy, float outer, float inner, float rotationDeg = -90, int points = 5)
    {
        var p = new SKPath();
        for (int i = 0; i < points * 2; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            float a = (rotationDeg + (i * 180f / points)) * MathF.PI / 180f;
            var pt = new SKPoint(cx + (MathF.Cos(a) * r), cy + (MathF.Sin(a) * r));
            if (i == 0) { p.MoveTo(pt); } else { p.LineTo(pt); }
        }

        p.Close();
        return p;
    }

    /// <summary>
    /// Starts at the bottom tip, 0.9 s below the centre, rises over the left lobe to the notch 0.35
    /// s above it, then mirrors that on the right.
    /// </summary>
    public static SKPath Heart(float cx, float cy, float s)
    {
        var p = new SKPath();
        p.MoveTo(cx, cy + (s * 0.9f));
        p.CubicTo(cx - (s * 1.4f), cy - (s * 0.1f), cx - (s * 0.7f), cy - (s * 1.1f), cx, cy - (s * 0.35f));
        p.CubicTo(cx + (s * 0.7f), cy - (s * 1.1f), cx + (s * 1.4f), cy - (s * 0.1f), cx, cy + (s * 0.9f));
        p.Close();
        return p;
    }
}
