/*
 * Carries the recording flag and book ids that GetUserBookPermission stores.
 */
namespace PageLens.Module.api;

public class UserBookPermissionData
{
    public bool recordingScreenPermission;
    public List<int>? bookIdList;
}
