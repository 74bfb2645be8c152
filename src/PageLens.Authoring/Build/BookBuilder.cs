using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using PageLens.Engine.Content;

namespace PageLens.Authoring.Build;

/// <summary>
/// Builds one book source into the library: its page dataset, its signed bundles and its cover
/// picture, all in the folder named after the book word.
/// </summary>
public sealed class BookBuilder(ECDsa key, IDatasetBuilder datasets)
{
    public const string BundleExtension = ".bundle";
    public const string TemplateFolder = "templates";
    public const string TemplateSuffix = ".template.json";

    /// <summary>What the command line refuses below unless told otherwise.</summary>
    public const int DefaultMinimumStars = 2;

    /// <summary>Pages and covers rating below this many stars are refused before anything is written; 0 skips rating.</summary>
    public int MinimumStars { get; init; }

    public BookEntry Build(BookSource book, string libraryDir)
    {
        string who = $"book {book.BookWord} ({book.Folder})";
        var bundles = new List<(string Name, List<KeyValuePair<string, byte[]>> Entries)>();
        var templateHome = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var b in book.Bundles)
        {
            string folder = book.BundleFolder(b);
            if (!Directory.Exists(folder)) { throw new AuthoringException($"{who}: bundle folder bundles/{b} is missing"); }
            var entries = ReadFolder(folder);
            CheckTemplates(who, b, entries, templateHome);
            bundles.Add((b, entries));
        }

        foreach (var p in book.Pages)
        {
            if (!templateHome.ContainsKey(p.Target)) { throw new AuthoringException($"{who}: page {p.Target} has no template {TemplateFolder}/{p.Target}{TemplateSuffix} in any bundle"); }
        }

        string cover = book.PathOf(book.CoverPicture);
        if (!File.Exists(cover)) { throw new AuthoringException($"{who}: cover picture {book.CoverPicture} is missing"); }
        if (MinimumStars > 0) { CheckRatings(who, book); }
        string outDir = Path.Combine(libraryDir, book.BookWord);
        Directory.CreateDirectory(outDir);
        var entry = new BookEntry
        {
            BookId = book.BookId,
            BookWord = book.BookWord,
            Title = book.Title,
            Free = book.Free,
            CoverTarget = book.CoverTarget,
            Series = book.Series,
            Pages = book.Pages.Select(p => p.Target).ToList(),
            PageSize = book.PageSize,
        };

        // the dataset goes first: it is the step that refuses pictures, and nothing is written before it
        var targets = book.Pages.Select(p =>
        {
            string pic = book.PathOf(p.Picture);
            if (!File.Exists(pic)) { throw new AuthoringException($"{who}: page picture {p.Picture} is missing"); }
            return new DatasetTarget(p.Target, File.ReadAllBytes(pic), book.PageSize[0], book.PageSize[1]);
        }).ToList();
        foreach (var f in datasets.Build(book.BookWord, targets, outDir))
        {
            entry.Dataset.Add(FileEntry.Of(libraryDir, f));
        }

        foreach (var (name, entries) in bundles)
        {
            string file = Path.Combine(outDir, name + BundleExtension);
            WriteBundle(entries, book.BookWord + ".", file);
            entry.Bundles.Add(FileEntry.Of(libraryDir, file));
        }

        string coverOut = Path.Combine(outDir, "cover.png");
        File.Copy(cover, coverOut, overwrite: true);
        entry.CoverPhoto = FileEntry.Of(libraryDir, coverOut);
        return entry;
    }

    private void CheckRatings(string who, BookSource book)
    {
        var rater = new Rating.TargetRater();
        foreach (var set in Rating.RatingSet.FromSource(book))
        {
            using (set)
            {
                var weak = rater.Rate(set.Targets).FirstOrDefault(r => r.Stars < MinimumStars);
                if (weak is not null)
                {
                    throw new AuthoringException($"{who}: {weak.Name} rates {weak.Stars} of 5 stars, below the {MinimumStars} needed: {string.Join("; ", weak.Reasons)}");
                }
            }
        }
    }

    private static List<KeyValuePair<string, byte[]>> ReadFolder(string folder)
    {
        var list = new List<KeyValuePair<string, byte[]>>();
        foreach (var f in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(folder, f).Replace(Path.DirectorySeparatorChar, '/');
            if (rel.Split('/').Any(s => s.StartsWith('.'))) { continue; }
            if (!BundlePaths.IsSafe(rel)) { throw new AuthoringException($"{folder}: {rel} cannot be a bundle entry"); }
            list.Add(new(rel, File.ReadAllBytes(f)));
        }

        list.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }

    /// <summary>Every template names its page, is unique in the book, and refers only to assets of its own bundle.</summary>
    private static void CheckTemplates(string who, string bundle, List<KeyValuePair<string, byte[]>> entries, Dictionary<string, string> templateHome)
    {
        var paths = new HashSet<string>(entries.Select(e => e.Key), StringComparer.Ordinal);
        foreach (var (path, bytes) in entries)
        {
            if (!path.EndsWith(TemplateSuffix, StringComparison.Ordinal)) { continue; }
            string name = BundlePaths.ShortName(path);
            JsonNode? root;
            try
            {
                root = JsonNode.Parse(bytes);
            }
            catch (JsonException e)
            {
                throw new AuthoringException($"{who}: {bundle}/{path} is not JSON: {e.Message}");
            }

            if (root?["name"]?.GetValue<string>() != name)
            {
                throw new AuthoringException($"{who}: {bundle}/{path}: the root object must be named {name}, like its template");
            }

            if (!templateHome.TryAdd(name, bundle))
            {
                throw new AuthoringException($"{who}: template {name} is in both {templateHome[name]} and {bundle}");
            }

            foreach (var asset in AssetRefs(root))
            {
                if (!paths.Contains(asset)) { throw new AuthoringException($"{who}: {bundle}/{path} refers to {asset}, which is not in the bundle"); }
            }
        }

        foreach (var (path, _) in entries)
        {
            if (!path.EndsWith(TemplateSuffix, StringComparison.Ordinal) && templateHome.TryGetValue(BundlePaths.ShortName(path), out var home) && home == bundle)
            {
                // the reader lists every asset's short name; a second asset named like a page would be taken for its template
                throw new AuthoringException($"{who}: {bundle}/{path} has the name of a page template");
            }
        }
    }

    private static IEnumerable<string> AssetRefs(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                if (o.Count == 1 && o["asset"] is JsonValue v && v.TryGetValue<string>(out var a)) { yield return a; }
                foreach (var (_, child) in o)
                {
                    foreach (var r in AssetRefs(child)) { yield return r; }
                }

                break;
            case JsonArray arr:
                foreach (var child in arr)
                {
                    foreach (var r in AssetRefs(child)) { yield return r; }
                }

                break;
        }
    }

    /// <summary>
    /// Signs and writes the bundle, unless the file there already holds the same manifest with a
    /// valid signature: signatures are randomised, and rewriting unchanged content would change
    /// its hash and make the server announce a new version for nothing. Changed content gets a
    /// version above the one there and above every earlier build (seconds since 1970), so
    /// readers can refuse an older copy even after the output folder was built afresh.
    /// </summary>
    public void WriteBundle(List<KeyValuePair<string, byte[]>> entries, string bundleName, string file)
    {
        string fileName = Path.GetFileName(file);
        var manifest = new BundleManifest { Name = bundleName, File = fileName };
        foreach (var (path, data) in entries)
        {
            manifest.Entries.Add(new BundleEntryInfo { Path = path, Size = data.Length, Sha256 = Convert.ToHexString(SHA256.HashData(data)).ToLowerInvariant() });
        }

        long existing = File.Exists(file) ? SignedVersion(file) : -1;
        if (existing > 0)
        {
            manifest.Version = existing;
            if (SameSignedManifest(file, manifest.ToJsonBytes())) { return; }
        }

        long version = Math.Max(existing + 1, Clock.GetUtcNow().ToUnixTimeSeconds());
        byte[] bytes = BundleWriter.PackToBytes(entries, bundleName, key, fileName, version);
        File.WriteAllBytes(file + ".tmp", bytes);
        File.Move(file + ".tmp", file, overwrite: true);
    }

    /// <summary>Where publication times come from.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    private static long SignedVersion(string file) => BundleManifest.Peek(file)?.Version ?? -1;

    private bool SameSignedManifest(string file, byte[] manifestBytes)
    {
        try
        {
            using var zip = ZipFile.OpenRead(file);
            var m = zip.GetEntry(BundleManifest.FileName);
            var s = zip.GetEntry(BundleManifest.SignatureFileName);
            if (m is null || s is null) { return false; }
            byte[] old = ReadAll(m);
            if (!old.AsSpan().SequenceEqual(manifestBytes)) { return false; }
            using var trust = BundleTrust.FromKey(key);
            return trust.Verify(old, ReadAll(s));
        }
        catch (InvalidDataException)
        {
            return false;
        }
    }

    private static byte[] ReadAll(ZipArchiveEntry e)
    {
        using var s = e.Open();
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }
}
