/*
 * Carries one book's versions, cover and file lists; strings and lists stay null until set.
 */
namespace PageLens.Module.api;

public class ArBooklist
{
    public int bookId;
    public List<string>? identificationUrlList;
    public string? identificationVersion;
    public List<string>? resourceAndUrlList;
    public List<string>? resourceIosUrlList;
    public string? resourceVersion;
    public string? arCoverPhoto;
}
