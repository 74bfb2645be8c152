/*
 * Wraps the ArBookListData of an answer, null until it is set.
 */
namespace PageLens.Module.api;

public class ArBookListJson
{
    public ArBookListData? data;
}
