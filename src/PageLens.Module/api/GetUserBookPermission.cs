/*
 * Asks the server for the user's permissions when InitAPPPrimordialMessage arrives, stores them in
 * UserBookPermissionModel and then sends InitArBookList. It listens only while enabled. A failed
 * or unreadable answer ends the chain: the model keeps its earlier values and the event is not
 * sent.
 */
using System.Globalization;
using PageLens.Engine;
using PageLens.Module.core;
using PageLens.Module.net;

namespace PageLens.Module.api;

/// <summary>Fetches the user's book permissions once the host has named the user, then starts the book sync.</summary>
public class GetUserBookPermission : Behaviour
{
    public Action<WebRequestResult>? UserBookPermission;

    protected override void OnEnable() => EventCenter.AddEventListener(EEvent.InitAPPPrimordialMessage, GetBookPermission);

    protected override void OnDisable() => EventCenter.RemoveEventListener(EEvent.InitAPPPrimordialMessage, GetBookPermission);

    public void GetBookPermission(Events s)
    {
        var userId = UesrDataManager.GetInstance().GetUserID();
        var url = UrlPath.apiUrl + UrlPath.UserBookPermissionUrl + "?userInfoId=" + userId.ToString(CultureInfo.InvariantCulture);
        Engine.Log.Info(url);
        // A handler assigned beforehand is kept and replaces the default, so it then has to fill
        // the model and send InitArBookList itself.
        UserBookPermission ??= UserBookPermissionData;
        MyWebRequest.Instance.Get(url, UserBookPermission);
    }

    public void UserBookPermissionData(WebRequestResult data)
    {
        Engine.Log.Info("用户书籍权限数据" + data.text);

        // An error answer is not a permission answer, whatever its body says.
        if (data.isNetworkError || data.isHttpError)
        {
            Engine.Log.Warning("User permissions not received: " + data.error);
            return;
        }

        // Null text in error means the JSON was read but carried no data object, hence the "no
        // data" fallback below.
        if (!JsonMapper.TryFromJson<UserBookPermissionJson>(data.text, out var answer, out var error) || answer?.data is not { } permissions)
        {
            Engine.Log.Warning("User permissions not understood: " + (error ?? "no data"));
            return;
        }

        var model = UserBookPermissionModel.GetInstance();
        model.SetrecordingScreenPermission(permissions.recordingScreenPermission);
        model.SetbookIdList(permissions.bookIdList);
        // Sent last, so that listeners find the permissions already stored.
        EventCenter.SendEvent(new Events(EEvent.InitArBookList, null));
    }
}
