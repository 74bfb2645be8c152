/*
 * Carries a file's name, bytes and content type as one form section, keeping the caller's array
 * without copying it.
 */
namespace PageLens.Module.net;

/// <summary>A file field of a form.</summary>
public sealed class MultipartFormFileSection : IMultipartFormSection
{
    public MultipartFormFileSection(string name, byte[] data, string fileName, string? contentType = null)
    {
        sectionName = name;
        sectionData = data;
        this.fileName = fileName;
        // Only null takes the default; an empty string stays as given.
        this.contentType = contentType ?? "application/octet-stream";
    }

    public string? sectionName { get; }

    public byte[] sectionData { get; }

    public string? fileName { get; }

    public string? contentType { get; }
}
