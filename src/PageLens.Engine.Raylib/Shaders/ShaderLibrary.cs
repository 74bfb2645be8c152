
/*
 * Loads the fragment shaders from embedded resources and finds them by name or alias. The
 * constructor runs Load for each shader, which compiles, checks and records it, and Add then
 * registers the aliases. Construction needs a live GL context, and Dispose unloads the shaders
 * again.
 */
namespace PageLens.Engine.Raylib.Shaders;

/// <summary>
/// The shaders materials can name. Compiled once the GL context exists; an unknown name falls
/// back to the default so a typo in content shows the picture rather than nothing.
/// </summary>
public sealed class ShaderLibrary : IDisposable
{
    /// <summary>
    /// Names ignore case, and several keys can point to one shader.
    /// </summary>
    private readonly Dictionary<string, LoadedShader> _byName = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Holds each compiled shader once, so Dispose does not unload one again for each alias.
    /// </summary>
    private readonly List<LoadedShader> _owned = new();

    public ShaderLibrary()
    {
        Default = Load(ShaderNames.Default, "default.fs");
        Add(Load(ShaderNames.MaskCircle, "mask_circle.fs"), "MaskCircle", "UI/CircleMask", "Guide/Circle", "CircleMask");
        Add(Load(ShaderNames.MaskRect, "mask_rect.fs"), "MaskRect", "UI/RectMask", "Guide/Rect", "RectMask");
        Add(Load(ShaderNames.ScanSweep, "scan_sweep.fs"), "ScanSweep", "UI/ScanSweep", "Scan");
        Add(Default, "UI/Default", "Sprites/Default");
    }

    public LoadedShader Default { get; }

    /// <summary>
    /// On false the out value is still usable: it is Default. Materials.ToDraw relies on the result
    /// to tell unknown names apart.
    /// </summary>
    public bool TryGet(string? name, out LoadedShader shader)
    {
        if (name is not null && _byName.TryGetValue(name, out var found))
        {
            shader = found;
            return true;
        }
        shader = Default;
        return false;
    }

    public LoadedShader Get(string? name) => TryGet(name, out var s) ? s : Default;

    public static string ReadSource(string fileName)
    {
        var assembly = typeof(ShaderLibrary).Assembly;
        using var stream = assembly.GetManifestResourceStream("PageLens.Engine.Raylib.Shaders." + fileName)
            ?? throw new InvalidOperationException($"Shader source {fileName} is not embedded.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private void Add(LoadedShader shader, params string[] aliases)
    {
        _byName[shader.Name] = shader;
        foreach (var alias in aliases)
        {
            _byName[alias] = shader;
        }
    }

    private LoadedShader Load(string name, string file)
    {
        // A null vertex source makes raylib use its built-in vertex shader.
        var shader = RL.LoadShaderFromMemory(null, ReadSource(file));
        // On a compile failure raylib can hand back its own default shader, which counts as valid,
        // so the id is compared as well.
        if (!RL.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException($"Shader {name} ({file}) failed to compile; see the GL log above.");
        }

        var loaded = new LoadedShader(name, shader);
        _owned.Add(loaded);
        _byName[name] = loaded;
        return loaded;
    }

    public void Dispose()
    {
        foreach (var s in _owned)
        {
            RL.UnloadShader(s.Shader);
        }

        _owned.Clear();
        _byName.Clear();
    }
}
