/*
 * Checks the generated sample library from its finished files back to its sources. Tests of the
 * built output go through Loader and Load, which give a host's content loader the publisher key
 * and the module's components before reading a bundle. Tests of page structure instead parse the
 * source template with Template and walk its JSON through Find, Types, Component and Orders,
 * without starting an engine. The last tests rebuild the library in place and compare it with the
 * committed one. The shared fixture is built once, and xUnit runs the tests of a collection one
 * after another, so the rebuild does not overlap with a test reading the same files.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using PageLens.Authoring.Build;
using PageLens.Engine;
using PageLens.Engine.Animation;
using PageLens.Engine.Audio;
using PageLens.Engine.Content;
using PageLens.Engine.Testing;
using PageLens.Tracking.Datasets;

namespace PageLens.Authoring.Tests;

[Collection("sample library")]
public sealed class SampleLibraryTests(SampleLibraryFixture lib)
{
    /// <summary>
    /// Trust and components are both set before the loader is handed out, because bundles are
    /// checked and their templates resolved against them. LuaScriptTests uses this method too.
    /// </summary>
    internal static ContentBundleLoader Loader(TestHost host, string publicKeyPem)
    {
        var loader = ContentBundles.For(host.Engine);
        loader.Trust = BundleTrust.FromPublicKey(publicKeyPem);
        ModuleComponents.Register(host.Engine);
        return loader;
    }

    /// <summary>
    /// The loader reports a refused bundle as null; this turns that into an exception naming the
    /// file. Tests that expect a refusal call the loader directly.
    /// </summary>
    private ContentBundle Load(ContentBundleLoader loader, FileEntry e) =>
        loader.LoadFromBytes(File.ReadAllBytes(Path.Combine(lib.Library, e.Path)), e.Path) ?? throw new InvalidOperationException($"{e.Path} did not load");

    [Fact]
    public void Every_bundle_verifies_against_the_development_key_and_is_named_after_its_book()
    {
        using var host = new TestHost();
        var loader = Loader(host, lib.PublicKeyPem);
        // Trimmed because a line end after the PEM text carries no meaning.
        Assert.Equal(lib.PublicKeyPem.Trim(), lib.Index.PublisherKey.Trim());
        foreach (var book in lib.Index.Books)
        {
            foreach (var b in book.Bundles)
            {
                // The number of the bundle is not part of its name: xiaoxiong1.bundle and
                // xiaoxiong2.bundle must both be named "xiaoxiong.".
                Assert.Equal(book.BookWord + ".", Load(loader, b).Name);
            }
        }

        // a bundle signed by anyone else is refused
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // The other key goes to a loader on a separate host, so the first loader's trust is left
        // as it was.
        using var strangerHost = new TestHost();
        var strict = Loader(strangerHost, PublisherKey.PublicPem(other));
        Assert.Null(strict.LoadFromBytes(File.ReadAllBytes(Path.Combine(lib.Library, lib.Index.Books[0].Bundles[0].Path))));
    }

    [Fact]
    public void A_bundle_with_one_changed_entry_is_refused()
    {
        byte[] bytes = File.ReadAllBytes(Path.Combine(lib.Library, lib.Index.Books[0].Bundles[0].Path));
        // Starts empty and is then filled, because a MemoryStream made directly over an array
        // cannot grow, and updating the archive may need more room.
        using var ms = new MemoryStream();
        ms.Write(bytes);
        // The archive writes its changes back when it is disposed, so this block must end before
        // ms.ToArray is called.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Update, leaveOpen: true))
        {
            var entry = zip.Entries.First(e => e.FullName.EndsWith(".template.json", StringComparison.Ordinal));
            string text;
            // The reader is closed before the entry is deleted, since an entry that is still open
            // cannot be deleted.
            using (var r = new StreamReader(entry.Open())) { text = r.ReadToEnd(); }
            entry.Delete();
            // Declared after the archive, so it is disposed first and its text is flushed before
            // the archive is written back.
            using var w = new StreamWriter(zip.CreateEntry(entry.FullName).Open());
            w.Write(text.Replace("\"active\": true", "\"active\": false", StringComparison.Ordinal));
        }

        using var host = new TestHost();
        Assert.Null(Loader(host, lib.PublicKeyPem).LoadFromBytes(ms.ToArray()));
    }

    [Fact]
    public void Every_page_target_of_a_dataset_has_its_template_in_a_bundle_of_its_book()
    {
        using var host = new TestHost();
        var loader = Loader(host, lib.PublicKeyPem);
        foreach (var book in lib.Index.Books)
        {
            var xml = book.Dataset.Single(d => d.Path.EndsWith(".xml", StringComparison.Ordinal));
            var targets = DatasetDescription.Read(Path.Combine(lib.Library, xml.Path)).Select(t => t.Name).ToList();
            // Compares order as well as names: the index must list pages in the order of the
            // dataset.
            Assert.Equal(book.Pages, targets);
            var templates = book.Bundles.SelectMany(b => Load(loader, b).TemplateNames).ToList();
            foreach (var t in targets)
            {
                // Demands exactly one match over all bundles of the book, so a template that is
                // missing or present in two bundles fails.
                Assert.Single(templates, t);
            }

            // the page a reader pages back to in e-book mode
            Assert.Contains(book.BookWord + "01", targets);
        }
    }

    [Fact]
    public void Names_follow_the_rules_the_reader_derives_identity_from()
    {
        var byWord = lib.Index.Books.ToDictionary(b => b.BookWord);
        Assert.Equal(["xiaoxiong1.bundle", "xiaoxiong2.bundle"], byWord["xiaoxiong"].Bundles.Select(b => Path.GetFileName(b.Path)));
        Assert.Equal(6, byWord["xiaoxiong"].Pages.Count);
        Assert.Single(byWord["xiaotu"].Bundles);
        foreach (var book in lib.Index.Books)
        {
            foreach (var page in book.Pages)
            {
                // Page names are the book word and exactly two digits, such as xiaoxiong03.
                Assert.Matches("^" + book.BookWord + "[0-9]{2}$", page);
            }

            foreach (var f in book.Bundles.Concat(book.Dataset).Append(book.CoverPhoto))
            {
                // Paths have one folder and one file with a single dot, always joined by a forward
                // slash, whatever the platform.
                Assert.Matches("^[A-Za-z0-9_-]+/[A-Za-z0-9_-]+\\.[a-z]+$", f.Path);
                Assert.Equal(book.BookWord, f.Path.Split('/')[0]);
            }

            foreach (var b in book.Bundles)
            {
                // For xiaoxiong1.bundle the part before the dot is xiaoxiong1, and without digits
                // xiaoxiong, which must give back the book word.
                Assert.Equal(book.BookWord, BookSource.RemoveDigits(Path.GetFileName(b.Path).Split('.')[0]));
            }

            // A booklet cover also carries dashes: xiaoya208-15-3 loses its digits to become
            // "xiaoya--", and then its dashes to become xiaoya.
            Assert.Equal(book.BookWord, BookSource.RemoveDigits(book.CoverTarget).Replace("-", "", StringComparison.Ordinal));
        }

        Assert.Equal("xiaoxiong1001", byWord["xiaoxiong"].CoverTarget);
        Assert.Null(byWord["xiaoxiong"].Series);
        var booklet = byWord["xiaoya"];
        var parts = booklet.CoverTarget.Split('-');
        // Splitting at the dashes gives xiaoya208, 15 and 3. The digits of the first part are 208,
        // and the other two must match the series and booklet ids in the index.
        Assert.Equal(("208", "15", "3"), (new string(parts[0].Where(char.IsAsciiDigit).ToArray()), parts[1], parts[2]));
        Assert.Equal(("15", "3"), (booklet.Series!.SeriesId, booklet.Series.BookletId));

        var covers = DatasetDescription.Read(Path.Combine(lib.Library, "cover", "cover.xml")).Select(t => t.Name).ToList();
        // The cover dataset holds the book covers in index order, followed by the decoys.
        Assert.Equal(lib.Index.Books.Select(b => b.CoverTarget).Concat(lib.Index.Decoys), covers);
        Assert.Equal(2, lib.Index.Decoys.Count);
    }

    [Fact]
    public void Library_index_records_each_file_with_its_true_size_and_hash()
    {
        // Gathers bundles, dataset files and cover photos of the books together with the shared
        // cover dataset, so both kinds of record are held to the same check.
        var files = lib.Index.Books.SelectMany(b => b.Bundles.Concat(b.Dataset).Append(b.CoverPhoto)).Concat(lib.Index.Cover.Files).ToList();
        Assert.Equal(["cover/cover.xml", "cover/cover.dat"], lib.Index.Cover.Files.Select(f => f.Path));
        foreach (var f in files)
        {
            byte[] bytes = File.ReadAllBytes(Path.Combine(lib.Library, f.Path));
            Assert.Equal(f.Size, bytes.LongLength);
            // The index stores hashes in lower case, while ToHexString returns upper case.
            Assert.Equal(f.Sha256, Convert.ToHexString(SHA256.HashData(bytes)).ToLowerInvariant());
        }
    }

    [Fact]
    public void Every_page_template_builds_in_the_engine_with_its_assets()
    {
        using var host = new TestHost();
        var loader = Loader(host, lib.PublicKeyPem);
        // One holder serves as parent for all the instances. They are not removed between
        // templates, which does no harm here because the checks look only inside the new object.
        var holder = host.Engine.CreateObject("holder");
        foreach (var book in lib.Index.Books)
        {
            foreach (var b in book.Bundles)
            {
                var bundle = Load(loader, b);
                foreach (var name in bundle.TemplateNames)
                {
                    var obj = bundle.Instantiate(name, holder.Transform);
                    Assert.True(obj is not null, $"{name}: {string.Join(" | ", host.LogLines)}");
                    // The width check that follows multiplies the local scale by 10.24, so a page
                    // width of 0.24 calls for a scale of about 0.0234.
                    Assert.Equal(name + "(Clone)", obj!.Name);
                    // the content covers the printed page and lies flat on it: its top towards the page's top edge
                    Assert.Equal(book.PageSize[0], obj.Transform.LocalScale.X * 10.24f, 3);
                    // Turns the content's own up direction by its rotation; lying flat means that
                    // Y ends up along Z, within a thousandth.
                    var up = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitY, obj.Transform.LocalRotation);
                    Assert.True(System.Numerics.Vector3.Distance(up, System.Numerics.Vector3.UnitZ) < 1e-3f, $"{name}: up is {up}");
                    // every picture, sound and armature a component names is there
                    foreach (var a in obj.GetComponentsInChildren<AudioSource>(includeInactive: true)) { Assert.True(a.Clip is { Length: > 0 }, $"{name}: {a.SceneObject.Path}"); }
                    // Inactive objects are included because quiz parts start hidden, and a missing
                    // asset there would otherwise go unnoticed until the part is shown.
                    foreach (var s in obj.GetComponentsInChildren<SkeletonArmature>(includeInactive: true)) { Assert.NotNull(s.Data); }
                    foreach (var an in obj.GetComponentsInChildren<Animator>(includeInactive: true)) { Assert.NotNull(an.Controller); }
                }
            }
        }
    }

    /// <summary>
    /// Reads the template from the source folder, trying the bundles in order, since a target's
    /// name does not tell which bundle holds it. A target found in none of them throws.
    /// </summary>
    private JsonObject Template(string book, string target)
    {
        var src = BookSource.Load(Path.Combine(lib.Sources, book));
        foreach (var b in src.Bundles)
        {
            string file = Path.Combine(src.BundleFolder(b), "templates", target + ".template.json");
            if (File.Exists(file)) { return JsonNode.Parse(File.ReadAllText(file))!.AsObject(); }
        }

        throw new InvalidOperationException(target);
    }

    /// <summary>
    /// Follows a slash-separated path down the children by exact name. A missing step gives null,
    /// which carries through the remaining steps to the result; of two children with the same name
    /// the first is taken.
    /// </summary>
    private static JsonObject? Find(JsonObject node, string path)
    {
        JsonObject? at = node;
        foreach (var part in path.Split('/'))
        {
            at = at?["children"]?.AsArray().OfType<JsonObject>().FirstOrDefault(c => (string?)c["name"] == part);
        }

        return at;
    }

    /// <summary>
    /// Collects SortingOrder from the node and, by recursion, from its whole subtree. Components
    /// without that field are skipped, and a node without components or children adds nothing.
    /// </summary>
    private static IEnumerable<int> Orders(JsonObject node) =>
        (node["components"]?.AsArray().OfType<JsonObject>().Select(c => c["fields"]?["SortingOrder"]).OfType<JsonNode>().Select(n => (int)n) ?? [])
        .Concat(node["children"]?.AsArray().OfType<JsonObject>().SelectMany(Orders) ?? []);

    /// <summary>
    /// A null node gives an empty list, so the result of Find can be passed straight in and a
    /// missing part fails the assertion instead of raising a null reference.
    /// </summary>
    private static IEnumerable<string> Types(JsonObject? node) =>
        node?["components"]?.AsArray().OfType<JsonObject>().Select(c => (string)c["type"]!) ?? [];

    /// <summary>
    /// Throws if the node has no component of that type; with several, the first one is used.
    /// </summary>
    private static JsonObject Component(JsonObject node, string type) =>
        node["components"]!.AsArray().OfType<JsonObject>().First(c => (string?)c["type"] == type);

    [Theory]
    [InlineData("xiaoxiong", "xiaoxiong02", "B")]
    [InlineData("xiaoya", "xiaoya02", "B")]
    public void Three_option_quiz_has_every_part_the_quiz_looks_up(string book, string target, string answer)
    {
        var root = Template(book, target);
        Assert.Equal(answer, (string?)Component(root, "AnswerManage")["fields"]!["TrueAnswer"]);
        // The quiz parts sit under a child named after the target, for example
        // xiaoxiong02AnswerPage.
        string page = target + "AnswerPage";
        var parts = new (string Path, string[] Needs)[]
        {
            ("zhuanchang", ["Animator"]), ("datibeijing", []), ("datibeijing/wenti", ["AudioSource"]), ("datibeijing/xuanxiang", ["Animator"]),
            ("zhengquedaan", ["Animator"]), ("bucuo", ["AudioSource", "Animator"]), ("duigou", ["Animator"]),
            ("jindu1ge", ["Animator"]), ("jindu2ge", ["Animator"]), ("jindu3ge", ["Animator"]),
            ("jixunuli", ["AudioSource", "Animator"]), ("nizhenbang", ["AudioSource", "Animator"]),
            ("xingxing1", ["AudioSource", "Animator"]), ("xingxing2", ["Animator"]), ("xingxing3", ["Animator"]), ("zuihoubeijing", []),
            ("A", ["AudioSource", "TouchSelectable", "BoxCollider2D"]), ("B", ["AudioSource", "TouchSelectable", "BoxCollider2D"]),
            ("C", ["AudioSource", "TouchSelectable", "BoxCollider2D"]), ("zhengque", ["AudioSource"]), ("cuowu", ["AudioSource"]),
        };
        // An empty list of needs still requires the node to exist. Assert.Subset takes the larger
        // set first, so the node may have more components than those listed.
        foreach (var (path, needs) in parts)
        {
            var node = Find(root, page + "/" + path);
            Assert.True(node is not null, path);
            Assert.Subset(Types(node).ToHashSet(), needs.ToHashSet());
        }

        Assert.Contains("AudioSource", Types(Find(root, target + "dianjianniu")));
        // taps only count once the introduction is over; the question speaks when its board appears
        foreach (var o in new[] { "A", "B", "C" }) { Assert.False((bool)Component(Find(root, page + "/" + o)!, "BoxCollider2D")["enabled"]!); }
        Assert.True((bool)Component(Find(root, page + "/datibeijing/wenti")!, "AudioSource")["fields"]!["PlayOnAwake"]!);
        // These parts must start hidden.
        foreach (var hidden in new[] { "zhuanchang", "datibeijing", "zuihoubeijing", "nizhenbang", "xingxing1", "jindu3ge" }) { Assert.False((bool)Find(root, page + "/" + hidden)!["active"]!); }
    }

    [Theory]
    [InlineData("xiaoxiong", "xiaoxiong04", "A", 1)]
    [InlineData("xiaotu", "xiaotu03", "B", 2)]
    public void Choice_quiz_has_its_characters_options_stars_and_sounds(string book, string target, string answer, int number)
    {
        // Single also fails when two children carry the quiz component.
        var quiz = Template(book, target)["children"]!.AsArray().OfType<JsonObject>().Single(c => Types(c).Contains("AnimationAnswer"));
        var fields = Component(quiz, "AnimationAnswer")["fields"]!;
        Assert.Equal((answer, number), ((string)fields["True_Answer"]!, (int)fields["WhatNumber"]!));
        foreach (var n in new[] { "jiangpai", "wenti", "chuchang" }) { Assert.Contains("SkeletonArmature", Types(Find(quiz, n))); }
        Assert.Contains("AudioSource", Types(Find(quiz, "wenti")));
        foreach (var n in new[] { "A", "B", "C" }) { Assert.Subset(Types(Find(quiz, n)).ToHashSet(), new HashSet<string> { "TouchSelectable", "BoxCollider2D" }); }
        foreach (var n in new[] { "xuanxiang", "bucuo", "cuowu", "jixunvli", "queding", "nizhenbang" }) { Assert.Contains("AudioSource", Types(Find(quiz, n))); }
        var stars = Find(quiz, "Xingxing")!["children"]!.AsArray().OfType<JsonObject>().ToList();
        // WhatNumber counts from 1 and the list from 0, so for question 2 the star at index 1 must
        // be hidden at the start and be named xing2.
        Assert.False((bool)stars[number - 1]["active"]!);
        Assert.Equal("xing" + number, (string?)stars[number - 1]["name"]);
    }

    [Theory]
    [InlineData("xiaoxiong", "xiaoxiong05", 3)]
    [InlineData("xiaotu", "xiaotu02", 6)]
    public void Matching_quiz_pairs_each_upper_item_with_the_lower_item_of_the_same_name(string book, string target, int pairs)
    {
        var quiz = Template(book, target)["children"]!.AsArray().OfType<JsonObject>().Single(c => Types(c).Contains("AnimationAnswerConnection"));
        var lower = Find(quiz, "Answer")!["children"]!.AsArray().OfType<JsonObject>().Select(c => (string)c["name"]!).ToList();
        Assert.Equal(pairs, lower.Count);
        // The lower row must not be in sorted order, or each answer would simply follow the order
        // of the upper items.
        Assert.NotEqual(lower, lower.Order().ToList());
        var uppers = Enumerable.Range(1, pairs).Select(i => "lianxian" + i).ToList();
        // Sorted on both sides, so only the names count: each upper item has one lower partner of
        // the same name.
        Assert.Equal(uppers.Order(), lower.Order());
        // With 3 pairs, lianxian4 must not exist, so the upper items end where the pairs do.
        Assert.Null(Find(quiz, "lianxian" + (pairs + 1)));
        foreach (var u in uppers)
        {
            var node = Find(quiz, u)!;
            Assert.Subset(Types(node).ToHashSet(), new HashSet<string> { "SkeletonArmature", "AudioSource", "TouchSelectable", "BoxCollider2D" });
            // Upper items start inactive.
            Assert.False((bool)node["active"]!);
        }

        foreach (var n in new[] { "wenti", "chuchang", "jiangpai", "Xingxing", "bucuo", "cuowu", "jixunvli", "queding", "nizhenbang" }) { Assert.NotNull(Find(quiz, n)); }
    }

    [Fact]
    public void Armatures_carry_the_animations_the_activities_play()
    {
        using var host = new TestHost();
        var loader = Loader(host, lib.PublicKeyPem);
        // Index 1 is the second bundle of the book, the one holding the armatures of the quiz
        // pages checked below.
        var bundle = Load(loader, lib.Index.Books.Single(b => b.BookWord == "xiaoxiong").Bundles[1]);
        var names = bundle.AssetNames.Where(a => a.EndsWith(".armature.json", StringComparison.Ordinal)).ToList();
        // The slash before the file name makes the match cover the whole name, so a file that
        // merely ends in the same letters is not taken. Single fails on none or several.
        ArmatureData Get(string file) => bundle.LoadArmature(names.Single(n => n.EndsWith("/" + file, StringComparison.Ordinal)))!;
        var medal = Get("jiangpai.armature.json");
        Assert.Subset(medal.Animations.Select(a => a.Name).ToHashSet(), new HashSet<string> { "medalgreat", "medalnotbad", "medaleffort" });
        // the medal shows over the quiz board, its cards and its stars
        int highestPicture = new[] { "xiaoxiong04", "xiaoxiong05" }.SelectMany(t => Orders(Template("xiaoxiong", t))).Max();
        // Compares the lowest medal slot with the highest picture of both quiz pages, so no part
        // of the medal can fall behind the board.
        Assert.True(medal.Slots.Min(s => s.Z) > highestPicture, $"medal below order {highestPicture}");
        Assert.Subset(Get("xiaoxiong.armature.json").Animations.Select(a => a.Name).ToHashSet(), new HashSet<string> { "start", "wen", "xuanze", "answer", "jump" });
        var card = Get("xiaoxiong05_lianxian1-lianxian1.armature.json");
        // A card shows its own picture by default, yet it must also carry the animations named
        // after the others.
        Assert.Equal("lianxian1", card.DefaultAnimation);
        Assert.Subset(card.Animations.Select(a => a.Name).ToHashSet(), new HashSet<string> { "lianxian1", "lianxian2", "lianxian3", "lianxian4" });
        foreach (var n in names)
        {
            // An armature refers to its pictures by path, so each path must exist in the same
            // bundle.
            foreach (var slot in bundle.LoadArmature(n)!.Slots) { Assert.True(bundle.Contains(slot.Picture), slot.Picture); }
        }
    }

    [Fact]
    public void Spelling_pages_pair_letters_and_slots_by_index_and_ship_the_speling_module()
    {
        foreach (var (book, target, word) in new[] { ("xiaoxiong", "xiaoxiong06", "BEAR"), ("xiaoya", "xiaoya03", "DUCK") })
        {
            var root = Template(book, target);
            Assert.Contains("GameObjName", Types(root));
            var game = root["children"]!.AsArray().OfType<JsonObject>().Single(c => Types(c).Contains("SpellManage"));
            // Slots and letters are found by position, the first child holding the slots and the
            // second the letters. Swapping or inserting a child in the template changes what is
            // read here.
            var holders = game["children"]!.AsArray().OfType<JsonObject>().ToList();
            var slots = holders[0]["children"]!.AsArray().OfType<JsonObject>().ToList();
            var letters = holders[1]["children"]!.AsArray().OfType<JsonObject>().ToList();
            // The letters must stand in the order of the word, because letter and slot are matched
            // by index.
            Assert.Equal(word.Select(c => c.ToString()), letters.Select(l => (string)l["name"]!));
            Assert.Equal(word.Length, slots.Count);
            // Slots need names of their own, such as kuangB beside the letter B, so that a name
            // points to one object only.
            Assert.Empty(letters.Select(l => (string)l["name"]!).Intersect(slots.Select(s => (string)s["name"]!)));
            Assert.All(slots, s => Assert.True((bool)Component(s, "BoxCollider2D")["fields"]!["IsTrigger"]!));
            Assert.All(letters, l => Assert.Contains("FingerLuaUtil", Types(l)));
            var src = BookSource.Load(Path.Combine(lib.Sources, book));
            // It is enough that one of the book's bundles has the module.
            Assert.Contains(src.Bundles, b => File.Exists(Path.Combine(src.BundleFolder(b), "lua", "Speling.lua")));
        }
    }

    [Fact]
    public void The_scripted_page_uses_the_script_bridge_components()
    {
        var root = Template("xiaoxiong", "xiaoxiong03");
        Assert.Subset(Types(root).ToHashSet(), new HashSet<string> { "GameObjName", "masmanage" });
        Assert.Contains("FingerLuaUtil", Types(Find(root, "hua1")));
        string script = File.ReadAllText(Path.Combine(lib.Sources, "xiaoxiong", "bundles", "xiaoxiong1", "lua", "xiaoxiong03_page.lua"));
        // Only looks for the calls in the script's text; LuaScriptTests is where the script runs.
        foreach (var call in new[] { "SkeletonObj.Play", "masmanage.GetInstance", "ObjMove.Gameobjtransformdo", "PageClasses[\"xiaoxiong03\"]" }) { Assert.Contains(call, script, StringComparison.Ordinal); }
    }

    [Fact]
    public void Rebuilding_unchanged_sources_changes_no_file()
    {
        // Taken before the rebuild, which writes to the same folder.
        var before = Hashes(lib.Library);
        var books = lib.Index.Books.Select(b => BookSource.Load(Path.Combine(lib.Sources, b.BookWord))).ToList();
        using var key = lib.LoadKey();
        // Uses the same two decoys as the fixture, since another number would change the cover
        // dataset and with it the hashes.
        new LibraryBuilder(key, new TrackingDatasetBuilder(key)).Build(books, lib.Library, PageLens.Authoring.Samples.SampleLibrary.Decoys(2));
        // Compares paths and hashes together, so an added or removed file fails as well as a
        // changed one.
        Assert.Equal(before, Hashes(lib.Library));
    }

    [Fact]
    public void The_committed_sample_library_is_what_the_sources_build_to()
    {
        // Pictures hold text, so their pixels depend on the fonts of the machine; the structure,
        // templates, scripts and animations must match exactly, or the samples were not regenerated.
        string committed = Path.Combine(lib.Samples, "library");
        var mine = LibraryIndex.Load(committed);
        // Comparing the full lists first matters because Zip stops at the shorter one and would
        // pass over a missing book without a word. The bundle paths below are compared before
        // their Zip for the same reason.
        Assert.Equal(lib.Index.Books.Select(b => (b.BookWord, b.BookId, b.CoverTarget)), mine.Books.Select(b => (b.BookWord, b.BookId, b.CoverTarget)));
        foreach (var (fresh, old) in lib.Index.Books.Zip(mine.Books))
        {
            Assert.Equal(fresh.Pages, old.Pages);
            Assert.Equal(fresh.Dataset.Select(d => d.Path), old.Dataset.Select(d => d.Path));
            Assert.Equal(fresh.Bundles.Select(d => d.Path), old.Bundles.Select(d => d.Path));
            foreach (var (fb, ob) in fresh.Bundles.Zip(old.Bundles))
            {
                Assert.Equal(Entries(Path.Combine(lib.Library, fb.Path)), Entries(Path.Combine(committed, ob.Path)));
            }
        }
    }

    /// <summary>Every entry path, with the hash of those whose bytes do not depend on drawing or speaking.</summary>
    private static List<string> Entries(string bundle)
    {
        // Takes paths and hashes from the manifest inside the bundle, in manifest order. A picture
        // or sound gives only its path, while a template or script gives its path, a space and its
        // hash.
        using var zip = ZipFile.OpenRead(bundle);
        using var r = new StreamReader(zip.GetEntry(BundleManifest.FileName)!.Open());
        var manifest = BundleManifest.Parse(System.Text.Encoding.UTF8.GetBytes(r.ReadToEnd()));
        return manifest.Entries.Select(e => e.Path.EndsWith(".png", StringComparison.Ordinal) || e.Path.EndsWith(".ogg", StringComparison.Ordinal) || e.Path.EndsWith(".wav", StringComparison.Ordinal)
            ? e.Path : e.Path + " " + e.Sha256).ToList();
    }

    /// <summary>
    /// Keys are paths relative to the folder, so the result does not depend on where the library
    /// lies, and ordinal order keeps it the same under any culture.
    /// </summary>
    private static SortedDictionary<string, string> Hashes(string dir) => new(
        Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(dir, f), f => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f)))),
        StringComparer.Ordinal);
}
