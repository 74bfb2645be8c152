/*
 * Makes bundles in memory for the content tests. Pack and PackBytes go through the real
 * BundleWriter, Rewrite alters the entries of a finished bundle without signing it again, and
 * SignedZip writes its own manifest so that odd paths can carry a valid signature. Loader trusts
 * the Publisher key, so anything signed by Stranger should be refused.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using PageLens.Engine.Content;

namespace PageLens.Engine.Tests.Content;

/// <summary>Builds real signed bundles, and hand-made broken ones, for the tests.</summary>
internal static class BundleFixture
{
    /// <summary>
    /// Created once per test process and shared, so bundles and loaders made by different tests
    /// agree on the publisher.
    /// </summary>
    public static readonly ECDsa Publisher = BundleWriter.CreateKey();
    public static readonly ECDsa Stranger = BundleWriter.CreateKey();

    public static byte[] Pack(string name, params (string Path, string Text)[] files) =>
        BundleWriter.PackToBytes(files.Select(f => new KeyValuePair<string, byte[]>(f.Path, Encoding.UTF8.GetBytes(f.Text))), name, Publisher);

    public static byte[] PackBytes(string name, IEnumerable<KeyValuePair<string, byte[]>> files) => BundleWriter.PackToBytes(files, name, Publisher);

    public static ContentBundleLoader Loader(List<string> log) => new(BundleTrust.FromKey(Publisher), log.Add);

    /// <summary>Rewrites a bundle's zip, letting the test change entries (null content removes one).</summary>
    public static byte[] Rewrite(byte[] bundle, Func<string, byte[], byte[]?> change, params (string Path, byte[] Data)[] extra)
    {
        // The manifest and signature pass through the callback like other entries. Unless the test
        // changes them they stay as they were, so an altered file no longer matches its manifest.
        var entries = new List<(string, byte[])>();
        using (var zip = new ZipArchive(new MemoryStream(bundle), ZipArchiveMode.Read))
        {
            foreach (var e in zip.Entries)
            {
                using var s = e.Open();
                using var ms = new MemoryStream();
                s.CopyTo(ms);
                var d = change(e.FullName, ms.ToArray());
                if (d != null)
                {
                    entries.Add((e.FullName, d));
                }
            }
        }

        // Extra entries skip the callback and are absent from the manifest.
        entries.AddRange(extra);
        return Zip(entries.ToArray());
    }

    public static byte[] Zip(params (string Path, byte[] Data)[] entries)
    {
        using var ms = new MemoryStream();
        // The archive must be disposed before ToArray, because disposal writes the zip's central
        // directory. Leaving the stream open lets it be read afterwards.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
        {
            foreach (var (p, d) in entries)
            {
                using var s = zip.CreateEntry(p).Open();
                s.Write(d);
            }
        }

        return ms.ToArray();
    }

    /// <summary>A manifest listing exactly the given entries, correctly hashed and signed by <paramref name="key"/>.</summary>
    public static byte[] SignedZip(ECDsa key, params (string Path, byte[] Data)[] entries)
    {
        var m = new BundleManifest { Name = "crafted" };
        foreach (var (p, d) in entries)
        {
            m.Entries.Add(new BundleEntryInfo { Path = p, Size = d.Length, Sha256 = Convert.ToHexString(SHA256.HashData(d)) });
        }

        // The same bytes are signed and stored; serializing a second time could yield bytes the
        // signature does not cover.
        var mb = m.ToJsonBytes();
        // This format is r and s at fixed length, not DER, so the verifier has to expect the same
        // layout.
        var sig = key.SignData(mb, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        return Zip([(BundleManifest.FileName, mb), (BundleManifest.SignatureFileName, sig), .. entries]);
    }
}
