using Raylib_cs;

namespace PageLens.Engine.Raylib.Drawing;

/// <summary>
/// GPU copies of pictures, keyed by the picture object. Re-uploaded when the picture's version
/// changes; dropped when unused for a while, so pictures of unloaded content do not pile up.
/// </summary>
public sealed class TextureCache : IDisposable
{
    private const int KeepUnusedFrames = 300;

    private sealed class Entry
    {
        public Texture2D Texture;
        public int Version;
        public long LastUsed;
    }

    private readonly Dictionary<object, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> _stale = new();
    private long _frame;

    public int Count => _entries.Count;

    /// <summary>
    /// The texture for <paramref name="key"/>; <paramref name="upload"/> makes it when missing or
    /// when <paramref name="version"/> moved on.
    /// </summary>
    public Texture2D Get(object key, int version, Func<Texture2D> upload)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_entries.TryGetValue(key, out var e))
        {
            e.LastUsed = _frame;
            if (e.Version == version)
            {
                return e.Texture;
            }

            RL.UnloadTexture(e.Texture);
            e.Texture = upload();
            e.Version = version;
            return e.Texture;
        }
        var tex = upload();
        _entries[key] = new Entry { Texture = tex, Version = version, LastUsed = _frame };
        return tex;
    }

    public void EndFrame()
    {
        _frame++;
        if (_frame % 60 != 0)
        {
            return;
        }

        foreach (var (k, e) in _entries)
        {
            if (_frame - e.LastUsed > KeepUnusedFrames)
            {
                _stale.Add(k);
            }
        }

        foreach (var k in _stale)
        {
            RL.UnloadTexture(_entries[k].Texture);
            _entries.Remove(k);
        }
        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values)
        {
            RL.UnloadTexture(e.Texture);
        }

        _entries.Clear();
    }
}
