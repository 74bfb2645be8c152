/*
 * Holds shader parameters in four dictionaries, one per value type, with case-sensitive names. The
 * setters all write through to these and raise Version, which lets a renderer compare numbers
 * instead of contents. MainTexture and Color are shortcuts to reserved names in the same
 * dictionaries. Parse builds a material from JSON through those setters, while the copy
 * constructor fills the dictionaries directly.
 */
using System.Numerics;
using System.Text.Json;
using PageLens.Engine.Media;

namespace PageLens.Engine.Rendering;

/// <summary>
/// A named shader with its parameters: floats, colours, vectors and pictures by name, and the
/// main picture (<c>_MainTex</c>) and colour (<c>_Color</c>). As data in a bundle
/// (<c>*.mat.json</c>): <c>{"name":"mask","shader":"UI/CircleMask","floats":{"_Slider":10},
/// "colors":{"edgeColor":[1,0,0,1]},"vectors":{"_Center":[0,0,0,0]},"mainTexture":"ui/mask.png"}</c>.
/// </summary>
public sealed class Material
{
    public const string MainTextureName = "_MainTex";
    public const string ColorName = "_Color";

    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Image?> _textures = new(StringComparer.Ordinal);

    public Material(Shader? shader = null) => Shader = shader ?? Shader.Default;

    /// <summary>A copy with its own parameters (what a renderer's per-instance material is).</summary>
    public Material(Material source)
    {
        // Shader is read from source next, so null is rejected here with a clear error.
        ArgumentNullException.ThrowIfNull(source);
        Shader = source.Shader;
        Name = source.Name;
        // Written straight to the dictionaries, so the copy's Version starts at 0 whatever the
        // source's was. Don't compare versions across two materials.
        foreach (var (k, v) in source._floats)
        {
            _floats[k] = v;
        }

        foreach (var (k, v) in source._colors)
        {
            _colors[k] = v;
        }

        foreach (var (k, v) in source._vectors)
        {
            _vectors[k] = v;
        }

        foreach (var (k, v) in source._textures)
        {
            // Only the reference is copied: both materials share the same Image, though either can
            // later be given another one.
            _textures[k] = v;
        }
    }

    public string Name { get; set; } = "";
    public Shader Shader { get; set; }

    /// <summary>Bumped on every parameter change so a renderer can skip re-uploading.</summary>
    public int Version { get; private set; }

    public Image? MainTexture { get => GetTexture(MainTextureName); set => SetTexture(MainTextureName, value); }
    /// <summary>
    /// White when unset, so an untinted picture keeps its colours under multiplication. GetColor
    /// returns Clear for the same missing name.
    /// </summary>
    public Color Color { get => _colors.TryGetValue(ColorName, out var c) ? c : Color.White; set => SetColor(ColorName, value); }

    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyDictionary<string, Color> Colors => _colors;
    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;
    public IReadOnlyDictionary<string, Image?> Textures => _textures;

    /// <summary>
    /// Tells a stored zero or null from a missing name, which the getters cannot. A texture set to
    /// null still counts as present.
    /// </summary>
    public bool HasProperty(string name) => _floats.ContainsKey(name) || _colors.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name);

    /// <summary>
    /// Version rises even when the value is unchanged, so avoid needless sets in a frame loop.
    /// </summary>
    public void SetFloat(string name, float value) { _floats[name] = value; Version++; }
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);
    public void SetInt(string name, int value) => SetFloat(name, value);
    public void SetColor(string name, Color value) { _colors[name] = value; Version++; }
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.Clear;
    public void SetVector(string name, Vector4 value) { _vectors[name] = value; Version++; }
    public Vector4 GetVector(string name) => _vectors.GetValueOrDefault(name);
    public void SetTexture(string name, Image? value) { _textures[name] = value; Version++; }
    public Image? GetTexture(string name) => _textures.GetValueOrDefault(name);

    /// <summary>
    /// Pass a null loadPicture only for materials without a main picture; a non-empty "mainTexture"
    /// then throws InvalidDataException.
    /// </summary>
    public static Material Parse(string json, Func<string, Image>? loadPicture)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException("material is not an object");
            }

            // A missing or null shader name becomes an empty string, and Shader.Find decides what
            // that yields.
            var m = new Material(Shader.Find(r.TryGetProperty("shader", out var sh) ? sh.GetString() ?? "" : ""));
            if (r.TryGetProperty("name", out var n))
            {
                m.Name = n.GetString() ?? "";
            }

            if (r.TryGetProperty("floats", out var f))
            {
                foreach (var p in f.EnumerateObject())
                {
                    m.SetFloat(p.Name, p.Value.GetSingle());
                }
            }

            if (r.TryGetProperty("colors", out var c))
            {
                foreach (var p in c.EnumerateObject())
                {
                    // Alpha may be omitted and defaults to opaque: [1, 0, 0] becomes (1, 0, 0, 1).
                    var v = Floats4(p.Value, 1f);
                    m.SetColor(p.Name, new Color(v.X, v.Y, v.Z, v.W));
                }
            }

            if (r.TryGetProperty("vectors", out var vs))
            {
                foreach (var p in vs.EnumerateObject())
                {
                    // Here a missing fourth number becomes 0, so [2, 3, 4] is stored as (2, 3, 4,
                    // 0).
                    m.SetVector(p.Name, Floats4(p.Value, 0f));
                }
            }

            // A null or empty path leaves the main texture unset, so no entry is added for it.
            if (r.TryGetProperty("mainTexture", out var t) && t.GetString() is { Length: > 0 } tp)
            {
                m.MainTexture = (loadPicture ?? throw new InvalidDataException($"picture \"{tp}\" cannot be loaded here"))(tp);
            }

            return m;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            // Wrong JSON types surface as InvalidOperationException, so they are wrapped too and
            // callers can catch one type. InvalidDataException thrown above passes through the
            // filter unwrapped.
            throw new InvalidDataException("material does not parse: " + e.Message, e);
        }
    }

    private static Vector4 Floats4(JsonElement e, float w)
    {
        var a = e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        // Two or five numbers are rejected rather than padded or cut.
        if (a.Length is < 3 or > 4)
        {
            throw new InvalidDataException("expected 3 or 4 numbers");
        }

        return new Vector4(a[0], a[1], a[2], a.Length > 3 ? a[3] : w);
    }
}
