/*
 * Writes a small content library to disk: cover files, one book with its dataset and picture, a
 * bundle of random bytes, and the library.json that describes them. The constructor does all the
 * work, and its order matters: the files are written first, because Entry reads them back to fill
 * in size and hash for the manifest.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;

namespace PageLens.Module.Tests.Support;

/// <summary>A one-book built library for the reference server, whose bundle is <paramref name="bundleBytes"/> of noise.</summary>
public sealed class ContentLibrary
{
    public ContentLibrary(string dir, int bundleBytes, int seed = 19)
    {
        Dir = dir;
        Bundle = new byte[bundleBytes];
        // The fixed seed yields the same bytes, and so the same hash, on each run with the same
        // length.
        new Random(seed).NextBytes(Bundle);
        // The target name bear1001 is the one the manifest gives as coverTarget.
        Write("cover/cover.xml", "<QCARConfig><Tracking><ImageTarget name=\"bear1001\" size=\"0.2 0.2\"/></Tracking></QCARConfig>"u8.ToArray());
        Write("cover/cover.dat", "cover"u8.ToArray());
        Write("bear/bear.xml", "<QCARConfig><Tracking><ImageTarget name=\"bear01\" size=\"0.2 0.2\"/></Tracking></QCARConfig>"u8.ToArray());
        Write("bear/bear.dat", "pages"u8.ToArray());
        Write("bear/cover.png", "png"u8.ToArray());
        Write("bear/bear1.bundle", Bundle);
        var manifest = new JsonObject
        {
            ["format"] = 1,
            ["cover"] = new JsonObject { ["files"] = new JsonArray(Entry("cover/cover.xml"), Entry("cover/cover.dat")) },
            ["books"] = new JsonArray(new JsonObject
            {
                ["bookId"] = 1001,
                ["bookWord"] = "bear",
                ["title"] = "Bear",
                ["free"] = true,
                ["coverTarget"] = "bear1001",
                ["series"] = null,
                ["coverPhoto"] = Entry("bear/cover.png"),
                ["dataset"] = new JsonArray(Entry("bear/bear.xml"), Entry("bear/bear.dat")),
                ["bundles"] = new JsonArray(Entry("bear/bear1.bundle")),
            }),
        };
        // The folder exists by now even if the caller did not create it, since Write made its
        // subfolders.
        File.WriteAllText(Path.Combine(dir, "library.json"), manifest.ToJsonString());
    }

    public string Dir { get; }

    public byte[] Bundle { get; }

    /// <summary>Where the bundle is served, below the content base.</summary>
    public const string BundlePath = "bear/bear1.bundle";

    private void Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(Dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private JsonObject Entry(string relative)
    {
        // Size and hash come from the file on disk, so an entry for a path not yet written throws.
        var bytes = File.ReadAllBytes(Path.Combine(Dir, relative));
        return new JsonObject { ["path"] = relative, ["size"] = bytes.Length, ["sha256"] = Convert.ToHexStringLower(SHA256.HashData(bytes)) };
    }
}
