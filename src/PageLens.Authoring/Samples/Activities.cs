/*
 * Builds the scene tree of a page activity and hands the sounds, pictures, armatures and clips it
 * uses to a BundleKit. Builders start from PageRoot, hang named child nodes under it and return
 * that root; the kit is the state they share. The quizzes and the spelling game first run
 * CommonSounds and CommonPictures, then point nodes at those assets by plain path string, so a
 * path must stay the same in both places. Much content is created inactive, and its position, name
 * and sibling order are what the running activity has to work with.
 */
using System.Numerics;
using PageLens.Authoring.Art;
using PageLens.Authoring.Audio;
using PageLens.Authoring.Content;

namespace PageLens.Authoring.Samples;

/// <summary>
/// Content templates of the page activities. Units are page pixels / 100 (pictures show at 100
/// pixels per unit), origin at the page centre, y up; the root scales them onto the printed page
/// and lays them flat on it (a page target's own axes are x along the width, y out of the page,
/// z towards the top edge). The views that show content off the page reset that rotation.
/// </summary>
public static class Activities
{
    /// <summary>
    /// A picture BookArt.Width pixels wide spans Width / 100 units, so dividing by that makes it
    /// come out exactly pageWidthMetres wide. Children can therefore be placed in page units
    /// whatever the printed size. The quarter turn about x carries the content's upward y onto the
    /// page's z axis; without it the content would stand upright on the page.
    /// </summary>
    public static SceneNode PageRoot(string target, float pageWidthMetres) =>
        new SceneNode(target).Scaled(pageWidthMetres / (BookArt.Width / 100f)).Rotated(90, 0, 0);

    /// <summary>
    /// Grows from nothing, overshoots to 1.15 at 65 % of the length and settles at 1. With the
    /// default 0.45 s the peak falls at about 0.29 s. The peak time is derived from length, so a
    /// longer pop keeps its shape.
    /// </summary>
    private static ClipBuilder Pop(string name = "pop", float length = 0.45f) =>
        new ClipBuilder(name, length).Scale("", (0, 0f), (length * 0.65f, 1.15f), (length, 1f));

    /// <summary>
    /// The last keys of both tracks repeat the first (scale 0.9, angle -6), so the loop closes
    /// without a jump; change the two ends together.
    /// </summary>
    private static ClipBuilder Twinkle() =>
        new ClipBuilder("twinkle", 1.2f, loop: true).Scale("", (0, 0.9f), (0.6f, 1.1f), (1.2f, 0.9f)).Spin("", (0, -6f), (0.6f, 6f), (1.2f, -6f));

    /// <summary>Sounds every activity shares (taps, chimes, verdict voices).</summary>
    public static void CommonSounds(BundleKit kit)
    {
        // Verdict, ScoredSounds and the page builders name these files as plain strings, so
        // renaming one here means changing it there too. Narration and LuaMeadow use none of them
        // and do not call this method.
        kit.Sound("sounds/sfx/tap.wav", Tones.Tap);
        kit.Sound("sounds/sfx/correct.wav", Tones.Correct);
        kit.Sound("sounds/sfx/wrong.wav", Tones.Wrong);
        kit.Sound("sounds/sfx/star.wav", Tones.Star);
        kit.Sound("sounds/sfx/fanfare.wav", Tones.Fanfare);
        kit.Sound("sounds/sfx/pop.wav", Tones.Pop);
        kit.Voice("sounds/voice/nizhenbang.ogg", "你真棒！");
        kit.Voice("sounds/voice/bucuo.ogg", "不错哦，再接再厉！");
        kit.Voice("sounds/voice/jixunuli.ogg", "继续努力，加油！");
        kit.Voice("sounds/voice/xuanze.ogg", "请你选一选，点一点正确的答案。");
        kit.Voice("sounds/voice/cuole.ogg", "再想一想哦。");
    }

    /// <summary>
    /// Registers the pictures and the two clips that the quizzes and the spelling game refer to by
    /// path alone. Narration does not call it, and so registers the star, the pop and the twinkle
    /// it needs itself.
    /// </summary>
    private static void CommonPictures(BundleKit kit)
    {
        kit.Picture("pictures/ui/banner_nizhenbang.png", () => UiArt.Banner("你真棒！", Ink.Coral));
        kit.Picture("pictures/ui/banner_bucuo.png", () => UiArt.Banner("不错哦！", Ink.SkyDeep));
        kit.Picture("pictures/ui/banner_jixunuli.png", () => UiArt.Banner("继续努力！", Ink.Plum));
        kit.Picture("pictures/ui/star.png", () => UiArt.StarPicture(128, true));
        kit.Picture("pictures/ui/star_empty.png", () => UiArt.StarPicture(128, false));
        kit.Picture("pictures/ui/tick.png", () => UiArt.Tick(140));
        kit.Picture("pictures/ui/ring.png", () => UiArt.Ring(300, Ink.Sun));
        kit.Picture("pictures/ui/burst.png", () => UiArt.Burst(600, 3));
        // The copy gives each lambda its own number. A for loop has one variable for the whole
        // loop, so a lambda run after it had ended would see 4.
        for (int i = 1; i <= 3; i++) { int n = i; kit.Picture($"pictures/ui/jindu{i}.png", () => UiArt.Progress(n)); }
        kit.Controller("anims/pop.controller.json", Pop());
        kit.Controller("anims/twinkle.controller.json", Twinkle());
    }

    /// <summary>A narrated page: the character acts out the line while it is read.</summary>
    public static SceneNode Narration(BundleKit kit, string target, float pageWidth, Rig character, string animation, string line, string bubble, Vector2 at)
    {
        // Both the voice and the bubble picture carry the target in their path, so narrated pages
        // with different targets do not overwrite each other's line.
        var root = PageRoot(target, pageWidth);
        root.Sound(kit.Voice($"sounds/voice/{target}_duyin.ogg", line), playOnAwake: true);
        root.Child(character.Name, n => n.At(at.X, at.Y).Skeleton(kit.Armature(character, animation), 10));
        // the bubble rises beside the character's head, towards the middle of the page
        root.Child("qipao", n => n.At(at.X + (at.X < 0 ? 1.6f : -1.6f), at.Y + 3.8f).Picture(kit.Picture($"pictures/{target}/bubble.png", () => UiArt.SpeechBubble(bubble)), 12)
            .Animated(kit.Controller("anims/pop.controller.json", Pop())));
        // The stars below name this clip by its path, so it has to be registered here.
        kit.Controller("anims/twinkle.controller.json", Twinkle());
        string star = kit.Picture("pictures/ui/star.png", () => UiArt.StarPicture(128, true));
        // Seeding with the sum of the name's characters gives a page the same star heights on
        // every build; string hash codes would not do, since .NET varies them from run to run.
        // Names made of the same letters share a layout.
        var rnd = new Random(target.Sum(ch => (int)ch));
        for (int i = 0; i < 5; i++)
        {
            // The stars stand at x -2.4, -0.7, 1.0, 2.7 and 4.4, with y from 2.6 up to 3.4, and
            // alternate between scale 0.4 and 0.55.
            int k = i;
            // The top-left corner carries the book's printed title: the stars keep to its right.
            root.Child($"xingguang{k + 1}", n => n.At(-2.4f + (k * 1.7f), 2.6f + (float)(rnd.NextDouble() * 0.8)).Scaled(0.4f + (k % 2 * 0.15f))
                .Picture(star, 5).Animated("anims/twinkle.controller.json"));
        }

        return root;
    }

    /// <summary>The three-option quiz with its full object tree (transition, question, options, stars, verdicts, closing screen).</summary>
    public static SceneNode ThreeOptionQuiz(BundleKit kit, string target, float pageWidth, string question, string title, QuizOption[] options, string trueAnswer)
    {
        CommonSounds(kit);
        CommonPictures(kit);
        var root = PageRoot(target, pageWidth);
        // The right answer is used twice: here as a property of the scene, and further down to
        // place the ring and the tick.
        root.With("AnswerManage", ("TrueAnswer", trueAnswer));
        var page = root.Child(target + "AnswerPage");
        // The burst grows and makes a half turn over the whole 2.1 s, but stays opaque until 1.4 s
        // and fades only in the last 0.7 s.
        page.Child("zhuanchang", n => n.Inactive().Scaled(1.6f).Picture("pictures/ui/burst.png", 30)
            .Animated(kit.Controller("anims/zhuanchang.controller.json",
                new ClipBuilder("zhuanchang", 2.1f).Scale("", (0, 0.1f), (0.8f, 1.7f), (2.1f, 2.2f)).Spin("", (0, 0f), (2.1f, 180f)).Fade("", (0, 1f), (1.4f, 1f), (2.1f, 0f)))));
        // The title is drawn into the board, hence a path per target. The question voice and the
        // cards are children of this inactive node, so they appear, and the voice starts, only
        // once the board is switched on.
        var board = page.Child("datibeijing", n => n.Inactive().At(0, 0.2f).Picture(kit.Picture($"pictures/{target}/board.png", () => UiArt.Board(900, 600, title, Ink.Coral)), 20));
        board.Child("wenti", n => n.Sound(kit.Voice($"sounds/voice/{target}_wenti.ogg", question), playOnAwake: true));
        // These columns are shared by the cards, the ring, the tick and the tap areas, which hang
        // under different parents. The heights must agree as well: the cards sit at 0.2 (board) -
        // 0.4 (xuanxiang) = -0.2, the y used directly for the ring and the tap areas.
        float[] xs = [-2.7f, 0f, 2.7f];
        string[] letters = ["A", "B", "C"];
        // One clip moves all three cards: the loop adds a track for each, and the controller is
        // made after the loop, when the tracks are complete.
        var optionsIn = new ClipBuilder("xuanxiang", 2.4f);
        var xuanxiang = board.Child("xuanxiang", n => n.At(0, -0.4f));
        // Needs at least three options; a shorter array throws, and entries after the third are
        // ignored.
        for (int i = 0; i < 3; i++)
        {
            int k = i;
            string card = kit.Picture($"pictures/{target}/option_{letters[k]}.png", () => UiArt.Card(240, new[] { Ink.Coral, Ink.SkyDeep, Ink.Grass }[k], (c, r) => Icons.Draw(options[k].Icon, c, r), letters[k]));
            xuanxiang.Child("ka_" + letters[k], n => n.At(xs[k], 0).Picture(card, 22));
            // The second key holds a card at zero until its turn, half a second after the one
            // before. Card A grows from 0.3 to 0.8 s, card C from 1.3 to 1.8 s, inside the clip's
            // 2.4 s. The track path must equal the child's name given just above.
            optionsIn.Scale("ka_" + letters[k], (0, 0f), (0.3f + (k * 0.5f), 0f), (0.6f + (k * 0.5f), 1.15f), (0.8f + (k * 0.5f), 1f));
        }

        xuanxiang.Animated(kit.Controller($"anims/{target}_xuanxiang.controller.json", optionsIn));
        // trueAnswer must be "A", "B" or "C", in capitals. Anything else gives -1, and indexing xs
        // with that throws.
        int right = Array.IndexOf(letters, trueAnswer);
        page.Child("zhengquedaan", n => n.Inactive().At(xs[right], -0.2f).Picture("pictures/ui/ring.png", 21).Animated("anims/pop.controller.json"));
        page.Child("duigou", n => n.Inactive().At(xs[right] + 0.8f, 0.6f).Picture("pictures/ui/tick.png", 26).Animated("anims/pop.controller.json"));
        Verdict(page, "nizhenbang", "sounds/voice/nizhenbang.ogg", "pictures/ui/banner_nizhenbang.png");
        Verdict(page, "bucuo", "sounds/voice/bucuo.ogg", "pictures/ui/banner_bucuo.png");
        Verdict(page, "jixunuli", "sounds/voice/jixunuli.ogg", "pictures/ui/banner_jixunuli.png");
        for (int i = 1; i <= 3; i++)
        {
            int k = i;
            page.Child($"jindu{k}ge", n => n.Inactive().At(0, -1.6f).Picture($"pictures/ui/jindu{k}.png", 42).Animated("anims/pop.controller.json"));
        }

        for (int i = 1; i <= 3; i++)
        {
            int k = i;
            page.Child($"xingxing{k}", n =>
            {
                n.Inactive().At(-1.4f + ((k - 1) * 1.4f), 1.95f).Picture("pictures/ui/star.png", 28).Animated("anims/pop.controller.json");
                // The sound sits on the first star alone, so the row has one chime and not three.
                if (k == 1) { n.Sound("sounds/sfx/star.wav"); }
            });
        }

        // Title and colour are fixed, so quizzes can share one closing picture, unlike the board
        // with its own title.
        page.Child("zuihoubeijing", n => n.Inactive().At(0, 0.2f).Picture(kit.Picture("pictures/ui/closing.png", () => UiArt.Board(900, 600, "答题完成", Ink.Plum)), 40));
        for (int i = 0; i < 3; i++)
        {
            int k = i;
            // The tap areas are separate nodes beside the board, not on the cards, and are not
            // made inactive with it. At 2.4 wide on columns 2.7 apart, neighbours keep a gap of
            // 0.3.
            page.Child(letters[k], n => n.At(xs[k], -0.2f)
                .Sound(kit.Voice($"sounds/voice/{target}_{letters[k]}.ogg", $"{letters[k]}，{options[k].Spoken}"))
                .Tappable(2.4f, 2.4f));
        }

        page.Child("zhengque", n => n.Sound("sounds/sfx/correct.wav"));
        page.Child("cuowu", n => n.Sound("sounds/sfx/wrong.wav"));
        root.Child(target + "dianjianniu", n => n.Sound("sounds/sfx/tap.wav"));
        return root;
    }

    /// <summary>
    /// The three verdicts share one position, so they are meant to be shown one at a time. Voice
    /// and banner must be paths that CommonSounds and CommonPictures register.
    /// </summary>
    private static void Verdict(SceneNode page, string name, string voice, string banner) =>
        page.Child(name, n => n.Inactive().At(0, 1.3f).Sound(voice).Picture(banner, 44).Animated("anims/pop.controller.json"));

    /// <summary>
    /// Adds the sound nodes of the scored quizzes directly under the quiz node. Both callers take
    /// the default, so their child is named "jixunvli" although its sound file is spelled
    /// "jixunuli"; the two names are independent.
    /// </summary>
    private static void ScoredSounds(SceneNode quiz, bool jixunvliSpelling = true)
    {
        quiz.Child("bucuo", n => n.Sound("sounds/voice/bucuo.ogg"));
        quiz.Child("cuowu", n => n.Sound("sounds/sfx/wrong.wav"));
        quiz.Child(jixunvliSpelling ? "jixunvli" : "jixunuli", n => n.Sound("sounds/voice/jixunuli.ogg"));
        quiz.Child("queding", n => n.Sound("sounds/sfx/correct.wav"));
        quiz.Child("nizhenbang", n => n.Sound("sounds/voice/nizhenbang.ogg"));
    }

    /// <summary>The star row of a series: one lit star per scored question, over a strip of empty ones.</summary>
    private static void StarRow(BundleKit kit, SceneNode quiz, int questions)
    {
        // top right, clear of the board's title
        var row = quiz.Child("Xingxing", n => n.At(3.9f - ((questions - 1) * 0.55f), 3.2f));
        // Stars are centred on the row, 1.1 apart, and the row moves left 0.55 for every extra
        // question, so the last star stays at x 3.9. Three questions put the row at 2.8 and the
        // stars at 1.7, 2.8 and 3.9.
        for (int i = 0; i < questions; i++)
        {
            float x = (i - ((questions - 1) / 2f)) * 1.1f;
            row.Child($"di{i + 1}", n => n.At(x, 0).Scaled(0.75f).Picture("pictures/ui/star_empty.png", 30));
        }

        // the lit stars are the row's first children: index k-1 is question k
        var lit = new List<SceneNode>();
        // Uses the same x formula and scale as the empty stars, so that a lit one covers its empty
        // twin exactly; change both loops together.
        for (int i = 0; i < questions; i++)
        {
            float x = (i - ((questions - 1) / 2f)) * 1.1f;
            lit.Add(new SceneNode($"xing{i + 1}").Inactive().At(x, 0).Scaled(0.75f).Picture("pictures/ui/star.png", 31).Animated("anims/pop.controller.json"));
        }

        // The empty stars are already in the list, so the lit ones are put in front of them, in
        // order. Adding them at the end would make the first indexes point at empty stars.
        row.Children.InsertRange(0, lit);
    }

    /// <summary>The scored choice quiz: an entrance character, a question character, three options and the medal.</summary>
    public static SceneNode ChoiceQuiz(BundleKit kit, string target, float pageWidth, Rig asker, Rig entrance, string question, string title, QuizOption[] options, string trueAnswer, int whatNumber, int seriesQuestions)
    {
        CommonSounds(kit);
        CommonPictures(kit);
        var root = PageRoot(target, pageWidth);
        root.Child("beijing", n => n.At(1.0f, 0.1f).Picture(kit.Picture($"pictures/{target}/board.png", () => UiArt.Board(760, 560, title, Ink.SkyDeep)), 2));
        // trueAnswer is only passed on here and not checked, while in ThreeOptionQuiz a wrong
        // letter fails during the build.
        var quiz = root.Child("xuanzeti", n => n.With("AnimationAnswer", ("True_Answer", trueAnswer), ("WhatNumber", whatNumber)));
        quiz.Child("jiangpai", n => n.Inactive().At(1.0f, -1.4f).Skeleton(kit.Armature(Characters.Medal()), 50));
        quiz.Child("wenti", n => n.Inactive().At(-3.5f, -2.4f).Scaled(0.8f)
            .Skeleton(kit.Armature(asker), 26)
            .Sound(kit.Voice($"sounds/voice/{target}_wenti.ogg", question)));
        quiz.Child("chuchang", n => n.At(-4.5f, -2.1f).Scaled(0.55f).Skeleton(kit.Armature(entrance), 26));
        string[] letters = ["A", "B", "C"];
        for (int i = 0; i < 3; i++)
        {
            int k = i;
            string card = kit.Picture($"pictures/{target}/option_{letters[k]}.png", () => UiArt.Card(220, new[] { Ink.Coral, Ink.SkyDeep, Ink.Grass }[k], (c, r) => Icons.Draw(options[k].Icon, c, r), letters[k]));
            // Picture and tap area share one node, named by its letter. The cards stand at x -1.3,
            // 1.0 and 3.3, centred on the board at 1.0.
            quiz.Child(letters[k], n => n.At(-1.3f + (k * 2.3f), -0.3f).Picture(card, 20).Tappable(2.2f, 2.2f));
        }

        StarRow(kit, quiz, seriesQuestions);
        quiz.Child("xuanxiang", n => n.Sound("sounds/voice/xuanze.ogg"));
        ScoredSounds(quiz);
        return root;
    }

    /// <summary>The scored matching quiz, three pairs or six: upper items connect to their partner in the lower row.</summary>
    public static SceneNode MatchingQuiz(BundleKit kit, string target, float pageWidth, Rig asker, Rig entrance, string question, string title, (QuizOption Upper, QuizOption Lower)[] pairs, int[] lowerOrder, int whatNumber, int seriesQuestions)
    {
        CommonSounds(kit);
        CommonPictures(kit);
        // pairs and lowerOrder must have the same length, and lowerOrder must hold each index from
        // 0 to n - 1 once.
        int n = pairs.Length;
        var root = PageRoot(target, pageWidth);
        root.Child("beijing", b => b.At(0, 0.2f).Picture(kit.Picture($"pictures/{target}/board.png", () => UiArt.Board(980, 660, title, Ink.Grass)), 2));
        var quiz = root.Child("lianxianti", q => q.With("AnimationAnswerConnection", ("WhatNumber", whatNumber)));
        quiz.Child("wenti", w => w.Inactive().At(-5.2f, -3.1f).Scaled(0.5f)
            .Skeleton(kit.Armature(asker), 26)
            .Sound(kit.Voice($"sounds/voice/{target}_wenti.ogg", question)));
        quiz.Child("chuchang", w => w.At(5.2f, -3.2f).Scaled(0.45f).Skeleton(kit.Armature(entrance), 26));
        quiz.Child("jiangpai", w => w.Inactive().At(0, -1.4f).Skeleton(kit.Armature(Characters.Medal()), 50));
        StarRow(kit, quiz, seriesQuestions);
        // More than three pairs get smaller, closer cards. Six span 5 × 1.45 = 7.25 units between
        // the outer centres, three span 5.2. A 200-pixel card is 2 units wide, so it takes 1.24 or
        // 1.8 after scaling and stays clear of its neighbour.
        float spacing = n > 3 ? 1.45f : 2.6f;
        float scale = n > 3 ? 0.62f : 0.9f;
        var answer = quiz.Child("Answer", a => a.At(0, -1.9f));
        for (int slot = 0; slot < n; slot++)
        {
            // lowerOrder goes from slot to pair: with [2, 0, 1] the leftmost slot shows the lower
            // item of the third pair. Names, pictures and voices are numbered by pair, so a lower
            // node has the same name as its upper partner wherever it stands.
            int k = lowerOrder[slot];
            float x = (slot - ((n - 1) / 2f)) * spacing;
            var lower = pairs[k].Lower;
            string pic = kit.Picture($"pictures/{target}/lower_{k + 1}.png", () => UiArt.Card(200, Ink.Honey, (c, r) => Icons.Draw(lower.Icon, c, r)));
            answer.Child($"lianxian{k + 1}", a => a.At(x, 0).Scaled(scale).Picture(pic, 20)
                .Sound(kit.Voice($"sounds/voice/{target}_lower{k + 1}.ogg", lower.Spoken))
                .Tappable(2f, 2f));
        }

        // the rig's units are 1/125 of the content's, y down; its card stands on the item's position
        const float rigUnits = 125f, upperY = 0.6f, lowerY = -1.9f;
        // The line should end just above the lower card: half a card's height is 1 × scale, plus a
        // gap of 0.05. For three pairs that is -1.9 + 0.9 + 0.05 = -0.95. lowerY repeats the y of
        // the Answer node and has to move with it.
        float upperScale = scale * 1.3f, lowerTop = lowerY + (1f * scale) + 0.05f;
        for (int k = 0; k < n; k++)
        {
            float x = (k - ((n - 1) / 2f)) * spacing;
            var upper = pairs[k].Upper;
            // Here the order is read backwards, from pair to slot, to find the column where the
            // partner stands.
            float partnerX = (Array.IndexOf(lowerOrder, k) - ((n - 1) / 2f)) * spacing;
            // Dividing by upperScale cancels the scale of the node that carries the rig. With
            // three pairs and order [2, 0, 1], the first item is at x -2.6 and its partner at 0:
            // 2.6 / 1.17 × 125 is about 278 to the right, and 1.55 / 1.17 × 125 about 166 down.
            var toPartner = new SkiaSharp.SKPoint((partnerX - x) / upperScale * rigUnits, (upperY - lowerTop) / upperScale * rigUnits);
            // The line's end point is built into the rig, so every upper item needs a rig of its
            // own, with target and pair in the name. Colours repeat after six.
            var rig = Characters.ItemCard($"{target}_lianxian{k + 1}", upper.Icon, new[] { Ink.Coral, Ink.SkyDeep, Ink.Grass, Ink.Plum, Ink.Honey, Ink.Teal }[k % 6], toPartner);
            int kk = k;
            // The card stands on the node's position instead of being centred on it, so the tap
            // area is raised by 0.66 to cover it.
            quiz.Child($"lianxian{k + 1}", u => u.Inactive().At(x, upperY).Scaled(upperScale)
                .Skeleton(kit.Armature(rig, "lianxian1"), 25)
                .Sound(kit.Voice($"sounds/voice/{target}_upper{kk + 1}.ogg", upper.Spoken))
                .Tappable(1.4f, 1.4f, offset: new Vector2(0, 0.66f)));
        }

        ScoredSounds(quiz);
        return root;
    }

    /// <summary>
    /// The spelling game: slots (first child) and letters (second child) paired by index; the Lua
    /// module "Speling" drags the letters and reacts to every placement.
    /// </summary>
    public static SceneNode Spelling(BundleKit kit, string target, float pageWidth, Rig cheerer, string word, string prompt, int[] scramble)
    {
        CommonSounds(kit);
        CommonPictures(kit);
        var root = PageRoot(target, pageWidth);
        root.With("GameObjName");
        root.Sound(kit.Voice($"sounds/voice/{target}_duyin.ogg", prompt), playOnAwake: true);
        // a tray under the slots keeps the printed word from showing through around them
        root.Child("tuopan", t => t.At(0.6f, 1.2f).Picture(kit.Picture($"pictures/spell/tray_{word.Length}.png", () => UiArt.LetterTray(word.Length)), 6));
        // This x of 0.6 and the 1.2 of the slots' holder add up to the tray's position under the
        // root; move all of them together.
        var game = root.Child("pinxie", g => g.At(0.6f, 0).With("SpellManage"));
        var slots = game.Child("kuang", s => s.At(0, 1.2f));
        // the letters' holder announces itself too: FingerLuaUtil reports taps under the parent's name
        var letters = game.Child("zimu", s => s.At(0, -1.6f).With("GameObjName"));
        var colours = new[] { Ink.Coral, Ink.SkyDeep, Ink.Grass, Ink.Plum, Ink.Honey, Ink.Teal };
        float spacing = 1.9f;
        for (int i = 0; i < word.Length; i++)
        {
            char ch = word[i];
            float x = (i - ((word.Length - 1) / 2f)) * spacing;
            // A letter that occurs twice gives two slots of the same name, so a slot is identified
            // by its index, not its name. The slot picture depends on the letter alone and can
            // serve several words.
            slots.Child($"kuang{ch}", s => s.At(x, 0).Picture(kit.Picture($"pictures/spell/slot_{ch}.png", () => UiArt.LetterSlot(ch)), 10).Trigger(1.3f, 1.3f));
        }

        for (int i = 0; i < word.Length; i++)
        {
            char ch = word[i];
            // scramble gives the column where each letter starts and needs every index of the word
            // once. For "cat" with [2, 0, 1], c starts on the right, a on the left and t in the
            // middle. Only x is shuffled: the children stay in word order, which keeps each letter
            // at its slot's index.
            float x = (scramble[i] - ((word.Length - 1) / 2f)) * spacing;
            var colour = colours[i % colours.Length];
            letters.Child(ch.ToString(), l => l.At(x, 0).Picture(kit.Picture($"pictures/spell/letter_{ch}.png", () => UiArt.LetterTile(ch, colour)), 20)
                .Tappable(1.4f, 1.4f, hitEnabled: true).With("FingerLuaUtil"));
        }

        root.Child(cheerer.Name, c => c.At(-4.6f, -2.3f).Scaled(0.6f).Skeleton(kit.Armature(cheerer, "idle"), 25));
        // Both the pop and the voice belong to the inactive node, so switching it on starts them.
        // The voice spells the word first, its letters parted by commas for a pause.
        root.Child("chenggong", c => c.Inactive().At(0.6f, 3.0f).Picture(kit.Picture("pictures/ui/banner_chenggong.png", () => UiArt.Banner("拼对啦！", Ink.Coral)), 40)
            .Sound(kit.Voice($"sounds/voice/{target}_done.ogg", $"太棒了，{string.Join("，", word.ToCharArray())}，拼对啦！"), playOnAwake: true)
            .Animated("anims/pop.controller.json"));
        // the script replays these by switching them off and on
        root.Child("duile", c => c.Inactive().Sound("sounds/sfx/correct.wav", playOnAwake: true));
        root.Child("cuole", c => c.Inactive().Sound("sounds/voice/cuole.ogg", playOnAwake: true));
        return root;
    }

    /// <summary>The scripted page: flowers to tap, a bear and butterflies moved by the page's Lua class.</summary>
    public static SceneNode LuaMeadow(BundleKit kit, string target, float pageWidth, Rig bear, string line)
    {
        // None of the shared paths are used on this page, so the common sounds and pictures are
        // not registered.
        var root = PageRoot(target, pageWidth);
        root.With("GameObjName").With("masmanage");
        root.Sound(kit.Voice($"sounds/voice/{target}_duyin.ogg", line), playOnAwake: true);
        root.Child(bear.Name, n => n.At(-3.7f, -2.0f).Scaled(0.8f).Skeleton(kit.Armature(bear, "idle"), 15));
        root.Child("yun", n => n.At(2.6f, 2.7f).Picture(kit.Picture($"pictures/{target}/cloud.png", () => UiArt.Draw(300, 200, (c, p) => Scenery.Cloud(c, 150, 100, 1.6f))), 3));
        var petals = new[] { Ink.Coral, Ink.Rose, Ink.Sun, Ink.Lavender, Ink.Honey };
        for (int i = 0; i < 5; i++)
        {
            int k = i;
            // Each flower has its own petal colour and therefore its own file; petals must keep at
            // least as many colours as the loop has flowers.
            string pic = kit.Picture($"pictures/{target}/flower{k + 1}.png", () => UiArt.Draw(180, 220, (c, p) => Scenery.Flower(c, 90, 80, 2.6f, petals[k])));
            root.Child($"hua{k + 1}", n => n.At(1.3f + (k * 0.9f), -1.3f + ((k % 2) * 0.7f)).Picture(pic, 8 + k)
                .Tappable(1.5f, 2f, hitEnabled: true).With("FingerLuaUtil"));
        }

        var wings = new[] { Ink.Lavender, Ink.Sun, Ink.Rose };
        for (int i = 0; i < 3; i++)
        {
            int k = i;
            // The wing colour is part of the rig, so there is one rig per butterfly, named like
            // the node that carries it.
            var rig = Characters.Butterfly($"hudie{k + 1}", wings[k]);
            root.Child($"hudie{k + 1}", n => n.At(-3f + (k * 3f), 1.2f + (k % 2 * 0.6f)).Scaled(0.9f).Skeleton(kit.Armature(rig, "fly"), 30));
        }

        return root;
    }
}
