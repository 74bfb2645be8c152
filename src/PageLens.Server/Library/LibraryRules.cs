/*
 * Decides whether a library manifest may be published, working on its entries alone and opening
 * none of the listed files. LibraryPublisher calls Validate before it takes the publishing lock,
 * so a refused library leaves the store and the objects untouched. Validate checks the cover, then
 * each book in turn, then the paths of all of them together, and throws a LibraryException at the
 * first broken rule. The Check helpers hold the naming rules, and AllFiles flattens the manifest
 * into the sequence that both Validate and the publisher walk.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using PageLens.Server.Content;

namespace PageLens.Server.Library;

/// <summary>
/// What a library must satisfy so that the reading module, which names local files and folders after
/// the last URL segment and matches cover names by their digits, finds every file it downloads.
/// </summary>
internal static partial class LibraryRules
{
    /// <summary>The cover-id digits the module reads as "special series, then series id, then booklet id".</summary>
    public const string SpecialSeriesCoverId = "208";

    /// <summary>
    /// Digits and '-' have to stay out of the word: CheckCoverTarget strips both before comparing,
    /// and bundle names end the word where their digits begin.
    /// </summary>
    [GeneratedRegex("^[A-Za-z_]+$")]
    private static partial Regex BookWordPattern();

    /// <summary>
    /// Lower case only, because the publisher compares this text with the output of
    /// ToHexStringLower, and an upper-case hash would not match even for the right bytes.
    /// </summary>
    [GeneratedRegex("^[0-9a-f]{64}$")]
    private static partial Regex Sha256Pattern();

    /// <summary>
    /// Spelled [0-9] since \d in .NET also accepts digits of other scripts.
    /// </summary>
    [GeneratedRegex("^[0-9]+$")]
    private static partial Regex DigitsPattern();

    public static void Validate(LibraryManifest manifest)
    {
        if (manifest.Format != 1)
        {
            throw new LibraryException($"unsupported library format {manifest.Format}");
        }

        if (manifest.Cover.Files.Count == 0)
        {
            throw new LibraryException("cover: no files");
        }

        foreach (var file in manifest.Cover.Files)
        {
            CheckEntry("cover", file);
            CheckSingleDot("cover", file, "cover");
        }

        // These sets span the whole manifest, so a clash is reported at the second book that uses
        // the value. Words and series ids compare as exact text: "Farm" and "farm" are two words,
        // "1" and "01" two series ids.
        var ids = new HashSet<int>();
        var words = new HashSet<string>(StringComparer.Ordinal);
        var series = new HashSet<(string, string)>();
        foreach (var book in manifest.Books)
        {
            var where = $"book {book.BookId} ({book.BookWord})";
            if (book.BookId <= 0)
            {
                throw new LibraryException($"{where}: bookId must be positive");
            }

            if (!ids.Add(book.BookId))
            {
                throw new LibraryException($"{where}: bookId used twice");
            }

            if (!BookWordPattern().IsMatch(book.BookWord))
            {
                throw new LibraryException($"{where}: bookWord must be letters and '_' only");
            }

            if (!words.Add(book.BookWord))
            {
                throw new LibraryException($"{where}: bookWord used twice");
            }

            // Runs before the series pair is recorded, so ids that reach the set are known to be
            // digits and to agree with the cover target.
            CheckCoverTarget(where, book);
            if (book.Series is { } s && !series.Add((s.SeriesId, s.BookletId)))
            {
                throw new LibraryException($"{where}: series {s.SeriesId} booklet {s.BookletId} used twice");
            }

            CheckEntry(where, book.CoverPhoto);
            if (book.Dataset.Count == 0)
            {
                throw new LibraryException($"{where}: no dataset files");
            }

            foreach (var file in book.Dataset)
            {
                CheckEntry(where, file);
                CheckSingleDot(where, file, book.BookWord);
            }
            // The match is case-sensitive: a dataset whose only candidate ends in ".XML" is
            // refused.
            if (!book.Dataset.Any(f => ContentPath.FileName(f.Path).EndsWith(".xml", StringComparison.Ordinal)))
            {
                throw new LibraryException($"{where}: the dataset has no .xml file");
            }

            if (book.Bundles.Count == 0)
            {
                throw new LibraryException($"{where}: no bundles");
            }

            // Bundles carry the book word followed by digits. For the word "Farm", "Farm12.bin"
            // leaves "12" and passes; "Farm.bin" has nothing after the word, "Farm1a.bin" leaves
            // "1a", and "Farm12.x.bin" has two dots, so these three fail. A book without iOS
            // bundles adds nothing to the loop.
            foreach (var file in book.Bundles.Concat(book.IosBundles ?? []))
            {
                CheckEntry(where, file);
                var name = ContentPath.FileName(file.Path);
                var stem = name.Split('.')[0];
                if (name.Count(c => c == '.') != 1 || stem.Length <= book.BookWord.Length
                    || !stem.StartsWith(book.BookWord, StringComparison.Ordinal)
                    || !DigitsPattern().IsMatch(stem[book.BookWord.Length..]))
                {
                    throw new LibraryException($"{where}: bundle {file.Path} must be named {book.BookWord}<digits>.<ext>");
                }
            }
        }

        // One served path, one content: two entries naming the same file must agree on it.
        var byPath = new Dictionary<string, LibraryFile>(StringComparer.Ordinal);
        // The publisher later keeps just the first entry of each path, which loses nothing only
        // because entries that disagree have been refused here.
        foreach (var file in AllFiles(manifest))
        {
            if (byPath.TryGetValue(file.Path, out var other) && other != file)
            {
                throw new LibraryException($"{file.Path} is listed twice with different contents");
            }

            byPath[file.Path] = file;
        }
    }

    /// <summary>
    /// Evaluated lazily, cover files first and then the books in manifest order. A path shared by
    /// several entries comes out several times, so callers that need it once must remove the
    /// repeats.
    /// </summary>
    public static IEnumerable<LibraryFile> AllFiles(LibraryManifest manifest) =>
        manifest.Cover.Files.Concat(manifest.Books.SelectMany(BookFiles));

    /// <summary>
    /// Absent iOS bundles count as none. The order is fixed, with the cover photo last; a SetHash
    /// taken over this sequence would change if the parts were rearranged.
    /// </summary>
    public static IEnumerable<LibraryFile> BookFiles(LibraryBook book) =>
        book.Dataset.Concat(book.Bundles).Concat(book.IosBundles ?? []).Append(book.CoverPhoto);

    /// <summary>Hash of a file set: changes exactly when a file is added, removed, reordered, renamed or altered.</summary>
    public static string SetHash(IEnumerable<LibraryFile> files)
    {
        // The separators mark where a path ends and where an entry ends, so text cannot shift
        // between neighbours and yield the same input. Size is left out because altered contents
        // already alter the SHA-256.
        var text = new StringBuilder();
        foreach (var file in files)
        {
            text.Append(file.Path).Append('\0').Append(file.Sha256).Append('\n');
        }

        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }

    /// <summary>
    /// Applies to every listed file whatever its role. A size of zero is accepted; the publisher
    /// later compares size and hash with the real bytes.
    /// </summary>
    private static void CheckEntry(string where, LibraryFile file)
    {
        if (!ContentPath.IsSafeRelative(file.Path))
        {
            throw new LibraryException($"{where}: unsafe path '{file.Path}'");
        }

        if (file.Size < 0)
        {
            throw new LibraryException($"{where}: {file.Path} has a negative size");
        }

        if (!Sha256Pattern().IsMatch(file.Sha256))
        {
            throw new LibraryException($"{where}: {file.Path} needs sha256 as 64 lower-case hex digits");
        }
    }

    /// <summary>
    /// Requires exactly the stem, one dot and a non-empty extension, case included. With the stem
    /// "cover", "cover.bin" passes, while "cover", "cover.", "cover.a.bin" and "Cover.bin" are
    /// refused.
    /// </summary>
    private static void CheckSingleDot(string where, LibraryFile file, string stem)
    {
        var name = ContentPath.FileName(file.Path);
        var dot = name.IndexOf('.');
        if (dot < 0 || name.IndexOf('.', dot + 1) >= 0 || dot == name.Length - 1 || !name.AsSpan(0, dot).SequenceEqual(stem))
        {
            throw new LibraryException($"{where}: {file.Path} must be named {stem}.<ext>");
        }
    }

    /// <summary>
    /// A target has two forms. Without a series, word "Farm" and id 12 give "Farm12". With series 3
    /// and booklet 7 it is "Farm208-3-7", and the book id does not appear in it.
    /// </summary>
    private static void CheckCoverTarget(string where, LibraryBook book)
    {
        var target = book.CoverTarget;
        var letters = new string(target.Where(c => c != '-' && !char.IsAsciiDigit(c)).ToArray());
        if (letters != book.BookWord)
        {
            throw new LibraryException($"{where}: cover target '{target}' without digits and '-' must be the book word");
        }

        if (book.Series is { } s)
        {
            // The length test comes first and guards the indexing after it. The ids are tested as
            // digits too, since an empty series id would otherwise match an empty part, as in
            // "Farm208--7".
            var parts = target.Split('-');
            var ok = parts.Length == 3
                && new string(parts[0].Where(char.IsAsciiDigit).ToArray()) == SpecialSeriesCoverId
                && parts[1] == s.SeriesId && parts[2] == s.BookletId
                && DigitsPattern().IsMatch(s.SeriesId) && DigitsPattern().IsMatch(s.BookletId);
            if (!ok)
            {
                throw new LibraryException($"{where}: cover target '{target}' must read {book.BookWord}{SpecialSeriesCoverId}-{s.SeriesId}-{s.BookletId}");
            }
        }
        else
        {
            // Compared as text, so leading zeros count: "Farm012" yields "012" and is refused for
            // book 12.
            var digits = new string(target.Where(char.IsAsciiDigit).ToArray());
            if (target.Contains('-') || digits != book.BookId.ToString(System.Globalization.CultureInfo.InvariantCulture))
            {
                throw new LibraryException($"{where}: cover target '{target}' must hold the digits of its book id and no '-'");
            }
        }
    }
}
