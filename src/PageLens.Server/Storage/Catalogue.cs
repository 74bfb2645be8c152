/*
 * Builds, from one stored generation, everything needed to answer catalogue requests from memory.
 * The constructor turns stored paths into URLs, serialises each book's answer and the cover
 * answer, and fills the lookups by book id, by series and booklet, and by file path. Nothing is
 * updated afterwards: ServerContext builds a new instance and swaps it in.
 */
using System.Text.Json;
using PageLens.Server.Api;

namespace PageLens.Server.Storage;

internal sealed record CatalogueBook(StoredBook Stored, BookListItem ListItem, byte[] ArBookAnswer);

/// <summary>
/// An immutable in-memory view of what is published, with each book's answer already serialised:
/// the catalogue only changes on publish, while its reads are the busiest requests.
/// </summary>
internal sealed class Catalogue
{
    /// <summary>
    /// An unknown book is still answered with code "200", told apart by a count of 0 and an empty
    /// list.
    /// </summary>
    public static readonly byte[] NoBookAnswer = JsonSerializer.SerializeToUtf8Bytes(
        new ArBookAnswer("200", "no such book", new ArBookData(0, [])), ApiResults.Json);

    private readonly Dictionary<int, CatalogueBook> byId = [];
    private readonly Dictionary<string, ServedFile> files;
    private readonly Dictionary<(string, string), CatalogueBook> bySeries = [];

    public Catalogue(StoredCatalogue stored, string contentBaseUrl)
    {
        Generation = stored.Generation;
        // Shares the stored dictionary instead of copying it, so the caller must not change it
        // afterwards.
        files = stored.Files;
        // Escapes each segment but keeps the slashes: "a b/c#1.png" becomes "a%20b/c%231.png". The
        // base is joined as it is, so it must end in "/".
        string Url(string path) => contentBaseUrl + string.Join('/', path.Split('/').Select(Uri.EscapeDataString));

        var books = new List<CatalogueBook>();
        foreach (var book in stored.Books)
        {
            var dataset = book.Dataset.Select(Url).ToList();
            var bundles = book.Bundles.Select(Url).ToList();
            var ios = book.IosBundles.Select(Url).ToList();
            var photo = Url(book.CoverPhoto);
            var item = new ArBookItem(book.BookId, dataset, book.IdentificationVersion, bundles, ios, book.ResourceVersion, photo);
            var answer = JsonSerializer.SerializeToUtf8Bytes(new ArBookAnswer("200", "ok", new ArBookData(1, [item])), ApiResults.Json);
            var listItem = new BookListItem(book.BookId, photo, book.Title, book.IdentificationVersion, book.ResourceVersion,
                dataset, bundles, ios, book.Free);
            var entry = new CatalogueBook(book, listItem, answer);
            books.Add(entry);
            // Should an id occur twice, the later book wins the lookup, though Books lists both.
            byId[book.BookId] = entry;
            // A book lacking either id is left out here and can be found only by its book id.
            if (book.SeriesId is { } s && book.BookletId is { } b)
            {
                bySeries[(s, b)] = entry;
            }
        }
        Books = books;
        CoverAnswer = JsonSerializer.SerializeToUtf8Bytes(
            new CoverAnswer("200", "ok", new CoverData(stored.CoverFiles.Select(Url).ToList(), stored.CoverVersion)), ApiResults.Json);
    }

    public long Generation { get; }

    public IReadOnlyList<CatalogueBook> Books { get; }

    public byte[] CoverAnswer { get; }

    /// <summary>The contents a content path serves now, or null when no published book lists it.</summary>
    public ServedFile? FindFile(string path) => files.GetValueOrDefault(path);

    public CatalogueBook? Find(int bookId) => byId.GetValueOrDefault(bookId);

    public CatalogueBook? FindBooklet(string seriesId, string bookletId) => bySeries.GetValueOrDefault((seriesId, bookletId));
}
