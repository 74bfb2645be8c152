/*
 * Draws and synthesises the picture and sound files of the app's scenes into one folder and lists
 * them in index.json. Write is the entry point: it empties the folder, then sends each asset
 * through its local functions Pic or Bytes, which save the file and record its role in a shared
 * index. MainSceneArt receives the same two functions, so its files land in the same folder and
 * index. The private helpers each return a new bitmap that Pic encodes and disposes. The index is
 * written last, because it can only list what has been recorded by then.
 */
using System.Text.Json;
using PageLens.Authoring.Art;
using PageLens.Authoring.Audio;
using PageLens.Authoring.Content;
using SkiaSharp;

namespace PageLens.Authoring.Samples;

/// <summary>
/// Pictures, sounds and animations of the app's own scenes (main menu, loading, AR reading view):
/// written to a folder with an index naming what each file is for, for the scene files to use.
/// </summary>
public static class SceneArt
{
    /// <summary>
    /// Draws one symbol around the centre (cx, cy), with y growing downwards and shapes sized as
    /// fractions of r, so the same symbol suits a round button and a tip card. Some widths, such as
    /// the 2.5 and 5 of the lines, are fixed pixels and do not scale with r.
    /// </summary>
    private static void Icon(string kind, SKCanvas c, float cx, float cy, float r)
    {
        var pen = new Pen(c, 4);
        switch (kind)
        {
            case "book":
                // The two pages are mirror images sharing the edge at cx, which forms the spine;
                // moving a point there in one polygon means moving it in the other.
                pen.Polygon(Ink.Cream, true, new(cx - (r * 0.6f), cy - (r * 0.4f)), new(cx, cy - (r * 0.3f)), new(cx, cy + (r * 0.45f)), new(cx - (r * 0.6f), cy + (r * 0.35f)));
                pen.Polygon(Ink.Cream, true, new(cx + (r * 0.6f), cy - (r * 0.4f)), new(cx, cy - (r * 0.3f)), new(cx, cy + (r * 0.45f)), new(cx + (r * 0.6f), cy + (r * 0.35f)));
                // Three text lines on the left page only, 0.18 r apart and falling 0.06 r towards
                // the spine to follow the page's slant. At r = 80 they start at cy - 14.4, cy and
                // cy + 14.4.
                for (int i = 0; i < 3; i++) { pen.Line(Ink.Line, 2.5f, cx - (r * 0.5f), cy - (r * 0.18f) + (i * r * 0.18f), cx - (r * 0.1f), cy - (r * 0.12f) + (i * r * 0.18f)); }
                break;
            case "screen":
                pen.RoundRect(new SKRect(cx - (r * 0.6f), cy - (r * 0.42f), cx + (r * 0.6f), cy + (r * 0.3f)), r * 0.1f, Ink.Sky);
                // A play triangle inside the screen; the two lines after it are the stand and its
                // foot.
                pen.Polygon(Ink.Coral, false, new(cx - (r * 0.12f), cy - (r * 0.22f)), new(cx + (r * 0.22f), cy - (r * 0.05f)), new(cx - (r * 0.12f), cy + (r * 0.12f)));
                pen.Line(Ink.Line, 5, cx, cy + (r * 0.3f), cx, cy + (r * 0.5f));
                pen.Line(Ink.Line, 5, cx - (r * 0.3f), cy + (r * 0.5f), cx + (r * 0.3f), cy + (r * 0.5f));
                break;
            case "camera":
                pen.RoundRect(new SKRect(cx - (r * 0.6f), cy - (r * 0.32f), cx + (r * 0.6f), cy + (r * 0.42f)), r * 0.14f, Ink.Cream);
                // The hump's lower edge at -0.30 r lies just inside the body's top at -0.32 r, so
                // no gap shows between them.
                pen.RoundRect(new SKRect(cx - (r * 0.25f), cy - (r * 0.48f), cx + (r * 0.2f), cy - (r * 0.3f)), 4, Ink.Cream);
                pen.Circle(cx, cy + (r * 0.05f), r * 0.24f, Ink.Sky);
                break;
            case "back":
                pen.Curve(Ink.Cream, r * 0.2f, new(cx + (r * 0.4f), cy + (r * 0.3f)), new(cx + (r * 0.2f), cy - (r * 0.2f)), new(cx - (r * 0.35f), cy - (r * 0.15f)));
                // The arrowhead is drawn after the curve and covers its end: the curve stops at x
                // = -0.35 r, between the head's tip at -0.55 r and its base at -0.2 r, at the
                // head's middle height.
                pen.Polygon(Ink.Cream, false, new(cx - (r * 0.55f), cy - (r * 0.15f)), new(cx - (r * 0.2f), cy - (r * 0.45f)), new(cx - (r * 0.2f), cy + (r * 0.15f)));
                break;
            case "close":
                pen.Line(Ink.Cream, r * 0.2f, cx - (r * 0.3f), cy - (r * 0.3f), cx + (r * 0.3f), cy + (r * 0.3f));
                pen.Line(Ink.Cream, r * 0.2f, cx + (r * 0.3f), cy - (r * 0.3f), cx - (r * 0.3f), cy + (r * 0.3f));
                break;
            case "help":
                // The y passed is 0.35 r below the centre to bring the glyph to the middle of the
                // button; Tip lowers its text in the same way.
                Lettering.Draw(c, "?", cx, cy + (r * 0.35f), r * 1.1f, Ink.Cream, Lettering.Align.Center, Ink.Line, 6);
                break;
            case "left":
                // The tip lies further from the centre (0.4 r) than the base (0.25 r). "right" is
                // the same triangle with the x signs swapped.
                pen.Polygon(Ink.Cream, true, new(cx - (r * 0.4f), cy), new(cx + (r * 0.25f), cy - (r * 0.4f)), new(cx + (r * 0.25f), cy + (r * 0.4f)));
                break;
            case "right":
                pen.Polygon(Ink.Cream, true, new(cx + (r * 0.4f), cy), new(cx - (r * 0.25f), cy - (r * 0.4f)), new(cx - (r * 0.25f), cy + (r * 0.4f)));
                break;
            case "scan":
                using (var s = Ink.Stroke(Ink.Cream, r * 0.12f))
                {
                    // Each entry holds the signs of a corner and then the directions of its two
                    // arms, which are the opposite signs so that the arms run inwards. At r = 80
                    // the top left corner is at (cx - 36, cy - 36) and its arms are 24 long,
                    // leaving a gap of 24 before the next bracket.
                    foreach (var (x, y, sx, sy) in new[] { (-1f, -1f, 1f, 1f), (1f, -1f, -1f, 1f), (-1f, 1f, 1f, -1f), (1f, 1f, -1f, -1f) })
                    {
                        float px = cx + (x * r * 0.45f), py = cy + (y * r * 0.45f);
                        c.DrawLine(px, py, px + (sx * r * 0.3f), py, s);
                        c.DrawLine(px, py, px, py + (sy * r * 0.3f), s);
                    }
                }

                pen.Line(Ink.Sun, r * 0.1f, cx - (r * 0.35f), cy, cx + (r * 0.35f), cy);
                break;
            default:
                // A mistyped icon name ends Write with an exception before index.json is written,
                // so it shows at once and not as an empty button.
                throw new ArgumentException(kind, nameof(kind));
        }
    }

    /// <summary>A tip card: a pointing paw, a picture of what to do, and a short line.</summary>
    /// <summary>Where a tip's tail points: at the page below it, or at the button on its right that it is about.</summary>
    private enum TipTail { Page, Right }

    /// <summary>
    /// The card itself is the same in both forms; the right tail only adds 40 pixels of width,
    /// enough for its point at x = 652.
    /// </summary>
    private static SKBitmap Tip(string text, string icon, SKColor colour, TipTail tail = TipTail.Page) => UiArt.Draw(tail == TipTail.Right ? 660 : 620, 260, (c, pen) =>
    {
        if (tail == TipTail.Right)
        {
            // a speech-bubble tail on the right edge, towards the button the tip explains
            using var point = new SKPath();
            // Drawn before the card, whose edge at x = 612 then hides the tail's base at x = 600,
            // so the two read as one shape. The point at y = 130 is half the card's height.
            point.MoveTo(600, 96);
            point.LineTo(652, 130);
            point.LineTo(600, 164);
            point.Close();
            pen.Shape(point, Ink.Cream);
        }

        pen.RoundRect(new SKRect(8, 8, 612, 252), 50, Ink.Cream);
        using var inner = new SKPath();
        // The stitching runs 12 pixels inside the card's edge on all four sides, so these numbers
        // follow the card's rectangle above.
        inner.AddRoundRect(new SKRect(20, 20, 600, 240), 40, 40);
        pen.Stitch(inner, colour, 3);
        pen.Circle(130, 130, 86, colour);
        Icon(icon, c, 130, 130, 80);
        // Centred on x = 410, a full line of 380 pixels spans 220 to 600. That clears the coloured
        // disc, which ends at 216, and stays within the stitching.
        var lines = Lettering.Wrap(text, 40, 380);
        // Centres the block at 50 pixels per line, with 14 added to lower the glyphs to the
        // middle. One line is drawn at y = 144, two at 119 and 169, three at 94, 144 and 194.
        float y = 130 - ((lines.Count - 1) * 25) + 14;
        foreach (var l in lines)
        {
            Lettering.Draw(c, l, 410, y, 40, Ink.Line, Lettering.Align.Center);
            y += 50;
        }

        if (tail == TipTail.Page)
        {
            // a little bear paw pointing at the picture
            pen.Circle(236, 210, 24, Ink.Fur);
            pen.Circle(224, 196, 8, Ink.Muzzle, outline: false);
            pen.Circle(244, 194, 7, Ink.Muzzle, outline: false);
            pen.Circle(254, 208, 6, Ink.Muzzle, outline: false);
        }
    });

    private static SKBitmap Arrow(int w, int h, SKColor colour) => UiArt.Draw(w, h, (c, pen) =>
    {
        // The seven points go round from the shaft's upper left corner. At 220 by 120 the shaft
        // runs from y = 40.8 to 79.2, the head starts at x = 136.4 and the tip is at (212, 60).
        // The 8 pixel margin leaves room for the outline.
        float mid = h / 2f;
        pen.Polygon(colour, true, new(8, mid - (h * 0.16f)), new(w * 0.62f, mid - (h * 0.16f)), new(w * 0.62f, 8), new(w - 8, mid),
            new(w * 0.62f, h - 8), new(w * 0.62f, mid + (h * 0.16f)), new(8, mid + (h * 0.16f)));
    });

    /// <summary>A "don't show again" check box: the guide is still on while the box is empty.</summary>
    private static SKBitmap Toggle(bool ticked) => UiArt.Draw(300, 90, (c, pen) =>
    {
        // Both states share one size and layout, so one picture can replace the other without
        // anything shifting.
        pen.RoundRect(new SKRect(6, 6, 294, 84), 38, Ink.Cream);
        pen.RoundRect(new SKRect(26, 23, 70, 67), 10, ticked ? Ink.Grass : Ink.White);
        if (ticked)
        {
            // The two strokes meet at (45, 57), which makes the corner of the tick.
            pen.Line(Ink.Cream, 7, 34, 46, 45, 57);
            pen.Line(Ink.Cream, 7, 45, 57, 63, 32);
        }

        Lettering.Draw(c, "不再提示", 182, 58, 34, Ink.Line, Lettering.Align.Center);
    });

    /// <summary>
    /// UiArt.Button supplies the centre and radius to the callback, so the icon follows the
    /// button's own geometry.
    /// </summary>
    private static SKBitmap RoundButton(string icon, SKColor colour) => UiArt.Button(160, colour, (c, x, y, r) => Icon(icon, c, x, y, r));

    /// <summary>Writes every file into <paramref name="outDir"/> with index.json (file → what it is for).</summary>
    public static void Write(string outDir, Narrator narrator)
    {
        // Removes everything in the folder, including files not written here, so outDir has to be
        // a folder kept for this output alone. In return, no asset from an earlier run stays
        // behind unlisted.
        if (Directory.Exists(outDir)) { Directory.Delete(outDir, recursive: true); }
        // Ordinal order makes the index independent of the machine's culture and of the order of
        // the calls below. A path used twice would keep only its last role.
        var index = new SortedDictionary<string, string>(StringComparer.Ordinal);
        // Calls make at once and disposes the bitmap after saving it, so a factory has to return a
        // new bitmap and never a shared one. The path is relative to outDir and doubles as the
        // index key.
        void Pic(string path, string role, Func<SKBitmap> make)
        {
            string file = Path.Combine(outDir, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            using var bmp = make();
            File.WriteAllBytes(file, BookArt.Png(bmp));
            index[path] = role;
        }

        // The counterpart of Pic for data that is already encoded, such as sounds and JSON.
        void Bytes(string path, string role, byte[] data)
        {
            string file = Path.Combine(outDir, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, data);
            index[path] = role;
        }

        // main scene
        Pic("main/windmill_sails_day.png", "baitian/Windmill: the turning sails", () => UiArt.WindmillSails(false));
        Pic("main/windmill_sails_night.png", "yewan/Windmill: the turning sails", () => UiArt.WindmillSails(true));
        Pic("main/windmill_tower_day.png", "the day windmill's tower", () => UiArt.WindmillTower(false));
        Pic("main/windmill_tower_night.png", "the night windmill's tower", () => UiArt.WindmillTower(true));
        Pic("main/book_btn.png", "book_btn: AR reading with the picture book", () => RoundButton("book", Ink.Coral));
        Pic("main/screen_btn.png", "screen_btn: AR reading on the screen", () => RoundButton("screen", Ink.SkyDeep));
        Pic("main/loadARResourcesScenesButton.png", "loadARResourcesScenesButton: into AR reading", () => UiArt.Pill(360, 120, Ink.Coral, "开始AR阅读"));
        Pic("main/ReportButton.png", "ReportButton: the shelf's way to the parents' reading report", () => UiArt.Pill(360, 110, Ink.Teal, "家长·阅读报告"));
        Pic("main/BackCloseUnityButton.png", "BackCloseUnityButton: back to the app", () => RoundButton("back", Ink.Plum));
        Pic("main/effect.png", "effect: highlight over the button the mascot points to", () => UiArt.Ring(220, Ink.Sun));
        Pic("main/shuoming.png", "shuoming: the notice panel", () => UiArt.Dialog(720, 480, Ink.SkyDeep, "使用说明"));
        // Has to come before the index is written at the end, and its paths must not repeat any
        // used here, or one file would replace the other.
        MainSceneArt.Write(Pic, Bytes, narrator);

        // loading screens
        Pic("loading/background.png", "LoadingPane / loading scenes: backdrop", () => UiArt.Backdrop(false, 23, clearTop: true));
        Pic("loading/slider_back.png", "Slider: track", () => UiArt.Draw(820, 80, (c, p) => p.RoundRect(new SKRect(6, 6, 814, 74), 34, Ink.Cream)));
        // Drawn 20 pixels smaller than the track in both directions; centred on it, the fill
        // leaves an even rim of 8 pixels.
        Pic("loading/slider_fill.png", "Slider: fill", () => UiArt.Draw(800, 60, (c, p) =>
        {
            p.RoundRect(new SKRect(4, 4, 796, 56), 26, Ink.Honey);
            using var path = new SKPath();
            // Repeats the rounded rectangle just filled, so that the stripes follow the bar's
            // shape; change both together.
            path.AddRoundRect(new SKRect(4, 4, 796, 56), 26, 26);
            p.Stripes(path, Ink.Sun, 40, 14, 30);
        }));
        var loadingFrames = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            // The lambda captures the variable, not its value, and a for loop has one variable for
            // all passes. The copy keeps each frame right even if Pic were to call make later.
            int k = i;
            string path = $"loading/anim/{k}.png";
            Pic(path, "LoadingAnim frame: the little bear hopping", () =>
            {
                // Not in a using, because Pic disposes the returned bitmap; only the canvas ends
                // here.
                var bmp = new SKBitmap(260, 340, SKColorType.Rgba8888, SKAlphaType.Premul);
                using var c = new SKCanvas(bmp);
                c.Clear(SKColors.Transparent);
                // The phase runs from 0 to 5/6 and leaves out 1, where a repeating motion is back
                // at its start, so the loop has no doubled frame.
                Characters.Bear().Draw(c, 130, 330, 0.8f, "jump", k / 6f);
                return bmp;
            });
            // The order of this list is the playback order.
            loadingFrames.Add(path);
        }

        // The property names become the JSON keys as they stand, so renaming one changes the file
        // format. Frame paths are relative to outDir, not to this file, and six frames at 8 per
        // second make a loop of 0.75 seconds.
        Bytes("loading/anim.frames.json", "LoadingAnim SpriteFrames", JsonSerializer.SerializeToUtf8Bytes(new { name = "loading", fps = 8, loop = true, autoPlay = true, frames = loadingFrames }, new JsonSerializerOptions { WriteIndented = true }));

        // AR reading view
        Pic("ar/saomiao.png", "scanning frame over the camera picture", () => UiArt.ScanFrame(900, 640));
        Pic("ar/ArCoverButton.png", "ArCoverButton: scan a cover", () => RoundButton("scan", Ink.Coral));
        Pic("ar/CameraButton.png", "CameraButton: take a photo", () => RoundButton("camera", Ink.SkyDeep));
        Pic("ar/ebookButton.png", "ebookButton / TrackerButton: e-book mode", () => RoundButton("book", Ink.Grass));
        Pic("ar/bakcManScenesMButton.png", "bakcManScenesMButton: leave reading", () => RoundButton("back", Ink.Plum));
        Pic("ar/bangzhubutton.png", "bangzhubutton: help", () => RoundButton("help", Ink.Honey));
        Pic("ar/upper.png", "upper / upperButton: previous page", () => RoundButton("left", Ink.Coral));
        Pic("ar/lower.png", "lower / lowerButton: next page", () => RoundButton("right", Ink.Coral));
        Pic("ar/close.png", "guanbimianban / bangzhutuichu / backl: close", () => RoundButton("close", Ink.Tomato));
        Pic("ar/jixu.png", "jixu: keep reading", () => UiArt.Pill(260, 100, Ink.Grass, "继续阅读"));
        Pic("ar/tuichu.png", "tuichu: leave", () => UiArt.Pill(260, 100, Ink.Coral, "退出"));
        Pic("ar/shifeituichuPanel.png", "shifeituichuPanel: leave-reading confirmation", () => UiArt.Dialog(720, 440, Ink.Coral, "要退出阅读吗？"));
        Pic("ar/ebookoff.png", "ebookoff: leave e-book mode", () => UiArt.Dialog(720, 440, Ink.Grass, "退出电子书模式？"));
        Pic("ar/bangzhupanel.png", "bangzhupanel: help", () => UiArt.Dialog(820, 560, Ink.Honey, "怎么玩"));
        Pic("ar/LoadingPane.png", "LoadingPane: downloading a book", () => UiArt.Dialog(720, 420, Ink.SkyDeep, "正在下载绘本"));
        Pic("ar/guidecover.png", "guidecover: scan the cover", () => Tip("把绘本封面放到摄像头前", "scan", Ink.Coral));
        Pic("ar/guidebook.png", "guidebook: scan a page", () => Tip("翻开绘本，扫一扫里面的一页", "book", Ink.SkyDeep));
        // Tips about a button take the right-hand tail; those about the book or page keep the
        // default paw.
        Pic("ar/jietu.png", "jietu: the photo tip", () => Tip("点相机，给绘本和小动物拍张照", "camera", Ink.SkyDeep, TipTail.Right));
        Pic("ar/tuoka.png", "tuoka: keep the book in view", () => Tip("拿稳绘本，动画会一直陪着你", "book", Ink.Grass));
        Pic("ar/tuokatwo.png", "tuokatwo: bring the book back", () => Tip("绘本不见了，再对准摄像头吧", "scan", Ink.Plum));
        Pic("ar/huifusaomiao.png", "huifusaomiao: scan again", () => Tip("点这里重新扫描", "scan", Ink.Honey, TipTail.Right));
        Pic("ar/huifusaomiaotwo.png", "huifusaomiaotwo: back to scanning", () => Tip("点这里回到扫描", "scan", Ink.Honey, TipTail.Right));
        Pic("ar/shexiangtotishi.png", "shexiangtotishi: the camera hint", () => Tip("请把绘本放在摄像头下面", "camera", Ink.Coral));
        Pic("ar/DeviceTracketishi.png", "DeviceTracketishi: scan a book first", () => Tip("请扫描绘本后再点击", "scan", Ink.Coral));
        Pic("ar/DeviceTrackePopup.png", "DeviceTrackePopup: move the book away first", () => Tip("先把绘本移开，再看电子书", "book", Ink.Grass));
        Pic("ar/cameraPopup.png", "cameraPopup: photo saved", () => Tip("照片已经保存啦！", "camera", Ink.Grass));
        Pic("ar/Armodes.png", "Armodes: AR mode banner", () => UiArt.Banner("AR 模式", Ink.Coral));
        Pic("ar/Ebookmodes.png", "Ebookmodes: e-book mode banner", () => UiArt.Banner("电子书模式", Ink.Grass));
        Pic("ar/Trackerguide.png", "Trackerguide: the e-book switch guide", () => UiArt.Dialog(720, 440, Ink.Grass, "电子书模式"));
        Pic("ar/ArCoverButtonguide.png", "ArCoverButtonguide: the cover button guide", () => UiArt.Dialog(720, 440, Ink.Coral, "扫一扫封面"));
        Pic("ar/ArCoverButtonfalse.png", "ArCoverButtonfalse: arrow to the cover button", () => Arrow(220, 120, Ink.Coral));
        Pic("ar/LoadingFailed.png", "LoadingFailed / cover sync failure: the book did not arrive", () => UiArt.Dialog(720, 420, Ink.Tomato, "哎呀"));
        Pic("ar/haode.png", "Trackerguideok / ArCoverButtonok / LoadingFailedok: got it", () => UiArt.Pill(260, 100, Ink.Grass, "知道了"));
        Pic("ar/retry.png", "retry: try again", () => UiArt.Pill(260, 100, Ink.Grass, "再试一次"));
        Pic("ar/tishi.png", "tishi / ArCoverButtontishi: don't show again, unticked", () => Toggle(false));
        Pic("ar/bzaitishi.png", "bzaitishi / ArCoverButtonbzaitishi: don't show again, ticked", () => Toggle(true));

        Bytes("sounds/click.wav", "button click", Tones.Tap());
        Bytes("sounds/pop.wav", "panel opens", Tones.Pop());
        Bytes("sounds/whoosh.wav", "scene change", Tones.Whoosh());
        Bytes("sounds/musicbox.wav", "main scene music (loops)", Tones.MusicBox());
        Bytes("sounds/shutter.wav", "photo taken", Tones.Star());
        // The name becomes the file name and the line is what is spoken. These lines are separate
        // from the texts printed on the tip cards, so rewording guidecover or guidebook means
        // editing both places.
        foreach (var (name, line) in new[]
        {
            ("guidecover", "请把绘本的封面放到摄像头前面。"), ("guidebook", "翻开绘本，扫一扫里面的一页吧。"),
            ("welcome", "你好呀，我是小熊，我们一起读绘本吧！"), ("duhuiben", "拿出绘本，和我一起读吧！"), ("kandonghua", "点这里，在屏幕上看动画吧！"),
            ("shifeituichu", "要退出阅读吗？"), ("download", "正在下载绘本，请稍等一下。"),
        })
        {
            // The narrator's bytes are saved unchanged, so Speak has to return data that fits the
            // .ogg extension.
            Bytes($"sounds/voice/{name}.ogg", "narration: " + line, narrator.Speak(line));
        }

        File.WriteAllText(Path.Combine(outDir, "index.json"), JsonSerializer.Serialize(index, new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) + "\n");
    }
}
