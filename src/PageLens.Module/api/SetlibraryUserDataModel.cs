namespace PageLens.Module.api;

/// <summary>
/// The app server's library login body: the member record's fields, in its order, with only the partner user id
/// filled in. Written with the plain-record serializer.
/// </summary>
public class SetlibraryUserDataModel : SetlibraryUserData
{
}
