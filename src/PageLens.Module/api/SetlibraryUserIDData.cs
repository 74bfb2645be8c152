namespace PageLens.Module.api;

public class SetlibraryUserIDData
{
    /// <summary>The app's own user id for the member.</summary>
    public int id;
}
