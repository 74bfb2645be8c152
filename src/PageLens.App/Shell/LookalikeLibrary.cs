using System.Security.Cryptography;
using System.Text;
using PageLens.Authoring.Build;
using PageLens.Authoring.Samples;

namespace PageLens.App.Shell;

/// <summary>
/// The sample library as the embedded server publishes it: its books, and a cover dataset that holds their covers
/// plus generated look-alike covers, so cover recognition runs at the scale real catalogues reach. The
/// look-alikes are drawn from fixed seeds, so the set is the same everywhere; it is built once per machine into a
/// cache instead of being kept in the repository (a thousand covers make a dataset of some 80 MB).
/// </summary>
public static class LookalikeLibrary
{
    /// <summary>With the three sample books, about a thousand covers.</summary>
    public const int DefaultCount = 997;

    private const string Format = "lookalikes-2";

    /// <summary>Shared by every start on the machine (and its tests), whatever data folder each uses.</summary>
    public static string CacheRoot => Path.Combine(Path.GetTempPath(), "pagelens-lookalikes");

    /// <summary>
    /// The library to seed from: <paramref name="library"/> itself for no look-alikes, else its cached copy with them.
    /// The new cover dataset is signed with <paramref name="publisherKeyFile"/> (the key the library's own files are
    /// signed with), since the reader refuses an unsigned one; without that key there are no look-alikes.
    /// </summary>
    public static string Prepare(string library, int count, string cacheRoot, TextWriter log, string? publisherKeyFile)
    {
        if (count <= 0)
        {
            return library;
        }

        if (publisherKeyFile is null || !File.Exists(publisherKeyFile))
        {
            log.WriteLine("pagelens: no publisher key to sign look-alike covers with; the cover dataset has the books' own covers only");
            return library;
        }

        using var publisher = PublisherKey.Load(publisherKeyFile);
        var target = CacheFolder(library, count, cacheRoot, publisher);
        if (File.Exists(Path.Combine(target, ".complete")))
        {
            return target;
        }

        RemoveAbandoned(cacheRoot);
        log.WriteLine($"pagelens: drawing {count} look-alike covers for the cover dataset (once per machine)…");
        var staging = target + ".staging-" + Guid.NewGuid().ToString("N");
        try
        {
            Copy(library, staging);
            new LibraryBuilder(publisher, new TrackingDatasetBuilder(publisher)).BuildCovers(staging, Path.Combine(staging, "cover"), SampleLibrary.Decoys(count));
            File.WriteAllText(Path.Combine(staging, ".complete"), Path.GetFileName(target));
            try
            {
                Directory.Move(staging, target);
            }
            catch (IOException) when (File.Exists(Path.Combine(target, ".complete")))
            {
                // Another process finished the same set first; theirs is as good as ours.
            }
        }
        finally
        {
            if (Directory.Exists(staging))
            {
                Directory.Delete(staging, recursive: true);
            }
        }

        return File.Exists(Path.Combine(target, ".complete")) ? target : library;
    }

    /// <summary>The cached library with look-alikes when it has been drawn already on this machine, else null.</summary>
    public static string? Ready(string library, int count, string cacheRoot, string? publisherKeyFile)
    {
        if (count <= 0 || publisherKeyFile is null || !File.Exists(publisherKeyFile))
        {
            return null;
        }

        using var publisher = PublisherKey.Load(publisherKeyFile);
        var target = CacheFolder(library, count, cacheRoot, publisher);
        return File.Exists(Path.Combine(target, ".complete")) ? target : null;
    }

    private static string CacheFolder(string library, int count, string cacheRoot, ECDsa publisher)
    {
        var index = File.ReadAllBytes(Path.Combine(library, "library.json"));
        var signer = publisher.ExportSubjectPublicKeyInfo();
        var key = Convert.ToHexString(SHA256.HashData([.. index, .. signer, .. Encoding.UTF8.GetBytes($"{Format}/{count}")]))[..16].ToLowerInvariant();
        return Path.Combine(cacheRoot, key);
    }

    /// <summary>Staging folders of starts that ended while drawing (some 80 MB each); an hour is far beyond any drawing.</summary>
    private static void RemoveAbandoned(string cacheRoot)
    {
        if (!Directory.Exists(cacheRoot))
        {
            return;
        }

        foreach (var dir in new DirectoryInfo(cacheRoot).GetDirectories("*.staging-*"))
        {
            if (dir.LastWriteTimeUtc < TimeProvider.System.GetUtcNow().UtcDateTime.AddHours(-1))
            {
                try
                {
                    dir.Delete(recursive: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Left for a later start.
                }
            }
        }
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(from, file);
            // The cover dataset is made anew; the rest is the library as it is.
            if (relative.StartsWith("cover" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                continue;
            }

            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(to, relative))!);
            File.Copy(file, Path.Combine(to, relative));
        }
    }
}
