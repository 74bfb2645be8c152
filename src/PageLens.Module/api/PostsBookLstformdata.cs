/*
 * Carries a page number and page size, both 0 until set.
 */
namespace PageLens.Module.api;

public class PostsBookLstformdata
{
    public int pageNum;
    public int pageSize;
}
