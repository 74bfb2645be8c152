/*
 * Finds files below one root folder and loads them as bytes, text or templates. Each loader passes
 * Locate its own list of extensions, and the first existing file wins. Nothing is cached, so every
 * call reads the disk again.
 */
namespace PageLens.Engine;

/// <summary>Built-in resources shipped in the app's "assets/resources" folder, loaded by path.</summary>
public sealed class Resources
{
    /// <summary>
    /// Order decides between files sharing a name: "help" tries the bare name first, then
    /// "help.txt" before "help.json".
    /// </summary>
    private static readonly string[] TextExtensions = ["", ".txt", ".json", ".xml", ".lua"];
    private readonly EngineHost _engine;
    private readonly string _root;

    internal Resources(EngineHost engine, string root)
    {
        _engine = engine;
        _root = root;
    }

    public string Root => _root;

    private string? Locate(string path, string[] extensions)
    {
        foreach (var ext in extensions)
        {
            var full = SafePath.Combine(_root, path + ext);
            // A null from SafePath.Combine counts as not found, so the next extension is tried.
            if (full != null && File.Exists(full))
            {
                return full;
            }
        }
        return null;
    }

    public byte[]? LoadBytes(string path)
    {
        // Only the exact name is tried, and a missing file gives null without a log entry.
        var full = Locate(path, [""]);
        return full == null ? null : File.ReadAllBytes(full);
    }

    /// <summary>A text resource; the extension may be left out.</summary>
    public string? LoadText(string path)
    {
        var full = Locate(path, TextExtensions);
        if (full == null)
        {
            _engine.Log.Warning($"Resource '{path}' not found under {_root}");
            return null;
        }
        return File.ReadAllText(full);
    }

    /// <summary>An object template stored as "path.template.json" (or "path.json").</summary>
    public Template? LoadTemplate(string path)
    {
        var full = Locate(path, [".template.json", ".json", ""]);
        if (full == null)
        {
            _engine.Log.Warning($"Template resource '{path}' not found under {_root}");
            return null;
        }
        // A template that raises ObjectTreeException is logged and becomes null, the same result
        // as a missing one; other exceptions reach the caller.
        try
        {
            return Template.LoadFile(full, Path.GetFileName(path));
        }
        catch (ObjectTreeException e)
        {
            _engine.Log.Error(e.Message);
            return null;
        }
    }
}
