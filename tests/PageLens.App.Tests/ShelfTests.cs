/*
 * Checks what the shelf makes of server answers and what it sends when a book is chosen.
 * ShelfBook.ParseList and ShelfScore.Parse turn JSON text into books and scores, leaving out
 * unusable entries or returning null instead of failing. The last test drives a ShelfHost through
 * the whole round: Choose, the entry scene, the messages to the module, and the return to the
 * shelf. It writes its own small scenes under a temporary root that Dispose deletes.
 */
using PageLens.App.Hosting;
using PageLens.App.Shell;
using PageLens.Engine.Testing;

namespace PageLens.App.Tests;

public sealed class ShelfTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("pagelens-shelf-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// A complete list entry. Its dataset address ends in xiaotu.xml, from which the book word
    /// "xiaotu" is taken.
    /// </summary>
    private const string Good = """{"bookId":1002,"title":"小兔采蘑菇","arCoverPhoto":"http://127.0.0.1:1/x/cover.png","identificationUrlList":["http://127.0.0.1:1/x/xiaotu.xml"]}""";

    /// <summary>
    /// The rows move from a missing or mistyped list to entries that fail one by one: not an
    /// object, no addresses, a file name that decodes to a path with "..", and a name that is empty
    /// before ".xml". In the last row the good neighbour survives, giving 1.
    /// </summary>
    [Theory]
    [InlineData("""{"code":"200"}""", 0)]
    [InlineData("""{"code":"200","data":null}""", 0)]
    [InlineData("""{"code":"200","data":{"list":"nope"}}""", 0)]
    [InlineData("""{"code":"200","data":{"list":[1,{"title":"no files"},{"identificationUrlList":[]}]}}""", 0)]
    [InlineData("""{"code":"200","data":{"list":[{"identificationUrlList":["http://h/x/..%2F..%2Fevil.xml"]}]}}""", 0)]
    [InlineData("""{"code":"200","data":{"list":[GOOD,{"identificationUrlList":[".xml"]}]}}""", 1)]
    public void Only_books_with_a_usable_dataset_address_reach_the_shelf(string answer, int books)
    {
        // GOOD is a marker inside the test data, replaced by the full entry before parsing.
        var list = ShelfBook.ParseList(answer.Replace("GOOD", Good, StringComparison.Ordinal));
        Assert.Equal(books, list.Count);
        if (books == 1)
        {
            Assert.Equal(("xiaotu", "小兔采蘑菇", "http://127.0.0.1:1/x/cover.png"), (list[0].Word, list[0].Title, list[0].CoverUrl));
            // The entry's text is kept exactly as received, since that same text is later handed
            // to the module.
            Assert.Equal(Good, list[0].Json);
        }
    }

    // A score answer as the server may give it, and what the shelf's badge shows (nothing when null).
    [Theory]
    [InlineData("""{"data":{"scoreAll":5,"userArticleScoreDtoList":[{"articleId":2,"score":3},{"articleId":3,"score":2}]},"code":"200"}""", "5/2")]
    [InlineData("""{"data":{"userArticleScoreDtoList":[{"articleId":2,"score":3}]}}""", "0/1")]
    [InlineData("""{"data":{"scoreAll":0,"userArticleScoreDtoList":[]},"code":"200"}""", null)]
    [InlineData("""{"data":null,"code":"200"}""", null)]
    [InlineData("""{"code":"500","msg":"down"}""", null)]
    [InlineData("""not json""", null)]
    public void A_book_shows_a_score_only_when_the_server_lists_scored_pages(string answer, string? shown)
    {
        // The total is scoreAll and the second number counts the listed pages, so 5 over two pages
        // gives "5/2". A missing scoreAll counts as 0, but an empty list gives null even with a
        // total present.
        var score = ShelfScore.Parse(answer);
        Assert.Equal(shown, score is null ? null : $"{score.Total}/{score.Scored}");
    }

    [Fact]
    public void A_listed_book_carries_its_id_for_the_score_fetch()
    {
        Assert.Equal(1002, ShelfBook.ParseList("""{"data":{"list":[GOOD]}}""".Replace("GOOD", Good, StringComparison.Ordinal))[0].BookId);
    }

    [Theory]
    [InlineData("test", "True")]
    [InlineData("production", "False")]
    public void A_chosen_book_reaches_the_module_after_its_entry_scene_opens_environment_first(string edition, string isTest)
    {
        var assets = Path.Combine(_root, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "scenes"));
        // The entry scene needs only the object that the messages are addressed to, and the shelf
        // scene only a canvas.
        File.WriteAllText(Path.Combine(assets, "scenes", "ReadingEntry.scene.json"), """{"objects":[{"name":"PrimordialMessage"}]}""");
        File.WriteAllText(Path.Combine(assets, "scenes", "Shelf.scene.json"), """{"objects":[{"name":"Canvas"}]}""");
        using var host = new TestHost(assetsDirectory: assets);
        var bridge = new DesktopHostBridge(host.DataDirectory, Path.Combine(_root, "gallery"), _ => { });
        var settings = AppSettings.Load(AppCommandLine.Parse(["--edition", edition]), _root);
        var shelf = new ShelfHost(host.Engine, bridge, "http://127.0.0.1:1/", settings);

        shelf.Choose(Good);
        // Choosing a book sends nothing by itself. The messages must wait for the entry scene,
        // which opens during the next step.
        Assert.Empty(bridge.DrainMessages());
        host.Step();

        var sent = bridge.DrainMessages();
        // The order is part of the contract: the environment is set first, then the book, then the
        // user.
        Assert.Equal(["GetInitTest", "Getbooklistdata", "SetUserData"], sent.Select(m => m.Method));
        Assert.All(sent, m => Assert.Equal("PrimordialMessage", m.Receiver));
        Assert.Equal([isTest, Good, "7"], sent.Select(m => m.Argument));

        // Closing the module shows its closing scene for a moment, then the shelf again.
        shelf.ReturnToShelf();
        host.Step();
        Assert.Equal("ReadingEntry", host.Engine.Scenes.ActiveScene.Name);
        // The closing scene is still up after 0.8 s and gone after a further 0.4 s, so the pause
        // must end between those two points.
        host.RunFor(0.8f);
        Assert.Equal("ReadingEntry", host.Engine.Scenes.ActiveScene.Name);
        host.RunFor(0.4f);
        Assert.Equal("Shelf", host.Engine.Scenes.ActiveScene.Name);
    }
}
