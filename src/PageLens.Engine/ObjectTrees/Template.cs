namespace PageLens.Engine;

/// <summary>An object tree kept as data, instantiated as many times as needed.</summary>
public sealed class Template
{
    public Template(ObjectTreeNode root, string? name = null, string source = "", IAssetResolver? assets = null)
    {
        Root = root;
        Name = name ?? root.Name;
        Source = source;
        Assets = assets;
    }

    /// <summary>The template's name; instances are called this plus "(Clone)".</summary>
    public string Name { get; }

    public ObjectTreeNode Root { get; }

    /// <summary>Where the template came from, for error messages.</summary>
    public string Source { get; }

    /// <summary>Resolves the template's asset references first (its bundle), before the app's assets.</summary>
    public IAssetResolver? Assets { get; }

    /// <summary>What made the template, e.g. the content bundle; instances remember it.</summary>
    public object? Owner { get; init; }

    public static Template Parse(string json, string source, string? name = null, IAssetResolver? assets = null, object? owner = null)
    {
        var roots = ObjectTreeReader.Parse(json, source);
        if (roots.Length != 1)
        {
            throw new ObjectTreeException(source, "", $"a template holds exactly one root object, found {roots.Length}");
        }

        return new Template(roots[0], name, source, assets) { Owner = owner };
    }

    public static Template LoadFile(string path, string? name = null)
    {
        var roots = ObjectTreeReader.ReadFile(path);
        if (roots.Length != 1)
        {
            throw new ObjectTreeException(path, "", $"a template holds exactly one root object, found {roots.Length}");
        }

        return new Template(roots[0], name, path);
    }
}
