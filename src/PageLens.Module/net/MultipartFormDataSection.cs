/*
 * Holds a plain field's name and bytes as one form section, with a null fileName to tell it from a
 * file.
 */
using System.Text;

namespace PageLens.Module.net;

/// <summary>A plain form field.</summary>
public sealed class MultipartFormDataSection : IMultipartFormSection
{
    public MultipartFormDataSection(string name, string data, string? contentType = null)
    {
        sectionName = name;
        sectionData = Encoding.UTF8.GetBytes(data);
        this.contentType = contentType;
    }

    public MultipartFormDataSection(string name, byte[] data, string? contentType = null)
    {
        sectionName = name;
        // The array is kept, not copied, so later changes by the caller show up in this section.
        sectionData = data;
        this.contentType = contentType;
    }

    public string? sectionName { get; }

    public byte[] sectionData { get; }

    public string? fileName => null;

    public string? contentType { get; }
}
