/*
 * Keeps settings in three dictionaries, one per type, and mirrors them in a JSON file with the
 * sections "ints", "floats" and "strings". The constructor loads the file once; after that the
 * getters read memory only, and the setters change memory and raise _dirty. Nothing reaches the
 * disk until Save or SaveIfDirty is called. A key lives in one dictionary at a time, which the
 * setters ensure by removing it everywhere first.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace PageLens.Engine;

/// <summary>
/// Small persisted settings (integers, floats, strings). Written atomically: a temporary file
/// replaces the old one, so a crash mid-write never loses what was stored before.
/// </summary>
public sealed class Preferences
{
    private readonly string _file;
    private readonly Logger _log;
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    /// <summary>
    /// True while memory holds changes that the file does not; lowered only by a successful Save.
    /// </summary>
    private bool _dirty;

    public Preferences(string file, Logger log)
    {
        _file = file;
        _log = log;
        Load();
    }

    public string FilePath => _file;

    /// <summary>
    /// Looks among the integers only: after SetFloat("a", 2) this returns the default for "a".
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => _floats.TryGetValue(key, out var v) ? v : defaultValue;

    public string GetString(string key, string defaultValue = "") => _strings.TryGetValue(key, out var v) ? v : defaultValue;

    public bool HasKey(string key) => _ints.ContainsKey(key) || _floats.ContainsKey(key) || _strings.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        // Clears the key from all three types, so a value stored earlier as a string cannot linger
        // beside the new integer.
        Remove(key);
        _ints[key] = value;
        _dirty = true;
    }

    public void SetFloat(string key, float value)
    {
        Remove(key);
        _floats[key] = value;
        _dirty = true;
    }

    public void SetString(string key, string value)
    {
        Remove(key);
        _strings[key] = value;
        _dirty = true;
    }

    public void DeleteKey(string key)
    {
        if (Remove(key))
        {
            _dirty = true;
        }
    }

    public void DeleteAll()
    {
        _ints.Clear();
        _floats.Clear();
        _strings.Clear();
        _dirty = true;
    }

    /// <summary>
    /// The single | is needed: || would stop at the first dictionary that held the key and leave
    /// the others unchecked.
    /// </summary>
    private bool Remove(string key) => _ints.Remove(key) | _floats.Remove(key) | _strings.Remove(key);

    internal void SaveIfDirty()
    {
        if (_dirty)
        {
            Save();
        }
    }

    public void Save()
    {
        // Without changes the write is skipped, unless the file is missing, in which case it is
        // created even if there are no settings.
        if (!_dirty && File.Exists(_file))
        {
            return;
        }

        var root = new JsonObject
        {
            ["ints"] = new JsonObject(_ints.Select(kv => KeyValuePair.Create(kv.Key, (JsonNode?)kv.Value))),
            ["floats"] = new JsonObject(_floats.Select(kv => KeyValuePair.Create(kv.Key, (JsonNode?)kv.Value))),
            ["strings"] = new JsonObject(_strings.Select(kv => KeyValuePair.Create(kv.Key, (JsonNode?)kv.Value))),
        };
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_file)!);
            // The temporary file sits in the same folder as the target, so the move is a rename
            // within one volume and not a copy across two.
            var tmp = _file + ".tmp";
            File.WriteAllText(tmp, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            File.Move(tmp, _file, overwrite: true);
            // Reached only after the move; if a write fails, pending changes stay marked and the
            // next Save tries again.
            _dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Preferences could not be saved to {_file}: {e.Message}");
        }
    }

    /// <summary>
    /// Fills the dictionaries directly rather than through the setters, so loading does not mark
    /// the settings as changed.
    /// </summary>
    private void Load()
    {
        if (!File.Exists(_file))
        {
            return;
        }

        try
        {
            // A root that is not an object gives null here, and all three sections are then
            // skipped.
            var root = JsonNode.Parse(File.ReadAllText(_file)) as JsonObject;
            if (root?["ints"] is JsonObject ints)
            {
                foreach (var (k, v) in ints)
                {
                    if (v != null)
                    {
                        _ints[k] = v.GetValue<int>();
                    }
                }
            }

            if (root?["floats"] is JsonObject floats)
            {
                foreach (var (k, v) in floats)
                {
                    if (v != null)
                    {
                        _floats[k] = v.GetValue<float>();
                    }
                }
            }

            if (root?["strings"] is JsonObject strings)
            {
                foreach (var (k, v) in strings)
                {
                    if (v != null)
                    {
                        _strings[k] = v.GetValue<string>();
                    }
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException)
        {
            // Keep the unreadable file for inspection; start from defaults rather than refusing to run.
            _log.Error($"Preferences at {_file} could not be read ({e.Message}); starting from defaults.");
            // Copied aside because the next Save replaces the file; an older ".bad" copy is
            // overwritten, and an IOException here is ignored.
            try { File.Copy(_file, _file + ".bad", true); } catch (IOException) { }
        }
    }
}
