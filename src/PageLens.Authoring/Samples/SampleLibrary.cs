/*
 * Turns three fixed book definitions into source folders on disk, then has those sources built
 * into a library together with generated look-alike covers. Books yields each definition with its
 * page content as a delegate, because the content can only be made once the bundle's kit exists.
 * WriteSources draws the pictures, runs those delegates and saves each bundle; AddScripts works in
 * between, reading the finished templates to pick the Lua files. That order matters: templates
 * first, then scripts, then the kit, then the book itself. Decoys shares no state with the books,
 * and Generate joins the two results.
 */
using System.Numerics;
using System.Security.Cryptography;
using PageLens.Authoring.Art;
using PageLens.Authoring.Audio;
using PageLens.Authoring.Build;
using PageLens.Authoring.Content;
using SkiaSharp;

namespace PageLens.Authoring.Samples;

/// <summary>
/// The sample library: three books drawn and narrated for children, covering every kind of page
/// content the reader supports. Writes the book sources, then builds them like any other source.
/// </summary>
public sealed class SampleLibrary(Narrator narrator)
{
    /// <summary>
    /// Goes into each activity and, with PageHeight, into the book's PageSize (a 4:3 page), so the
    /// content and the declared page size have to change together.
    /// </summary>
    private const float PageWidth = 0.24f;
    private const float PageHeight = 0.18f;

    /// <summary>
    /// Target names the picture file and is the key AddScripts uses to find the page's template.
    /// The same string is passed again inside Content, and the two have to stay equal.
    /// </summary>
    private sealed record PageDef(string Target, string Text, Action<SKCanvas, SKRect, Random> Scene, Func<BundleKit, SceneNode> Content);

    /// <summary>
    /// Bundles is in reading order, since page numbers run on from one bundle to the next. Accent
    /// colours the pages only, as the cover design carries its own colour, and ModelScale reaches
    /// nothing but the bundle's main script.
    /// </summary>
    private sealed record BookDef(BookSource Source, CoverDesign Cover, SKColor Accent, (string Bundle, PageDef[] Pages)[] Bundles, float ModelScale);

    /// <summary>
    /// The icon is either a picture name such as "apple" or a colour patch written as
    /// "blob:#E04F3F".
    /// </summary>
    private static QuizOption O(string icon, string spoken) => new(icon, spoken);

    /// <summary>
    /// Being an iterator, it makes new BookSource objects on each enumeration, so WriteSources can
    /// change them without affecting a later call.
    /// </summary>
    private IEnumerable<BookDef> Books()
    {
        // Answer letters count the options from A: "B" in the orchard quiz means 三个, so reordering
        // options means changing the letter. The number arrays are permutations with one index per
        // pair or letter, such as [2, 0, 1] for three pairs and [2, 0, 3, 1] for BEAR. whatNumber
        // and seriesQuestions number the choice and matching quizzes of a bundle, here 1 and 2 of
        // 2; the spelling page is not counted.
        yield return new BookDef(
            new BookSource { BookId = 1001, BookWord = "xiaoxiong", Title = "小熊的一天", Free = true, CoverTarget = "xiaoxiong1001" },
            new CoverDesign("小熊的一天", "早安，森林！", "1001", 1001, PagePictures.BearCover, Ink.Coral),
            Ink.Coral,
            [
                ("xiaoxiong1",
                [
                    new("xiaoxiong01", "早上，太阳公公笑眯眯。小熊起床啦，他向大家挥挥手：早上好！", PagePictures.BearMorning,
                        k => Activities.Narration(k, "xiaoxiong01", PageWidth, Characters.Bear(), "wave", "早上，太阳公公笑眯眯。小熊起床啦，他向大家挥挥手：早上好！", "早上好！", new Vector2(-3.8f, -2.0f))),
                    new("xiaoxiong02", "小熊来到果园，摘了满满一篮红苹果。篮子里有几个苹果呢？", PagePictures.BearOrchard,
                        k => Activities.ThreeOptionQuiz(k, "xiaoxiong02", PageWidth, "篮子里有几个红苹果呢？", "数一数",
                            [O("count2", "两个"), O("count3", "三个"), O("count5", "五个")], "B")),
                    new("xiaoxiong03", "小熊和蝴蝶做游戏。点一点小花，看看会发生什么！", PagePictures.BearButterflies,
                        k => Activities.LuaMeadow(k, "xiaoxiong03", PageWidth, Characters.Bear(), "小熊和蝴蝶做游戏。点一点小花，看看会发生什么！")),
                ]),
                ("xiaoxiong2",
                [
                    new("xiaoxiong04", "中午，小熊去河边钓鱼。小鱼住在哪里呢？", PagePictures.BearRiver,
                        k => Activities.ChoiceQuiz(k, "xiaoxiong04", PageWidth, Characters.Bear(), Characters.Rabbit(), "小鱼住在哪里呢？", "想一想",
                            [O("drop", "水里"), O("leaf", "树叶上"), O("sun", "太阳上")], "A", whatNumber: 1, seriesQuestions: 2)),
                    new("xiaoxiong05", "下午，小熊和好朋友去野餐。请帮大家找到爱吃的东西吧！", PagePictures.BearPicnic,
                        k => Activities.MatchingQuiz(k, "xiaoxiong05", PageWidth, Characters.Bear(), Characters.Duckling(), "请帮好朋友们找到爱吃的东西，先点上面，再点下面。", "连一连",
                            [(O("bear", "小熊"), O("honey", "蜂蜜")), (O("rabbit", "小兔"), O("carrot", "胡萝卜")), (O("duck", "小鸭"), O("fish", "小鱼"))],
                            [2, 0, 1], whatNumber: 2, seriesQuestions: 2)),
                    new("xiaoxiong06", "晚上，月亮出来了。我们一起拼一拼：B，E，A，R。小熊，晚安！", PagePictures.BearNight,
                        k => Activities.Spelling(k, "xiaoxiong06", PageWidth, Characters.Bear(), "BEAR", "点一点字母，把小熊的英文名字拼出来：B，E，A，R。", [2, 0, 3, 1])),
                ]),
            ],
            1.2f);

        // Colour patches are paired with things of the same colour, so each hex value has to agree
        // with both its spoken name and its partner. Six pairs need a permutation of 0 to 5.
        yield return new BookDef(
            new BookSource { BookId = 1002, BookWord = "xiaotu", Title = "小兔采蘑菇", Free = true, CoverTarget = "xiaotu1002" },
            new CoverDesign("小兔采蘑菇", "森林里的一天", "1002", 1002, PagePictures.RabbitCover, Ink.SkyDeep),
            Ink.SkyDeep,
            [
                ("xiaotu1",
                [
                    new("xiaotu01", "小兔提着篮子，蹦蹦跳跳地去森林里采蘑菇。", PagePictures.RabbitForest,
                        k => Activities.Narration(k, "xiaotu01", PageWidth, Characters.Rabbit(), "jump", "小兔提着篮子，蹦蹦跳跳地去森林里采蘑菇。", "采蘑菇喽！", new Vector2(3.8f, -2.0f))),
                    new("xiaotu02", "森林里的颜色真多呀！把颜色一样的东西连起来吧。", PagePictures.RabbitColours,
                        k => Activities.MatchingQuiz(k, "xiaotu02", PageWidth, Characters.Rabbit(), Characters.Bear(), "把颜色一样的东西连起来吧，先点上面的颜色，再点下面的东西。", "找颜色",
                            [
                                (O("blob:#E04F3F", "红色"), O("apple", "红红的苹果")), (O("blob:#F6B74E", "橙色"), O("orange", "橙色的橘子")),
                                (O("blob:#FFD85A", "黄色"), O("banana", "黄色的香蕉")), (O("blob:#6EB052", "绿色"), O("leaf", "绿色的树叶")),
                                (O("blob:#6FC1E6", "蓝色"), O("drop", "蓝色的水滴")), (O("blob:#8E6BC2", "紫色"), O("grapes", "紫色的葡萄")),
                            ],
                            [3, 5, 0, 4, 1, 2], whatNumber: 1, seriesQuestions: 2)),
                    new("xiaotu03", "小兔采了好多好多东西。猜一猜，她的篮子里装的是什么？", PagePictures.RabbitBasket,
                        k => Activities.ChoiceQuiz(k, "xiaotu03", PageWidth, Characters.Rabbit(), Characters.Duckling(), "小兔的篮子里装的是什么呢？", "猜一猜",
                            [O("apple", "苹果"), O("mushroom", "蘑菇"), O("fish", "小鱼")], "B", whatNumber: 2, seriesQuestions: 2)),
                    new("xiaotu04", "太阳下山了，小兔和小鸭一起回家。明天见！", PagePictures.RabbitHome,
                        k => Activities.Narration(k, "xiaotu04", PageWidth, Characters.Rabbit(), "wave", "太阳下山了，小兔和小鸭一起回家。明天见！", "明天见！", new Vector2(3.9f, -2.0f))),
                ]),
            ],
            1.4f);

        // The one book here that is not free and belongs to a series. The series 15 and booklet 3
        // appear in BookId, CoverTarget and Series alike, so a change to one has to be made in the
        // others.
        yield return new BookDef(
            new BookSource
            {
                BookId = 2081503, BookWord = "xiaoya", Title = "小鸭学数数 第三册", Free = false, CoverTarget = "xiaoya208-15-3",
                Series = new SeriesInfo { SeriesId = "15", BookletId = "3" },
            },
            new CoverDesign("小鸭学数数", "第三册 · 数到五", "第3册", 2081503, PagePictures.DuckCover, Ink.Honey),
            Ink.Honey,
            [
                ("xiaoya1",
                [
                    new("xiaoya01", "小鸭在池塘里游泳，嘎嘎嘎，真开心！", PagePictures.DuckPond,
                        k => Activities.Narration(k, "xiaoya01", PageWidth, Characters.Duckling(), "wave", "小鸭在池塘里游泳，嘎嘎嘎，真开心！", "嘎嘎嘎！", new Vector2(3.6f, -2.0f))),
                    new("xiaoya02", "池塘里有几只小鸭子？我们一起数一数吧！", PagePictures.DuckCount,
                        k => Activities.ThreeOptionQuiz(k, "xiaoya02", PageWidth, "池塘里有几只小鸭子？", "数一数",
                            [O("count3", "三只"), O("count4", "四只"), O("count5", "五只")], "B")),
                    new("xiaoya03", "我们来拼一拼：D，U，C，K，小鸭子！", PagePictures.DuckWord,
                        k => Activities.Spelling(k, "xiaoya03", PageWidth, Characters.Duckling(), "DUCK", "点一点字母，拼出小鸭子的英文：D，U，C，K。", [3, 1, 0, 2])),
                ]),
            ],
            1.3f);
    }

    /// <summary>Writes every book's source folder (pictures, narration, templates, scripts, book.json) under <paramref name="sourcesDir"/>.</summary>
    public IReadOnlyList<BookSource> WriteSources(string sourcesDir)
    {
        var result = new List<BookSource>();
        foreach (var def in Books())
        {
            var src = def.Source;
            string folder = Path.Combine(sourcesDir, src.BookWord);
            // Creating the subfolder also creates the book folder above it, which the cover is
            // written to next.
            Directory.CreateDirectory(Path.Combine(folder, "pages"));
            src.PageSize = [PageWidth, PageHeight];
            src.Pages.Clear();
            src.Bundles.Clear();
            using (var cover = BookArt.Cover(def.Cover)) { File.WriteAllBytes(Path.Combine(folder, "cover.png"), BookArt.Png(cover)); }
            // Counts through the whole book and is not reset per bundle: xiaoxiong04, the first
            // page of the second bundle, is page 4.
            int number = 0;
            foreach (var (bundle, pages) in def.Bundles)
            {
                var kit = new BundleKit(bundle, narrator);
                foreach (var page in pages)
                {
                    number++;
                    // The fourth argument gives each page a number of its own that is the same on
                    // every run: page 4 of book 1001 gets 100104. Below 100 pages a book stays
                    // clear of the numbers of the next id.
                    using (var bmp = BookArt.Page(new PageDesign(src.Title, number, page.Text, (src.BookId * 100) + number, page.Scene, def.Accent)))
                    {
                        File.WriteAllBytes(Path.Combine(folder, "pages", page.Target + ".png"), BookArt.Png(bmp));
                    }

                    // The stored path is relative to the book folder and uses a forward slash on
                    // every platform, unlike the Path.Combine path used for writing.
                    src.Pages.Add(new PageSource { Target = page.Target, Picture = $"pages/{page.Target}.png" });
                    // The delegate runs with this bundle's kit, which is also how the narrator
                    // reaches the activity. The template has to be in the kit before AddScripts
                    // looks for it.
                    kit.Template(page.Content(kit));
                }

                AddScripts(kit, src.BookWord, pages.Select(p => p.Target), def.ModelScale);
                kit.Save(Path.Combine(folder, "bundles", bundle));
                src.Bundles.Add(bundle);
            }

            src.Save(folder);
            // Reads the book back from disk, so the builder receives what was saved and not the
            // object filled in above.
            result.Add(BookSource.Load(folder));
        }

        return result;
    }

    /// <summary>
    /// Chooses page scripts by what a template contains, so a new page of a known kind needs no
    /// entry here. Pages matching neither marker get no script of their own.
    /// </summary>
    private static void AddScripts(BundleKit kit, string bookWord, IEnumerable<string> targets, float modelScale)
    {
        kit.Text($"lua/{kit.Name}_main.lua", Scripts.BundleMain(kit.Name, bookWord, modelScale, 0.01f));
        foreach (var t in targets)
        {
            // A null entry becomes empty text, which matches neither marker below.
            string text = kit.Files[$"templates/{t}.template.json"] is { } b ? System.Text.Encoding.UTF8.GetString(b) : "";
            // The quotes are part of the search, so only a complete JSON string matches, not a
            // longer name containing it. Case counts too.
            if (text.Contains("\"SpellManage\"", StringComparison.Ordinal))
            {
                // A helper shared by the bundle's spelling pages: a second such page would write
                // the same text to the same path.
                kit.Text("lua/Speling.lua", Scripts.Speling);
                kit.Text($"lua/{t}_page.lua", Scripts.SpellingPage(t));
            }
            else if (text.Contains("\"masmanage\"", StringComparison.Ordinal))
            {
                kit.Text($"lua/{t}_page.lua", Scripts.Meadow(t));
            }
        }
    }

    /// <summary>
    /// Look-alike covers: the layout, palette and cast of the real covers with other titles and scenes. A
    /// thousand of them go into one cover dataset, so each is kept small: a JPEG at the size recognition
    /// works at. Drawn in parallel; every one comes from its own seed, so the set is the same on every run.
    /// </summary>
    public static IReadOnlyList<Decoy> Decoys(int count)
    {
        var titles = new[] { "小熊去上学", "小兔的生日", "小鸭找妈妈", "森林音乐会", "彩虹桥", "月亮船", "小熊种苹果", "好朋友", "下雨啦", "大树的秘密" };
        var scenes = new Action<SKCanvas, SKRect, Random>[] { PagePictures.BearMorning, PagePictures.RabbitForest, PagePictures.DuckPond, PagePictures.BearPicnic, PagePictures.RabbitColours, PagePictures.BearNight, PagePictures.BearOrchard, PagePictures.RabbitHome, PagePictures.DuckCount, PagePictures.BearButterflies };
        var accents = new[] { Ink.Coral, Ink.SkyDeep, Ink.Honey, Ink.Grass, Ink.Plum, Ink.Rose };
        // A negative count gives an empty list instead of an exception.
        var list = new Decoy[Math.Max(0, count)];
        // Uses half the processors but at least one. Each pass writes only its own slot, so no
        // lock is needed and the order follows the index.
        Parallel.For(0, list.Length, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, i =>
        {
            string badge = (3001 + i).ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Step 3 over ten scenes still visits all ten, while pairing them differently from the
            // titles. For i = 7 the title is 好朋友, the scene 21 % 10 = 1 (RabbitForest) and the
            // accent 7 % 6 = 1 (SkyDeep). Title, scene and accent together repeat after 30 covers;
            // badge and number keep later ones distinct.
            var design = new CoverDesign(titles[i % titles.Length], "PageLens 绘本", badge, 7000 + i, scenes[(i * 3) % scenes.Length], accents[i % accents.Length]);
            using var bmp = BookArt.Cover(design);
            using var small = BookArt.Fit(bmp, DecoySide);
            using var image = SKImage.FromBitmap(small);
            using var jpeg = image.Encode(SKEncodedImageFormat.Jpeg, 82);
            // ToArray copies the bytes out, so they outlive the encoded data that is disposed when
            // this pass ends.
            list[i] = new Decoy($"lookalike{badge}", jpeg.ToArray());
        });

        return list;
    }

    /// <summary>The long side of a look-alike's picture: what the recogniser scales every target to.</summary>
    public const int DecoySide = 480;

    /// <summary>Writes the sources, then builds them into <paramref name="libraryDir"/>.</summary>
    public LibraryIndex Generate(string sourcesDir, string libraryDir, ECDsa key, IDatasetBuilder datasets, int decoys)
    {
        // The key is only passed on and not disposed here, so it stays the caller's to release.
        var books = WriteSources(sourcesDir);
        return new LibraryBuilder(key, datasets).Build(books, libraryDir, Decoys(decoys));
    }
}
