using System.Security.Cryptography;
using PageLens.Server.Content;
using PageLens.Server.Storage;

namespace PageLens.Server.Library;

/// <summary>
/// Imports a built library: checks it whole, copies its files into the content folder, then records
/// books and versions in one transaction. Files are copied before the record changes, so a reader
/// never sees a new version that points at old bytes.
/// </summary>
internal sealed class LibraryPublisher(ServerStore store, string contentRoot, string stagingRoot)
{
    private static readonly SemaphoreSlim Gate = new(1, 1);

    public async Task<PublishResult> PublishAsync(string libraryDir, CancellationToken ct = default)
    {
        var manifest = LibraryManifest.Read(libraryDir);
        LibraryRules.Validate(manifest);

        var inLibrary = manifest.Books.Select(b => b.BookId).ToHashSet();
        await Gate.WaitAsync(ct);
        try
        {
            // A path still listed by a book this library leaves alone must keep its bytes.
            var published = await store.GetPublishedFilesAsync(ct);
            var foreign = published.Where(p => p.BookId != 0 && !inLibrary.Contains(p.BookId))
                .GroupBy(p => p.Path, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.First(), StringComparer.Ordinal);
            var recorded = published.GroupBy(p => p.Path, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.First().Sha256, StringComparer.Ordinal);

            var files = LibraryRules.AllFiles(manifest).DistinctBy(f => f.Path).ToList();
            foreach (var file in files)
            {
                if (foreign.TryGetValue(file.Path, out var owner) && owner.Sha256 != file.Sha256)
                {
                    throw new LibraryException($"{file.Path} belongs to published book {owner.BookId}, which this library does not contain");
                }
            }

            // Stage every changed file (hashing it on the way) before any served file is touched.
            Directory.CreateDirectory(stagingRoot);
            var staged = new List<(string Temp, string Target)>();
            try
            {
                foreach (var file in files)
                {
                    var source = ContentPath.Resolve(libraryDir, file.Path) ?? throw new LibraryException($"unsafe path '{file.Path}'");
                    if (ContentPath.PassesThroughLink(libraryDir, file.Path))
                    {
                        throw new LibraryException($"{file.Path}: links are not published");
                    }

                    var target = ContentPath.Resolve(contentRoot, file.Path) ?? throw new LibraryException($"unsafe path '{file.Path}'");
                    var unchanged = recorded.TryGetValue(file.Path, out var sha) && sha == file.Sha256
                        && new FileInfo(target) is { Exists: true } existing && existing.Length == file.Size;
                    var temp = unchanged ? null : Path.Combine(stagingRoot, Guid.NewGuid().ToString("N"));
                    if (temp is not null)
                    {
                        staged.Add((temp, target));
                    }

                    await CopyVerifiedAsync(source, temp, file, ct);
                }
                foreach (var (temp, target) in staged)
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                    File.Move(temp, target, overwrite: true);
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
        finally
        {
            Gate.Release();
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
