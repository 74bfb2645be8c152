/*
 * Builds the animated figures as rigs: animals, a medal, quiz cards and butterflies. Each factory
 * first declares bones with a parent and a pivot, then parts that tie a drawing callback to a
 * bone, then named animations that key bone poses and part visibility over time. The animals
 * finish with AddCommonAnimations, which looks bones up by name, so bones must exist before it
 * runs. Drawing and pivots share one coordinate space with the ground near y = 0 and negative y
 * upwards. ByName finds a character by its rig name.
 */
using SkiaSharp;

namespace PageLens.Authoring.Art;

/// <summary>The cast of the sample books. Each is a rig so pages and armatures share one drawing.</summary>
public static class Characters
{
    /// <summary>Xiaoxiong, the little bear: honey-brown fur, red overalls with a patched pocket.</summary>
    public static Rig Bear(SKColor? overalls = null)
    {
        // Null picks the default red. Stripes and straps are darkened from this same value, so a
        // caller's colour carries through the whole outfit.
        var suit = overalls ?? Ink.Tomato;
        // Pivots use the same coordinates as the drawing, not offsets from the parent: the head
        // turns about -165, near the bottom of its oval, which spans -310 to -150. Head and arms
        // hang from the body and follow its sway, while the legs hang from the root, so a body key
        // leaves the feet still.
        var rig = new Rig("xiaoxiong")
            .Bone("root", null, 0, 0)
            .Bone("body", "root", 0, -60)
            .Bone("head", "body", 0, -165)
            .Bone("arm_l", "body", -52, -150)
            .Bone("arm_r", "body", 52, -150)
            .Bone("leg_l", "root", -30, -50)
            .Bone("leg_r", "root", 30, -50);

        // Side is -1 for the left and 1 for the right. Multiplying each x by it mirrors the
        // drawing, so one function serves both legs: the paw is centred at -32 or 32, and its pads
        // shift with it.
        void Leg(Pen p, float side)
        {
            float x = 32 * side;
            p.Oval(x, -28, 28, 32, Ink.Fur);
            p.Oval(x + (4 * side), -10, 22, 14, Ink.Muzzle);
            p.Circle(x + (4 * side), -12, 5, Ink.FurDark, outline: false);
            p.Circle(x - (8 * side), -17, 3.5f, Ink.FurDark, outline: false);
            p.Circle(x + (14 * side), -17, 3.5f, Ink.FurDark, outline: false);
        }

        // Mirrored by side like the leg. The outline begins at the shoulder, close to the arm
        // bone's pivot at (52, -150), so rotating the bone swings the hand while the shoulder
        // stays in place.
        void Arm(Pen p, float side)
        {
            using var a = new SKPath();
            a.MoveTo(46 * side, -160);
            a.CubicTo(80 * side, -150, 96 * side, -120, 92 * side, -92);
            a.CubicTo(90 * side, -72, 66 * side, -70, 62 * side, -92);
            a.CubicTo(60 * side, -110, 50 * side, -122, 40 * side, -128);
            a.Close();
            p.Shape(a, Ink.Fur);
            p.Oval(80 * side, -88, 15, 13, Ink.Muzzle);
        }

        rig.Part("leg_l", "leg_l", new SKRect(-64, -64, 4, 4), p => Leg(p, -1))
           .Part("leg_r", "leg_r", new SKRect(-4, -64, 64, 4), p => Leg(p, 1))
           .Part("body", "body", new SKRect(-80, -190, 80, -20), p =>
           {
               // This oval serves four times: as fur, as the area to hatch, as the clip for the
               // overalls and as the final outline.
               using var body = new SKPath();
               body.AddOval(new SKRect(-74, -188, 74, -26));
               p.Shape(body, Ink.Fur);
               // The fixed seed makes the fur strokes come out the same on each drawing. A shared
               // or unseeded generator would make them change from one rendering to the next.
               p.Hatch(body, Ink.FurDark.WithAlpha(120), new Random(11), 40, 9, 2.2f);
               // overalls: bib and trousers, clipped to the body
               p.Canvas.Save();
               // The suit path is deliberately larger than the body, reaching x = 90 and y = 0
               // where the oval ends at 74 and -26. The clip trims it to the belly's curve.
               p.Canvas.ClipPath(body, antialias: true);
               using var suitPath = new SKPath();
               suitPath.MoveTo(-40, -150);
               suitPath.LineTo(40, -150);
               suitPath.LineTo(44, -112);
               suitPath.LineTo(90, -104);
               suitPath.LineTo(90, 0);
               suitPath.LineTo(-90, 0);
               suitPath.LineTo(-90, -104);
               suitPath.LineTo(-44, -112);
               suitPath.Close();
               p.Shape(suitPath, suit);
               p.Stripes(suitPath, Ink.Darker(suit, 0.12f), 14, 4, 0);
               p.Canvas.Restore();
               // Hatching and trousers have painted over the inner half of the first outline, so
               // it is stroked again. This has to follow Restore, as do the straps, whose upper
               // ends at (54, -182) and (-54, -182) lie outside the body oval.
               p.Stroke(body, Ink.Line, 4.5f);
               // straps and buttons
               p.Line(Ink.Darker(suit, 0.2f), 9, -36, -150, -54, -182);
               p.Line(Ink.Darker(suit, 0.2f), 9, 36, -150, 54, -182);
               p.Circle(-32, -140, 7, Ink.Sun);
               p.Circle(32, -140, 7, Ink.Sun);
               // patched pocket with a heart
               var pocket = new SKRect(-24, -122, 24, -82);
               p.RoundRect(pocket, 8, Ink.Sun);
               using var stitch = new SKPath();
               stitch.AddRoundRect(SKRect.Inflate(pocket, -5, -5), 5, 5);
               p.Stitch(stitch, Ink.Darker(Ink.Sun, 0.45f));
               using var heart = Pen.Heart(0, -103, 10);
               p.Shape(heart, Ink.Coral, outline: false);
           })
           .Part("arm_l", "arm_l", new SKRect(-104, -166, -34, -64), p => Arm(p, -1))
           .Part("arm_r", "arm_r", new SKRect(34, -166, 104, -64), p => Arm(p, 1))
           .Part("head", "head", new SKRect(-100, -330, 100, -140), p =>
           {
               // The ears come before the head so that the head's fill hides their lower parts and
               // they seem to grow from behind it.
               p.Circle(-62, -292, 30, Ink.Fur);
               p.Circle(-62, -292, 16, Ink.Rose, outline: false);
               p.Circle(62, -292, 30, Ink.Fur);
               p.Circle(62, -292, 16, Ink.Rose, outline: false);
               using var head = new SKPath();
               head.AddOval(new SKRect(-88, -310, 88, -150));
               p.Shape(head, Ink.Fur);
               p.Hatch(head, Ink.FurDark.WithAlpha(110), new Random(7), 46, 8, 2f);
               p.Stroke(head, Ink.Line, 4.5f);
               // tuft of fur on top
               p.Curve(Ink.Line, 4, new(-14, -306), new(-8, -324), new(0, -308));
               p.Curve(Ink.Line, 4, new(0, -308), new(8, -326), new(14, -306));
               p.Oval(0, -196, 46, 34, Ink.Muzzle);
               using var nose = new SKPath();
               nose.MoveTo(-14, -214);
               nose.QuadTo(0, -222, 14, -214);
               nose.QuadTo(6, -200, 0, -199);
               nose.QuadTo(-6, -200, -14, -214);
               nose.Close();
               p.Shape(nose, new SKColor(0x3B, 0x24, 0x1C), outline: false);
               p.Circle(-4, -214, 3, Ink.White, outline: false);
               p.Line(Ink.Line, 4, 0, -199, 0, -188);
               p.Curve(Ink.Line, 4, new(-18, -190), new(-9, -181), new(0, -188), new(9, -181), new(18, -190));
               p.Eye(-34, -238, 11);
               p.Eye(34, -238, 11);
               p.Curve(Ink.Line, 3.5f, new(-46, -258), new(-34, -264), new(-22, -259));
               p.Curve(Ink.Line, 3.5f, new(22, -259), new(34, -264), new(46, -258));
               p.Cheek(-56, -206, 12);
               p.Cheek(56, -206, 12);
           });

        // Must come after the bones are declared: the shared animations check the bone list to
        // decide which limb waves.
        AddCommonAnimations(rig);
        return rig;
    }

    /// <summary>Xiaotu, the rabbit: cream fur, long ears, a sky-blue dress with white dots.</summary>
    public static Rig Rabbit()
    {
        // The ears are children of the head with pivots at -262, near the lower end of ovals that
        // run from -380 to -250. They follow each nod, and turning an ear bone moves mainly the
        // tip.
        var rig = new Rig("xiaotu")
            .Bone("root", null, 0, 0)
            .Bone("body", "root", 0, -50)
            .Bone("head", "body", 0, -150)
            .Bone("ear_l", "head", -24, -262)
            .Bone("ear_r", "head", 24, -262)
            .Bone("arm_l", "body", -40, -132)
            .Bone("arm_r", "body", 40, -132)
            .Bone("leg_l", "root", -24, -40)
            .Bone("leg_r", "root", 24, -40);

        // Side mirrors the centre only, since an oval is symmetrical: the right ear spans 4 to 44
        // and the left one -44 to -4.
        void Ear(Pen p, float side)
        {
            using var ear = new SKPath();
            ear.AddOval(new SKRect((24 * side) - 20, -380, (24 * side) + 20, -250));
            p.Shape(ear, Ink.Cream);
            p.Oval(24 * side, -318, 10, 48, Ink.Rose, outline: false);
        }

        void Arm(Pen p, float side)
        {
            using var a = new SKPath();
            a.MoveTo(36 * side, -140);
            a.CubicTo(64 * side, -128, 76 * side, -100, 70 * side, -82);
            a.CubicTo(64 * side, -66, 48 * side, -72, 48 * side, -88);
            a.CubicTo(48 * side, -100, 40 * side, -110, 32 * side, -114);
            a.Close();
            p.Shape(a, Ink.Cream);
        }

        // The long foot is centred further out than the leg, at 34 against 26, so it reaches from
        // 4 to 64 and points outwards on either side.
        void Leg(Pen p, float side)
        {
            p.Oval(26 * side, -26, 20, 24, Ink.Cream);
            p.Oval(34 * side, -6, 30, 12, Ink.Cream);
            p.Oval(38 * side, -6, 9, 5, Ink.Rose, outline: false);
        }

        rig.Part("ear_l", "ear_l", new SKRect(-50, -386, 2, -244), p => Ear(p, -1))
           .Part("ear_r", "ear_r", new SKRect(-2, -386, 50, -244), p => Ear(p, 1))
           .Part("leg_l", "leg_l", new SKRect(-70, -56, 0, 12), p => Leg(p, -1))
           .Part("leg_r", "leg_r", new SKRect(0, -56, 70, 12), p => Leg(p, 1))
           .Part("body", "body", new SKRect(-84, -160, 84, -16), p =>
           {
               using var dress = new SKPath();
               dress.MoveTo(-32, -150);
               dress.CubicTo(-10, -158, 10, -158, 32, -150);
               dress.LineTo(76, -32);
               dress.QuadTo(0, -12, -76, -32);
               dress.Close();
               p.Shape(dress, Ink.SkyDeep);
               p.Dots(dress, Ink.White, 20, 4.5f);
               // Stroked once more so that the outline lies on top of the dots near the edge.
               p.Stroke(dress, Ink.Line, 4.5f);
               using var hem = new SKPath();
               // This path stays open on purpose: it follows the lower edge of the dress a little
               // above it, and closing it would add a straight seam from side to side.
               hem.MoveTo(-70, -42);
               hem.QuadTo(0, -24, 70, -42);
               p.Stitch(hem, Ink.White, 3);
               using var collar = new SKPath();
               collar.MoveTo(-30, -150);
               collar.QuadTo(-16, -128, 0, -140);
               collar.QuadTo(16, -128, 30, -150);
               collar.QuadTo(0, -160, -30, -150);
               collar.Close();
               p.Shape(collar, Ink.White);
               p.Circle(0, -128, 6, Ink.Coral);
           })
           .Part("arm_l", "arm_l", new SKRect(-84, -148, -24, -60), p => Arm(p, -1))
           .Part("arm_r", "arm_r", new SKRect(24, -148, 84, -60), p => Arm(p, 1))
           .Part("head", "head", new SKRect(-86, -284, 86, -136), p =>
           {
               using var head = new SKPath();
               head.AddOval(new SKRect(-74, -280, 74, -146));
               p.Shape(head, Ink.Cream);
               p.Hatch(head, Ink.PaperShade, new Random(5), 30, 7, 2f);
               p.Stroke(head, Ink.Line, 4.5f);
               p.Eye(-28, -222, 11);
               p.Eye(28, -222, 11);
               p.Cheek(-48, -192, 11);
               p.Cheek(48, -192, 11);
               using var nose = Pen.Heart(0, -196, 7);
               p.Shape(nose, Ink.Blush, outline: false);
               p.Curve(Ink.Line, 3.5f, new(-14, -180), new(-6, -174), new(0, -182), new(6, -174), new(14, -180));
               // The teeth are painted after the mouth and cover its middle. The line that follows
               // splits the single rectangle into two teeth.
               p.RoundRect(new SKRect(-7, -179, 7, -166), 3, Ink.White);
               p.Line(Ink.Line, 2, 0, -179, 0, -167);
               // One pass for each side of the face; s flips the x values, as the side argument
               // does in the limb functions.
               foreach (float s in new[] { -1f, 1f })
               {
                   p.Line(Ink.Line, 2.5f, s * 22, -192, s * 56, -198);
                   p.Line(Ink.Line, 2.5f, s * 22, -186, s * 56, -184);
               }

               // a little flower behind the ear
               for (int i = 0; i < 5; i++)
               {
                   // Five petals, 72 degrees apart, on a circle of radius 9 around (46, -262). The
                   // coral centre goes on last and hides where they meet.
                   float a = i * MathF.PI * 2 / 5;
                   p.Circle(46 + (MathF.Cos(a) * 9), -262 + (MathF.Sin(a) * 9), 7, Ink.Sun);
               }

               p.Circle(46, -262, 6, Ink.Coral);
           });

        AddCommonAnimations(rig);
        // Adds an ear twitch to the shared talk animation, down to -12 at 0.4 seconds and back by
        // 0.8. First throws if no animation has that name, so this line has to stay below
        // AddCommonAnimations.
        rig.Animations.First(a => a.Name == "talk").Key("ear_l", 0, new(0)).Key("ear_l", 0.4f, new(-12)).Key("ear_l", 0.8f, new(0));
        return rig;
    }

    /// <summary>Xiaoya, the duckling: round and yellow, orange beak and feet, a blue bow.</summary>
    public static Rig Duckling()
    {
        // There are no arm bones here; a single wing takes their place, and the shared animations
        // fall back to the bone named "wing". Renaming it would break that match. The head pivot
        // is at x = 6 because the head oval, from -58 to 70, is centred there.
        var rig = new Rig("xiaoya")
            .Bone("root", null, 0, 0)
            .Bone("body", "root", 0, -40)
            .Bone("head", "body", 6, -130)
            .Bone("wing", "body", -20, -110)
            .Bone("leg_l", "root", -22, -30)
            .Bone("leg_r", "root", 22, -30);

        // Only the foot's position is mirrored, not its shape. Both feet have the same outline,
        // which suits a bird drawn in partial profile with its beak to the right.
        void Foot(Pen p, float side)
        {
            p.Line(Ink.Line, 5, 22 * side, -40, 22 * side, -12);
            using var f = new SKPath();
            f.MoveTo((22 * side) - 20, -2);
            f.LineTo((22 * side) + 22, -2);
            f.LineTo((22 * side) + 6, -16);
            f.LineTo((22 * side) - 4, -16);
            f.Close();
            p.Shape(f, Ink.Honey);
        }

        rig.Part("leg_l", "leg_l", new SKRect(-50, -48, 8, 4), p => Foot(p, -1))
           .Part("leg_r", "leg_r", new SKRect(-8, -48, 50, 4), p => Foot(p, 1))
           .Part("body", "body", new SKRect(-96, -170, 90, -20), p =>
           {
               using var body = new SKPath();
               body.AddOval(new SKRect(-82, -164, 82, -30));
               p.Shape(body, Ink.Sun);
               p.Hatch(body, Ink.Honey.WithAlpha(170), new Random(3), 40, 8, 2.2f);
               p.Stroke(body, Ink.Line, 4.5f);
               // tail feathers
               p.Polygon(Ink.Sun, true, new(-80, -110), new(-100, -130), new(-92, -98), new(-104, -92), new(-78, -84));
           })
           .Part("wing", "wing", new SKRect(-70, -130, 20, -40), p =>
           {
               using var w = Pen.Smooth([new(-18, -118), new(12, -100), new(8, -62), new(-30, -48), new(-62, -70), new(-50, -104)]);
               p.Shape(w, Ink.Honey);
               p.Curve(Ink.Darker(Ink.Honey, 0.3f), 3, new(-40, -92), new(-20, -76), new(-4, -70));
               p.Curve(Ink.Darker(Ink.Honey, 0.3f), 3, new(-46, -74), new(-28, -60), new(-10, -58));
           })
           .Part("head", "head", new SKRect(-70, -260, 106, -110), p =>
           {
               using var head = new SKPath();
               head.AddOval(new SKRect(-58, -250, 70, -124));
               p.Shape(head, Ink.Sun);
               p.Hatch(head, Ink.Honey.WithAlpha(150), new Random(4), 24, 7, 2f);
               p.Stroke(head, Ink.Line, 4.5f);
               p.Curve(Ink.Line, 4, new(0, -248), new(-6, -270), new(8, -262));
               p.Curve(Ink.Line, 4, new(8, -250), new(14, -272), new(22, -256));
               using var beak = new SKPath();
               // The beak starts inside the head at about x = 50 and extends past the head's edge
               // at 70, so it must be painted after the head. The line at y = -176 parts its two
               // halves.
               beak.MoveTo(50, -188);
               beak.QuadTo(104, -190, 98, -172);
               beak.QuadTo(80, -156, 48, -168);
               beak.Close();
               p.Shape(beak, new SKColor(0xF4, 0x8C, 0x2C));
               p.Line(Ink.Line, 3, 56, -176, 94, -176);
               p.Eye(-4, -200, 11);
               p.Eye(36, -204, 10);
               p.Cheek(-24, -170, 11);
               // bow
               p.Polygon(Ink.SkyDeep, true, new(-30, -134), new(-58, -150), new(-58, -118));
               p.Polygon(Ink.SkyDeep, true, new(-30, -134), new(-2, -150), new(-2, -118));
               p.Circle(-30, -134, 8, Ink.Sky);
           });

        AddCommonAnimations(rig);
        // The shared wave has already keyed the wing and the head. Clearing the tracks first keeps
        // those keys from mixing with the new ones, and it also drops the head tilt. What remains
        // is two flaps to -35 that end at 1 second, within the animation's unchanged length of
        // 1.6.
        rig.Animations.First(a => a.Name == "wave").Tracks.Clear();
        rig.Animations.First(a => a.Name == "wave")
            .Key("wing", 0, new(0)).Key("wing", 0.25f, new(-35)).Key("wing", 0.5f, new(0))
            .Key("wing", 0.75f, new(-35)).Key("wing", 1f, new(0));
        return rig;
    }

    /// <summary>Jiangpai, the medal: a gold medal with a happy face on a two-colour ribbon.</summary>
    public static Rig Medal()
    {
        // The medal has no body or head bone, so it does not use the shared animations and defines
        // its own idle. The shine is a child of the medal with the same pivot, so it follows the
        // medal and its own rotation carries the stars around the medal's centre.
        var rig = new Rig("jiangpai") { DrawOrder = 60 }
            .Bone("root", null, 0, 0)
            .Bone("ribbon", "root", 0, -200)
            .Bone("medal", "root", 0, -110)
            .Bone("shine", "medal", 0, -110)
            .Bone("banner", "root", 0, -345);
        rig.Part("ribbon", "ribbon", new SKRect(-80, -290, 80, -120), p =>
           {
               p.Polygon(Ink.Coral, true, new(-70, -286), new(-26, -286), new(20, -150), new(-20, -140));
               p.Polygon(Ink.SkyDeep, true, new(70, -286), new(26, -286), new(-20, -150), new(20, -140));
               // Repeats the corners of the coral strip as a path, because Stripes needs one to
               // fill. Both lists must change together, or the stripes will no longer match the
               // strip.
               using var r1 = new SKPath();
               r1.AddPoly([new(-70, -286), new(-26, -286), new(20, -150), new(-20, -140)], true);
               p.Stripes(r1, Ink.Sun, 16, 4, 20);
           })
           .Part("medal", "medal", new SKRect(-96, -212, 96, -10), p =>
           {
               p.Circle(0, -110, 90, Ink.GoldDark);
               p.Circle(0, -110, 74, Ink.Gold);
               for (int i = 0; i < 24; i++)
               {
                   // The 24 beads are 15 degrees apart at radius 82, midway across the rim between
                   // the inner disc at 74 and the outer one at 90.
                   float a = i * MathF.PI * 2 / 24;
                   p.Circle(MathF.Cos(a) * 82, -110 + (MathF.Sin(a) * 82), 3.5f, Ink.Sun, outline: false);
               }

               p.Star(0, -112, 56, Ink.Sun);
               p.Eye(-16, -118, 7);
               p.Eye(16, -118, 7);
               p.Smile(0, -100, 12, 8);
               p.Cheek(-28, -100, 7);
               p.Cheek(28, -100, 7);
           })
           .Part("shine", "shine", new SKRect(-120, -240, 120, 10), p =>
           {
               p.Star(-96, -190, 14, Ink.White);
               p.Star(100, -60, 11, Ink.White);
               p.Star(88, -196, 8, Ink.Sun);
           });
        // the verdict in words above the medal, one banner per medal animation
        (string Part, string Text, SKColor Colour)[] verdicts = [("great", "你真棒！", Ink.Coral), ("notbad", "不错哦！", Ink.SkyDeep), ("effort", "继续努力！", Ink.Plum)];
        // The three banners share one bone and one rectangle and start with alpha 0, so they would
        // cover one another if shown together. The part names must match those used in the Show
        // calls below.
        foreach (var (part, text, colour) in verdicts)
        {
            rig.Part(part, "banner", new SKRect(-220, -424, 220, -266), p =>
            {
                // The banner bitmap is made anew each time the callback runs and is disposed right
                // after it is drawn.
                using var banner = UiArt.Banner(text, colour);
                p.Canvas.DrawBitmap(banner, new SKRect(-220, -424, 220, -266));
            }, alpha: 0);
        }

        // The medal starts 60 low at a fifth of its size, overshoots to 1.15 and settles by 0.7
        // seconds, while its tilt dies away through -10, 8, -6, 4 and 0. Each verdict animation
        // sets all three banners at time 0, so a banner from an earlier verdict cannot stay
        // visible after a switch.
        rig.Animation("medalgreat", 1.6f)
            .Key("medal", 0, new(0, 0, 60, 0.2f)).Key("medal", 0.4f, new(-10, 0, 0, 1.15f)).Key("medal", 0.7f, new(8, 0, 0, 1f))
            .Key("medal", 1.0f, new(-6)).Key("medal", 1.3f, new(4)).Key("medal", 1.6f, new(0))
            .Key("shine", 0, new(0, 0, 0, 0.2f)).Key("shine", 0.6f, new(30, 0, 0, 1.2f)).Key("shine", 1.6f, new(90, 0, 0, 1f))
            .Key("ribbon", 0, new(0, 0, 40)).Key("ribbon", 0.5f, new(0))
            .Key("banner", 0, new(0, 0, 0, 0.3f)).Key("banner", 0.5f, new(0, 0, 0, 1.1f)).Key("banner", 0.7f, new(0, 0, 0, 1f))
            .Show("great", 0, 1).Show("notbad", 0, 0).Show("effort", 0, 0);
        // A calmer entrance than the one above: it starts at 0.4 of full size, overshoots to only
        // 1.05 and tilts once to 6 before coming to rest. The banner's keys are the same in all
        // three verdicts.
        rig.Animation("medalnotbad", 1.4f)
            .Key("medal", 0, new(0, 0, 40, 0.4f)).Key("medal", 0.5f, new(0, 0, 0, 1.05f)).Key("medal", 0.9f, new(6))
            .Key("medal", 1.4f, new(0))
            .Key("shine", 0, new(0, 0, 0, 0.4f)).Key("shine", 1.4f, new(45, 0, 0, 1f))
            .Key("banner", 0, new(0, 0, 0, 0.3f)).Key("banner", 0.5f, new(0, 0, 0, 1.1f)).Key("banner", 0.7f, new(0, 0, 0, 1f))
            .Show("great", 0, 0).Show("notbad", 0, 1).Show("effort", 0, 0);
        // Rises to full size without overshooting or tilting, then makes a small hop of 12. The
        // last key leaves the medal 6 above its rest position.
        rig.Animation("medaleffort", 1.4f)
            .Key("medal", 0, new(0, 0, 30, 0.6f)).Key("medal", 0.5f, new(0, 0, 0, 1f)).Key("medal", 0.8f, new(0, 0, -12))
            .Key("medal", 1.1f, new(0)).Key("medal", 1.4f, new(0, 0, -6))
            .Key("shine", 0, new(0, 0, 0, 0.6f)).Key("shine", 1.4f, new(20, 0, 0, 0.9f))
            .Key("banner", 0, new(0, 0, 0, 0.3f)).Key("banner", 0.5f, new(0, 0, 0, 1.1f)).Key("banner", 0.7f, new(0, 0, 0, 1f))
            .Show("great", 0, 0).Show("notbad", 0, 0).Show("effort", 0, 1);
        // The first and last keys hold the same tilt, so playing it again from the start shows no
        // jump.
        rig.Animation("idle", 2f).Key("medal", 0, new(-3)).Key("medal", 1, new(3)).Key("medal", 2, new(-3));
        return rig;
    }

    /// <summary>Idle, talk, wave, jump and the quiz and mascot animations every animal shares.</summary>
    private static void AddCommonAnimations(Rig rig)
    {
        AddCommonAnimationsCore(rig);
        // These two can repeat because each ends in the pose it starts with. A new looping
        // animation needs matching end keys and its name added here.
        foreach (var a in rig.Animations.Where(a => a.Name is "idle" or "xunhuan")) { a.Loop = true; }
    }

    private static void AddCommonAnimationsCore(Rig rig)
    {
        bool has(string b) => rig.Bones.Any(x => x.Name == b);
        // A rig needs the bones root, body and head, and either arm_r or wing, for these keys to
        // have something to move. The wing is assumed without a check when arm_r is missing.
        string waveArm = has("arm_r") ? "arm_r" : "wing";
        // A pose lists rotation, x, y and scale, in that order. Rest is written new(0) and not
        // new(), because the empty form of a struct sets every field to zero, including the scale,
        // and ignores the default of 1. The idle breath lifts the body by 3 and enlarges it by 2
        // percent halfway through.
        rig.Animation("idle", 2f)
            .Key("body", 0, new(0, 0, 0, 1f)).Key("body", 1f, new(0, 0, -3, 1.02f)).Key("body", 2f, new(0, 0, 0, 1f))
            .Key("head", 0, new(-3)).Key("head", 1f, new(3)).Key("head", 2f, new(-3));
        rig.Animation("talk", 1.6f)
            .Key("head", 0, new(0)).Key("head", 0.4f, new(6, 0, -4)).Key("head", 0.8f, new(-4)).Key("head", 1.2f, new(5, 0, -3)).Key("head", 1.6f, new(0))
            .Key("body", 0, new(0)).Key("body", 0.8f, new(0, 0, -4)).Key("body", 1.6f, new(0));
        // The limb goes up to -120 and then swings between -95 and -125, which reads as waving,
        // before it returns to 0. The head tilts to 8 in the middle of the same span.
        rig.Animation("wave", 1.6f)
            .Key(waveArm, 0, new(0)).Key(waveArm, 0.3f, new(-120)).Key(waveArm, 0.6f, new(-95)).Key(waveArm, 0.9f, new(-125))
            .Key(waveArm, 1.2f, new(-95)).Key(waveArm, 1.6f, new(0))
            .Key("head", 0, new(0)).Key("head", 0.8f, new(8)).Key("head", 1.6f, new(0));
        // The root carries the height and the body the squash. It dips by 8 with the body at 0.94,
        // peaks at 70 with 1.04, and lands at 0.8 seconds with 0.96. The root then stays on the
        // ground until 1 second while the body springs back.
        rig.Animation("jump", 1.0f)
            .Key("root", 0, new(0, 0, 0)).Key("root", 0.15f, new(0, 0, 8)).Key("root", 0.45f, new(0, 0, -70)).Key("root", 0.8f, new(0, 0, 0)).Key("root", 1f, new(0, 0, 0))
            .Key("body", 0, new(0, 0, 0, 1f)).Key("body", 0.15f, new(0, 0, 0, 0.94f)).Key("body", 0.45f, new(0, 0, 0, 1.04f)).Key("body", 0.8f, new(0, 0, 0, 0.96f)).Key("body", 1f, new(0, 0, 0, 1f));
        // entrance: slides in from the left with a hop; "start" of the quizzes, "ruchang" of the mascot
        rig.Animation("start", 1.4f)
            .Key("root", 0, new(0, -420, 0)).Key("root", 0.6f, new(0, -60, -40)).Key("root", 1.0f, new(0, 0, 0)).Key("root", 1.4f, new(0, 0, 0))
            .Key(waveArm, 1.0f, new(0)).Key(waveArm, 1.2f, new(-110)).Key(waveArm, 1.4f, new(0));
        // the question character: asks, points to the answers, and cheers when the answer is right
        rig.Animation("wen", 2.0f)
            .Key("head", 0, new(0)).Key("head", 0.5f, new(-10)).Key("head", 1.0f, new(8)).Key("head", 1.5f, new(-6)).Key("head", 2.0f, new(0))
            .Key(waveArm, 0, new(0)).Key(waveArm, 0.6f, new(-70)).Key(waveArm, 1.4f, new(-70)).Key(waveArm, 2.0f, new(0));
        // The limb pauses at -60 on either side of its peak at -100, so it rises and falls in two
        // stages while the body leans by 4.
        rig.Animation("xuanze", 1.6f)
            .Key(waveArm, 0, new(0)).Key(waveArm, 0.4f, new(-60)).Key(waveArm, 0.8f, new(-100)).Key(waveArm, 1.2f, new(-60)).Key(waveArm, 1.6f, new(0))
            .Key("body", 0, new(0)).Key("body", 0.8f, new(4)).Key("body", 1.6f, new(0));
        // Two hops, the second lower at 30 against 50. The limb is flung to -140 with the first
        // hop and sinks back slowly over the rest of the animation.
        rig.Animation("answer", 1.2f)
            .Key("root", 0, new(0)).Key("root", 0.3f, new(0, 0, -50)).Key("root", 0.6f, new(0)).Key("root", 0.9f, new(0, 0, -30)).Key("root", 1.2f, new(0))
            .Key(waveArm, 0, new(0)).Key(waveArm, 0.3f, new(-140)).Key(waveArm, 1.2f, new(0));
        // the mascot's named animations
        rig.Animation("newAnimation", 1.6f)
            .Key("body", 0, new(0)).Key("body", 0.4f, new(-6)).Key("body", 0.8f, new(6)).Key("body", 1.2f, new(-6)).Key("body", 1.6f, new(0));
        // A single hop of 40 with the limb raised to -120 at its top. The root lands at 0.8
        // seconds, while the limb comes down until 1.2.
        rig.Animation("newAnimation_1", 1.2f)
            .Key("root", 0, new(0)).Key("root", 0.4f, new(0, 0, -40)).Key("root", 0.8f, new(0)).Key("root", 1.2f, new(0))
            .Key(waveArm, 0, new(0)).Key(waveArm, 0.4f, new(-120)).Key(waveArm, 1.2f, new(0));
        // A slower relative of idle, swaying the head between -4 and 4. First and last keys must
        // stay equal, since this one is set to loop.
        rig.Animation("xunhuan", 2.4f)
            .Key("head", 0, new(-4)).Key("head", 1.2f, new(4)).Key("head", 2.4f, new(-4))
            .Key("body", 0, new(0, 0, 0, 1f)).Key("body", 1.2f, new(0, 0, -2, 1.02f)).Key("body", 2.4f, new(0, 0, 0, 1f));
    }

    /// <summary>
    /// An upper item of the matching quiz: a card that glows when chosen, draws a dotted ribbon to
    /// its partner while it connects and wears a tick once matched (animations lianxian1 to
    /// lianxian4). <paramref name="toPartner"/> is where the ribbon ends, in rig units from the
    /// card's bottom edge (y down).
    /// </summary>
    public static Rig ItemCard(string name, string icon, SKColor tint, SKPoint toPartner)
    {
        // The ribbon has its own bone under the root, apart from the card, so it does not move
        // when the card tilts or grows. Its pivot at (0, 0) lies at the card's bottom edge, which
        // is the point it grows from.
        var rig = new Rig(name) { DrawOrder = 22 }
            .Bone("root", null, 0, 0)
            .Bone("card", "root", 0, -80)
            .Bone("ribbon", "root", 0, 0);
        // The glow sits on the card bone and therefore scales with the card. It extends 14 beyond
        // the card on each side, so once shown it appears as a rim around it.
        rig.Part("glow", "card", new SKRect(-96, -176, 96, 16), p =>
           {
               using var g = Ink.Fill(Ink.Sun.WithAlpha(170));
               p.Canvas.DrawRoundRect(new SKRect(-92, -172, 92, 12), 36, 36, g);
           }, alpha: 0)
           .Part("card", "card", new SKRect(-82, -162, 82, 2), p =>
           {
               var r = new SKRect(-78, -158, 78, -2);
               using var path = new SKPath();
               path.AddRoundRect(r, 26, 26);
               p.Shape(path, Ink.Cream);
               p.Dots(path, Ink.WithAlpha(tint, 70), 16, 2.6f);
               p.Stroke(path, Ink.Line, 4.5f);
               using var inner = new SKPath();
               inner.AddRoundRect(SKRect.Inflate(r, -8, -8), 20, 20);
               p.Stitch(inner, tint, 3);
               // An inset of 26 on each side leaves the icon a square of 104 within the 156-wide
               // card, clear of the stitching.
               Icons.Draw(icon, p.Canvas, SKRect.Inflate(r, -26, -26));
           })
           .Part("ribbon", "ribbon", SKRect.Inflate(new SKRect(Math.Min(0, toPartner.X), Math.Min(0, toPartner.Y), Math.Max(0, toPartner.X), Math.Max(0, toPartner.Y)), 20, 20), p =>
           {
               // One step for about every 22 units: a partner at (300, 400) is 500 away, giving 22
               // steps and 23 dots. The minimum of 2 also keeps the division below valid when the
               // partner is very close. The part's rectangle takes the smaller and larger of 0 and
               // the target, so the partner may lie in any direction.
               float length = MathF.Sqrt((toPartner.X * toPartner.X) + (toPartner.Y * toPartner.Y));
               int dots = Math.Max(2, (int)(length / 22));
               for (int i = 0; i <= dots; i++)
               {
                   float t = (float)i / dots;
                   // Dots start 6 below the origin and end exactly on the partner, as t runs from
                   // 0 to 1. Colours alternate, and the last dot is larger to mark the end.
                   p.Circle(toPartner.X * t, 6 + ((toPartner.Y - 6) * t), i == dots ? 9 : 6.5f, i % 2 == 0 ? tint : Ink.Sun);
               }
           }, alpha: 0)
           .Part("tick", "card", new SKRect(30, -186, 100, -116), p =>
           {
               p.Circle(66, -150, 30, Ink.Leaf);
               p.Curve(Ink.Cream, 8, new(50, -150), new(62, -138), new(84, -164));
           }, alpha: 0);
        // The resting state: two equal keys hold the card still, and the glow, ribbon and tick are
        // all hidden. Each of the four animations sets these three parts at time 0, so none
        // depends on which one played before.
        rig.Animation("lianxian1", 0.5f).Key("card", 0, new(0)).Key("card", 0.5f, new(0))
            .Show("glow", 0, 0).Show("ribbon", 0, 0).Show("tick", 0, 0);
        // The chosen card wobbles and the glow appears at 0.15 seconds. It ends raised by 6 at
        // scale 1.06, which is where lianxian3 begins, so change the two together.
        rig.Animation("lianxian2", 0.5f)
            .Key("card", 0, new(0, 0, 0, 1f)).Key("card", 0.2f, new(-4, 0, -10, 1.1f)).Key("card", 0.35f, new(4, 0, -4, 1.05f)).Key("card", 0.5f, new(0, 0, -6, 1.06f))
            .Show("glow", 0, 0).Show("glow", 0.15f, 1).Show("ribbon", 0, 0).Show("tick", 0, 0);
        // The card settles back while the ribbon grows from a tenth of its length to full size, so
        // it seems to reach out towards the partner.
        rig.Animation("lianxian3", 0.6f)
            .Key("card", 0, new(0, 0, -6, 1.06f)).Key("card", 0.6f, new(0, 0, 0, 1f))
            .Key("ribbon", 0, new(0, 0, 0, 0.1f)).Key("ribbon", 0.6f, new(0, 0, 0, 1f))
            .Show("glow", 0, 1).Show("ribbon", 0, 1).Show("tick", 0, 0);
        // Starts from the settled card and full ribbon that lianxian3 ends with. The glow goes
        // out, the card pulses to 1.08, and the tick appears during that pulse.
        rig.Animation("lianxian4", 0.4f)
            .Key("card", 0, new(0, 0, 0, 1f)).Key("card", 0.2f, new(0, 0, 0, 1.08f)).Key("card", 0.4f, new(0, 0, 0, 1f))
            .Key("ribbon", 0, new(0, 0, 0, 1f)).Key("ribbon", 0.4f, new(0, 0, 0, 1f))
            .Show("glow", 0, 0).Show("ribbon", 0, 1).Show("tick", 0, 0).Show("tick", 0.15f, 1);
        return rig;
    }

    /// <summary>A butterfly whose wings flap ("fly", looping) for the scripted meadow page.</summary>
    public static Rig Butterfly(string name, SKColor wing)
    {
        // The wing pivots lie 2 to either side of the middle, next to the body, so the wings turn
        // at their roots.
        var rig = new Rig(name) { DrawOrder = 24 }
            .Bone("root", null, 0, 0)
            .Bone("wing_l", "root", -2, -30)
            .Bone("wing_r", "root", 2, -30);
        rig.Part("wing_l", "wing_l", new SKRect(-60, -80, 0, 10), p =>
           {
               p.Oval(-28, -48, 28, 24, wing);
               p.Oval(-20, -8, 18, 16, Ink.Lighter(wing));
               p.Circle(-30, -50, 8, Ink.White, outline: false);
           })
           .Part("wing_r", "wing_r", new SKRect(0, -80, 60, 10), p =>
           {
               p.Oval(28, -48, 28, 24, wing);
               p.Oval(20, -8, 18, 16, Ink.Lighter(wing));
               p.Circle(30, -50, 8, Ink.White, outline: false);
           })
           .Part("body", "root", new SKRect(-12, -80, 12, 20), p =>
           {
               // The body belongs to the root, which neither animation keys, so it stays still
               // while the wings beat.
               p.Oval(0, -28, 7, 34, Ink.Line, outline: false);
               p.Curve(Ink.Line, 3, new(0, -58), new(-8, -72), new(-14, -76));
               p.Curve(Ink.Line, 3, new(0, -58), new(8, -72), new(14, -76));
           });
        // The wings turn by 25 in opposite directions and shrink to 0.8 together, which keeps the
        // flap symmetrical. Start and end poses match, as the loop set below requires.
        rig.Animation("fly", 0.5f)
            .Key("wing_l", 0, new(0, 0, 0, 1f)).Key("wing_l", 0.25f, new(25, 0, 0, 0.8f)).Key("wing_l", 0.5f, new(0, 0, 0, 1f))
            .Key("wing_r", 0, new(0, 0, 0, 1f)).Key("wing_r", 0.25f, new(-25, 0, 0, 0.8f)).Key("wing_r", 0.5f, new(0, 0, 0, 1f));
        rig.Animations.First(a => a.Name == "fly").Loop = true;
        // A single key per wing holds both at rest.
        rig.Animation("rest", 1f).Key("wing_l", 0, new(0)).Key("wing_r", 0, new(0));
        return rig;
    }

    /// <summary>
    /// Each call builds a new rig, so changes to one result do not affect another. Names must match
    /// exactly, including case; anything else, null included, throws. The bear comes in its default
    /// colour. Cards and butterflies are not found here, as their factories need arguments.
    /// </summary>
    public static Rig ByName(string name) => name switch
    {
        "xiaoxiong" => Bear(),
        "xiaotu" => Rabbit(),
        "xiaoya" => Duckling(),
        "jiangpai" => Medal(),
        _ => throw new ArgumentException($"no character named '{name}'", nameof(name)),
    };

    /// <summary>
    /// Shortens writing a still pose, as in Pose(("head", new(10))). Naming a bone twice throws,
    /// and no arguments give an empty dictionary.
    /// </summary>
    public static Dictionary<string, BonePose> Pose(params (string Bone, BonePose Pose)[] bones) =>
        bones.ToDictionary(b => b.Bone, b => b.Pose);
}
