using PageLens.Engine;

namespace PageLens.Module.sync;

/// <summary>Writes and withdraws the version files of the per-book fetch; a failure is logged, never thrown.</summary>
internal static class VersionFile
{
    /// <summary>Appends the version and a line end, creating the file if missing.</summary>
    public static void Append(EngineHost engine, string? path, string? version)
    {
        if (path is null)
        {
            return;
        }

        Try(engine, path, () =>
        {
            using var writer = new StreamWriter(path, append: true);
            writer.WriteLine(version);
        });
    }

    /// <summary>Replaces the file's content with the version and a line end.</summary>
    public static void Write(EngineHost engine, string? path, string version)
    {
        if (path is not null)
        {
            Try(engine, path, () => File.WriteAllText(path, version + Environment.NewLine));
        }
    }

    /// <summary>Replaces the file's content with the version alone.</summary>
    public static void Replace(EngineHost engine, string path, string? version) =>
        Try(engine, path, () => File.WriteAllText(path, version ?? string.Empty));

    /// <summary>A set is now part old and part new: nothing may count as current until a full download.</summary>
    public static void Withdraw(EngineHost engine, string? path, string why)
    {
        if (path is null || !File.Exists(path))
        {
            return;
        }

        Try(engine, path, () => File.Delete(path));
        engine.Log.Warning($"{why}: '{path}' removed so the next visit downloads again");
    }

    private static void Try(EngineHost engine, string path, Action write)
    {
        try
        {
            write();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            engine.Log.Error($"Cannot write '{path}': {ex.Message}");
        }
    }
}
