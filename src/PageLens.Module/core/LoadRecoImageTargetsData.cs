namespace PageLens.Module.core;

/// <summary>The current book's recognition dataset: its file URLs, announced version and book id.</summary>
public sealed class LoadRecoImageTargetsData
{
    private static LoadRecoImageTargetsData? _instance;

    public List<string>? identificationUrlList;
    public string? identificationVersion;
    public int booId;

    public static LoadRecoImageTargetsData GetInstance() => _instance ??= new LoadRecoImageTargetsData();

    public void ClearList()
    {
        identificationUrlList?.Clear();
        identificationVersion = null;
        booId = 0;
    }
}
