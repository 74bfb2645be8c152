/*
 * Turns the bytes of a zip bundle into its manifest and a dictionary of unpacked entries, or
 * throws BundleException. Read indexes the archive, verifies the signature over the raw manifest
 * bytes, parses them, and requires the manifest and the archive to name the same entries.
 * ReadEntries then shares the unpacking among workers that claim entries through a common counter,
 * and ReadVerified checks each one's size and hash. The order matters: the hashes mean something
 * only once the manifest holding them has been verified.
 */
using System.IO.Compression;
using System.Security.Cryptography;

namespace PageLens.Engine.Content;

/// <summary>
/// Opens and verifies a bundle's bytes. Nothing of a bundle is handed out before the publisher's
/// signature over the manifest and every entry's SHA-256 have been checked.
/// </summary>
internal static class BundleReader
{
    /// <summary>
    /// The limits are 4 MiB for the manifest, 512 MiB for one entry and 2 GiB in total.
    /// BundleManifest.Peek uses the first as well, and BundleLoadOperation applies the last to the
    /// file's own size.
    /// </summary>
    public const int MaxManifestBytes = 4 << 20;
    public const long MaxEntryBytes = 512L << 20;
    public const long MaxTotalBytes = 2L << 30;

    public sealed record Result(BundleManifest Manifest, Dictionary<string, byte[]> Entries);

    /// <summary>
    /// Only the first length bytes of data are the archive, since a short file read can leave the
    /// buffer's tail unfilled. The progress callback can run on several threads at once.
    /// </summary>
    public static Result Read(byte[] data, int length, BundleTrust? trust, Action<float>? progress = null)
    {
        if (trust == null)
        {
            throw new BundleException("no publisher key is configured");
        }

        ZipArchive zip;
        try
        {
            zip = new ZipArchive(new MemoryStream(data, 0, length, writable: false), ZipArchiveMode.Read);
        }
        catch (InvalidDataException e)
        {
            throw new BundleException("not a bundle (truncated or not a zip): " + e.Message, e);
        }
        using (zip)
        {
            var byName = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
            foreach (var e in zip.Entries)
            {
                // Folder markers carry no data and are skipped here, because IsSafe would refuse
                // the empty segment after their trailing slash.
                if (e.FullName.EndsWith('/') && e.Length == 0)
                {
                    continue;
                }

                if (!BundlePaths.IsSafe(e.FullName))
                {
                    throw new BundleException($"entry \"{e.FullName}\" leaves the bundle");
                }

                // A repeated name would leave it open which copy is checked and which is used, so
                // it is refused.
                if (!byName.TryAdd(e.FullName, e))
                {
                    throw new BundleException($"entry \"{e.FullName}\" appears twice");
                }
            }
            if (!byName.TryGetValue(BundleManifest.FileName, out var manifestEntry))
            {
                throw new BundleException("manifest.json is missing");
            }

            if (!byName.TryGetValue(BundleManifest.SignatureFileName, out var sigEntry))
            {
                throw new BundleException("signature is missing");
            }

            var manifestBytes = ReadSmall(manifestEntry, MaxManifestBytes);
            var signature = ReadSmall(sigEntry, 1024);
            // Must come before Parse, so that no manifest field is acted on until the signature
            // over these exact bytes holds.
            if (!trust.Verify(manifestBytes, signature))
            {
                throw new BundleException("publisher signature does not verify");
            }

            var manifest = BundleManifest.Parse(manifestBytes);
            var listed = new Dictionary<string, BundleEntryInfo>(StringComparer.Ordinal);
            long total = 0;
            foreach (var info in manifest.Entries)
            {
                if (!BundlePaths.IsSafe(info.Path))
                {
                    throw new BundleException($"manifest entry \"{info.Path}\" leaves the bundle");
                }

                if (info.Path is BundleManifest.FileName or BundleManifest.SignatureFileName)
                {
                    throw new BundleException($"manifest lists \"{info.Path}\"");
                }

                if (info.Size < 0 || info.Size > MaxEntryBytes)
                {
                    throw new BundleException($"entry \"{info.Path}\" has an impossible size {info.Size}");
                }

                // 64 hex digits spell the 32-byte digest. The digits themselves are not checked
                // here; a wrong one fails the comparison in ReadVerified.
                if (info.Sha256 is not { Length: 64 })
                {
                    throw new BundleException($"entry \"{info.Path}\" has no SHA-256");
                }

                if (!listed.TryAdd(info.Path, info))
                {
                    throw new BundleException($"manifest lists \"{info.Path}\" twice");
                }

                total += info.Size;
            }
            // Four entries of 512 MiB add up to exactly 2 GiB and still pass; one byte more does
            // not.
            if (total > MaxTotalBytes)
            {
                throw new BundleException("bundle is too large");
            }

            // This pass refuses unlisted archive entries and the next refuses listed ones that are
            // absent. Together they let the workers look up each path without a check.
            foreach (var name in byName.Keys)
            {
                if (name is not (BundleManifest.FileName or BundleManifest.SignatureFileName) && !listed.ContainsKey(name))
                {
                    throw new BundleException($"entry \"{name}\" is not in the manifest");
                }
            }

            foreach (var info in manifest.Entries)
            {
                if (!byName.ContainsKey(info.Path))
                {
                    throw new BundleException($"entry \"{info.Path}\" is missing");
                }
            }

            var entries = ReadEntries(data, length, manifest.Entries, total, progress);
            return new Result(manifest, entries);
        }
    }

    // Entries are inflated and hashed in one pass, several at once: each worker opens its own
    // archive view over the same read-only buffer, since one ZipArchive cannot be read concurrently.
    private static Dictionary<string, byte[]> ReadEntries(byte[] data, int length, List<BundleEntryInfo> infos, long total, Action<float>? progress)
    {
        // Each worker writes only the slots whose index it claimed, so the array needs no lock.
        var results = new byte[infos.Count][];
        long done = 0;
        // Half the processors, kept within 1 to 4: 6 processors give 3 workers. A single entry or
        // less than 1 MiB in total stays on the calling thread.
        var workers = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
        if (infos.Count < 2 || total < (1 << 20))
        {
            workers = 1;
        }

        // Starts at -1 because Increment returns the new value, making the first claimed index 0.
        var next = -1;
        Exception? failure = null;

        void Work()
        {
            try
            {
                using var zip = new ZipArchive(new MemoryStream(data, 0, length, writable: false), ZipArchiveMode.Read);
                var map = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
                foreach (var e in zip.Entries)
                {
                    map.TryAdd(e.FullName, e);
                }

                int i;
                // A failure in one worker stops the others before their next entry, not in the
                // middle of one.
                while ((i = Interlocked.Increment(ref next)) < infos.Count && Volatile.Read(ref failure) == null)
                {
                    var info = infos[i];
                    results[i] = ReadVerified(map[info.Path], info);
                    // Progress is weighted by bytes, not entry count. Workers may report out of
                    // order; BundleLoadOperation.Advance ignores a lower value.
                    var d = Interlocked.Add(ref done, info.Size);
                    progress?.Invoke(total == 0 ? 1f : (float)d / total);
                }
            }
            catch (Exception e)
            {
                // Keeps the first failure only. Catching it here also stops Parallel.For from
                // wrapping it in an AggregateException, so the type tests below see the real
                // exception.
                Interlocked.CompareExchange(ref failure, e, null);
            }
        }

        if (workers == 1)
        {
            Work();
        }
        else
        {
            Parallel.For(0, workers, new ParallelOptions { MaxDegreeOfParallelism = workers }, _ => Work());
        }

        if (failure is BundleException be)
        {
            throw be;
        }

        if (failure is InvalidDataException ide)
        {
            throw new BundleException("entry data is damaged: " + ide.Message, ide);
        }

        if (failure != null)
        {
            throw new BundleException("entry data could not be read: " + failure.Message, failure);
        }

        var dict = new Dictionary<string, byte[]>(infos.Count, StringComparer.Ordinal);
        for (var i = 0; i < infos.Count; i++)
        {
            dict[infos[i].Path] = results[i];
        }

        return dict;
    }

    /// <summary>
    /// Returns the entry's bytes only if both length and hash match the manifest. The declared
    /// length is compared first, before a buffer of that size is allocated.
    /// </summary>
    private static byte[] ReadVerified(ZipArchiveEntry entry, BundleEntryInfo info)
    {
        if (entry.Length != info.Size)
        {
            throw new BundleException($"entry \"{info.Path}\" has been tampered with (size)");
        }

        var buf = new byte[info.Size];
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        using (var s = entry.Open())
        {
            var read = 0;
            while (read < buf.Length)
            {
                var n = s.Read(buf, read, Math.Min(buf.Length - read, 1 << 20));
                if (n == 0)
                {
                    break;
                }

                hash.AppendData(buf, read, n);
                read += n;
            }
            // The central directory's size can lie; never read past what the manifest promised.
            if (read != buf.Length || s.ReadByte() != -1)
            {
                throw new BundleException($"entry \"{info.Path}\" has been tampered with (size)");
            }
        }
        Span<byte> digest = stackalloc byte[32];
        hash.GetHashAndReset(digest);
        // ToHexString gives upper case while BundleWriter stores lower case, hence the comparison
        // without case.
        if (!Convert.ToHexString(digest).Equals(info.Sha256, StringComparison.OrdinalIgnoreCase))
        {
            throw new BundleException($"entry \"{info.Path}\" has been tampered with (SHA-256 mismatch)");
        }

        return buf;
    }

    /// <summary>
    /// Counts the bytes as they are unpacked as well as checking the declared length, so memory use
    /// stays near max even if that length is wrong.
    /// </summary>
    private static byte[] ReadSmall(ZipArchiveEntry entry, int max)
    {
        if (entry.Length > max)
        {
            throw new BundleException($"\"{entry.FullName}\" is too large");
        }

        using var s = entry.Open();
        using var ms = new MemoryStream();
        var buf = new byte[8192];
        int n;
        while ((n = s.Read(buf)) > 0)
        {
            ms.Write(buf, 0, n);
            if (ms.Length > max)
            {
                throw new BundleException($"\"{entry.FullName}\" is too large");
            }
        }
        return ms.ToArray();
    }
}
