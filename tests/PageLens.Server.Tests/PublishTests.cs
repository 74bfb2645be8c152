/*
 * Tests what publishing a library folder does to the content the server already offers. The tests
 * start a ServerHarness, edit its library, call PublishAsync and read the outcome back, mostly
 * over HTTP. They cover which versions move, which libraries are refused, what becomes of a book
 * that is no longer listed, and a server that starts with nothing. The abstract class holds the
 * tests, and its two subclasses run them on SQLite and on PostgreSQL.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace PageLens.Server.Tests;

public abstract class PublishTests(Store store)
{
    /// <summary>
    /// Asks the API for one book and takes the first list entry. The triple dollar sign means that
    /// three braces insert a value, so the JSON's own closing braces stay literal. The id is sent
    /// as a string.
    /// </summary>
    private static async Task<(string? Ident, string? Res)> VersionsAsync(ServerHarness h, int bookId)
    {
        var (_, answer) = await h.PostAsync("api/book/getArBook", $$$"""{"requestObject":{"bookId":"{{{bookId}}}"}}""");
        var book = answer.GetProperty("data").GetProperty("list")[0];
        return (book.GetProperty("identificationVersion").GetString(), book.GetProperty("resourceVersion").GetString());
    }

    private static async Task<string?> CoverVersionAsync(ServerHarness h) =>
        (await h.GetAsync("api/arCoverFileVersion/getArCoverFile")).Json.GetProperty("data").GetProperty("version").GetString();

    /// <summary>
    /// Follows one library through four publishes: unchanged, a changed bundle, changed target
    /// data, and a shortened bundle list. Values are kept between the steps, so their order
    /// matters.
    /// </summary>
    [SkippableFact]
    public async Task Versions_move_only_with_the_content_they_describe()
    {
        await using var h = await ServerHarness.StartAsync(store);
        var bear = await VersionsAsync(h, 1001);
        var rabbit = await VersionsAsync(h, 1002);
        var cover = await CoverVersionAsync(h);

        // Publishing the same folder again must copy nothing and report no change, otherwise
        // readers would see new versions for old content.
        var same = await h.Server.PublishAsync(h.Library.Dir);
        Assert.Equal(0, same.FilesCopied);
        Assert.All(same.Books, b => Assert.False(b.IdentificationChanged || b.ResourceChanged));
        Assert.Equal(bear, await VersionsAsync(h, 1001));

        h.Library.Write("xiaoxiong/xiaoxiong2.bundle", "new bundle bytes");
        h.Library.Save();
        var changed = await h.Server.PublishAsync(h.Library.Dir);
        Assert.Equal(1, changed.FilesCopied);
        var bearAfter = await VersionsAsync(h, 1001);
        // A bundle counts towards the resource version alone. The identification version must
        // stay, as must the other book and the cover.
        Assert.Equal(bear.Ident, bearAfter.Ident);
        Assert.NotEqual(bear.Res, bearAfter.Res);
        // The unchanged publish did not use up a number, so the first real change leads to 2.
        Assert.StartsWith("2.", bearAfter.Res);
        Assert.Equal(rabbit, await VersionsAsync(h, 1002));
        Assert.Equal(cover, await CoverVersionAsync(h));
        Assert.Equal("new bundle bytes", await h.Http.GetStringAsync("Android/StreamingAssets/xiaoxiong/xiaoxiong2.bundle"));

        h.Library.Write("cover/cover.dat", "more covers");
        h.Library.Write("xiaotu/xiaotu.dat", "new targets");
        h.Library.Save();
        // Two changes go out in one publish, and each must move its own version: cover.dat the
        // cover's, and xiaotu.dat the identification version of book 1002, whose resource version
        // stays.
        await h.Server.PublishAsync(h.Library.Dir);
        Assert.NotEqual(cover, await CoverVersionAsync(h));
        var rabbitAfter = await VersionsAsync(h, 1002);
        Assert.NotEqual(rabbit.Ident, rabbitAfter.Ident);
        Assert.Equal(rabbit.Res, rabbitAfter.Res);

        // Dropping a bundle from the list is a change too, even though no file changed.
        h.Library.BookNode(1001)["bundles"]!.AsArray().RemoveAt(1);
        h.Library.Save();
        await h.Server.PublishAsync(h.Library.Dir);
        // Compared with the value after the bundle change, not with the first one, so that this
        // step alone has to cause the difference.
        Assert.NotEqual(bearAfter.Res, (await VersionsAsync(h, 1001)).Res);
    }

    /// <summary>
    /// Pairs the name of a breakage with a part of the message expected for it. A new row also
    /// needs its case in the switch below; without one the library would stay valid and the
    /// expected exception would not come.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "hash", "SHA-256" },
        { "size", "size" },
        { "missing-file", "missing" },
        { "dotdot", "unsafe path" },
        { "rooted", "unsafe path" },
        { "backslash", "unsafe path" },
        { "two-dots", "must be named" },
        { "dataset-name", "must be named" },
        { "bundle-name", "must be named" },
        { "bundle-no-digits", "must be named" },
        { "word-digits", "bookWord" },
        { "duplicate-id", "used twice" },
        { "cover-digits", "cover target" },
        { "series-target", "cover target" },
        { "cover-name", "must be named cover" },
        { "format", "format" },
        { "json", "library.json" },
        { "no-bundles", "no bundles" },
        { "linked-folder", "links are not published" },
        { "linked-file", "links are not published" },
    };

    /// <summary>
    /// Spoils a publishable library in one way per row and expects PublishAsync to throw with
    /// nothing taken over, not even the valid part of the change.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Refusals))]
    public async Task A_broken_library_is_refused_whole_and_nothing_served_changes(string breakage, string message)
    {
        await using var h = await ServerHarness.StartAsync(store);
        var before = await VersionsAsync(h, 1001);
        var lib = h.Library;
        var bear = lib.BookNode(1001);
        // Every breakage also changes a bundle, which must not reach the served copy.
        lib.Write("xiaoxiong/xiaoxiong1.bundle", "changed");
        // The library is saved in a publishable state first, so the breakage added next is the one
        // reason for the refusal.
        lib.Save();
        switch (breakage)
        {
            case "hash": ((JsonObject)bear["bundles"]![0]!)["sha256"] = new string('0', 64); break;
            case "size": ((JsonObject)bear["bundles"]![0]!)["size"] = 3; break;
            // Path, size and digest are all well formed, so the absence of the file is what has to
            // be noticed.
            case "missing-file": bear["bundles"]!.AsArray().Add(new JsonObject { ["path"] = "xiaoxiong/xiaoxiong9.bundle", ["size"] = 1, ["sha256"] = new string('a', 64) }); break;
            case "dotdot": ((JsonObject)bear["coverPhoto"]!)["path"] = "../outside.png"; break;
            case "rooted": ((JsonObject)bear["coverPhoto"]!)["path"] = "/etc/passwd"; break;
            case "backslash": ((JsonObject)bear["coverPhoto"]!)["path"] = "xiaoxiong\\cover.png"; break;
            case "two-dots": Rename(lib, bear, "dataset", 0, "xiaoxiong/xiaoxiong.v2.xml"); break;
            case "dataset-name": Rename(lib, bear, "dataset", 0, "xiaoxiong/bear.xml"); break;
            // The entry stays in the xiaoxiong folder, but the file name starts with xiaotu, the
            // name used for book 1002.
            case "bundle-name": Rename(lib, bear, "bundles", 0, "xiaoxiong/xiaotu1.bundle"); break;
            case "bundle-no-digits": Rename(lib, bear, "bundles", 0, "xiaoxiong/xiaoxiong.bundle"); break;
            case "word-digits": bear["bookWord"] = "xiao2xiong"; break;
            case "duplicate-id": lib.BookNode(1002)["bookId"] = 1001; break;
            // Bear is book 1001, so a target ending in 1002 carries another book's number.
            case "cover-digits": bear["coverTarget"] = "xiaoxiong1002"; break;
            // The id 2081503 reads as 208, 15 and 03, so a target ending in 4 disagrees with its
            // last part.
            case "series-target": lib.BookNode(2081503)["coverTarget"] = "pinyin208-15-4"; break;
            case "cover-name":
                lib.Manifest["cover"]!["files"]![0]!["path"] = "cover/covers.xml";
                // The file is copied to the new name as well, so that it exists with the same
                // bytes and the name is the fault.
                File.Copy(Path.Combine(lib.Dir, "cover/cover.xml"), Path.Combine(lib.Dir, "cover/covers.xml"));
                break;
            case "format": lib.Manifest["format"] = 2; break;
            case "no-bundles": bear["bundles"] = new JsonArray(); break;
            case "linked-folder":
                // A folder link in the library would publish whatever it points at.
                var outside = Path.Combine(Path.GetDirectoryName(lib.Dir)!, "outside");
                Directory.CreateDirectory(outside);
                File.WriteAllText(Path.Combine(outside, "cover.png"), "not part of the library");
                // The path elsewhere/cover.png looks harmless as text; that it leaves the library
                // shows only in the file system.
                Directory.CreateSymbolicLink(Path.Combine(lib.Dir, "elsewhere"), outside);
                bear["coverPhoto"] = lib.Entry("elsewhere/cover.png");
                break;
            case "linked-file":
                var secret = Path.Combine(Path.GetDirectoryName(lib.Dir)!, "secret.png");
                File.WriteAllText(secret, "not part of the library");
                // Here the folder is a real one and the file itself is the link, so checking
                // folders alone would not find it.
                File.CreateSymbolicLink(Path.Combine(lib.Dir, "xiaoxiong/linked.png"), secret);
                bear["coverPhoto"] = lib.Entry("xiaoxiong/linked.png");
                break;
        }
        // "json" has no case in the switch: its breakage is the text, cut five characters before
        // its end so that it no longer parses.
        var text = breakage == "json"
            ? lib.Manifest.ToJsonString()[..^5]
            : lib.Manifest.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        await File.WriteAllTextAsync(Path.Combine(lib.Dir, "library.json"), text);

        var error = await Assert.ThrowsAsync<LibraryException>(() => h.Server.PublishAsync(lib.Dir));
        Assert.Contains(message, error.Message);
        Assert.Equal(before, await VersionsAsync(h, 1001));
        // The library folder now holds "changed" for this bundle, so getting the first content
        // shows that the served copy was left alone.
        Assert.Equal("xiaoxiong-bundle-1", await h.Http.GetStringAsync("Android/StreamingAssets/xiaoxiong/xiaoxiong1.bundle"));
        // This is where "../outside.png" would end up if it were resolved from a folder directly
        // under the data directory.
        Assert.False(File.Exists(Path.Combine(h.DataDirectory, "outside.png")));
    }

    /// <summary>
    /// Writes the old content under a new name and puts a fresh entry in the list, so that the name
    /// is the one thing wrong. The old file stays on disk.
    /// </summary>
    private static void Rename(TestLibrary lib, JsonObject book, string list, int index, string path)
    {
        var old = (string)book[list]![index]!["path"]!;
        lib.Write(path, lib.Read(old));
        book[list]![index] = lib.Entry(path);
    }

    /// <summary>
    /// Publishing adds and updates but does not remove: a book missing from the library stays
    /// published and keeps its claim on its files.
    /// </summary>
    [SkippableFact]
    public async Task A_book_absent_from_a_later_library_stays_and_keeps_its_files()
    {
        await using var h = await ServerHarness.StartAsync(store);
        var lib = h.Library;
        lib.Books.Remove(lib.BookNode(1002));
        lib.Save();
        await h.Server.PublishAsync(lib.Dir);
        var (_, list) = await h.PostAsync("api/book/getBookList", """{"pageNum":1,"pageSize":10}""");
        // The library now lists two books, and the server must still list three.
        Assert.Equal(3, list.GetProperty("data").GetProperty("list").GetArrayLength());

        // A new book may not take over a path the remaining book still serves.
        var pinyin = lib.BookNode(2081503);
        lib.Write("xiaotu/cover.png", "someone else's picture");
        pinyin["coverPhoto"] = lib.Entry("xiaotu/cover.png");
        // The manifest is valid in itself. The conflict appears only against what the server has
        // already published.
        await File.WriteAllTextAsync(Path.Combine(lib.Dir, "library.json"), lib.Manifest.ToJsonString());
        var error = await Assert.ThrowsAsync<LibraryException>(() => h.Server.PublishAsync(lib.Dir));
        Assert.Contains("belongs to published book 1002", error.Message);
    }

    [SkippableFact]
    public async Task Without_a_seed_the_server_starts_empty_and_answers_empty_records()
    {
        await using var h = await ServerHarness.StartAsync(store, seed: false);
        var (_, list) = await h.PostAsync("api/book/getBookList", """{"pageNum":1,"pageSize":10}""");
        // GetProperty throws on a missing field, so the answer must contain an empty list and not
        // leave it out.
        Assert.Empty(list.GetProperty("data").GetProperty("list").EnumerateArray());
        var (_, cover) = await h.GetAsync("api/arCoverFileVersion/getArCoverFile");
        Assert.Empty(cover.GetProperty("data").GetProperty("arCoverFileList").EnumerateArray());
        var (_, seven) = await h.GetAsync("api/userInfo/getUserPermission?userInfoId=7");
        Assert.Empty(seven.GetProperty("data").GetProperty("bookIdList").EnumerateArray());

        // Reader 7's every-book right covers books published later.
        await h.Server.PublishAsync(h.Library.Dir);
        (_, seven) = await h.GetAsync("api/userInfo/getUserPermission?userInfoId=7");
        // No right was granted in between, so the list must follow from the books present when the
        // request is made.
        Assert.Equal(3, seven.GetProperty("data").GetProperty("bookIdList").GetArrayLength());
    }
}

/// <summary>
/// xUnit does not create the abstract base, so a store is covered only through a subclass like this
/// one.
/// </summary>
public sealed class PublishTestsOnSqlite() : PublishTests(Store.Sqlite);

public sealed class PublishTestsOnPostgres() : PublishTests(Store.Postgres);
