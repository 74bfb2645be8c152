/*
 * Builds a small book from source files and checks what the authoring tools publish, what they
 * leave unchanged and what they refuse. SmallBook writes a valid two-page source and a signing key
 * into a temporary folder, and offers ways to alter it. Tests then build either through Cli.Run,
 * which reads the key file, or through SmallBook.Build, which uses the key in memory, and examine
 * the resulting library folder. Faulty sources start from this valid one and have one thing
 * broken, so the reason given can be tied to that change.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using PageLens.Authoring.Art;
using PageLens.Authoring.Build;
using PageLens.Authoring.Content;
using PageLens.Engine.Content;
using PageLens.Engine.Testing;
using PageLens.Tracking.Datasets;
using SkiaSharp;

namespace PageLens.Authoring.Tests;

/// <summary>A two-page book source written into a temporary folder, with a key to sign it.</summary>
public sealed class SmallBook : IDisposable
{
    /// <summary>
    /// Drawn on first use and then shared by the SmallBook instances of the test run, as only the
    /// bytes are needed again.
    /// </summary>
    private static readonly Lazy<byte[]> PagePicture = new(() =>
    {
        using var bmp = BookArt.Page(new PageDesign("测试", 1, "小熊在草地上玩。", 5, Samples.PagePictures.BearMorning, Ink.Coral));
        return BookArt.Png(bmp);
    });

    /// <summary>
    /// A different scene from the first page, so the two page targets do not share one picture.
    /// </summary>
    private static readonly Lazy<byte[]> OtherPicture = new(() =>
    {
        using var bmp = BookArt.Page(new PageDesign("测试", 2, "月亮出来了。", 6, Samples.PagePictures.BearNight, Ink.Plum));
        return BookArt.Png(bmp);
    });

    /// <summary>
    /// Leaves a source that passes the builder's rules. The refusal tests rely on this: if it were
    /// invalid itself, they would meet the wrong error.
    /// </summary>
    public SmallBook()
    {
        Root = Path.Combine(Path.GetTempPath(), "pagelens-book-" + Guid.NewGuid().ToString("N"));
        Source = Path.Combine(Root, "src");
        Library = Path.Combine(Root, "library");
        KeyFile = Path.Combine(Root, "keys", "test.key.pem");
        // Writes the key to KeyFile and also keeps it in memory, so command-line builds and direct
        // builds sign with the same key.
        Key = PublisherKey.Create(KeyFile, development: true);
        // The names follow the rules tested below: cover target is word plus id (ceshi42), page
        // targets are word plus two digits (ceshi01), and the bundle is word plus digits (ceshi1).
        Book = new BookSource
        {
            BookId = 42, BookWord = "ceshi", Title = "测试书", CoverTarget = "ceshi42",
            Pages = [new PageSource { Target = "ceshi01", Picture = "pages/ceshi01.png" }, new PageSource { Target = "ceshi02", Picture = "pages/ceshi02.png" }],
            Bundles = ["ceshi1"],
        };
        Directory.CreateDirectory(Path.Combine(Source, "pages"));
        File.WriteAllBytes(Path.Combine(Source, "pages", "ceshi01.png"), PagePicture.Value);
        File.WriteAllBytes(Path.Combine(Source, "pages", "ceshi02.png"), OtherPicture.Value);
        File.WriteAllBytes(Path.Combine(Source, "cover.png"), PagePicture.Value);
        // There must be a template for each page. Only the first refers to a sound, and that file
        // is written two lines further down because a reference to a missing asset is refused.
        Template("ceshi1", "ceshi01", "sounds/hi.wav");
        Template("ceshi1", "ceshi02", null);
        File.WriteAllBytes(BundleFile("ceshi1", "sounds/hi.wav"), PageLens.Authoring.Audio.Tones.Tap());
        Book.Save(Source);
    }

    public string Root { get; }

    public string Source { get; }

    public string Library { get; }

    public string KeyFile { get; }

    public ECDsa Key { get; }

    public BookSource Book { get; }

    /// <summary>
    /// Gives the path of a file in a bundle's source folder and creates its parent folder on the
    /// way, so callers can write to it at once.
    /// </summary>
    public string BundleFile(string bundle, string path)
    {
        string f = Path.Combine(Source, "bundles", bundle, path);
        Directory.CreateDirectory(Path.GetDirectoryName(f)!);
        return f;
    }

    /// <summary>
    /// The root node is normally named like the template, as the builder demands. Passing rootName
    /// breaks that rule on purpose, and calling again with the same name replaces the earlier
    /// template.
    /// </summary>
    public void Template(string bundle, string name, string? sound, string? rootName = null)
    {
        var root = new SceneNode(rootName ?? name);
        if (sound is not null) { root.Sound(sound, playOnAwake: true); }
        File.WriteAllText(BundleFile(bundle, $"templates/{name}.template.json"), root.ToJsonText());
    }

    /// <summary>
    /// Changes the saved JSON and not the Book property, so Book keeps its first values. The change
    /// takes effect because Build reads the file again.
    /// </summary>
    public void Edit(Action<JsonObject> change)
    {
        string file = Path.Combine(Source, BookSource.FileName);
        var json = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        change(json);
        File.WriteAllText(file, json.ToJsonString());
    }

    /// <summary>
    /// Loads the source from disk on each call, so edits made between two builds are picked up. The
    /// output goes to the same Library folder and replaces what was there.
    /// </summary>
    public BookEntry Build() => new BookBuilder(Key, new TrackingDatasetBuilder(Key)).Build(BookSource.Load(Source), Library);

    public void Dispose()
    {
        Key.Dispose();
        if (Directory.Exists(Root)) { Directory.Delete(Root, recursive: true); }
    }
}

public sealed class BookBuilderTests
{
    [Fact]
    public void Build_book_command_writes_dataset_signed_bundle_cover_and_index()
    {
        using var book = new SmallBook();
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int rc = Cli.Run(["build-book", book.Source, book.Library, "--key", book.KeyFile], stdout, stderr);
        Assert.True(rc == 0, stderr.ToString());
        // The command prints the public key, which a reader needs in order to accept the library.
        Assert.Contains(PublisherKey.PublicPem(book.Key).Trim(), stdout.ToString(), StringComparison.Ordinal);

        var index = LibraryIndex.Load(book.Library);
        var entry = Assert.Single(index.Books);
        // Index paths are relative to the library, start with the book word and use forward
        // slashes.
        Assert.Equal(["ceshi/ceshi.xml", "ceshi/ceshi.dat"], entry.Dataset.Select(d => d.Path));
        Assert.Equal(["ceshi/ceshi1.bundle"], entry.Bundles.Select(d => d.Path));
        Assert.Equal("ceshi/cover.png", entry.CoverPhoto.Path);
        var targets = DatasetDescription.Read(Path.Combine(book.Library, "ceshi", "ceshi.xml"));
        Assert.Equal(["ceshi01", "ceshi02"], targets.Select(t => t.Name));
        // The sources state no width, so 0.24 m is what a page gets by default. It is compared to
        // four decimals because it is stored as text.
        Assert.All(targets, t => Assert.Equal(0.24f, t.WidthMetres, 4));

        using var host = new TestHost();
        var loader = ContentBundles.For(host.Engine);
        // Trusting only this book's key makes the load a check of the signature as well as of the
        // contents.
        loader.Trust = BundleTrust.FromPublicKey(PublisherKey.PublicPem(book.Key));
        var bundle = loader.LoadFromBytes(File.ReadAllBytes(Path.Combine(book.Library, "ceshi", "ceshi1.bundle")))!;
        // The loaded name differs from the file's: ceshi1.bundle gives "ceshi.", without the
        // digit.
        Assert.Equal("ceshi.", bundle.Name);
        // Sorted first, so the test does not depend on the order in which templates are listed.
        Assert.Equal(["ceshi01", "ceshi02"], bundle.TemplateNames.Order());

        // rebuilding the same book replaces its entry rather than adding a second one
        Assert.Equal(0, Cli.Run(["build-book", book.Source, book.Library, "--key", book.KeyFile], stdout, stderr));
        Assert.Single(LibraryIndex.Load(book.Library).Books);
    }

    [Fact]
    public void Build_covers_lists_every_book_cover_then_the_look_alikes()
    {
        using var book = new SmallBook();
        // The covers command works from the library's index, so a book must have been built into
        // it beforehand.
        Assert.Equal(0, Cli.Run(["build-book", book.Source, book.Library, "--key", book.KeyFile], new StringWriter(), new StringWriter()));
        string outDir = Path.Combine(book.Root, "covers");
        var err = new StringWriter();
        Assert.True(Cli.Run(["build-covers", book.Library, outDir, "--decoys", "2"], new StringWriter(), err) == 0, err.ToString());
        // The book's own cover target comes first, then two look-alikes counted from 3001.
        Assert.Equal(["ceshi42", "lookalike3001", "lookalike3002"], DatasetDescription.Read(Path.Combine(outDir, "cover.xml")).Select(t => t.Name));
        Assert.True(File.Exists(Path.Combine(outDir, "cover.dat")));
        // written outside the library, so the library's index is left as it was
        Assert.Empty(LibraryIndex.Load(book.Library).Cover.Files);
    }

    [Fact]
    public void Unchanged_content_keeps_its_bytes_and_changed_content_is_signed_anew()
    {
        using var book = new SmallBook();
        var first = book.Build();
        string bundle = Path.Combine(book.Library, first.Bundles[0].Path);
        // Read now because later builds write to the same path.
        byte[] before = File.ReadAllBytes(bundle);
        var again = book.Build();
        // Equal bytes include the signature. ECDSA signatures normally differ each time they are
        // made, so this shows that the existing bundle was kept and not signed again.
        Assert.Equal(before, File.ReadAllBytes(bundle));
        Assert.Equal(first.Dataset.Select(d => d.Sha256), again.Dataset.Select(d => d.Sha256));

        // Swaps the sound's contents under the same name, so only a comparison of contents can
        // notice the change.
        File.WriteAllBytes(book.BundleFile("ceshi1", "sounds/hi.wav"), PageLens.Authoring.Audio.Tones.Pop());
        var changed = book.Build();
        Assert.NotEqual(first.Bundles[0].Sha256, changed.Bundles[0].Sha256);
        using var trust = BundleTrust.FromKey(book.Key);
        using var host = new TestHost();
        var loader = ContentBundles.For(host.Engine);
        loader.Trust = BundleTrust.FromKey(book.Key);
        var loaded = loader.LoadFromBytes(File.ReadAllBytes(bundle));
        Assert.NotNull(loaded);

        // The signed manifest names the file and carries a version above the unchanged build's.
        var firstManifest = BundleManifest.Parse(ManifestOf(before));
        Assert.Equal(Path.GetFileName(bundle), firstManifest.File);
        Assert.Equal("ceshi1.bundle", loaded.Manifest.File);
        // Compared as greater than, not as an exact number, because only the rise between builds
        // is promised.
        Assert.True(loaded.Manifest.Version > firstManifest.Version, $"{loaded.Manifest.Version} after {firstManifest.Version}");
    }

    /// <summary>
    /// A bundle is a zip archive, so its manifest can be read straight from the bytes without a
    /// loader or a key. The caller's bytes are left unchanged.
    /// </summary>
    private static byte[] ManifestOf(byte[] bundle)
    {
        using var zip = new System.IO.Compression.ZipArchive(new MemoryStream(bundle));
        using var s = zip.GetEntry(BundleManifest.FileName)!.Open();
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }

    /// <summary>
    /// Each row has a label for failure messages, an action that breaks a fresh SmallBook, and a
    /// fragment of the expected reason. In the booklet row, series 15 and booklet 3 call for the
    /// cover ceshi208-15-3, so a target ending in 15-4 is refused.
    /// </summary>
    public static TheoryData<string, Action<SmallBook>, string> BrokenSources => new()
    {
        { "book word with a dash", b => b.Edit(j => j["bookWord"] = "ce-shi"), "letters and '_'" },
        { "page target with one digit", b => b.Edit(j => j["pages"]![1]!["target"] = "ceshi2"), "two-digit article number" },
        { "page of another book", b => b.Edit(j => j["pages"]![1]!["target"] = "other02"), "two-digit article number" },
        { "no first page", b => b.Edit(j => j["pages"]![0]!["target"] = "ceshi03"), "first page ceshi01" },
        { "same page twice", b => b.Edit(j => j["pages"]![1]!["target"] = "ceshi01"), "appears twice" },
        { "cover digits are not the id", b => b.Edit(j => j["coverTarget"] = "ceshi43"), "must be the book id" },
        { "cover of another book word", b => b.Edit(j => j["coverTarget"] = "other42"), "must be the book word" },
        { "ordinary cover with dashes", b => b.Edit(j => j["coverTarget"] = "ceshi4-2"), "no '-'" },
        { "booklet cover not in the series form", b => b.Edit(j => { j["series"] = new JsonObject { ["seriesId"] = "15", ["bookletId"] = "3" }; j["coverTarget"] = "ceshi208-15-4"; }), "ceshi208-15-3" },
        { "bundle without digits", b => b.Edit(j => j["bundles"]![0] = "ceshi"), "followed by digits" },
        { "bundle of another book", b => b.Edit(j => j["bundles"]![0] = "other1"), "followed by digits" },
        { "picture outside the book", b => b.Edit(j => j["pages"]![0]!["picture"] = "../x.png"), "relative path inside" },
        { "missing bundle folder", b => b.Edit(j => j["bundles"]!.AsArray().Add("ceshi2")), "bundles/ceshi2 is missing" },
        { "page without template", b => File.Delete(b.BundleFile("ceshi1", "templates/ceshi02.template.json")), "page ceshi02 has no template" },
        { "template root misnamed", b => b.Template("ceshi1", "ceshi02", null, rootName: "other"), "must be named ceshi02" },
        { "template refers to a missing asset", b => b.Template("ceshi1", "ceshi02", "sounds/missing.wav"), "sounds/missing.wav" },
        { "asset named like a page", b => File.WriteAllBytes(b.BundleFile("ceshi1", "pictures/ceshi01.png"), [1]), "has the name of a page template" },
        { "page picture without detail", b => File.WriteAllBytes(Path.Combine(b.Source, "pages", "ceshi02.png"), Blank()), "too few features" },
    };

    /// <summary>
    /// A single flat colour gives the tracker no corners or edges to recognise. The picture itself
    /// is a valid PNG, so the refusal must come from the feature check.
    /// </summary>
    private static byte[] Blank()
    {
        using var bmp = new SKBitmap(512, 384);
        bmp.Erase(new SKColor(0xFF, 0xF6, 0xE4));
        return BookArt.Png(bmp);
    }

    [Theory]
    [MemberData(nameof(BrokenSources))]
    public void A_source_that_breaks_a_reading_rule_is_refused_with_the_reason(string what, Action<SmallBook> breakIt, string reason)
    {
        using var book = new SmallBook();
        // Runs after the constructor has saved a valid source, so it changes files on disk that
        // Build then loads.
        breakIt(book);
        var e = Assert.Throws<AuthoringException>(book.Build);
        Assert.True(e.Message.Contains(reason, StringComparison.Ordinal), $"{what}: {e.Message}");
        // A refusal must also leave no bundle behind; otherwise a library could hold content from
        // a source that was rejected.
        Assert.False(File.Exists(Path.Combine(book.Library, "ceshi", "ceshi1.bundle")), what);
    }

    [Fact]
    public void Publisher_keys_must_be_p256_private_keys()
    {
        using var book = new SmallBook();
        string pem = Path.Combine(book.Root, "p384.pem");
        // A well-formed private key on another curve, so this case tests the curve and not the
        // parsing. The next two cover text that is no key and a file that is absent, and they
        // raise the same exception type.
        using (var k = ECDsa.Create(ECCurve.NamedCurves.nistP384)) { File.WriteAllText(pem, k.ExportPkcs8PrivateKeyPem()); }
        Assert.Throws<AuthoringException>(() => PublisherKey.Load(pem));
        File.WriteAllText(pem, "not a key");
        Assert.Throws<AuthoringException>(() => PublisherKey.Load(pem));
        Assert.Throws<AuthoringException>(() => PublisherKey.Load(Path.Combine(book.Root, "absent.pem")));
        // the private key file is readable by its owner only; the public half sits beside it
        if (!OperatingSystem.IsWindows()) { Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(book.KeyFile)); }
        // Trimmed on both sides because the file and the exported text may end in different line
        // breaks.
        Assert.Equal(PublisherKey.PublicPem(book.Key).Trim(), File.ReadAllText(PublisherKey.PublicPath(book.KeyFile)).Trim());
        // SmallBook creates its key with development set to true, and the file says so in its
        // first line, ahead of the PEM block.
        Assert.StartsWith("# DEVELOPMENT KEY", File.ReadAllText(book.KeyFile), StringComparison.Ordinal);
    }

    /// <summary>
    /// Exit code 2 stands for a command line that cannot be run at all, through too few arguments
    /// or an unknown command. Code 1 is for a known command that fails on its values, such as a
    /// missing library or a count that is not a number.
    /// </summary>
    [Theory]
    [InlineData(new[] { "build-book", "only-one" }, 2)]
    [InlineData(new[] { "frobnicate", "a", "b" }, 2)]
    [InlineData(new[] { "build-covers", "/nonexistent/library", "/tmp/x" }, 1)]
    [InlineData(new[] { "sample-library", "/tmp/x", "--decoys", "many" }, 1)]
    public void Bad_command_lines_fail_with_a_message(string[] args, int code)
    {
        var err = new StringWriter();
        Assert.Equal(code, Cli.Run(args, new StringWriter(), err));
        Assert.NotEmpty(err.ToString());
    }
}
