namespace PageLens.Module.api;

/// <summary>What the signed-in user may do, from the last permission answer.</summary>
public sealed class UserBookPermissionModel
{
    private static UserBookPermissionModel? _instance;

    public bool recordingScreenPermission;

    // The answer's own list object, not a copy.
    public List<int>? bookIdList;

    public static UserBookPermissionModel GetInstance() => _instance ??= new UserBookPermissionModel();

    public bool SetrecordingScreenPermission(bool b) => recordingScreenPermission = b;

    public bool GetrecordingScreenPermission() => recordingScreenPermission;

    public List<int>? SetbookIdList(List<int>? lis) => bookIdList = lis;

    public List<int>? GetbookIdList() => bookIdList;

    public void ClearList() => bookIdList?.Clear();
}
