/*
 * Holds the book descriptions of a list answer, null until set.
 */
namespace PageLens.Module.api;

public class ArBookListData
{
    public List<ArBookListList>? list;
}
