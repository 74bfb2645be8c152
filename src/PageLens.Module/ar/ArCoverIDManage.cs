namespace PageLens.Module.ar;

/// <summary>The identity of the cover recognised last: the book id, and for the special series its series and booklet.</summary>
public sealed class ArCoverIDManage
{
    private static ArCoverIDManage? _instance;

    private string? arCoverID;
    private string? bookSeriesId;
    private string? seriesBookletId;

    public static ArCoverIDManage GetInstance() => _instance ??= new ArCoverIDManage();

    public string? ArCoverID
    {
        get => arCoverID;
        set => arCoverID = value;
    }

    public string? BookSeriesId
    {
        get => bookSeriesId;
        set => bookSeriesId = value;
    }

    public string? SeriesBookletId
    {
        get => seriesBookletId;
        set => seriesBookletId = value;
    }
}
