/*
 * Draws the menu, mascot and sign-in art and hands each result to one of two callbacks: pic gets a
 * path, a description and a function that makes the bitmap, bytes gets finished content. Write is
 * the entry point and runs the backdrops, then Menu, Mascot and SignIn, none of which uses
 * another's result. A picture is drawn only when the callback runs its function, so the frame
 * loops capture values fixed for that frame. Mascot exports one bear rig, then builds a separate
 * armature for each entry of Acts, with its timing stretched to cover the spoken line.
 */
using PageLens.Authoring.Art;
using PageLens.Authoring.Audio;
using PageLens.Authoring.Content;
using PageLens.Engine.Animation;
using SkiaSharp;
using BonePose = PageLens.Authoring.Art.BonePose;

namespace PageLens.Authoring.Samples;

/// <summary>
/// The home screen's and the library sign-in's art: day and night scenery, the animated clock, book and screen of
/// the menu, the mascot (one armature and one spoken line per animation) and the sign-in card.
/// </summary>
public static class MainSceneArt
{
    /// <summary>Where the app keeps this art: armature picture paths are written relative to the app's assets.</summary>
    public const string AssetsFolder = "art";

    /// <summary>One animation object of the mascot: its name, what it says and how it moves.</summary>
    private sealed record Act(string Name, string Line, float Seconds, Action<RigAnimation> Motion);

    /// <summary>
    /// Paths passed to the callbacks leave out AssetsFolder; that prefix is only given to the
    /// mascot's export. The null checks run first, so a missing argument fails before any output is
    /// handed over.
    /// </summary>
    public static void Write(Action<string, string, Func<SKBitmap>> pic, Action<string, string, byte[]> bytes, Narrator narrator)
    {
        ArgumentNullException.ThrowIfNull(pic);
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(narrator);
        pic("main/baitian.png", "Canvas/Panel/GameBrckgrund/baitian: day scenery", () => Backdrop(false));
        pic("main/yewan.png", "Canvas/Panel/GameBrckgrund/yewan: night scenery", () => Backdrop(true));
        Menu(pic, bytes);
        Mascot(pic, bytes, narrator);
        SignIn(pic);
    }

    // ---- scenery ----

    private static SKBitmap Backdrop(bool night)
    {
        // The bitmap is returned undisposed and belongs to whoever runs the factory; only the
        // canvas is released here.
        var bmp = new SKBitmap(1280, 720, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var c = new SKCanvas(bmp);
        // A fixed seed gives the same scene on each run. The helpers below share this one
        // sequence, so adding, removing or moving a call that takes rnd shifts the positions of
        // what is drawn after it.
        var rnd = new Random(31);
        var r = new SKRect(0, 0, 1280, 720);
        Scenery.Sky(c, r, night, rnd);
        if (night)
        {
            Scenery.Moon(c, 1010, 120, 58);
            Scenery.Cloud(c, 560, 70, 0.6f, Ink.Darker(Ink.Cream, 0.45f));
        }
        else
        {
            Scenery.Sun(c, 1010, 115, 50);
            Scenery.Cloud(c, 470, 70, 0.8f);
            Scenery.Cloud(c, 760, 130, 0.6f);
        }

        // These two colours also serve the tree's crown, so hills and tree darken together at
        // night.
        var near = night ? Ink.Darker(Ink.Grass, 0.35f) : Ink.Grass;
        var far = night ? Ink.Darker(Ink.Leaf, 0.4f) : Ink.Leaf;
        Scenery.Hills(c, new SKRect(0, 400, 1280, 720), rnd, near, far);
        Scenery.House(c, 105, 585, 0.75f, rnd, night ? Ink.Darker(Ink.Peach, 0.25f) : Ink.Peach, night ? Ink.Darker(Ink.Coral, 0.25f) : Ink.Coral);
        Scenery.Tree(c, 1230, 640, 0.8f, rnd, far, night ? null : Ink.Tomato);
        Scenery.Fence(c, 430, 700, 610, 0.8f);
        // Of the 26 plants, 7 are tulips (i = 0, 4 ... 24). By day the other even ones (2, 6 ...
        // 22) are rose and the 13 odd ones sun yellow; at night all are lavender. They land at x
        // 30 to 1250 and y 620 to 710.
        for (int i = 0; i < 26; i++)
        {
            float x = 30 + (float)(rnd.NextDouble() * 1220), y = 620 + (float)(rnd.NextDouble() * 90);
            if (i % 4 == 0)
            {
                Scenery.Tulip(c, x, y, 0.75f, night ? Ink.Lavender : Ink.Coral);
            }
            else
            {
                Scenery.Flower(c, x, y, 0.7f, night ? Ink.Lavender : (i % 2 == 0 ? Ink.Rose : Ink.Sun));
            }
        }

        if (!night)
        {
            Scenery.Butterfly(c, 250, 360, 0.8f, Ink.Lavender);
            Scenery.Butterfly(c, 1160, 420, 0.7f, Ink.Rose);
        }
        else
        {
            // lit windows and fireflies keep the night friendly rather than dark
            var pen = new Pen(c, 2);
            // Each light is a faint disc of radius 9 under a solid one of radius 3.5, which reads
            // as a glow without any blur.
            for (int i = 0; i < 14; i++)
            {
                float x = 40 + (float)(rnd.NextDouble() * 1200), y = 450 + (float)(rnd.NextDouble() * 230);
                pen.Circle(x, y, 9, Ink.Sun.WithAlpha(70), outline: false);
                pen.Circle(x, y, 3.5f, Ink.Sun, outline: false);
            }
        }

        return bmp;
    }

    // ---- the menu's clock, book and screen ----

    private static void Menu(Action<string, string, Func<SKBitmap>> pic, Action<string, string, byte[]> bytes)
    {
        pic("main/clock.png", "clock: the alarm clock at rest", () => Clock(1f, 0));
        for (int i = 0; i < 8; i++)
        {
            // pops in, overshoots and wobbles to rest
            float t = i / 7f;
            // Scale climbs from 0.3 towards 1.2 at t = 0.5, then falls to 1. No frame sits exactly
            // on the peak: frame 3 gets about 1.07 and frame 4 about 1.17.
            float scale = t < 0.5f ? 0.3f + (t * 1.8f) : 1.2f - ((t - 0.5f) * 0.4f);
            // Three half waves of swing, damped by 1 - t: frame 1 tilts about 11.7 degrees and
            // frame 7 not at all. With scale back at 1, the last frame matches main/clock.png, so
            // there is no jump when the animation gives way to the still.
            float tilt = MathF.Sin(t * MathF.PI * 3) * 14 * (1 - t);
            pic($"main/clock_out/{i}.png", "clock_out: the clock popping in", () => Clock(scale, tilt));
        }

        pic("main/book_load.png", "book_load: the open picture book", () => Book(0, 0));
        for (int i = 0; i < 4; i++)
        {
            // A for loop has one variable shared by all its lambdas, so the copy keeps each
            // frame's number even if the callback draws after the loop has moved on.
            int k = i;
            pic($"main/book_load/{k}.png", "book_load: sparkles twinkling on the open book", () => Book(0, k + 1));
        }

        // t runs from 0 to 1 over ten frames. Book draws no moving page at either end, so frames 0
        // and 9 equal the open book at rest.
        for (int i = 0; i < 10; i++)
        {
            float t = i / 9f;
            pic($"main/book_turn/{i}.png", "book_turn: a page turning", () => Book(t, 0));
        }

        pic("main/book_bright.png", "book_bright: the glow behind the book", () => Glow(340, 260));
        pic("main/witScreen.png", "witScreen: the cartoon screen at rest", () => Screen(0, 0, 0));
        for (int i = 0; i < 8; i++)
        {
            float t = i / 7f;
            // The height falls as a square, from 60 in frame 0 through about 19.6 in frame 3 to 0
            // in frame 7, which then equals main/witScreen.png.
            float lift = (1 - t) * (1 - t) * 60;
            // Frame 6 is about one pixel above the ground, so the landing squash shows there and
            // is gone again in the last frame.
            float squash = i == 6 ? 0.08f : 0;
            pic($"main/witScreen_move/{i}.png", "witScreen_move: the screen hopping in", () => Screen(lift, squash, 0));
        }

        for (int i = 0; i < 6; i++)
        {
            int k = i;
            // Passing k + 1 gives 1 to 6, because 0 means the unlit screen.
            pic($"main/witScreen_flash/{k}.png", "witScreen_flash: the screen lighting up", () => Screen(0, 0, k + 1));
        }

        bytes("main/witScreen_flash.wav", "witScreen_flash: the screen's chime", Tones.Star());
        pic("main/notice_btn.png", "opens the notice panel shuoming", () => UiArt.Button(120, Ink.Honey, (c, x, y, r) =>
            Lettering.Draw(c, "?", x, y + (r * 0.38f), r * 1.15f, Ink.Cream, Lettering.Align.Center, Ink.Line, 6)));
    }

    private static SKBitmap Clock(float scale, float tilt) => UiArt.Draw(200, 220, (c, pen) =>
    {
        c.Save();
        // The origin moves to the middle of the face, so the tilt and scale below turn and grow
        // the clock about its own centre. The order matters: scaling or rotating before this step
        // would move the centre too.
        c.Translate(100, 122);
        c.RotateDegrees(tilt);
        c.Scale(scale * 0.9f);
        // bells, feet and a round face
        pen.Circle(-52, -72, 24, Ink.Sun);
        // Bells and feet are painted before the face, which covers their inner ends.
        pen.Circle(52, -72, 24, Ink.Sun);
        pen.Line(Ink.Line, 6, -30, 70, -48, 92);
        pen.Line(Ink.Line, 6, 30, 70, 48, 92);
        pen.Circle(0, 0, 82, Ink.Coral);
        pen.Circle(0, 0, 64, Ink.Cream);
        for (int h = 0; h < 12; h++)
        {
            // Angles start at twelve o'clock and run clockwise; the cosine is negated because y
            // grows downwards. For h = 3 the dot lands at (52, 0), three o'clock. Every third dot
            // is larger.
            float a = h * MathF.PI / 6;
            pen.Circle(MathF.Sin(a) * 52, -MathF.Cos(a) * 52, h % 3 == 0 ? 5 : 3, Ink.Line, outline: false);
        }

        pen.Line(Ink.Line, 7, 0, 0, -20, -26);
        pen.Line(Ink.Line, 5, 0, 0, 30, -30);
        pen.Circle(0, 0, 7, Ink.Sun);
        pen.Cheek(-34, 22, 9);
        pen.Cheek(34, 22, 9);
        c.Restore();
    });

    /// <summary>An open picture book; <paramref name="turn"/> 0..1 moves a page from right to left, <paramref name="sparkle"/> adds twinkles.</summary>
    private static SKBitmap Book(float turn, int sparkle) => UiArt.Draw(340, 260, (c, pen) =>
    {
        float cx = 170, top = 40, bottom = 220;
        using (var shadow = Ink.Fill(new SKColor(0, 0, 0, 40)))
        {
            c.DrawOval(cx, 238, 150, 16, shadow);
        }

        // The cover reaches 160 to each side and the pages 150, which leaves a plum rim of 10
        // showing round the outer edges.
        pen.Polygon(Ink.Plum, true, new(cx, top + 20), new(cx - 160, top + 4), new(cx - 160, bottom + 12), new(cx, bottom + 20), new(cx + 160, bottom + 12), new(cx + 160, top + 4));
        Page(pen, cx, top, bottom, -1, Ink.Cream);
        Page(pen, cx, top, bottom, 1, Ink.Cream);
        // a tiny sun and hill on the left page, a line of text on the right
        pen.Circle(cx - 100, top + 60, 18, Ink.Sun);
        pen.Polygon(Ink.Leaf, true, new(cx - 140, bottom - 30), new(cx - 90, bottom - 90), new(cx - 30, bottom - 30));
        for (int i = 0; i < 4; i++)
        {
            // Odd lines end 30 short, at cx + 100 instead of cx + 130, so the block looks like
            // ragged text.
            pen.Line(Ink.PaperShade, 6, cx + 30, top + 50 + (i * 32), cx + 130 - (i % 2 * 30), top + 44 + (i * 32));
        }

        // At exactly 0 or 1 the page would lie flat on one side, so nothing is drawn. In between,
        // a cosine carries the free edge from cx + 140 to cx - 140: at turn = 1/9 it is near cx +
        // 132 and raised by about 14.
        if (turn > 0 && turn < 1)
        {
            // the turning page: its free edge sweeps from right to left, lifted in the middle
            float edge = cx + (MathF.Cos(turn * MathF.PI) * 140);
            float lift = MathF.Sin(turn * MathF.PI) * 40;
            // The colour changes at the halfway point, where the page stands over the spine and
            // its other face comes into view.
            pen.Polygon(turn < 0.5f ? Ink.Cream : Ink.PaperShade, true, new(cx, top + 14), new(edge, top + 2 - lift), new(edge, bottom + 6 - lift), new(cx, bottom + 14));
        }

        for (int i = 0; i < sparkle; i++)
        {
            // There are four places, so a sparkle count above 4 would only draw the same stars
            // over again.
            var (x, y) = (i % 4) switch { 0 => (60f, 40f), 1 => (290f, 60f), 2 => (240f, 20f), _ => (100f, 14f) };
            pen.Star(x, y, 10 + (i % 2 * 5), Ink.Sun);
        }
    });

    /// <summary>
    /// Side is -1 for the left page and 1 for the right. It multiplies the horizontal offsets only,
    /// so both pages are mirror images that meet at the spine.
    /// </summary>
    private static void Page(Pen pen, float cx, float top, float bottom, int side, SKColor paper)
    {
        using var p = new SKPath();
        p.MoveTo(cx, top + 14);
        p.QuadTo(cx + (side * 70), top - 6, cx + (side * 150), top + 2);
        p.LineTo(cx + (side * 150), bottom + 6);
        p.QuadTo(cx + (side * 70), bottom - 2, cx, bottom + 14);
        p.Close();
        pen.Shape(p, paper);
    }

    private static SKBitmap Glow(int w, int h) => UiArt.Draw(w, h, (c, _) =>
    {
        // The glow fades from alpha 200 in the centre to fully clear at half the width, so width
        // alone sets how far it spreads.
        using var shader = SKShader.CreateRadialGradient(new SKPoint(w / 2f, h / 2f), w / 2f, [Ink.Sun.WithAlpha(200), Ink.Sun.WithAlpha(0)], SKShaderTileMode.Clamp);
        using var paint = new SKPaint { Shader = shader, IsAntialias = true };
        c.DrawOval(w / 2f, h / 2f, w / 2f, h / 2f, paint);
    });

    /// <summary>A cartoon screen on little legs, lifted by <paramref name="lift"/>; <paramref name="flash"/> lights it.</summary>
    private static SKBitmap Screen(float lift, float squash, int flash) => UiArt.Draw(260, 320, (c, pen) =>
    {
        using (var shadow = Ink.Fill(new SKColor(0, 0, 0, 40)))
        {
            // The shadow stays on the ground and narrows as the screen rises: its half width is 90
            // at rest and 72 at a lift of 60.
            c.DrawOval(130, 306, 90 - (lift * 0.3f), 12, shadow);
        }

        c.Save();
        // The origin is put at the feet, so a squash flattens the screen towards the ground and
        // not towards its middle. A squash of 0.08 makes it 8 percent wider and 8 percent lower.
        c.Translate(130, 298 - lift);
        c.Scale(1 + squash, 1 - squash);
        pen.Line(Ink.Line, 7, -50, -20, -62, 0);
        pen.Line(Ink.Line, 7, 50, -20, 62, 0);
        pen.Line(Ink.Line, 5, -30, -190, -56, -222);
        pen.Line(Ink.Line, 5, 30, -190, 56, -222);
        pen.Circle(-56, -222, 7, Ink.Coral);
        pen.Circle(56, -222, 7, Ink.Coral);
        pen.RoundRect(new SKRect(-110, -196, 110, -20), 30, Ink.SkyDeep);
        // Odd flash values mix in more of the sun colour than even ones (0.6 against 0.2), so
        // consecutive frames flicker.
        var glass = flash == 0 ? Ink.Night : Ink.Mix(Ink.Sky, Ink.Sun, flash % 2 == 0 ? 0.2f : 0.6f);
        pen.RoundRect(new SKRect(-90, -178, 90, -40), 20, glass);
        if (flash == 0)
        {
            pen.Polygon(Ink.Sun, true, new(-18, -136), new(26, -110), new(-18, -84));
        }
        else
        {
            // The number of stars equals flash, so they build up from one to six over the frames.
            // Steps of 1.3 radians spread them round an ellipse centred on the glass.
            for (int i = 0; i < flash; i++)
            {
                float a = i * 1.3f;
                pen.Star(MathF.Cos(a) * 52, -110 + (MathF.Sin(a) * 36), 9 + (i % 3 * 4), i % 2 == 0 ? Ink.Cream : Ink.Coral);
            }

            pen.Polygon(Ink.Cream, true, new(-18, -136), new(26, -110), new(-18, -84));
        }

        c.Restore();
    });

    // ---- the mascot ----

    private static readonly Act[] Acts =
    [
        new("jingzhi", "", 2f, a => a.Key("body", 0, new(0)).Key("body", 1f, new(0, 0, -3, 1.02f)).Key("body", 2f, new(0))),
        new("paiduzi", "吃饱啦，拍拍小肚子！", 2.4f, a => Repeat(a, "arm_l", 2.4f, 4, new(0), new(-45, 12, 0))),
        new("wave", "你好呀，小朋友！", 2f, a => Repeat(a, "arm_r", 2f, 3, new(0), new(-130))),
        new("jump", "跳一跳，真开心！", 2f, a => Repeat(a, "root", 2f, 2, new(0), new(0, 0, -70))),
        new("dance", "我们一起跳个舞吧！", 2.4f, a =>
        {
            // The length given to Repeat must match the act's own Seconds. Mascot takes the
            // stretch from Seconds, so keys set past it would run beyond the exported duration.
            Repeat(a, "body", 2.4f, 3, new(-10), new(10));
            Repeat(a, "arm_l", 2.4f, 3, new(60), new(120));
            Repeat(a, "arm_r", 2.4f, 3, new(-120), new(-60));
        }),
        new("clap", "拍拍手，一起读绘本！", 2f, a =>
        {
            Repeat(a, "arm_l", 2f, 4, new(20), new(-55));
            Repeat(a, "arm_r", 2f, 4, new(-20), new(55));
        }),
        new("stretch", "伸个懒腰，精神好！", 2.4f, a =>
        {
            // Two keys with the same pose at 1 and 1.8 seconds hold the arms up between them; with
            // one key they would start to sink at once.
            a.Key("arm_l", 0, new(0)).Key("arm_l", 1f, new(150)).Key("arm_l", 1.8f, new(150)).Key("arm_l", 2.4f, new(0));
            a.Key("arm_r", 0, new(0)).Key("arm_r", 1f, new(-150)).Key("arm_r", 1.8f, new(-150)).Key("arm_r", 2.4f, new(0));
            a.Key("body", 0, new(0)).Key("body", 1f, new(0, 0, -8, 1.05f)).Key("body", 2.4f, new(0));
        }),
        new("kandonghua", "点这里，在屏幕上看动画吧！", 3f, a =>
        {
            // points left, towards the screen
            a.Key("arm_l", 0, new(0)).Key("arm_l", 0.5f, new(95)).Key("arm_l", 2.5f, new(95)).Key("arm_l", 3f, new(0));
            a.Key("head", 0, new(0)).Key("head", 0.5f, new(-10)).Key("head", 2.5f, new(-10)).Key("head", 3f, new(0));
        }),
        new("duhuiben", "拿出绘本，和我一起读吧！", 3f, a =>
        {
            // points up and left, towards the book
            a.Key("arm_l", 0, new(0)).Key("arm_l", 0.5f, new(112)).Key("arm_l", 2.5f, new(112)).Key("arm_l", 3f, new(0));
            // The hop is over at 0.6 seconds, while the arm goes on pointing until 2.5.
            a.Key("root", 0, new(0)).Key("root", 0.3f, new(0, 0, -20)).Key("root", 0.6f, new(0));
        }),
        new("ruchang", "你好呀，我是小熊，我们一起读绘本吧！", 3.4f, a =>
        {
            // The root starts far from its place, passes it by 40 at 0.7 seconds and settles at 1,
            // which gives the entrance a bounce. The last key at 3.4 holds it there.
            a.Key("root", 0, new(0, 0, 420)).Key("root", 0.7f, new(0, 0, -40)).Key("root", 1f, new(0)).Key("root", 3.4f, new(0));
            // The arm's first key is at 1 second, when the root has come to rest, so the wave
            // begins after the entrance.
            a.Key("arm_r", 1f, new(0)).Key("arm_r", 1.4f, new(-130)).Key("arm_r", 1.8f, new(-95)).Key("arm_r", 2.2f, new(-130)).Key("arm_r", 2.8f, new(0));
        }),
        new("ruchang2", "嗨！欢迎回来，我等你好久啦！", 3.4f, a =>
        {
            a.Key("root", 0, new(0, 460, 0)).Key("root", 0.8f, new(0, -20, 0)).Key("root", 1.1f, new(0)).Key("root", 3.4f, new(0));
            a.Key("body", 0, new(-12)).Key("body", 0.8f, new(6)).Key("body", 1.2f, new(0));
            Repeat(a, "arm_l", 3.4f, 3, new(0), new(120));
        }),
    ];

    /// <summary>Swings a bone between two poses <paramref name="times"/> times over the animation.</summary>
    private static void Repeat(RigAnimation a, string bone, float seconds, int times, BonePose rest, BonePose out_)
    {
        // One swing is two steps, out and back. For 2.4 seconds and 4 times the step is 0.3,
        // giving nine keys from 0 to 2.4. Even keys are rest and the last index is even, so the
        // bone ends where it began.
        float step = seconds / (times * 2);
        for (int i = 0; i <= times * 2; i++)
        {
            a.Key(bone, i * step, i % 2 == 0 ? rest : out_);
        }
    }

    private static void Mascot(Action<string, string, Func<SKBitmap>> pic, Action<string, string, byte[]> bytes, Narrator narrator)
    {
        const float pixelsPerRigUnit = 1.05f;
        var rig = Characters.Bear(Ink.SkyDeep);
        // The rig needs an animation called "xunhuan": it is named as the default here, and First
        // below throws if there is none.
        var (skeleton, parts) = ArmatureExport.Export(rig, AssetsFolder + "/main/mascot", pixelsPerRigUnit, "xunhuan");
        foreach (var (path, png) in parts)
        {
            // The exported picture paths begin with AssetsFolder and a slash. Both are cut off by
            // length, unchecked, so the prefix passed to Export and this cut must change together:
            // "art/main/x.png" becomes "main/x.png".
            bytes(path[(AssetsFolder.Length + 1)..], "mascot part", png);
        }

        var rest = rig.Animations.First(a => a.Name == "xunhuan");
        foreach (var act in Acts)
        {
            // An act with an empty line has no voice, so it keeps its own length and gets no sound
            // file.
            var voice = act.Line.Length > 0 ? narrator.Speak(act.Line) : null;
            // The motion always covers the spoken line, so a guide is said once and not again and again.
            float seconds = Math.Max(act.Seconds, voice is null ? 0 : PageLens.Engine.Audio.AudioClip.Decode(act.Name, voice).Length + 0.3f);
            var motion = new RigAnimation("newAnimation", act.Seconds);
            act.Motion(motion);
            // At least 1, since seconds is never below act.Seconds. With a line of 3.1 seconds,
            // the 2 second wave gets 3.4 seconds and a stretch of 1.7, so its key at 0.5 moves to
            // 0.85.
            float stretch = seconds / act.Seconds;
            // Writing to JSON and parsing it again makes a separate copy for this act. The steps
            // below empty the animation list and multiply the bone offsets, and on a shared
            // skeleton the offsets would grow a hundredfold with each act.
            var canvasSkeleton = ArmatureData.Parse(skeleton.ToJson());
            canvasSkeleton.Animations.Clear();
            canvasSkeleton.DefaultAnimation = "";
            canvasSkeleton.Animations.Add(Export(motion, pixelsPerRigUnit, 1, stretch));
            // Exported a second time to get an object of its own, so the new name cannot reach the
            // animation already in the list.
            var entrance = Export(motion, pixelsPerRigUnit, 1, stretch);
            entrance.Name = "newAnimation_1";
            canvasSkeleton.Animations.Add(entrance);
            // The breathing is not tied to speech, so it keeps its own timing with a stretch of 1.
            var breathing = Export(rest, pixelsPerRigUnit, 0, 1);
            canvasSkeleton.Animations.Add(breathing);
            // On a canvas bones move in canvas pixels, so the rig's offsets are taken at their drawn size.
            foreach (var bone in canvasSkeleton.Bones)
            {
                // Only the bones' resting offsets are scaled here; the animation keys already come
                // out of Export multiplied by pixelsPerRigUnit.
                bone.X *= 100;
                bone.Y *= 100;
            }

            bytes($"main/mascot/{act.Name}.armature.json", $"Pelko/{act.Name}: the mascot's {act.Name} animation (newAnimation, newAnimation_1, xunhuan)",
                System.Text.Encoding.UTF8.GetBytes(ArmatureData.Parse(canvasSkeleton.ToJson()).ToJson() + "\n"));
            if (voice is not null)
            {
                bytes($"main/mascot/voice/{act.Name}.ogg", "mascot says: " + act.Line, voice);
            }
        }

        // a waving mascot for the sign-in screen
        for (int i = 0; i < 8; i++)
        {
            int k = i;
            pic($"signin/wave/{k}.png", "the sign-in screen's waving mascot", () =>
            {
                var bmp = new SKBitmap(300, 380, SKColorType.Rgba8888, SKAlphaType.Premul);
                using var c = new SKCanvas(bmp);
                c.Clear(SKColors.Transparent);
                // Eight frames, 0.2 seconds apart, sample the rig's own "wave" animation from 0 to
                // 1.4 seconds. This is not the act of the same name in Acts.
                rig.Draw(c, 150, 370, 0.95f, "wave", k * 0.2f);
                return bmp;
            });
        }
    }

    /// <summary>A rig animation as armature keys in canvas pixels, its timing stretched to fit a spoken line.</summary>
    private static ArmatureAnimationData Export(RigAnimation a, float pixelsPerRigUnit, int playTimes, float stretch)
    {
        // The duration and the key times take the same stretch, so a key at the end of the motion
        // stays at its end.
        var an = new ArmatureAnimationData { Name = a.Name, Duration = a.Duration * stretch, PlayTimes = playTimes };
        foreach (var (bone, keys) in a.Tracks)
        {
            var t = new BoneTimeline { Bone = bone };
            foreach (var k in keys)
            {
                // Vertical offset and rotation change sign on the way to armature data, while x
                // keeps its own. At 1.05 pixels per unit a pose Y of -70 becomes 73.5, and a
                // rotation of -130 becomes 130. The single pose scale fills both axes.
                t.Frames.Add(new BoneKey
                {
                    Time = k.Time * stretch,
                    X = k.Pose.X * pixelsPerRigUnit,
                    Y = -k.Pose.Y * pixelsPerRigUnit,
                    Rotation = -k.Pose.Rotation,
                    ScaleX = k.Pose.Scale,
                    ScaleY = k.Pose.Scale,
                });
            }

            an.Bones.Add(t);
        }

        return an;
    }

    // ---- the library sign-in ----

    private static void SignIn(Action<string, string, Func<SKBitmap>> pic)
    {
        pic("signin/card.png", "the sign-in card", () => UiArt.Dialog(900, 540, Ink.Teal, "合作图书馆登录"));
        // The white shape covers the shaded one except for a strip 6 high along the bottom, which
        // gives the field its edge.
        pic("signin/field.png", "fieldValue / password: an input field", () => UiArt.Draw(480, 84, (c, pen) =>
        {
            pen.RoundRect(new SKRect(6, 10, 474, 78), 30, Ink.PaperShade);
            pen.RoundRect(new SKRect(6, 6, 474, 72), 30, Ink.White);
        }));
        pic("signin/SigninButton.png", "SigninButton: sign in", () => UiArt.Pill(300, 110, Ink.Coral, "登录"));
        pic("signin/link.png", "opens the agreement", () => UiArt.Pill(220, 70, Ink.Plum, "用户协议"));
        pic("signin/agreement.png", "strasda: the agreement panel", () => UiArt.Dialog(900, 620, Ink.Teal, "用户协议"));
        pic("signin/tyi.png", "tyi: agree", () => UiArt.Pill(260, 100, Ink.Grass, "同意"));
        pic("signin/jujie.png", "refuse (quits)", () => UiArt.Pill(260, 100, Ink.Coral, "拒绝"));
        // Box and tick are both made at 72, so they line up when one is laid on the other; change
        // them together.
        pic("signin/box.png", "shifxuanl: the tick box", () => UiArt.Draw(72, 72, (c, pen) => pen.RoundRect(new SKRect(6, 6, 66, 66), 14, Ink.White)));
        pic("signin/tick.png", "shifxuanl: the tick", () => UiArt.Tick(72));
        pic("signin/book_icon.png", "the library's mark on the card", () => UiArt.Button(130, Ink.Honey, (c, x, y, r) =>
        {
            var pen = new Pen(c, 4);
            // The two halves of the book are mirrored about x and share the edge in the middle, so
            // a change to one needs the same change to the other.
            pen.Polygon(Ink.Cream, true, new(x - (r * 0.6f), y - (r * 0.4f)), new(x, y - (r * 0.3f)), new(x, y + (r * 0.45f)), new(x - (r * 0.6f), y + (r * 0.35f)));
            pen.Polygon(Ink.Cream, true, new(x + (r * 0.6f), y - (r * 0.4f)), new(x, y - (r * 0.3f)), new(x, y + (r * 0.45f)), new(x + (r * 0.6f), y + (r * 0.35f)));
        }));
    }
}
