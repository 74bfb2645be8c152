namespace PageLens.Module.api;

/// <summary>The app server's library login answer.</summary>
public class SetlibraryUserIDDataRoot
{
    public SetlibraryUserIDData? data;
}
