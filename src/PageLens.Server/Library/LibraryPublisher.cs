using System.Security.Cryptography;
using PageLens.Server.Content;
using PageLens.Server.Storage;

namespace PageLens.Server.Library;

/// <summary>
/// Imports a built library: checks it whole, adds the contents it brings as new objects, then records
/// books, paths and versions in one transaction. Served bytes follow the record, never the copying:
/// a publish stopped anywhere before its commit changes nothing anyone is served.
/// </summary>
internal sealed class LibraryPublisher(IServerStore store, ContentObjects objects, string stagingRoot)
{
    public async Task<PublishResult> PublishAsync(string libraryDir, CancellationToken ct = default)
    {
        var manifest = LibraryManifest.Read(libraryDir);
        LibraryRules.Validate(manifest);

        var inLibrary = manifest.Books.Select(b => b.BookId).ToHashSet();
        await using (await store.LockPublishingAsync(ct))
        {
            // A path still listed by a book this library leaves alone must keep its bytes.
            var published = await store.GetPublishedFilesAsync(ct);
            var foreign = published.Where(p => p.BookId != 0 && !inLibrary.Contains(p.BookId))
                .GroupBy(p => p.Path, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.First(), StringComparer.Ordinal);

            var files = LibraryRules.AllFiles(manifest).DistinctBy(f => f.Path).ToList();
            foreach (var file in files)
            {
                if (foreign.TryGetValue(file.Path, out var owner) && owner.Sha256 != file.Sha256)
                {
                    throw new LibraryException($"{file.Path} belongs to published book {owner.BookId}, which this library does not contain");
                }
            }

            // Every file is hashed on the way; only contents not yet held are copied.
            Directory.CreateDirectory(stagingRoot);
            var staged = new List<(string Temp, string Sha256)>();
            try
            {
                foreach (var file in files)
                {
                    var source = ContentPath.Resolve(libraryDir, file.Path) ?? throw new LibraryException($"unsafe path '{file.Path}'");
                    if (ContentPath.PassesThroughLink(libraryDir, file.Path))
                    {
                        throw new LibraryException($"{file.Path}: links are not published");
                    }

                    var held = objects.Has(file.Sha256, file.Size) || staged.Any(s => s.Sha256 == file.Sha256);
                    var temp = held ? null : Path.Combine(stagingRoot, Guid.NewGuid().ToString("N"));
                    if (temp is not null)
                    {
                        staged.Add((temp, file.Sha256));
                    }

                    await CopyVerifiedAsync(source, temp, file, ct);
                }
                foreach (var (temp, sha256) in staged)
                {
                    objects.Add(temp, sha256);
                }
            }
            finally
            {
                foreach (var (temp, _) in staged)
                {
                    if (File.Exists(temp))
                    {
                        File.Delete(temp);
                    }
                }
            }
            var copied = staged.Count;
            return await store.ApplyPublishAsync(manifest, copied, ct);
        }
    }

    /// <summary>
    /// Takes in files that an earlier server laid out by path under <paramref name="contentRoot"/>, for each
    /// recorded path whose object is missing and whose bytes still match the record.
    /// </summary>
    public async Task AdoptLaidOutFilesAsync(string contentRoot, CancellationToken ct = default)
    {
        if (!Directory.Exists(contentRoot))
        {
            return;
        }
        foreach (var (path, _, sha256, size) in await store.GetPublishedFilesAsync(ct))
        {
            if (objects.Has(sha256, size) || ContentPath.Resolve(contentRoot, path) is not { } source || !File.Exists(source))
            {
                continue;
            }
            Directory.CreateDirectory(stagingRoot);
            var temp = Path.Combine(stagingRoot, Guid.NewGuid().ToString("N"));
            try
            {
                await CopyVerifiedAsync(source, temp, new LibraryFile(path, size, sha256), ct);
                objects.Add(temp, sha256);
            }
            catch (LibraryException)
            {
                // Changed since it was recorded: not the published contents, so not served.
            }
            finally
            {
                File.Delete(temp);
            }
        }
    }

    /// <summary>Checks a library file against its entry, copying it to <paramref name="temp"/> on the way when one is given.</summary>
    private static async Task CopyVerifiedAsync(string source, string? temp, LibraryFile file, CancellationToken ct)
    {
        var info = new FileInfo(source);
        if (!info.Exists)
        {
            throw new LibraryException($"{file.Path}: file missing from the library");
        }

        if (info.Length != file.Size)
        {
            throw new LibraryException($"{file.Path}: size {info.Length}, library.json says {file.Size}");
        }

        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        await using var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, FileOptions.Asynchronous | FileOptions.SequentialScan);
        await using var output = temp is null ? null : new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, FileOptions.Asynchronous);
        var buffer = new byte[81920];
        long total = 0;
        int read;
        while ((read = await input.ReadAsync(buffer, ct)) > 0)
        {
            hash.AppendData(buffer, 0, read);
            total += read;
            if (output is not null)
            {
                await output.WriteAsync(buffer.AsMemory(0, read), ct);
            }
        }
        if (output is not null)
        {
            await output.FlushAsync(ct);
            output.Flush(flushToDisk: true);
        }
        if (total != file.Size || Convert.ToHexStringLower(hash.GetHashAndReset()) != file.Sha256)
        {
            throw new LibraryException($"{file.Path}: contents do not match the size and SHA-256 in library.json");
        }
    }
}
