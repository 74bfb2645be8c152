/*
 * Parses text messages from the host and copies what they carry into process-wide holders. Parsing
 * comes before any write, so a rejected message logs a warning and leaves the earlier state as it
 * was. The messages do not depend on one another here, and only a non-zero user id raises an
 * event.
 */
using PageLens.Engine;
using PageLens.Module.api;

namespace PageLens.Module.core;

/// <summary>The host's receiver for the user, the environment and the book description.</summary>
public class PrimordialMessage : Behaviour
{
    public void SetUserData(string data)
    {
        if (!HostMessageParser.TryParseInt(data, out var id))
        {
            Engine.Log.Warning($"SetUserData ignored: '{data}' is not a 32-bit integer");
            return;
        }

        Engine.Log.Info("用户ID=====" + id);
        // SetUserID returns the value it has just stored, so an id of 0 still replaces the
        // previous user but ends here without the event.
        if (UesrDataManager.GetInstance().SetUserID(id) == 0)
        {
            return;
        }

        EventCenter.SendEvent(new Events(EEvent.InitAPPPrimordialMessage, null));
    }

    public void GetUserDatas(string data) => SetUserData(data);

    public void GetInitTest(string InitTest)
    {
        if (!HostMessageParser.TryParseBool(InitTest, out var isTest))
        {
            Engine.Log.Warning($"GetInitTest ignored: '{InitTest}' is not True or False");
            return;
        }

        GameMainInit.GetInstance().InitTest(isTest);
        Engine.Log.Info("是否测试环境=========" + (isTest ? "True" : "False"));
    }

    public void Getbooklistdata(string booklistdata)
    {
        if (!JsonMapper.TryFromJson<ArBookListList>(booklistdata, out var book, out var error) || book is null)
        {
            Engine.Log.Warning("Getbooklistdata ignored: " + error);
            return;
        }

        ArBookListModes.GetInstance().data = book;
        var reco = LoadRecoImageTargetsData.GetInstance();
        // The holder shares the parsed book's list instead of copying it, so its ClearList also
        // empties the list seen through the book.
        reco.identificationUrlList = book.identificationUrlList;
        reco.identificationVersion = book.identificationVersion;
        reco.booId = book.bookId;
        var resources = LoadArAnimatorResourcesdata.GetInstance();
        resources.resourceUrlList = book.resourceAndUrlList;
        resources.resourceVersion = book.resourceVersion;
        Engine.Log.Info(booklistdata);
    }
}
