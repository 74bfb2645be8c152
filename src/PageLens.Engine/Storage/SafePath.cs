namespace PageLens.Engine;

/// <summary>Joins outside-supplied relative names to a base folder without ever leaving it.</summary>
public static class SafePath
{
    /// <summary>The full path of <paramref name="relative"/> under <paramref name="baseDirectory"/>, or null if it would escape.</summary>
    public static string? Combine(string baseDirectory, string relative)
    {
        if (string.IsNullOrEmpty(relative) || relative.Contains('\0') || Path.IsPathRooted(relative) || relative.Contains('\\'))
        {
            return null;
        }

        var root = Path.GetFullPath(baseDirectory);
        var full = Path.GetFullPath(Path.Combine(root, relative));
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>True for a plain file name: no separators, no "." or "..", not rooted, not empty.</summary>
    public static bool IsPlainFileName(string name) =>
        !string.IsNullOrWhiteSpace(name) && name != "." && name != ".." && name.IndexOfAny(['/', '\\', '\0']) < 0 && !Path.IsPathRooted(name);
}
