/*
 * Reads, checks and writes the description of one book, and turns the relative names in it into
 * paths. Load deserialises the JSON, remembers the folder and runs Validate, so a book it returns
 * has passed the naming rules; BookBuilder then relies on them when it looks up pictures, bundle
 * folders and templates. Failed checks surface as AuthoringException with the file and the reason.
 * Save writes the same format back without validating.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;

namespace PageLens.Authoring.Build;

/// <summary>
/// A book source folder's <c>book.json</c>: identity, cover, page pictures, and the bundle folders
/// under <c>bundles/</c> whose files are packed as they are.
/// </summary>
public sealed partial class BookSource
{
    public const string FileName = "book.json";

    [JsonPropertyName("bookId")] public int BookId { get; set; }
    [JsonPropertyName("bookWord")] public string BookWord { get; set; } = "";
    [JsonPropertyName("title")] public string Title { get; set; } = "";
    [JsonPropertyName("free")] public bool Free { get; set; }
    [JsonPropertyName("coverTarget")] public string CoverTarget { get; set; } = "";
    [JsonPropertyName("coverPicture")] public string CoverPicture { get; set; } = "cover.png";
    [JsonPropertyName("series")] public SeriesInfo? Series { get; set; }

    /// <summary>Printed page (and cover) size in metres, width then height.</summary>
    [JsonPropertyName("pageSize")] public float[] PageSize { get; set; } = [0.24f, 0.18f];
    /// <summary>
    /// List order matters: BookBuilder hands the pages to the dataset builder, and lists them in
    /// the BookEntry, in this order.
    /// </summary>
    [JsonPropertyName("pages")] public List<PageSource> Pages { get; set; } = [];

    /// <summary>Bundle file names without extension, in load order; each has a folder bundles/{name}/.</summary>
    [JsonPropertyName("bundles")] public List<string> Bundles { get; set; } = [];

    /// <summary>
    /// Set by Load and Save and kept out of the JSON, since it is an absolute path on the current
    /// machine. PathOf and BundleFolder depend on it, so call one of those two first.
    /// </summary>
    [JsonIgnore] public string Folder { get; private set; } = "";

    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        WriteIndented = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    public static BookSource Load(string folder)
    {
        string file = Path.Combine(folder, FileName);
        if (!File.Exists(file)) { throw new AuthoringException($"{folder}: no {FileName}"); }
        BookSource? b;
        try
        {
            b = JsonSerializer.Deserialize<BookSource>(File.ReadAllText(file), JsonOptions);
        }
        catch (JsonException e)
        {
            throw new AuthoringException($"{file}: {e.Message}");
        }

        // Reached when the file holds the JSON literal null; a file with no content at all already
        // fails above as a JsonException.
        if (b is null) { throw new AuthoringException($"{file}: empty"); }
        b.Folder = Path.GetFullPath(folder);
        b.Validate(file);
        return b;
    }

    public void Save(string folder)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, FileName), JsonSerializer.Serialize(this, JsonOptions) + "\n");
        // From here on PathOf and BundleFolder resolve against the folder just written, not the
        // one the book was loaded from.
        Folder = Path.GetFullPath(folder);
    }

    [GeneratedRegex("^[A-Za-z_]+$")]
    private static partial Regex BookWordRule();

    [GeneratedRegex("\\d")]
    private static partial Regex Digit();

    [GeneratedRegex("[^0-9]")]
    private static partial Regex NotDigit();

    /// <summary>The book word of a name: every decimal digit removed (how the reader finds a page's bundle).</summary>
    public static string RemoveDigits(string name) => Digit().Replace(name, "");

    /// <summary>
    /// True for the book word plus exactly two ASCII digits: with the word Farm, Farm01 passes,
    /// while Farm1, Farm001 and farm01 do not.
    /// </summary>
    public static bool IsPageTargetOf(string bookWord, string target) =>
        target.Length == bookWord.Length + 2 && target.StartsWith(bookWord, StringComparison.Ordinal)
        && char.IsAsciiDigit(target[^2]) && char.IsAsciiDigit(target[^1]);

    /// <summary>Checks the naming rules the reader relies on; throws naming the book and what is wrong.</summary>
    public void Validate(string where)
    {
        string who = $"{where} (book {BookWord})";
        if (!BookWordRule().IsMatch(BookWord)) { throw new AuthoringException($"{who}: book word must be letters and '_' only"); }
        if (BookId <= 0) { throw new AuthoringException($"{who}: bookId must be positive"); }
        if (string.IsNullOrWhiteSpace(Title)) { throw new AuthoringException($"{who}: title is empty"); }
        // The pattern also catches a null array, which an explicit null in the JSON would produce.
        if (PageSize is not { Length: 2 } || PageSize[0] <= 0 || PageSize[1] <= 0) { throw new AuthoringException($"{who}: pageSize must be two positive numbers (metres)"); }

        // Dashes go as well as digits so that one test serves both kinds of cover: Farm12 and
        // Farm208-3-4 both reduce to Farm.
        string stem = RemoveDigits(CoverTarget).Replace("-", "", StringComparison.Ordinal);
        if (stem != BookWord) { throw new AuthoringException($"{who}: cover target {CoverTarget} without digits and '-' must be the book word"); }
        if (Series is null)
        {
            if (CoverTarget.Contains('-', StringComparison.Ordinal)) { throw new AuthoringException($"{who}: an ordinary cover target has no '-'"); }
            string digits = NotDigit().Replace(CoverTarget, "");
            // Compared as text, so leading zeros count: for book id 12, Farm12 passes but Farm012
            // yields 012 and is refused.
            if (digits != BookId.ToString(System.Globalization.CultureInfo.InvariantCulture))
            {
                throw new AuthoringException($"{who}: the digits of cover target {CoverTarget} must be the book id {BookId}");
            }
        }
        else
        {
            if (!IsId(Series.SeriesId) || !IsId(Series.BookletId)) { throw new AuthoringException($"{who}: series and booklet ids must be digits"); }
            // For the word Farm, series 3 and booklet 4 this gives Farm208-3-4. The ids are
            // checked as digits first, so they cannot bring in further dashes; BookId plays no
            // part in this form.
            string expected = $"{BookWord}208-{Series.SeriesId}-{Series.BookletId}";
            if (CoverTarget != expected) { throw new AuthoringException($"{who}: a special-series cover target must read {expected}"); }
        }

        if (Pages.Count == 0) { throw new AuthoringException($"{who}: no pages"); }
        // Ordinal comparison, so names differing only in case would count as different.
        var targets = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in Pages)
        {
            if (!IsPageTargetOf(BookWord, p.Target)) { throw new AuthoringException($"{who}: page target {p.Target} must be the book word and a two-digit article number"); }
            if (!targets.Add(p.Target)) { throw new AuthoringException($"{who}: page target {p.Target} appears twice"); }
            CheckRelative(who, p.Picture);
        }

        if (!targets.Contains(BookWord + "01")) { throw new AuthoringException($"{who}: the first page {BookWord}01 is missing"); }
        if (Bundles.Count == 0) { throw new AuthoringException($"{who}: no bundles"); }
        var bundles = new HashSet<string>(StringComparer.Ordinal);
        foreach (var b in Bundles)
        {
            // The length test comes first because All is true for an empty remainder: without it,
            // a bundle named just Farm would pass. Farm1 and Farm01 are both accepted, and count
            // as different bundles.
            if (b.Length <= BookWord.Length || !b.StartsWith(BookWord, StringComparison.Ordinal) || !b[BookWord.Length..].All(char.IsAsciiDigit))
            {
                throw new AuthoringException($"{who}: bundle {b} must be the book word followed by digits");
            }

            if (!bundles.Add(b)) { throw new AuthoringException($"{who}: bundle {b} appears twice"); }
        }

        CheckRelative(who, CoverPicture);
    }

    private static bool IsId(string s) => s.Length > 0 && s.All(char.IsAsciiDigit);

    private static void CheckRelative(string who, string path)
    {
        // Splitting on both slashes applies the same rule on every platform. Empty, . and ..
        // segments are refused, so pics/a.png passes while ../a.png, pics//a.png and pics/ fail.
        if (string.IsNullOrEmpty(path) || Path.IsPathRooted(path) || path.Split('/', '\\').Any(s => s is "" or "." or ".."))
        {
            throw new AuthoringException($"{who}: {path} must be a relative path inside the book folder");
        }
    }

    /// <summary>
    /// Path.Combine drops Folder when the second part is rooted, which is why Validate runs
    /// CheckRelative on the page and cover pictures.
    /// </summary>
    public string PathOf(string relative) => Path.Combine(Folder, relative.Replace('/', Path.DirectorySeparatorChar));

    public string BundleFolder(string bundle) => Path.Combine(Folder, "bundles", bundle);
}
