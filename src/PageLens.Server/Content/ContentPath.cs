namespace PageLens.Server.Content;

/// <summary>
/// The one gate between outside text and the content folder: a relative path of plain segments,
/// resolved and checked to stay below the root. Library paths and request paths both pass here.
/// </summary>
internal static class ContentPath
{
    public static bool IsSafeSegment(ReadOnlySpan<char> segment)
    {
        if (segment.IsEmpty || segment is "." || segment is "..")
        {
            return false;
        }

        foreach (var c in segment)
        {
            var ok = c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '_' or '-' or '.';
            if (!ok)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>True when <paramref name="relative"/> is "/"-separated safe segments, not rooted.</summary>
    public static bool IsSafeRelative(string relative)
    {
        if (relative.Length == 0 || relative.Length > 512)
        {
            return false;
        }

        foreach (var range in relative.AsSpan().Split('/'))
        {
            if (!IsSafeSegment(relative.AsSpan()[range]))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>The full path of a safe relative path below <paramref name="root"/>, or null.</summary>
    public static string? Resolve(string root, string relative)
    {
        if (!IsSafeRelative(relative))
        {
            return null;
        }

        var fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(fullRoot, relative.Replace('/', Path.DirectorySeparatorChar)));
        return full.StartsWith(fullRoot, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>True when a folder or the file on the way from <paramref name="root"/> to <paramref name="relative"/> is a link, which could lead anywhere.</summary>
    public static bool PassesThroughLink(string root, string relative)
    {
        var path = Path.GetFullPath(root);
        var segments = relative.Split('/');
        for (var i = 0; i < segments.Length; i++)
        {
            path = Path.Combine(path, segments[i]);
            FileSystemInfo info = i < segments.Length - 1 ? new DirectoryInfo(path) : new FileInfo(path);
            if (info.Exists && info.LinkTarget is not null)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The last segment of a relative path.</summary>
    public static string FileName(string relative)
    {
        var slash = relative.LastIndexOf('/');
        return slash < 0 ? relative : relative[(slash + 1)..];
    }
}
