namespace PageLens.Module.api;

/// <summary>Query of "book/getArBook".</summary>
public class PostsArResourcesData
{
    public int pageNum;
    public int pageSize;

    // Ordered: the server is sent the keys in the order they were added.
    public OrderedDictionary<string, string?> requestObject = new();
}
