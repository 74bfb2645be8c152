using System.Text.RegularExpressions;
using PageLens.Engine;

namespace PageLens.Module.net;

/// <summary>
/// Downloads and stores are written to "&lt;name&gt;.&lt;32 hex&gt;.part" beside their target and renamed
/// when complete. A process killed mid-write leaves one behind; nothing else ever reopens it.
/// </summary>
public static partial class PartialFiles
{
    [GeneratedRegex(@"\.[0-9a-f]{32}\.part$", RegexOptions.CultureInvariant)]
    private static partial Regex Pattern();

    public static bool IsPartial(string fileName) => Pattern().IsMatch(fileName);

    /// <summary>Deletes every leftover below <paramref name="directory"/>; returns how many went.</summary>
    public static int SweepStale(string directory, Logger log)
    {
        if (!Directory.Exists(directory))
        {
            return 0;
        }
        int removed = 0;
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = FileAttributes.ReparsePoint };
        foreach (var file in Directory.EnumerateFiles(directory, "*.part", options))
        {
            if (!IsPartial(Path.GetFileName(file)))
            {
                continue;
            }
            try
            {
                File.Delete(file);
                removed++;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log.Warning($"Could not remove the unfinished download '{file}': {ex.Message}");
            }
        }
        if (removed > 0)
        {
            log.Info($"Removed {removed} unfinished download(s) left by an earlier run");
        }
        return removed;
    }
}
