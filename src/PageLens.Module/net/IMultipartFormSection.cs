namespace PageLens.Module.net;

/// <summary>One section of a multipart form post.</summary>
public interface IMultipartFormSection
{
    string? sectionName { get; }

    byte[] sectionData { get; }

    /// <summary>Set for a file section; null for a plain field.</summary>
    string? fileName { get; }

    string? contentType { get; }
}
