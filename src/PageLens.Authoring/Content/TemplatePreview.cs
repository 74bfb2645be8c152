/*
 * Reads a template's JSON from the bundle and paints it flat onto a bitmap of the page size. Walk
 * goes down the object tree with the accumulated matrix and only queues a draw action for each
 * sprite or armature; Render runs the queue afterwards in sorting order, since tree order and
 * paint order can differ. The queued actions draw on the canvas Render owns, so they must run
 * before it returns. DrawArmature places the bones before it paints the slots.
 */
using System.Text.Json.Nodes;
using PageLens.Authoring.Art;
using PageLens.Engine.Animation;
using SkiaSharp;

namespace PageLens.Authoring.Content;

/// <summary>
/// Draws a template's pictures and armatures in their rest pose over its page picture, for an
/// author to check the layout. Inactive objects are drawn only when asked for.
/// </summary>
public static class TemplatePreview
{
    /// <summary>
    /// The caller owns the returned bitmap. Without a page picture the template is drawn on plain
    /// paper.
    /// </summary>
    public static SKBitmap Render(string bundleFolder, string templateName, byte[]? pagePicture, bool includeInactive)
    {
        var root = JsonNode.Parse(File.ReadAllText(Path.Combine(bundleFolder, "templates", templateName + ".template.json")))!.AsObject();
        var bmp = new SKBitmap(BookArt.Width, BookArt.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var c = new SKCanvas(bmp);
        c.Clear(Ink.Paper);
        if (pagePicture is not null)
        {
            using var page = SKBitmap.Decode(pagePicture);
            // White at alpha 110 of 255 covers the page by about 43 percent, so the template's own
            // pictures stand out against it.
            using var faded = Ink.Fill(SKColors.White.WithAlpha(110));
            c.DrawBitmap(page, new SKRect(0, 0, BookArt.Width, BookArt.Height));
            c.DrawRect(new SKRect(0, 0, BookArt.Width, BookArt.Height), faded);
        }

        var draws = new List<(int Order, Action Draw)>();
        // template units are page pixels / 100 with y up; the picture has y down
        var start = SKMatrix.CreateTranslation(BookArt.Width / 2f, BookArt.Height / 2f).PreConcat(SKMatrix.CreateScale(100, -100));
        Walk(bundleFolder, root, start, true, includeInactive, draws, c);
        // OrderBy is stable, so pictures of equal order keep the sequence in which Walk met them:
        // parents first, then children.
        foreach (var (_, draw) in draws.OrderBy(d => d.Order)) { draw(); }
        return bmp;
    }

    /// <summary>
    /// Falls back when the node is missing, is no array or is too short, so a transform may leave
    /// out its position (0) or scale (1).
    /// </summary>
    private static float F(JsonNode? n, int i, float fallback) => n is JsonArray a && a.Count > i ? (float)a[i]!.GetValue<double>() : fallback;

    private static void Walk(string folder, JsonObject node, SKMatrix parent, bool isRoot, bool includeInactive, List<(int, Action)> draws, SKCanvas c)
    {
        // Returning here drops the whole subtree, so an active child of an inactive object is
        // hidden too. The root is drawn whatever its own flag says.
        if (!isRoot && !includeInactive && node["active"]?.GetValue<bool>() == false) { return; }
        var t = node["transform"];
        float x = F(t?["position"], 0, 0), y = F(t?["position"], 1, 0);
        // The root's position and scale place the template on the page; the preview already works
        // in template units, so both are ignored.
        float sx = isRoot ? 1 : F(t?["scale"], 0, 1), sy = isRoot ? 1 : F(t?["scale"], 1, 1);
        // Each PreConcat applies before what is already there: a point is scaled, then moved, then
        // mapped by the parent. A child of the root at (1, 2) lands 100 pixels right of and 200
        // above the centre.
        var m = parent.PreConcat(SKMatrix.CreateTranslation(isRoot ? 0 : x, isRoot ? 0 : y)).PreConcat(SKMatrix.CreateScale(sx, sy));
        foreach (var comp in node["components"]?.AsArray().OfType<JsonObject>() ?? [])
        {
            string type = (string)comp["type"]!;
            var fields = comp["fields"];
            if (type == Kinds.SpriteRenderer && fields?["Sprite"]?["asset"] is JsonValue sprite)
            {
                string file = Path.Combine(folder, (string)sprite!);
                int order = (int?)fields["SortingOrder"] ?? 0;
                var mm = m;
                draws.Add((order, () =>
                {
                    using var pic = SKBitmap.Decode(file);
                    c.Save();
                    // Undoes the factor 100 and the y flip of the starting matrix, so at scale 1 a
                    // picture is drawn upright, one pixel to one.
                    var flip = mm.PreConcat(SKMatrix.CreateScale(0.01f, -0.01f));
                    c.SetMatrix(flip);
                    c.DrawBitmap(pic, -pic.Width / 2f, -pic.Height / 2f);
                    c.Restore();
                }));
            }

            if (type == Kinds.Armature && fields?["Data"]?["asset"] is JsonValue arm)
            {
                var data = ArmatureData.Parse(File.ReadAllText(Path.Combine(folder, (string)arm!)));
                var mm = m;
                // The armature is painted as one block, placed by its lowest slot; other pictures
                // cannot come between its slots.
                draws.Add((data.Slots.Count == 0 ? 0 : data.Slots.Min(s => s.Z), () => DrawArmature(folder, data, mm, c)));
            }
        }

        foreach (var child in node["children"]?.AsArray().OfType<JsonObject>() ?? [])
        {
            Walk(folder, child, m, false, includeInactive, draws, c);
        }
    }

    private static void DrawArmature(string folder, ArmatureData data, SKMatrix at, SKCanvas c)
    {
        var world = new Dictionary<string, SKMatrix>(StringComparer.Ordinal);
        foreach (var b in data.Bones)
        {
            // A bone must be listed after its parent, or this lookup throws.
            var parent = b.Parent is null ? at : world[b.Parent];
            world[b.Name] = parent.PreConcat(SKMatrix.CreateTranslation(b.X, b.Y)).PreConcat(SKMatrix.CreateRotationDegrees(b.Rotation)).PreConcat(SKMatrix.CreateScale(b.ScaleX, b.ScaleY));
        }

        foreach (var s in data.Slots.OrderBy(s => s.Z))
        {
            if (s.Alpha <= 0 || s.Picture.Length == 0) { continue; }
            using var pic = SKBitmap.Decode(Path.Combine(folder, s.Picture));
            c.Save();
            // SetMatrix replaces the canvas matrix, which is why the bone matrices already start
            // from the object's own.
            c.SetMatrix(world[s.Bone].PreConcat(SKMatrix.CreateScale(0.01f, -0.01f)));
            c.DrawBitmap(pic, -pic.Width / 2f, -pic.Height / 2f);
            c.Restore();
        }
    }
}
