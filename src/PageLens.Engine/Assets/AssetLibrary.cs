namespace PageLens.Engine;

/// <summary>
/// Asset decoders by type, and the resolver for assets that ship in the app's assets folder.
/// Layers register decoders for their types (pictures, sounds, armatures, ...).
/// </summary>
public sealed class AssetLibrary : IAssetResolver
{
    private readonly EngineHost _engine;
    private readonly Dictionary<Type, Func<byte[], string, object>> _decoders = [];
    private readonly Dictionary<(string, Type), object> _cache = [];

    internal AssetLibrary(EngineHost engine)
    {
        _engine = engine;
        RegisterDecoder<string>((bytes, _) => System.Text.Encoding.UTF8.GetString(bytes));
        RegisterDecoder<byte[]>((bytes, _) => bytes);
        RegisterDecoder<Template>((bytes, path) => Template.Parse(System.Text.Encoding.UTF8.GetString(bytes), path));
    }

    public void RegisterDecoder<T>(Func<byte[], string, T> decode) where T : notnull => _decoders[typeof(T)] = (b, p) => decode(b, p);

    public void RegisterDecoder(Type type, Func<byte[], string, object> decode) => _decoders[type] = decode;

    /// <summary>Decodes bytes as the wanted type (or a registered base of it); null when no decoder fits.</summary>
    public object? Decode(byte[] bytes, string path, Type type)
    {
        if (_decoders.TryGetValue(type, out var d))
        {
            return d(bytes, path);
        }

        foreach (var (t, dec) in _decoders)
        {
            if (type.IsAssignableFrom(t))
            {
                return dec(bytes, path);
            }
        }

        return null;
    }

    public bool CanDecode(Type type) => _decoders.ContainsKey(type) || _decoders.Keys.Any(type.IsAssignableFrom);

    /// <summary>Resolves against the app's assets folder; a path may not leave it.</summary>
    public object? Resolve(string path, Type type)
    {
        if (_cache.TryGetValue((path, type), out var hit))
        {
            return hit;
        }

        var full = SafePath.Combine(_engine.AssetsDirectory, path);
        if (full == null || !File.Exists(full))
        {
            return null;
        }

        var value = Decode(File.ReadAllBytes(full), path, type);
        if (value != null)
        {
            _cache[(path, type)] = value;
        }

        return value;
    }

    public void ClearCache() => _cache.Clear();
}
