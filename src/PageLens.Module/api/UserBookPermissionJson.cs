/*
 * Wraps the permissions; GetUserBookPermission rejects an answer whose data is null.
 */
namespace PageLens.Module.api;

/// <summary>Answer of "userInfo/getUserPermission".</summary>
public class UserBookPermissionJson
{
    public string? code;
    public UserBookPermissionData? data;
}
