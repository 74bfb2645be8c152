/*
 * Writes a sample book library to disk and keeps its manifest as an editable JSON tree. The
 * constructor writes the files, adds one node per book with paths only, and calls Save, which
 * fills in sizes and hashes and writes library.json. Tests change files through Write or nodes
 * through Books and BookNode. Neither reaches library.json until Save runs again, so a file
 * changed after the last Save no longer matches its entry.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace PageLens.Server.Tests;

/// <summary>
/// A small hand-made built library: an ordinary two-bundle book (1001, "xiaoxiong"), a one-bundle
/// book (1002, "xiaotu") and a special-series booklet (2081503, "pinyin", series 15 booklet 3).
/// File contents are short marker texts; library.json is written from what is on disk.
/// </summary>
public sealed class TestLibrary
{
    public TestLibrary(string dir)
    {
        Dir = dir;
        Write("cover/cover.xml", "<QCARConfig><Tracking><ImageTarget name=\"xiaoxiong1001\" size=\"0.2 0.2\"/></Tracking></QCARConfig>");
        Write("cover/cover.dat", "cover-dat");
        Book(1001, "xiaoxiong", "小熊的一天", "xiaoxiong1001", null, 2);
        Book(1002, "xiaotu", "小兔", "xiaotu1002", null, 1);
        Book(2081503, "pinyin", "拼音 第三册", "pinyin208-15-3", ("15", "3"), 1);
        Save();
    }

    public string Dir { get; }

    /// <summary>
    /// Property initialisers run before the constructor body, so the books array exists when Book
    /// first adds to it.
    /// </summary>
    public JsonObject Manifest { get; } = new() { ["format"] = 1, ["books"] = new JsonArray() };

    public JsonArray Books => Manifest["books"]!.AsArray();

    /// <summary>
    /// Returns the live node, so edits to it are written by the next Save. Throws unless exactly
    /// one book has the id.
    /// </summary>
    public JsonObject BookNode(int bookId) => Books.Select(b => b!.AsObject()).Single(b => (int)b["bookId"]! == bookId);

    public void Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Creates missing subfolders and overwrites an existing file.
    /// </summary>
    public void Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(Dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public byte[] Read(string relative) => File.ReadAllBytes(Path.Combine(Dir, relative));

    /// <summary>Rewrites library.json, taking each entry's size and hash from the file on disk.</summary>
    public void Save()
    {
        // The cover entry is built anew from these two fixed paths on each Save, so edits made to
        // it in Manifest are lost.
        Manifest["cover"] = new JsonObject { ["files"] = Entries("cover/cover.xml", "cover/cover.dat") };
        foreach (var book in Books.Select(b => b!.AsObject()))
        {
            foreach (var key in new[] { "dataset", "bundles" })
            {
                // Only the path survives from an old entry; size and hash are computed again. A
                // listed file that is missing from disk therefore makes Save throw.
                book[key] = Entries(book[key]!.AsArray().Select(e => (string)e!["path"]!).ToArray());
            }

            book["coverPhoto"] = Entry((string)book["coverPhoto"]!["path"]!);
        }
        File.WriteAllText(Path.Combine(Dir, "library.json"), Manifest.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    public JsonObject Entry(string relative)
    {
        var bytes = Read(relative);
        // The hash is 64 lowercase hex digits and the size is in bytes, both taken from the same
        // read.
        return new JsonObject { ["path"] = relative, ["size"] = bytes.Length, ["sha256"] = Convert.ToHexStringLower(SHA256.HashData(bytes)) };
    }

    private JsonArray Entries(params string[] paths) => new(paths.Select(p => (JsonNode)Entry(p)).ToArray());

    /// <summary>
    /// Writes the files of one book and adds its node. For "xiaoxiong" with 2 bundles it creates
    /// xiaoxiong1.bundle and xiaoxiong2.bundle beside the .xml, .dat and cover.png. The entries
    /// hold no size or hash yet, so Save must follow. A null series is stored as a JSON null, and
    /// only book 1001 is free.
    /// </summary>
    private void Book(int id, string word, string title, string coverTarget, (string Series, string Booklet)? series, int bundles)
    {
        Write($"{word}/{word}.xml", $"<QCARConfig><Tracking><ImageTarget name=\"{word}01\" size=\"0.2 0.2\"/></Tracking></QCARConfig>");
        Write($"{word}/{word}.dat", $"{word}-dat");
        Write($"{word}/cover.png", $"{word}-png");
        var bundleList = new JsonArray();
        for (var i = 1; i <= bundles; i++)
        {
            Write($"{word}/{word}{i}.bundle", $"{word}-bundle-{i}");
            bundleList.Add(new JsonObject { ["path"] = $"{word}/{word}{i}.bundle" });
        }
        Books.Add(new JsonObject
        {
            ["bookId"] = id,
            ["bookWord"] = word,
            ["title"] = title,
            ["free"] = id == 1001,
            ["coverTarget"] = coverTarget,
            ["series"] = series is { } s ? new JsonObject { ["seriesId"] = s.Series, ["bookletId"] = s.Booklet } : null,
            ["coverPhoto"] = new JsonObject { ["path"] = $"{word}/cover.png" },
            ["dataset"] = new JsonArray(new JsonObject { ["path"] = $"{word}/{word}.xml" }, new JsonObject { ["path"] = $"{word}/{word}.dat" }),
            ["bundles"] = bundleList,
        });
    }
}
