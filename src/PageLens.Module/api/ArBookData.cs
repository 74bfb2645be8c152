/*
 * Keeps one book-resources answer in a shared instance created on first use; Clear drops only the
 * inner list.
 */
namespace PageLens.Module.api;

/// <summary>The last book-resources answer.</summary>
public sealed class ArBookData
{
    private static ArBookData? _instance;

    public ArBookdatalist? data;

    public static ArBookData GetInstance() => _instance ??= new ArBookData();

    public void Clear()
    {
        if (data?.data is { } inner)
        {
            inner.list = null;
        }
    }
}
