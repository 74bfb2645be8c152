namespace PageLens.Module.core;

/// <summary>Server paths and local roots. A server URL is <see cref="apiUrl"/> followed directly by a path.</summary>
public static class UrlPath
{
    /// <summary>API base of the selected environment; null until the environment is chosen.</summary>
    public static string? apiUrl;

    public static readonly string bookUrl = "book/getBookList";
    public static readonly string UserBookPermissionUrl = "userInfo/getUserPermission";
    public static readonly string GetArBookList = "book/getArBook";
    public static readonly string insertUserArLog = "userArLogVantorium/insertUserArLog";
    public static readonly string libraryUserData = "userInfoVantorium/login";
    public static readonly string getArCoverFile = "arCoverFileVersion/getArCoverFile";
    public static readonly string GetScoreAll = "myUserArticleScore/getBookScore";
    public static readonly string AddArticleScore = "myUserArticleScore/addArticleScore";

    /// <summary>The persistent data directory followed by "/".</summary>
    public static string filepath => ModuleRuntime.PersistentDataPath + "/";

    public static string? AssetsUrl => ModuleRuntime.Settings.AssetsUrl;
}
