namespace PageLens.Module.core;

/// <summary>The signed-in user's id for the whole run; 0 means nobody.</summary>
public sealed class UesrDataManager
{
    private static UesrDataManager? _instance;

    public int UserID;

    public static UesrDataManager GetInstance() => _instance ??= new UesrDataManager();

    public int SetUserID(int c) => UserID = c;

    public int GetUserID() => UserID;
}
