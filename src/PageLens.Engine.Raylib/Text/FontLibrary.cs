namespace PageLens.Engine.Raylib.Text;

/// <summary>
/// Atlases by pixel size for the codepoints in use. Texts register their characters; a new
/// character rebuilds the atlases on their next use, so typing a new Chinese character works.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    // Printable ASCII and the punctuation children's texts use, so typing and counters never
    // wait for a rebuild.
    private const string BaseCharacters =
        " !\"#$%&'()*+,-./0123456789:;<=>?@ABCDEFGHIJKLMNOPQRSTUVWXYZ[\\]^_`abcdefghijklmnopqrstuvwxyz{|}~" +
        "，。！？：；、“”‘’（）《》…—·";

    private readonly FontFiles _files;
    private readonly HashSet<int> _codepoints = new();
    private readonly Dictionary<int, GlyphAtlas> _atlases = new();
    private readonly HashSet<int> _reportedMissing = new();
    private readonly List<GlyphAtlas> _retired = new();
    private int _version;
    private int _builtVersion = -1;

    public FontLibrary(FontFiles files)
    {
        _files = files ?? throw new ArgumentNullException(nameof(files));
        Require(BaseCharacters);
    }

    /// <summary>Raised once per codepoint that neither face can draw.</summary>
    public event Action<int>? MissingGlyph;

    public int CodepointCount => _codepoints.Count;

    public bool IsRequired(int codepoint) => _codepoints.Contains(codepoint);

    public void Require(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        foreach (var rune in text.EnumerateRunes())
        {
            int c = rune.Value;
            if (c < 32 || c == 0x7F)
            {
                continue;
            }

            if (_codepoints.Add(c))
            {
                _version++;
            }
        }
    }

    public GlyphAtlas Get(int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 4, 512);
        if (_builtVersion != _version)
        {
            // Quads already batched this frame still sample the old textures.
            _retired.AddRange(_atlases.Values);
            _atlases.Clear();
            _builtVersion = _version;
        }
        if (_atlases.TryGetValue(pixelSize, out var found))
        {
            return found;
        }

        var built = GlyphAtlas.Build(_files, pixelSize, _codepoints);
        foreach (var c in built.Missing)
        {
            if (_reportedMissing.Add(c))
            {
                MissingGlyph?.Invoke(c);
            }
        }

        _atlases[pixelSize] = built;
        return built;
    }

    /// <summary>Frees atlases replaced by a rebuild; call once the frame's batch has been drawn.</summary>
    public void ReleaseRetired()
    {
        foreach (var atlas in _retired)
        {
            atlas.Dispose();
        }

        _retired.Clear();
    }

    public void Dispose()
    {
        ReleaseRetired();
        foreach (var atlas in _atlases.Values)
        {
            atlas.Dispose();
        }

        _atlases.Clear();
    }
}
