using System.Text.RegularExpressions;
using PageLens.Engine;

namespace PageLens.Module.sync;

/// <summary>
/// Local names derived from download addresses. They become folder and file names under the data directory, so a
/// name that is empty or could step out of it is refused rather than used.
/// </summary>
public static partial class ContentNames
{
    [GeneratedRegex("\\d")]
    private static partial Regex Digit();

    /// <summary>The key with every decimal digit removed.</summary>
    public static string RemoveNumber(string key) => Digit().Replace(key, string.Empty);

    /// <summary>The text after the last "/" of the address.</summary>
    public static string FileNameOf(string url)
    {
        var slash = url.LastIndexOf('/');
        return slash < 0 ? url : url[(slash + 1)..];
    }

    /// <summary>
    /// Splits the address's file name at every "." into the base name (first part) and extension (second part).
    /// Throws when the name has no "." (nothing to split) or when a part would not be a plain local name.
    /// </summary>
    public static (string Base, string Ext) Split(string url)
    {
        var file = FileNameOf(url);
        var parts = file.Split('.');
        if (parts.Length < 2)
        {
            throw new FormatException($"'{file}' has no extension: cannot derive a local name from '{url}'");
        }

        RequirePlain(parts[0], url);
        RequirePlain(parts[0] + "." + parts[1], url);
        return (parts[0], parts[1]);
    }

    /// <summary>Throws unless <paramref name="name"/> can be used as one folder or file name inside the data directory.</summary>
    public static void RequirePlain(string name, string source)
    {
        if (name.Length == 0 || !SafePath.IsPlainFileName(name))
        {
            throw new FormatException($"Refused local name '{name}' derived from '{source}': it must be a plain, non-empty file name");
        }
    }
}
