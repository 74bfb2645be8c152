namespace PageLens.Module.api;

/// <summary>Usage log entry posted to "userArLogVantorium/insertUserArLog".</summary>
public class PostsinsertUserArLog
{
    public int userInfoId;
    public int bookId;
}
