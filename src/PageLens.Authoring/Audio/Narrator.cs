using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace PageLens.Authoring.Audio;

/// <summary>
/// Mandarin narration. Lines are spoken once with espeak-ng and kept in a cache folder (committed
/// with the samples), so regenerating the library later needs neither espeak-ng nor sox.
/// </summary>
public sealed class Narrator(string cacheDir)
{
    public const string Voice = "cmn";
    public const int Speed = 145;
    public const int Pitch = 62;

    private readonly HashSet<string> _used = new(StringComparer.Ordinal);

    public string CacheDir { get; } = cacheDir;

    /// <summary>Cache file name of a line: the hash of everything that shapes the sound.</summary>
    public static string KeyFor(string text)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes($"{Voice}|{Speed}|{Pitch}|{text}"));
        return Convert.ToHexString(hash, 0, 8).ToLowerInvariant();
    }

    /// <summary>The OGG bytes of the line, from the cache or freshly spoken.</summary>
    public byte[] Speak(string text)
    {
        string file = Path.Combine(CacheDir, KeyFor(text) + ".ogg");
        _used.Add(KeyFor(text));
        if (File.Exists(file)) { return File.ReadAllBytes(file); }
        Directory.CreateDirectory(CacheDir);
        string tmpWav = Path.Combine(Path.GetTempPath(), $"pagelens-{Guid.NewGuid():N}.wav");
        string tmpOgg = file + ".tmp.ogg";
        try
        {
            Run("espeak-ng", "-v", Voice, "-s", Speed.ToString(System.Globalization.CultureInfo.InvariantCulture), "-p", Pitch.ToString(System.Globalization.CultureInfo.InvariantCulture), "-w", tmpWav, "--", text);
            // a short lead-in and tail of silence so the first syllable is not clipped by a starting audio device
            Run("sox", tmpWav, "-r", "22050", "-c", "1", "-C", "2", tmpOgg, "pad", "0.15", "0.3");
            File.Move(tmpOgg, file, overwrite: true);
        }
        finally
        {
            File.Delete(tmpWav);
            File.Delete(tmpOgg);
        }

        RecordInIndex(text);
        return File.ReadAllBytes(file);
    }

    /// <summary>After a full regeneration: drops cached lines nothing spoke, so edited texts leave no stale audio behind.</summary>
    public void PruneUnused()
    {
        if (!Directory.Exists(CacheDir)) { return; }
        foreach (var f in Directory.EnumerateFiles(CacheDir, "*.ogg"))
        {
            if (!_used.Contains(Path.GetFileNameWithoutExtension(f))) { File.Delete(f); }
        }

        string index = Path.Combine(CacheDir, "index.json");
        if (!File.Exists(index)) { return; }
        var map = JsonSerializer.Deserialize<SortedDictionary<string, string>>(File.ReadAllText(index)) ?? [];
        var kept = new SortedDictionary<string, string>(map.Where(kv => _used.Contains(kv.Key)).ToDictionary(kv => kv.Key, kv => kv.Value), StringComparer.Ordinal);
        File.WriteAllText(index, JsonSerializer.Serialize(kept, new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) + "\n");
    }

    private void RecordInIndex(string text)
    {
        string index = Path.Combine(CacheDir, "index.json");
        var map = File.Exists(index)
            ? JsonSerializer.Deserialize<SortedDictionary<string, string>>(File.ReadAllText(index)) ?? []
            : new SortedDictionary<string, string>(StringComparer.Ordinal);
        map[KeyFor(text)] = text;
        File.WriteAllText(index, JsonSerializer.Serialize(map, new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) + "\n");
    }

    private static void Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) { psi.ArgumentList.Add(a); }
        Process p;
        try
        {
            p = Process.Start(psi) ?? throw new InvalidOperationException($"{tool} did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException($"narration not in the cache and {tool} is not installed (apt-get install espeak-ng sox): {e.Message}", e);
        }

        using (p)
        {
            string err = p.StandardError.ReadToEnd();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) { throw new InvalidOperationException($"{tool} failed ({p.ExitCode}): {err.Trim()}"); }
        }
    }
}
