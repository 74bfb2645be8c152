/*
 * Keeps one book-list answer in a lazily created shared instance; ClearList drops it whole.
 */
namespace PageLens.Module.api;

public sealed class ArBookListModel
{
    private static ArBookListModel? _instance;

    public ArBookListJson? data;

    public static ArBookListModel GetInstance() => _instance ??= new ArBookListModel();

    public void ClearList() => data = null;
}
