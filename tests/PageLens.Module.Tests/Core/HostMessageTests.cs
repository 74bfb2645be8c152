/*
 * Checks what the two receivers, PrimordialMessage and PrimordialMessageManage, do with messages
 * from the host. Each message goes through the Channel and is delivered by Step; its effects are
 * then read from the static holders for user id, API address and book data. The constructor
 * creates PrimordialMessage and counts its event, so every test starts with that receiver in
 * place. The two receivers share method names but treat some arguments differently, as the last
 * test shows.
 */
using PageLens.Module.api;
using PageLens.Module.core;
using PageLens.Module.Tests.Support;

namespace PageLens.Module.Tests.Core;

public sealed class HostMessageTests : IDisposable
{
    private readonly ModuleWorld _world = new();
    /// <summary>
    /// Counts InitAPPPrimordialMessage events through the listener added in the constructor; xUnit
    /// makes a new instance for each row, so it starts at zero.
    /// </summary>
    private int _primordialEvents;

    public HostMessageTests()
    {
        _world.CreateWith<PrimordialMessage>("PrimordialMessage", out _);
        EventCenter.AddEventListener(EEvent.InitAPPPrimordialMessage, _ => _primordialEvents++);
    }

    public void Dispose() => _world.Dispose();

    private void Send(string receiver, string method, string arg)
    {
        _world.Channel.Send(receiver, method, arg);
        // Without this Step the message would only be queued, and the assertions would read the
        // state from before it.
        _world.Step();
    }

    [Theory]
    [InlineData(" 42 ", 42, 1)]
    [InlineData("-5", -5, 1)]
    [InlineData("0", 0, 0)]
    [InlineData("abc", 9, 0)]
    [InlineData("", 9, 0)]
    [InlineData("4294967296", 9, 0)]
    public void SetUserData_stores_and_raises_only_for_a_real_id(string arg, int storedId, int events)
    {
        // Starting from 9 separates a stored 0 from text that was not parsed. "0" is stored but
        // raises no event; "abc" leaves 9. 4294967296 is 2 to the power of 32, which would turn
        // into 0 if it were cut down to 32 bits.
        UesrDataManager.GetInstance().SetUserID(9);
        Send("PrimordialMessage", "SetUserData", arg);
        Assert.Equal(storedId, UesrDataManager.GetInstance().GetUserID());
        Assert.Equal(events, _primordialEvents);
    }

    [Fact]
    public void GetUserDatas_forwards_and_a_parse_failure_is_logged()
    {
        Send("PrimordialMessage", "GetUserDatas", "12");
        Assert.Equal(12, UesrDataManager.GetInstance().UserID);
        Send("PrimordialMessage", "SetUserData", "twelve");
        Assert.Equal(12, UesrDataManager.GetInstance().UserID);
        Assert.True(_world.Log.Contains("'twelve'"));
    }

    [Theory]
    [InlineData("true", "https://test.invalid/api/")]
    [InlineData("TRUE", "https://test.invalid/api/")]
    [InlineData(" False ", "https://prod.invalid/api/")]
    [InlineData("1", null)]
    [InlineData("", null)]
    public void GetInitTest_selects_the_environment(string arg, string? apiUrl)
    {
        Send("PrimordialMessage", "GetInitTest", arg);
        Assert.Equal(apiUrl, UrlPath.apiUrl);
        // For the rows with a null address this expects false, so an argument that is not a
        // boolean leaves the test flag unset as well.
        Assert.Equal(apiUrl == "https://test.invalid/api/", GameMainInit.GmaeisTest);
    }

    [Fact]
    public void Production_switches_logging_off_for_the_rest_of_the_run()
    {
        GameMainInit.GetInstance().InitTest(false);
        // Going back to the test environment changes the address but does not turn logging on
        // again.
        GameMainInit.GetInstance().InitTest(true);
        Assert.Equal("https://test.invalid/api/", UrlPath.apiUrl);
        Assert.False(_world.Engine.Log.Enabled);

        var before = _world.Log.Lines.Count;
        Send("PrimordialMessage", "SetUserData", "x");
        // Together with the unparsable id above, this tries a second path, a null callback, and
        // the line count must still not move.
        EventCenter.AddEventListener(EEvent.StartUp, (EventCallBack)null!);
        Assert.Equal(before, _world.Log.Lines.Count);

        // A world attached later in the same run starts silent too.
        using var later = new PageLens.Engine.Testing.TestHost();
        GameMainInit.LoggingSwitchedOff = true;
        ModuleRuntime.Attach(later.Engine);
        Assert.False(later.Engine.Log.Enabled);
        // Attaching the later engine replaced this world's engine in the static runtime, so it is
        // put back before the world is disposed.
        ModuleRuntime.Attach(_world.Engine);
    }

    [Fact]
    public void Getbooklistdata_fills_the_current_book_holders_sharing_the_lists()
    {
        Send("PrimordialMessage", "Getbooklistdata", """
            {"bookId": 817, "identificationUrlList": ["https://s/a.xml", "https://s/a.dat"], "identificationVersion": "3",
             "resourceAndUrlList": ["https://s/b1.bundle"], "resourceVersion": "5", "arCoverPhoto": "c"}
            """);

        var book = ArBookListModes.GetInstance().data!;
        var reco = LoadRecoImageTargetsData.GetInstance();
        var res = LoadArAnimatorResourcesdata.GetInstance();
        Assert.Equal((817, "3"), (reco.booId, reco.identificationVersion));
        // Same and not Equal: the holders must point to the very lists of the parsed book, so a
        // change to one is seen through the other.
        Assert.Same(book.identificationUrlList, reco.identificationUrlList);
        Assert.Same(book.resourceAndUrlList, res.resourceUrlList);
        Assert.Equal("5", res.resourceVersion);
        // A property missing from the JSON stays null and is no reason to refuse the book.
        Assert.Null(book.title);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{\"bookId\": 1,")]
    [InlineData("[]")]
    [InlineData("{\"bookId\": \"abc\"}")]
    public void A_bad_book_description_keeps_the_one_stored(string arg)
    {
        Send("PrimordialMessage", "Getbooklistdata", """{"bookId": 5, "identificationUrlList": ["u"]}""");
        var stored = ArBookListModes.GetInstance().data;

        Send("PrimordialMessage", "Getbooklistdata", arg);
        // The same object must remain, so the text has to be parsed completely before the stored
        // book is replaced. The row with a text bookId is well-formed JSON and fails only on its
        // type.
        Assert.Same(stored, ArBookListModes.GetInstance().data);
        Assert.Equal(5, LoadRecoImageTargetsData.GetInstance().booId);
        Assert.Equal(["u"], LoadRecoImageTargetsData.GetInstance().identificationUrlList!);
        Assert.True(_world.Log.Contains("Getbooklistdata ignored"));
    }

    [Fact]
    public void The_manage_receiver_starts_on_production_and_keeps_a_real_id()
    {
        _world.CreateWith<PrimordialMessageManage>("PrimordialMessageManage", out _);
        // No message has been sent yet: creating the receiver is enough to choose production and
        // switch logging off.
        Assert.Equal("https://prod.invalid/api/", UrlPath.apiUrl);
        Assert.False(_world.Engine.Log.Enabled);

        UesrDataManager.GetInstance().SetUserID(42);
        // Here 0 is ignored and 42 stays, whereas PrimordialMessage stores a 0.
        Send("PrimordialMessageManage", "SetUserData", "0");
        Assert.Equal(42, UesrDataManager.GetInstance().UserID);
        Send("PrimordialMessageManage", "SetUserData", "7");
        Assert.Equal(7, UesrDataManager.GetInstance().UserID);
        Assert.Equal(0, _primordialEvents);

        Send("PrimordialMessageManage", "GetInitTest", "true");
        Assert.Equal("https://test.invalid/api/", UrlPath.apiUrl);
        Send("PrimordialMessageManage", "Getbooklistdata", """{"bookId": 3}""");
        // This receiver does not fill the book holder, even from a valid description.
        Assert.Null(ArBookListModes.GetInstance().data);
    }
}
