namespace PageLens.Server.Content;

/// <summary>
/// Published file contents, one immutable file per SHA-256. A publish only ever adds objects, and the
/// catalogue maps each served path to one, so a path's bytes change exactly when the recorded version
/// does, and an interrupted publish leaves nothing but objects no path points at.
/// </summary>
internal sealed class ContentObjects(string root)
{
    public string Root { get; } = root;

    public string PathOf(string sha256)
    {
        if (sha256.Length != 64 || !sha256.All(char.IsAsciiHexDigitLower))
        {
            throw new ArgumentException("not a lower-case SHA-256", nameof(sha256));
        }
        return Path.Combine(Root, sha256[..2], sha256);
    }

    public bool Has(string sha256, long size) => new FileInfo(PathOf(sha256)) is { Exists: true } file && file.Length == size;

    /// <summary>Moves a verified temporary file into place as the object of <paramref name="sha256"/>.</summary>
    public void Add(string temp, string sha256)
    {
        var target = PathOf(sha256);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        // Same name, same bytes: an object written by another publisher meanwhile is as good as this one.
        File.Move(temp, target, overwrite: true);
    }
}
