/*
 * Serves the assets of one bundle from entry bytes held in memory. The typed load methods pass a
 * decoder to Load, which finds the real path through Find and Resolve, looks in _cache, then in
 * _released, and decodes only when both miss. Decoders may call other load methods, so a
 * controller pulls in its clips and a frame animation its sprites. Unload ends all loading for
 * good, while ReleaseUnusedAssets only loosens the hold on decoded assets.
 */
using System.Text;
using PageLens.Engine.Animation;
using PageLens.Engine.Audio;
using PageLens.Engine.Media;

namespace PageLens.Engine.Content;

/// <summary>
/// A loaded, verified content bundle. Assets are decoded on first request and cached; a request
/// that fails returns null and logs one line naming the bundle, the asset and the cause.
/// </summary>
public sealed partial class ContentBundle
{
    private readonly Dictionary<string, byte[]> _entries;
    /// <summary>
    /// Lower-case path to the path as the manifest spells it, which is the key that _entries needs.
    /// </summary>
    private readonly Dictionary<string, string> _byLowerPath;
    private readonly Dictionary<string, object> _cache = new(StringComparer.Ordinal);
    /// <summary>
    /// Assets let go by ReleaseUnusedAssets. The weak references let Load hand back the same
    /// instance while someone still uses it, so two copies of one asset do not arise.
    /// </summary>
    private readonly Dictionary<string, WeakReference<object>> _released = new(StringComparer.Ordinal);
    private readonly ContentBundleLoader _loader;
    /// <summary>
    /// True while a template's asset reference is being resolved; failures to decode are then
    /// thrown to the caller instead of logged.
    /// </summary>
    private bool _resolving;

    internal ContentBundle(ContentBundleLoader loader, BundleManifest manifest, Dictionary<string, byte[]> entries, string source)
    {
        _loader = loader;
        Manifest = manifest;
        _entries = entries;
        Source = source;
        AssetNames = manifest.Entries.Select(e => e.Path).ToArray();
        _byLowerPath = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in AssetNames)
        {
            // When two paths differ only in letter case, the first in the manifest keeps the
            // lower-case key. The other is still found by its exact spelling, since Resolve tries
            // that first.
            _byLowerPath.TryAdd(p.ToLowerInvariant(), p);
        }
    }

    /// <summary>The bundle's own name, from its signed manifest.</summary>
    public string Name => Manifest.Name;

    /// <summary>Where it was loaded from (file path or "memory"), for log lines.</summary>
    public string Source { get; }

    public BundleManifest Manifest { get; }

    /// <summary>Every asset path, in manifest order.</summary>
    public IReadOnlyList<string> AssetNames { get; }

    public bool IsUnloaded { get; private set; }

    public string[] GetAllAssetNames() => [.. AssetNames];

    /// <summary>
    /// Works from the path tables alone, so it still answers after Unload, when the load methods
    /// already refuse.
    /// </summary>
    public bool Contains(string path) => Resolve(path) != null;

    /// <summary>Exact path first, then the same path in another letter case.</summary>
    public string? Resolve(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        if (_entries.ContainsKey(path))
        {
            return path;
        }

        return _byLowerPath.GetValueOrDefault(path.ToLowerInvariant());
    }

    public byte[]? LoadBytes(string path)
    {
        var p = Find(path, "bytes");
        // This is the bundle's own array, not a copy: writing into it would change what later
        // loads decode.
        return p == null ? null : _entries[p];
    }

    public string? LoadText(string path)
    {
        var b = LoadBytes(path);
        return b == null ? null : DecodeText(b);
    }

    /// <summary>A Lua source by path (with or without its ".lua" ending).</summary>
    public string? LoadLuaSource(string path) =>
        Resolve(path) == null && Resolve(path + ".lua") != null ? LoadText(path + ".lua") : LoadText(path);

    public Image? LoadImage(string path) => Load(path, "picture", (p, b) => { var img = PngCodec.Decode(b); img.Name = BundlePaths.ShortName(p); return img; });

    /// <summary>
    /// The suffix gives the sprite its own cache key. Under the bare path it would collide with the
    /// picture of the same file, and Load's cast of the hit would give null.
    /// </summary>
    public Sprite? LoadSprite(string path) => Load(path + "#sprite", "picture", (p, _) =>
    {
        // The entry bytes are ignored; going through LoadImage makes the sprite share the cached
        // picture.
        var img = LoadImage(p) ?? throw new InvalidDataException("picture does not decode");
        return new Sprite(img) { Name = img.Name };
    }, stripSuffix: "#sprite");

    public AudioClip? LoadAudioClip(string path) => Load(path, "sound", (p, b) => AudioClip.Decode(BundlePaths.ShortName(p), b));

    public ArmatureData? LoadArmature(string path) => Load(path, "armature", (_, b) => ArmatureData.Parse(DecodeText(b)));

    public AnimatorClip? LoadAnimatorClip(string path) => Load(path, "animator clip", (_, b) => AnimatorClip.Parse(DecodeText(b)));

    /// <summary>
    /// A clip that does not load throws, so the controller fails as a whole and is not cached with
    /// a gap.
    /// </summary>
    public AnimatorController? LoadAnimatorController(string path) => Load(path, "animator controller", (_, b) =>
        AnimatorController.Parse(DecodeText(b), clipPath => LoadAnimatorClip(clipPath) ?? throw new InvalidDataException($"clip \"{clipPath}\" is missing or broken")));

    public FrameAnimationData? LoadFrameAnimation(string path) => Load(path, "frame animation", (_, b) =>
    {
        var d = FrameAnimationData.Parse(DecodeText(b));
        foreach (var f in d.Frames)
        {
            // Sprites are added in the order of Frames, so both lists keep the same indexes; one
            // bad picture fails the animation.
            d.Sprites.Add(LoadSprite(f) ?? throw new InvalidDataException($"frame picture \"{f}\" is missing or broken"));
        }

        return d;
    });

    /// <summary>Loads an asset as <typeparamref name="T"/> (picture, sprite, clip, armature, animator clip/controller, frame animation, text or bytes).</summary>
    public T? LoadAsset<T>(string path) where T : class => (T?)LoadAsset(path, typeof(T));

    /// <summary>
    /// Types are compared exactly, so a base class or interface of a listed type matches no branch
    /// and goes on to LoadOther.
    /// </summary>
    public object? LoadAsset(string path, Type type)
    {
        if (type == typeof(Image))
        {
            return LoadImage(path);
        }

        if (type == typeof(Sprite))
        {
            return LoadSprite(path);
        }

        if (type == typeof(AudioClip))
        {
            return LoadAudioClip(path);
        }

        if (type == typeof(ArmatureData))
        {
            return LoadArmature(path);
        }

        if (type == typeof(AnimatorClip))
        {
            return LoadAnimatorClip(path);
        }

        if (type == typeof(AnimatorController))
        {
            return LoadAnimatorController(path);
        }

        if (type == typeof(FrameAnimationData))
        {
            return LoadFrameAnimation(path);
        }

        if (type == typeof(string))
        {
            return LoadText(path);
        }

        if (type == typeof(byte[]))
        {
            return LoadBytes(path);
        }

        if (type == typeof(Rendering.Material))
        {
            return LoadMaterial(path);
        }

        return LoadOther(path, type);
    }

    /// <summary>
    /// Drops this bundle. Decoded assets already handed out stay usable; with
    /// <paramref name="destroyObjects"/> the objects instantiated from its templates are destroyed too.
    /// </summary>
    public void Unload(bool destroyObjects)
    {
        if (IsUnloaded)
        {
            return;
        }

        // Set before anything is torn down, so a load or a second Unload made from here on is
        // turned away.
        IsUnloaded = true;
        if (destroyObjects)
        {
            DestroyInstances();
        }

        _cache.Clear();
        _released.Clear();
        _loader.Forget(this);
    }

    /// <summary>Lets the collector take decoded assets nothing else holds; ones still in use keep their identity.</summary>
    public void ReleaseUnusedAssets()
    {
        // Each strong reference becomes a weak one. Once _cache is cleared, only outside holders
        // keep the asset alive; parsed templates are not affected.
        foreach (var (k, v) in _cache)
        {
            _released[k] = new WeakReference<object>(v);
        }

        _cache.Clear();
    }

    public override string ToString() => $"bundle \"{Name}\" ({AssetNames.Count} assets)";

    /// <summary>
    /// Common path of the cached loads. The key "ui/a.png#sprite" with the suffix "#sprite" gives
    /// the path "ui/a.png" to look up. A null result means the asset is missing, broken or of
    /// another type, or the bundle is unloaded.
    /// </summary>
    private T? Load<T>(string key, string kind, Func<string, byte[], T> decode, string? stripSuffix = null) where T : class
    {
        var path = stripSuffix != null ? key[..^stripSuffix.Length] : key;
        var p = Find(path, kind);
        if (p == null)
        {
            return null;
        }

        // Built from the resolved path, so "UI/A.png" and "ui/a.png" reach the same cached asset
        // when they resolve to one entry.
        var cacheKey = stripSuffix != null ? p + stripSuffix : p;
        if (_cache.TryGetValue(cacheKey, out var hit))
        {
            return hit as T;
        }

        if (_released.TryGetValue(cacheKey, out var weak))
        {
            // Removed whether or not the target is alive: a live one moves back to _cache, a
            // collected one is decoded anew below.
            _released.Remove(cacheKey);
            if (weak.TryGetTarget(out var alive) && alive is T t0)
            {
                _cache[cacheKey] = alive;
                return t0;
            }
        }
        try
        {
            var value = decode(p, _entries[p]);
            // Stored only after decoding succeeds, so a broken asset is tried and reported again
            // at each request.
            _cache[cacheKey] = value;
            return value;
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or FormatException or OverflowException or DecoderFallbackException)
        {
            // While a template is being built the builder reports the failure, with the object path.
            if (_resolving)
            {
                throw new InvalidDataException($"{kind} \"{p}\" of {Describe()} is broken: {e.Message}", e);
            }

            _loader.LogError($"{Describe()}: {kind} \"{p}\" is broken: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Gives the path as stored, or null after logging why, so callers need no log line of their
    /// own for a missing asset.
    /// </summary>
    private string? Find(string path, string kind)
    {
        if (IsUnloaded)
        {
            _loader.LogError($"{Describe()}: cannot load {kind} \"{path}\", the bundle has been unloaded");
            return null;
        }
        var p = Resolve(path);
        if (p == null)
        {
            _loader.LogError($"{Describe()}: {kind} \"{path}\" is not in the bundle");
        }

        return p;
    }

    private string Describe() => $"content bundle \"{Name}\" ({Source})";

    /// <summary>
    /// Throws on invalid bytes instead of putting in replacement characters, so damaged text is
    /// reported as broken by Load.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);

    private static string DecodeText(byte[] b)
    {
        var s = StrictUtf8.GetString(b);
        // GetString keeps a leading byte order mark as a character, which would upset the parsers,
        // so it is cut off here.
        return s.Length > 0 && s[0] == '\uFEFF' ? s[1..] : s;
    }
}
