/*
 * Holds one lazily created, shared record of bundle URLs and their version, which ClearList resets
 * for reuse.
 */
namespace PageLens.Module.core;

/// <summary>The current book's content bundle URLs and announced version.</summary>
public sealed class LoadArAnimatorResourcesdata
{
    private static LoadArAnimatorResourcesdata? _instance;

    public List<string>? resourceUrlList;
    public string? resourceVersion;

    public static LoadArAnimatorResourcesdata GetInstance() => _instance ??= new LoadArAnimatorResourcesdata();

    public void ClearList()
    {
        if (resourceUrlList is null)
        {
            return;
        }

        // Empties the list in place, so code holding the same list sees it emptied too.
        resourceUrlList.Clear();
        resourceVersion = null;
    }
}
