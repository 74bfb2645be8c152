/*
 * Carries endRow and the book list, which ArBookData.Clear sets to null.
 */
namespace PageLens.Module.api;

public class ArBookdatadata
{
    public int endRow;
    public List<ArBooklist>? list;
}
