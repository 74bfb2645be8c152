namespace PageLens.Module.api;

/// <summary>Holds the host's current book description for the whole run.</summary>
public sealed class ArBookListModes
{
    private static ArBookListModes? _instance;

    public ArBookListList? data;

    public static ArBookListModes GetInstance() => _instance ??= new ArBookListModes();

    public void ClearList() => data = null;
}
