/*
 * Stores the published library and reads it back for serving. ApplyPublishAsync makes one locked
 * transaction of a publish: it compares each book's file hashes with the stored ones, raises the
 * counters that changed, replaces the file rows, bumps the generation and announces the change
 * before committing. LoadCatalogueAsync rebuilds everything from one read transaction, so its
 * generation number matches the books and files beside it. GetGenerationAsync is the cheap way to
 * see whether a loaded catalogue is still current.
 */
using System.Data.Common;
using System.Globalization;
using PageLens.Server.Library;

namespace PageLens.Server.Storage;

/// <summary>
/// Both versions are already formatted by Version. The lists are in published order and empty, not
/// null, when a book has no files of that kind.
/// </summary>
internal sealed record StoredBook(
    int BookId, string BookWord, string Title, bool Free, string CoverTarget, string? SeriesId, string? BookletId,
    string CoverPhoto, string IdentificationVersion, string ResourceVersion,
    List<string> Dataset, List<string> Bundles, List<string> IosBundles);

/// <summary>
/// Files maps a path to its hash and size across covers and books. It also holds the cover photos,
/// which are in none of a book's three lists.
/// </summary>
internal sealed record StoredCatalogue(long Generation, string CoverVersion, List<string> CoverFiles, List<StoredBook> Books,
    Dictionary<string, ServedFile> Files);

/// <summary>What a served path holds now: the object named by its hash.</summary>
internal sealed record ServedFile(string Sha256, long Size);

/// <summary>Published books, their files and versions.</summary>
internal abstract partial class SqlStore
{
    /// <summary>
    /// These values are stored in book_files.kind, so changing one would hide existing rows of that
    /// kind from LoadCatalogueAsync until their books are published again.
    /// </summary>
    private const string KindDataset = "dataset";
    private const string KindBundle = "bundle";
    private const string KindIosBundle = "ios";

    /// <summary>
    /// Counter 0 means never published and gives "0" without looking at the hash. Otherwise the
    /// hash needs at least 8 characters, or the slice throws: counter 3 with a hash starting
    /// 9f2c41aa77 gives "3.9f2c41aa".
    /// </summary>
    private static string Version(long counter, string hash) =>
        counter == 0 ? "0" : string.Create(CultureInfo.InvariantCulture, $"{counter}.{hash[..8]}");

    public async Task<long> GetGenerationAsync(CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        // The value is stored as text and parsed here; with no such row the null converts to 0.
        return Convert.ToInt64(await ScalarAsync(connection, "SELECT value FROM meta WHERE key = 'generation'", ct), CultureInfo.InvariantCulture);
    }

    public async Task<bool> HasBooksAsync(CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        return await ScalarAsync(connection, "SELECT 1 FROM books LIMIT 1", ct) is not null;
    }

    public async Task<StoredCatalogue> LoadCatalogueAsync(CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        // Each query below must pass this tx. Outside it, a publish committing between two queries
        // could pair old books with new files.
        await using var tx = await BeginReadAsync(connection, ct);
        var generation = Convert.ToInt64(await ScalarAsync(connection, "SELECT value FROM meta WHERE key = 'generation'", ct, tx), CultureInfo.InvariantCulture);
        // The two cover rows don't exist until a publish first stores a cover set; the fallbacks
        // then make the cover version "0".
        var coverCounter = Convert.ToInt64(await ScalarAsync(connection, "SELECT value FROM meta WHERE key = 'cover_counter'", ct, tx) ?? "0", CultureInfo.InvariantCulture);
        var coverHash = (string?)await ScalarAsync(connection, "SELECT value FROM meta WHERE key = 'cover_hash'", ct, tx) ?? "";

        // Paths match by exact case. A path used by several rows has one entry, and the row read
        // last sets it, with book files coming after covers.
        var served = new Dictionary<string, ServedFile>(StringComparer.Ordinal);
        var coverFiles = new List<string>();
        await using (var command = Command(connection, "SELECT path, sha256, size FROM cover_files ORDER BY ord", tx))
        await using (var reader = await command.ExecuteReaderAsync(ct))
        {
            while (await reader.ReadAsync(ct))
            {
                coverFiles.Add(reader.GetString(0));
                served[reader.GetString(0)] = new ServedFile(reader.GetString(1), Long(reader, 2));
            }
        }

        // Keyed by book id and kind, so the files are read in one query and the book loop below
        // needs no query per book.
        var files = new Dictionary<(int, string), List<string>>();
        // Ordering by ord within each book and kind is what puts each list in published order.
        await using (var command = Command(connection, "SELECT book_id, kind, path, sha256, size FROM book_files ORDER BY book_id, kind, ord", tx))
        await using (var reader = await command.ExecuteReaderAsync(ct))
        {
            while (await reader.ReadAsync(ct))
            {
                var key = (Int(reader, 0), reader.GetString(1));
                if (!files.TryGetValue(key, out var list))
                {
                    files[key] = list = [];
                }

                list.Add(reader.GetString(2));
                served[reader.GetString(2)] = new ServedFile(reader.GetString(3), Long(reader, 4));
            }
        }

        var books = new List<StoredBook>();
        await using (var command = Command(connection, """
            SELECT book_id, book_word, title, free, cover_target, series_id, booklet_id, cover_photo,
                   identification_counter, identification_hash, resource_counter, resource_hash
            FROM books ORDER BY sort_order, book_id
            """, tx))
        await using (var reader = await command.ExecuteReaderAsync(ct))
        {
            while (await reader.ReadAsync(ct))
            {
                var id = Int(reader, 0);
                // A book with no rows of a kind has no key in files, so the lookup gives null and
                // an empty list takes its place.
                books.Add(new StoredBook(id, reader.GetString(1), reader.GetString(2), Long(reader, 3) != 0, reader.GetString(4),
                    reader.IsDBNull(5) ? null : reader.GetString(5), reader.IsDBNull(6) ? null : reader.GetString(6), reader.GetString(7),
                    Version(Long(reader, 8), reader.GetString(9)), Version(Long(reader, 10), reader.GetString(11)),
                    files.GetValueOrDefault((id, KindDataset)) ?? [], files.GetValueOrDefault((id, KindBundle)) ?? [],
                    files.GetValueOrDefault((id, KindIosBundle)) ?? []));
            }
        }
        return new StoredCatalogue(generation, Version(coverCounter, coverHash), coverFiles, books, served);
    }

    public async Task<List<(string Path, int BookId, string Sha256, long Size)>> GetPublishedFilesAsync(CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        // Cover files carry book id 0. UNION ALL keeps duplicates, so a path shared by two books
        // comes back once for each. Being a single statement, it sees one state of both tables
        // without a transaction.
        await using var command = Command(connection,
            "SELECT path, book_id, sha256, size FROM book_files UNION ALL SELECT path, 0, sha256, size FROM cover_files", null);
        await using var reader = await command.ExecuteReaderAsync(ct);
        var list = new List<(string, int, string, long)>();
        while (await reader.ReadAsync(ct))
        {
            list.Add((reader.GetString(0), Int(reader, 1), reader.GetString(2), Long(reader, 3)));
        }
        return list;
    }

    /// <summary>Records a validated library whose files are already in place, bumping each version whose file set changed.</summary>
    public async Task<PublishResult> ApplyPublishAsync(LibraryManifest manifest, int filesCopied, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct);
        // Counters are read, raised and written back below, so publishes must take turns. Without
        // the lock, two of them could both read 4 and both write 5 for different file sets.
        await using var tx = await BeginWriteAsync(connection, CatalogueLock, ct);

        var published = new List<PublishedBook>();
        // Only books in the manifest are touched; a published book that is left out keeps its
        // rows, files and versions.
        for (var order = 0; order < manifest.Books.Count; order++)
        {
            var book = manifest.Books[order];
            // Finds another book that already has this word or series booklet, so the caller gets
            // a clear message and not a unique index error. Without a series the parameters are
            // NULL and the series test can't match. Earlier books of the loop are already updated,
            // so a word that one of them gave up is free here.
            var clash = await ScalarAsync(connection,
                "SELECT book_id FROM books WHERE book_id <> @id AND (book_word = @w OR (series_id IS NOT NULL AND series_id = @s AND booklet_id = @k)) LIMIT 1", ct, tx,
                ("@id", book.BookId), ("@w", book.BookWord), ("@s", book.Series?.SeriesId), ("@k", book.Series?.BookletId));
            if (clash is not null)
            {
                // Leaving by exception disposes the transaction uncommitted, which undoes the
                // books already written in this loop.
                throw new LibraryException($"book {book.BookId} ({book.BookWord}): its book word or series booklet belongs to published book {clash}");
            }

            // These stay in force for a book not yet stored, so its first differing hash takes the
            // counter from 0 to 1.
            long identCounter = 0, resCounter = 0;
            string identHash = "", resHash = "";
            // The inner block closes the reader before the next statement, since the connection
            // can't run another command while one is being read.
            await using (var command = Command(connection,
                "SELECT identification_counter, identification_hash, resource_counter, resource_hash FROM books WHERE book_id = @id", tx, ("@id", book.BookId)))
            await using (var reader = await command.ExecuteReaderAsync(ct))
            {
                if (await reader.ReadAsync(ct))
                {
                    identCounter = Long(reader, 0);
                    identHash = reader.GetString(1);
                    resCounter = Long(reader, 2);
                    resHash = reader.GetString(3);
                }
            }
            var newIdentHash = LibraryRules.SetHash(book.Dataset);
            // Both bundle kinds feed one hash, so a change in either raises the resource version.
            // The cover photo is in neither hash: replacing it alone leaves both versions as they
            // are.
            var newResHash = LibraryRules.SetHash(book.Bundles.Concat(book.IosBundles ?? []));
            var identChanged = newIdentHash != identHash;
            var resChanged = newResHash != resHash;
            if (identChanged)
            {
                identCounter++;
            }

            if (resChanged)
            {
                resCounter++;
            }

            // Must precede the file rows, which reference books. The manifest position becomes
            // sort_order, which LoadCatalogueAsync sorts by.
            await ExecuteAsync(connection, """
                INSERT INTO books (book_id, book_word, title, free, cover_target, series_id, booklet_id, cover_photo, sort_order,
                                   identification_counter, identification_hash, resource_counter, resource_hash)
                VALUES (@id, @w, @t, @f, @ct, @s, @k, @cp, @o, @ic, @ih, @rc, @rh)
                ON CONFLICT (book_id) DO UPDATE SET book_word = @w, title = @t, free = @f, cover_target = @ct, series_id = @s,
                    booklet_id = @k, cover_photo = @cp, sort_order = @o, identification_counter = @ic, identification_hash = @ih,
                    resource_counter = @rc, resource_hash = @rh
                """, ct, tx,
                ("@id", book.BookId), ("@w", book.BookWord), ("@t", book.Title), ("@f", book.Free ? 1 : 0), ("@ct", book.CoverTarget),
                ("@s", book.Series?.SeriesId), ("@k", book.Series?.BookletId), ("@cp", book.CoverPhoto.Path), ("@o", order),
                ("@ic", identCounter), ("@ih", newIdentHash), ("@rc", resCounter), ("@rh", newResHash));

            // The old rows go first because the new ones reuse the same (book_id, kind, ord) keys.
            // This runs even when neither version changed, so a new cover photo is still recorded.
            await ExecuteAsync(connection, "DELETE FROM book_files WHERE book_id = @id", ct, tx, ("@id", book.BookId));
            await InsertFilesAsync(connection, tx, book.BookId, KindDataset, book.Dataset, ct);
            await InsertFilesAsync(connection, tx, book.BookId, KindBundle, book.Bundles, ct);
            await InsertFilesAsync(connection, tx, book.BookId, KindIosBundle, book.IosBundles ?? [], ct);
            // Stored as a kind of its own so that the photo's path is served and listed among the
            // published files.
            await InsertFilesAsync(connection, tx, book.BookId, "photo", [book.CoverPhoto], ct);

            published.Add(new PublishedBook(book.BookId, book.BookWord, Version(identCounter, newIdentHash), identChanged,
                Version(resCounter, newResHash), resChanged));
        }

        var coverCounter = Convert.ToInt64(await ScalarAsync(connection, "SELECT value FROM meta WHERE key = 'cover_counter'", ct, tx) ?? "0", CultureInfo.InvariantCulture);
        var coverHash = (string?)await ScalarAsync(connection, "SELECT value FROM meta WHERE key = 'cover_hash'", ct, tx) ?? "";
        var newCoverHash = LibraryRules.SetHash(manifest.Cover.Files);
        var coverChanged = newCoverHash != coverHash;
        // An unchanged hash leaves the cover rows, counter and stored hash alone; otherwise the
        // three are replaced together, so the counter always belongs to the hash next to it.
        if (coverChanged)
        {
            coverCounter++;
            await ExecuteAsync(connection, "DELETE FROM cover_files", ct, tx);
            for (var i = 0; i < manifest.Cover.Files.Count; i++)
            {
                var f = manifest.Cover.Files[i];
                await ExecuteAsync(connection, "INSERT INTO cover_files (ord, path, size, sha256) VALUES (@o, @p, @s, @h)", ct, tx,
                    ("@o", i), ("@p", f.Path), ("@s", f.Size), ("@h", f.Sha256));
            }
            await SetMetaAsync(connection, tx, "cover_counter", coverCounter.ToString(CultureInfo.InvariantCulture), ct);
            await SetMetaAsync(connection, tx, "cover_hash", newCoverHash, ct);
        }
        // Raised on each publish, even when no version moved, because titles, order or photos may
        // have. The value is text, so it is cast both ways: '41' becomes '42'.
        await ExecuteAsync(connection, "UPDATE meta SET value = CAST(CAST(value AS BIGINT) + 1 AS TEXT) WHERE key = 'generation'", ct, tx);
        // Sent within the transaction, so that the announcement and the new rows stand or fall
        // together.
        await NotifyChangeAsync(connection, tx, ct);
        await tx.CommitAsync(ct);
        return new PublishResult(published, Version(coverCounter, newCoverHash), coverChanged, filesCopied);
    }

    /// <summary>
    /// The list index becomes ord, starting at 0. Rows already stored for the same book and kind
    /// would collide on the primary key, so the caller deletes them first.
    /// </summary>
    private static async Task InsertFilesAsync(DbConnection connection, DbTransaction tx, int bookId, string kind, IReadOnlyList<LibraryFile> files, CancellationToken ct)
    {
        for (var i = 0; i < files.Count; i++)
        {
            await ExecuteAsync(connection, "INSERT INTO book_files (book_id, kind, ord, path, size, sha256) VALUES (@b, @k, @o, @p, @s, @h)", ct, tx,
                ("@b", bookId), ("@k", kind), ("@o", i), ("@p", files[i].Path), ("@s", files[i].Size), ("@h", files[i].Sha256));
        }
    }

    /// <summary>
    /// Inserts or overwrites, because the cover keys are absent before the first cover is stored.
    /// </summary>
    private static Task<int> SetMetaAsync(DbConnection connection, DbTransaction tx, string key, string value, CancellationToken ct) =>
        ExecuteAsync(connection, "INSERT INTO meta (key, value) VALUES (@k, @v) ON CONFLICT (key) DO UPDATE SET value = @v", ct, tx, ("@k", key), ("@v", value));
}
