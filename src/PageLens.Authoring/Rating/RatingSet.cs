/*
 * Gathers the pictures to be rated into sets, either from a book's source pictures or from the
 * datasets of a built library. Load looks at which index file the folder holds and picks
 * FromSource or FromLibrary; both return one set per book, and a cover set where there is a cover.
 * Each set names the targets to rate and owns the native images and models behind them, so it must
 * be disposed after rating.
 */
using OpenCvSharp;
using PageLens.Authoring.Build;
using PageLens.Tracking.Datasets;

namespace PageLens.Authoring.Rating;

/// <summary>
/// The datasets a target is judged within, as the reader will load them: a book's pages together,
/// and the covers together (with the library's look-alike covers, which are compared against but
/// not rated: they are never printed).
/// </summary>
public sealed class RatingSet : IDisposable
{
    /// <summary>
    /// Holds whatever Dispose must release. Targets alone would not do, since a RatingTarget does
    /// not dispose its picture or model.
    /// </summary>
    private readonly List<IDisposable> _owned = [];

    public RatingSet(string name, IReadOnlyList<RatingTarget> targets, IReadOnlySet<string> rated, IEnumerable<IDisposable> owned)
    {
        Name = name;
        Targets = targets;
        Rated = rated;
        _owned.AddRange(owned);
    }

    public string Name { get; }

    public IReadOnlyList<RatingTarget> Targets { get; }

    /// <summary>
    /// A subset of the target names. Rate by this set: a target outside it may carry an empty
    /// picture and can only be compared through its model.
    /// </summary>
    public IReadOnlySet<string> Rated { get; }

    /// <summary>A book source folder (book.json) or a built library (library.json).</summary>
    public static List<RatingSet> Load(string folder)
    {
        folder = Path.GetFullPath(folder);
        // A folder that holds both files is treated as a book source.
        if (File.Exists(Path.Combine(folder, BookSource.FileName))) { return FromSource(BookSource.Load(folder)); }
        if (File.Exists(Path.Combine(folder, LibraryIndex.FileName))) { return FromLibrary(folder); }
        throw new AuthoringException($"{folder}: neither a book source ({BookSource.FileName}) nor a library ({LibraryIndex.FileName})");
    }

    public static List<RatingSet> FromSource(BookSource book)
    {
        var pages = book.Pages.Select(p => Picture(book, p.Picture, p.Target)).ToList();
        var cover = Picture(book, book.CoverPicture, book.CoverTarget);
        return
        [
            new RatingSet(book.BookWord, pages, pages.Select(p => p.Name).ToHashSet(StringComparer.Ordinal), pages.Select(p => p.Picture)),
            new RatingSet("cover", [cover], new HashSet<string>(StringComparer.Ordinal) { cover.Name }, [cover.Picture]),
        ];
    }

    private static RatingTarget Picture(BookSource book, string file, string target)
    {
        string path = book.PathOf(file);
        if (!File.Exists(path)) { throw new AuthoringException($"book {book.BookWord}: picture {file} is missing"); }
        var mat = Cv2.ImDecode(File.ReadAllBytes(path), ImreadModes.Color);
        // ImDecode reports undecodable data by an empty Mat rather than an exception. The Mat is
        // still released before throwing, as no set owns it yet.
        if (mat.Empty())
        {
            mat.Dispose();
            throw new AuthoringException($"book {book.BookWord}: picture {file} does not decode");
        }

        return new RatingTarget(target, mat, book.PageSize[0], book.PageSize[1]);
    }

    private static List<RatingSet> FromLibrary(string library)
    {
        var index = LibraryIndex.Load(library);
        var sets = new List<RatingSet>();
        foreach (var b in index.Books)
        {
            // Each book must list a dataset .xml, while a library without a cover one simply gets
            // no cover set. The ending is matched by exact case.
            var xml = b.Dataset.FirstOrDefault(d => d.Path.EndsWith(".xml", StringComparison.Ordinal))
                ?? throw new AuthoringException($"{library}: book {b.BookWord} lists no dataset .xml");
            sets.Add(FromDataset(b.BookWord, Path.Combine(library, xml.Path), null));
        }

        var coverXml = index.Cover.Files.FirstOrDefault(f => f.Path.EndsWith(".xml", StringComparison.Ordinal));
        if (coverXml is not null)
        {
            var decoys = index.Decoys.ToHashSet(StringComparer.Ordinal);
            // Decoys stay among the targets so covers are compared with them, but the filter keeps
            // them out of Rated.
            sets.Add(FromDataset("cover", Path.Combine(library, coverXml.Path), name => !decoys.Contains(name)));
        }

        return sets;
    }

    private static RatingSet FromDataset(string name, string xml, Func<string, bool>? rate)
    {
        LoadedDataset loaded;
        try
        {
            loaded = DatasetLoader.Load(xml);
        }
        catch (DatasetLoadException e)
        {
            // Turned into the exception type that the other failures here use; only the message is
            // kept.
            throw new AuthoringException(e.Message);
        }

        // The loaded models are owned by the set as well, because the targets below borrow them.
        var owned = new List<IDisposable>(loaded.Targets);
        var targets = new List<RatingTarget>();
        var rated = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < loaded.Targets.Count; i++)
        {
            // Targets and PictureEntries run in parallel, so index i must address the same target
            // in both.
            var m = loaded.Targets[i];
            bool rateIt = rate is null || rate(m.Name);

            // Only rated targets need their full picture; the others are compared through their model.
            var picture = rateIt ? DatasetLoader.ReadPicture(loaded.DatPath, loaded.PictureEntries[i]) : new Mat();
            owned.Add(picture);
            // The model goes along so that TargetRater need not prepare the target again when
            // comparing.
            targets.Add(new RatingTarget(m.Name, picture, m.WidthMetres, m.HeightMetres, m));
            if (rateIt) { rated.Add(m.Name); }
        }

        return new RatingSet(name, targets, rated, owned);
    }

    /// <summary>
    /// Ends the life of the pictures and models, so Targets must not be used afterwards.
    /// </summary>
    public void Dispose()
    {
        foreach (var d in _owned) { d.Dispose(); }
    }
}
