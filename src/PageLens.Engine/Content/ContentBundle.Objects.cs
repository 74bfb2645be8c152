/*
 * Turns the templates in a content bundle into scene objects and loads asset types that have no
 * branch in LoadAsset. Instantiate takes its template from LoadTemplate, which keeps each parsed
 * one and hands the bundle to the parser, so asset references come back through
 * IAssetResolver.Resolve into LoadAsset. During that call _resolving is set, which makes a broken
 * asset throw to the builder instead of being logged here. Unload calls DestroyInstances when the
 * built objects must go too.
 */
using PageLens.Engine.Audio;
using PageLens.Engine.Media;

namespace PageLens.Engine.Content;

public sealed partial class ContentBundle : IAssetResolver
{
    /// <summary>
    /// Keyed by resolved path, so a short name, a full path and the same path in another letter
    /// case share one Template.
    /// </summary>
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);

    /// <summary>Names of the templates inside ("P3" for "pages/P3.template.json"), in manifest order.</summary>
    public IEnumerable<string> TemplateNames => AssetNames.Where(IsTemplatePath).Select(BundlePaths.ShortName);

    /// <summary>
    /// A template by its short name (file name before the first "."), or by its full path. Its
    /// asset references resolve against this bundle first.
    /// </summary>
    public Template? LoadTemplate(string nameOrPath)
    {
        if (IsUnloaded)
        {
            _loader.LogError($"{Describe()}: cannot load template \"{nameOrPath}\", the bundle has been unloaded");
            return null;
        }
        // A path is tried first, in any letter case; only then is the short name compared,
        // case-sensitively, and the first match in manifest order wins. "P3" is no path, so the
        // search finds "pages/P3.template.json".
        var path = Resolve(nameOrPath) is { } p && IsTemplatePath(p)
            ? p
            : AssetNames.FirstOrDefault(a => IsTemplatePath(a) && BundlePaths.ShortName(a) == nameOrPath);
        if (path == null)
        {
            _loader.LogError($"{Describe()}: template \"{nameOrPath}\" is not in the bundle");
            return null;
        }
        if (_templates.TryGetValue(path, out var hit))
        {
            return hit;
        }

        try
        {
            var t = Template.Parse(DecodeText(_entries[path]), $"{Name}:{path}", BundlePaths.ShortName(path), this, this);
            _templates[path] = t;
            return t;
        }
        catch (Exception e) when (e is ObjectTreeException or InvalidDataException or System.Text.Json.JsonException or System.Text.DecoderFallbackException)
        {
            _loader.LogError($"{Describe()}: template \"{path}\" is broken: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Instantiates a template of this bundle; the root is named after the template plus "(Clone)".
    /// A template that cannot be built (a missing asset, an unknown component) gives null and a log line.
    /// </summary>
    public SceneObject? Instantiate(string nameOrPath, Transform? parent = null)
    {
        var t = LoadTemplate(nameOrPath);
        if (t == null)
        {
            return null;
        }

        try
        {
            return _loader.Engine!.Instantiate(t, parent);
        }
        catch (ObjectTreeException e)
        {
            _loader.LogError($"{Describe()}: template \"{t.Name}\" cannot be built: {e.Message}");
            return null;
        }
    }

    /// <summary>Resolves a template's asset reference inside this bundle (null when it has no such asset).</summary>
    object? IAssetResolver.Resolve(string path, Type type)
    {
        // Checked up front because Find would log an error, while a reference this bundle lacks
        // must give a quiet null.
        if (IsUnloaded || Resolve(path) == null)
        {
            return null;
        }

        // Calls can nest, since a referenced asset may itself be a template. Restoring the
        // previous value, not false, keeps the outer call throwing after the inner one returns.
        var outer = _resolving;
        _resolving = true;
        try
        {
            return LoadAsset(path, type);
        }
        finally
        {
            _resolving = outer;
        }
    }

    private static bool IsTemplatePath(string p) => p.EndsWith(".template.json", StringComparison.OrdinalIgnoreCase);

    private void DestroyInstances()
    {
        var engine = _loader.Engine;
        if (engine == null)
        {
            return;
        }

        // FindAllObjects gives a fresh list that includes inactive objects. Destroy only queues,
        // so the objects go at the end of the frame.
        foreach (var o in engine.FindAllObjects())
        {
            if (!o.IsDestroyed && o.SourceTemplate?.Owner == this)
            {
                engine.Destroy(o);
            }
        }
    }

    private object? LoadOther(string path, Type type)
    {
        if (type == typeof(Template))
        {
            return LoadTemplate(path);
        }

        if (type == typeof(Rendering.Material))
        {
            return LoadMaterial(path);
        }

        var engine = _loader.Engine;
        if (engine != null && engine.Assets.CanDecode(type))
        {
            var p = Find(path, type.Name);
            if (p == null)
            {
                return null;
            }

            try
            {
                // The result is not put in _cache, so each request decodes the bytes again and
                // gives a separate result.
                return engine.Assets.Decode(_entries[p], p, type);
            }
            catch (Exception e) when (e is InvalidDataException or FormatException or ArgumentException or System.Text.Json.JsonException)
            {
                if (_resolving)
                {
                    throw new InvalidDataException($"\"{p}\" of {Describe()} is broken: {e.Message}", e);
                }

                _loader.LogError($"{Describe()}: \"{p}\" is broken: {e.Message}");
                return null;
            }
        }
        _loader.LogError($"{Describe()}: \"{path}\" cannot be loaded as {type.Name}");
        return null;
    }

    /// <summary>
    /// A picture that LoadImage cannot give fails the whole material, because the exception thrown
    /// in the callback ends in Load's catch. No half-built material is cached.
    /// </summary>
    public Rendering.Material? LoadMaterial(string path) => Load(path, "material", (_, b) =>
        Rendering.Material.Parse(DecodeText(b), p => LoadImage(p) ?? throw new InvalidDataException($"picture \"{p}\" is missing or broken")));

}
