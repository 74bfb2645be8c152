/*
 * Carries one book's description as plain public fields; until set, bookId is 0, the flag false
 * and the strings and lists null.
 */
namespace PageLens.Module.api;

/// <summary>The book description the host sends.</summary>
public class ArBookListList
{
    public int bookId;
    public string? arCoverPhoto;
    public string? title;
    public string? identificationVersion;
    public string? resourceVersion;
    public List<string>? identificationUrlList;
    public List<string>? resourceAndUrlList;
    public List<string>? resourceIosUrlList;
    public bool freeStatusBoolean;
}
