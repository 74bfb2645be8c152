/*
 * Turns book sources into a library folder in two stages that meet in library.json. Build has
 * BookBuilder write each book and saves the index; BuildCovers then loads that index from disk,
 * collects the cover pictures and passes them to the dataset builder. The save must therefore come
 * before the covers. BuildCovers can also run alone on a library that is already built.
 */
using System.Security.Cryptography;

namespace PageLens.Authoring.Build;

/// <summary>Builds a whole library: every book, then the cover dataset of all their covers, then library.json.</summary>
public sealed class LibraryBuilder(ECDsa key, IDatasetBuilder datasets)
{
    public LibraryIndex Build(IEnumerable<BookSource> books, string libraryDir, IReadOnlyList<Decoy>? decoys = null)
    {
        Directory.CreateDirectory(libraryDir);
        var index = new LibraryIndex { PublisherKey = PublisherKey.PublicPem(key) };
        var builder = new BookBuilder(key, datasets);
        var ids = new HashSet<int>();
        var words = new HashSet<string>(StringComparer.Ordinal);
        foreach (var b in books)
        {
            // Checked before the book is built; a clash throws before library.json is saved.
            if (!ids.Add(b.BookId)) { throw new AuthoringException($"book {b.BookWord}: book id {b.BookId} is used twice"); }
            if (!words.Add(b.BookWord)) { throw new AuthoringException($"book {b.BookWord}: the book word is used twice"); }
            index.Books.Add(builder.Build(b, libraryDir));
        }

        index.Save(libraryDir);
        BuildCovers(libraryDir, Path.Combine(libraryDir, "cover"), decoys);
        // BuildCovers fills in its own loaded copy, so the local index lacks the cover files and
        // decoys; only a reload has them.
        return LibraryIndex.Load(libraryDir);
    }

    /// <summary>
    /// The cover dataset of a built library (one target per book's cover, plus any decoys). When
    /// written inside the library it is recorded in library.json.
    /// </summary>
    public IReadOnlyList<string> BuildCovers(string libraryDir, string outDir, IReadOnlyList<Decoy>? decoys = null)
    {
        var index = LibraryIndex.Load(libraryDir);
        var targets = new List<DatasetTarget>();
        foreach (var b in index.Books)
        {
            string photo = Path.Combine(libraryDir, b.CoverPhoto.Path);
            if (!File.Exists(photo)) { throw new AuthoringException($"book {b.BookWord}: cover picture {b.CoverPhoto.Path} is missing"); }
            // A two-number page size is width then height in metres, so [0.3, 0.2] gives 0.3 by
            // 0.2; an array of another length falls back to 0.24 by 0.18.
            float w = b.PageSize.Length == 2 ? b.PageSize[0] : 0.24f, h = b.PageSize.Length == 2 ? b.PageSize[1] : 0.18f;
            targets.Add(new DatasetTarget(b.CoverTarget, File.ReadAllBytes(photo), w, h));
        }

        foreach (var d in decoys ?? []) { targets.Add(new DatasetTarget(d.Target, d.Picture, 0.24f, 0.18f)); }
        var files = datasets.Build("cover", targets, outDir);
        string full = Path.GetFullPath(outDir);
        // The added separator keeps a sibling such as "lib-old" from counting as inside "lib".
        if (full.StartsWith(Path.GetFullPath(libraryDir) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            // Both lists are replaced, not extended, so a run without decoys clears the names
            // recorded earlier.
            index.Cover.Files = files.Select(f => FileEntry.Of(libraryDir, f)).ToList();
            index.Decoys = (decoys ?? []).Select(d => d.Target).ToList();
            index.Save(libraryDir);
        }

        return files;
    }
}
