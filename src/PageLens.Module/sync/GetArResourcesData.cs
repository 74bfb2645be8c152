/*
 * Starts a fetch for the recognised cover: it opens a new generation, posts the cover's ids and
 * checks on the answer that no newer cover has taken over. An answer that is still current goes to
 * inserArResourcesData, which parses it and copies the first book's addresses and versions into
 * two shared holders. It then raises GetArRecoResources, and the dataset sync and the bundle chain
 * work from those holders.
 */
using PageLens.Engine;
using PageLens.Module.api;
using PageLens.Module.ar;
using PageLens.Module.core;
using PageLens.Module.net;

namespace PageLens.Module.sync;

/// <summary>Asks the server which dataset and bundles belong to the recognised cover's book, then starts the dataset sync.</summary>
public class GetArResourcesData : Behaviour
{
    /// <summary>
    /// Set before the request is posted, because the callback reads it when the answer comes and
    /// does nothing if it is null.
    /// </summary>
    public Action<WebRequestResult>? ArResourcesData;

    protected override void OnEnable() => EventCenter.AddEventListener(EEvent.GetArResourcesData, GetArResourcesDataMethod);

    protected override void OnDisable() => EventCenter.RemoveEventListener(EEvent.GetArResourcesData, GetArResourcesDataMethod);

    public void GetArResourcesDataMethod(Events e)
    {
        // Taken before the request and captured by the callback, so that each answer is measured
        // against its own fetch and not the latest one.
        var generation = ArResourcesFetch.GetInstance().Begin();
        var cover = ArCoverIDManage.GetInstance();
        // One page with one entry is enough, as only the first book of the answer is used.
        var request = new PostsArResourcesData { pageNum = 1, pageSize = 1 };
        request.requestObject.Add("bookId", cover.ArCoverID);
        request.requestObject.Add("bookSeriesId", cover.BookSeriesId);
        request.requestObject.Add("seriesBookletId", cover.SeriesBookletId);
        Engine.Log.Info(cover.ArCoverID ?? "null");
        Engine.Log.Info(cover.BookSeriesId ?? "null");
        Engine.Log.Info(cover.SeriesBookletId ?? "null");
        ArResourcesData = inserArResourcesData;
        HttpsWebRequest.Instance.Posts(UrlPath.apiUrl + UrlPath.GetArBookList, JsonMapper.ToJson(request), result =>
        {
            if (!ArResourcesFetch.GetInstance().IsCurrent(generation))
            {
                // A newer cover has been recognised since: its own answer is on the way.
                Engine.Log.Info("AR资源答复已过时 (fetch " + generation + ")");
                return;
            }

            ArResourcesData?.Invoke(result);
        });
        Engine.Log.Info("开始请求数据AR资源");
    }

    public void inserArResourcesData(WebRequestResult result)
    {
        Engine.Log.Info(result.text ?? string.Empty);
        var fetch = ArResourcesFetch.GetInstance();
        if (result.isNetworkError || result.isHttpError)
        {
            Engine.Log.Error("Book resources request failed: " + result.error);
            // Answers that come through the callback above were checked as current, so the present
            // generation is the one that asked.
            fetch.Fail(fetch.Generation, "the server did not answer");
            return;
        }

        if (!JsonMapper.TryFromJson<ArBookdatalist>(result.text, out var answer, out var error))
        {
            // The loading panel stays as it is: nothing further is raised for this cover.
            Engine.Log.Error("Book resources answer does not parse, the fetch ends here: " + error);
            return;
        }

        ArBookData.GetInstance().data = answer;
        // Covers a missing answer, missing data, an empty list and a null first entry; past this
        // line the book is not null.
        if (answer?.data?.list is not { Count: > 0 } list || list[0] is not { } book)
        {
            Engine.Log.Error("Book resources answer lists no book for cover " + ArCoverIDManage.GetInstance().ArCoverID + ", the fetch ends here");
            return;
        }

        // Both holders are filled before the event goes out: the dataset sync reads the first, and
        // the bundle chain it starts reads the second. Their versions are separate, so one part
        // can be current while the other is downloaded.
        var reco = LoadRecoImageTargetsData.GetInstance();
        reco.identificationUrlList = book.identificationUrlList;
        reco.identificationVersion = book.identificationVersion;
        reco.booId = book.bookId;
        var resources = LoadArAnimatorResourcesdata.GetInstance();
        resources.resourceUrlList = book.resourceAndUrlList;
        resources.resourceVersion = book.resourceVersion;
        EventCenter.SendEvent(new Events(EEvent.GetArRecoResources, null));
    }
}
