namespace PageLens.Engine.Content;

/// <summary>Rules for names inside a bundle: relative, forward slashes, no way out of the bundle.</summary>
public static class BundlePaths
{
    /// <summary>True when <paramref name="path"/> stays inside the bundle wherever it is unpacked.</summary>
    public static bool IsSafe(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > 1024)
        {
            return false;
        }

        if (path[0] == '/' || path[0] == '\\')
        {
            return false;
        }

        if (path.Contains('\\') || path.Contains(':') || path.Contains('\0'))
        {
            return false;
        }

        foreach (var c in path)
        {
            if (char.IsControl(c))
            {
                return false;
            }
        }

        foreach (var seg in path.Split('/'))
        {
            if (seg.Length == 0 || seg == "." || seg == "..")
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>File name before its first "." ("pages/P3.template.json" gives "P3").</summary>
    public static string ShortName(string path)
    {
        var file = FileName(path);
        var dot = file.IndexOf('.');
        return dot < 0 ? file : file[..dot];
    }

    public static string FileName(string path)
    {
        var slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }
}
