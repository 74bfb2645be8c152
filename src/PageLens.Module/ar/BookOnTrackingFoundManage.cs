namespace PageLens.Module.ar;

/// <summary>The name of the content template placed last.</summary>
public sealed class BookOnTrackingFoundManage
{
    private static BookOnTrackingFoundManage? _instance;

    public string? BookOnTrackingFoundName;

    public static BookOnTrackingFoundManage GetInstance() => _instance ??= new BookOnTrackingFoundManage();
}
