/*
 * Gathers a bundle in memory as a map from relative path to bytes, and writes the whole map to
 * disk when Save is called. The picture, sound, armature, controller and text methods return the
 * path they stored under, so a caller can put it straight into the scene that refers to it.
 * Picture and Sound keep the first content given for a path, while Controller and Text overwrite
 * it.
 */
using PageLens.Authoring.Art;
using PageLens.Authoring.Audio;
using PageLens.Authoring.Content;
using SkiaSharp;

namespace PageLens.Authoring.Samples;

/// <summary>Collects the files of one bundle folder (pictures, sounds, armatures, templates, scripts) and writes them.</summary>
public sealed class BundleKit(string name, Narrator narrator)
{
    /// <summary>
    /// Ordinal order makes the listing and the write order the same under any culture, and keeps
    /// paths that differ in case apart.
    /// </summary>
    private readonly SortedDictionary<string, byte[]> _files = new(StringComparer.Ordinal);

    public string Name { get; } = name;

    public IReadOnlyDictionary<string, byte[]> Files => _files;

    public string Picture(string path, SKBitmap bmp, bool dispose = true)
    {
        if (!_files.ContainsKey(path)) { _files[path] = BookArt.Png(bmp); }
        // The bitmap goes even when the path was already taken, so a caller that still needs it
        // must pass false.
        if (dispose) { bmp.Dispose(); }
        return path;
    }

    public string Picture(string path, Func<SKBitmap> make)
    {
        if (!_files.ContainsKey(path))
        {
            using var bmp = make();
            _files[path] = BookArt.Png(bmp);
        }

        return path;
    }

    public string Sound(string path, Func<byte[]> make)
    {
        // The factory runs only for a new path, which also spares Voice a second call to the
        // narrator.
        if (!_files.ContainsKey(path)) { _files[path] = make(); }
        return path;
    }

    /// <summary>A spoken line, as OGG.</summary>
    public string Voice(string path, string text) => Sound(path, () => narrator.Speak(text));

    public string Armature(Rig rig, string defaultAnimation = "", float pixelsPerRigUnit = 0.8f)
    {
        // one file per starting animation; the pictures are shared
        string path = defaultAnimation.Length == 0 ? $"armatures/{rig.Name}.armature.json" : $"armatures/{rig.Name}-{defaultAnimation}.armature.json";
        if (_files.ContainsKey(path)) { return path; }
        var (data, pictures) = ArmatureExport.Export(rig, $"armatures/{rig.Name}", pixelsPerRigUnit, defaultAnimation);
        foreach (var (p, bytes) in pictures) { _files[p] = bytes; }
        _files[path] = System.Text.Encoding.UTF8.GetBytes(data.ToJson() + "\n");
        return path;
    }

    public string Controller(string path, params ClipBuilder[] states)
    {
        // The controller is named by the file name up to its first dot: "ui/door.controller.json"
        // gives "door".
        _files[path] = System.Text.Encoding.UTF8.GetBytes(ClipBuilder.Controller(Path.GetFileName(path).Split('.')[0], states) + "\n");
        return path;
    }

    public string Text(string path, string text)
    {
        _files[path] = System.Text.Encoding.UTF8.GetBytes(text.ReplaceLineEndings("\n"));
        return path;
    }

    public void Template(SceneNode root) => Text($"templates/{root.Name}.template.json", root.ToJsonText() + "\n");

    /// <summary>Replaces the folder's content with the kit's files (stale files from an earlier run go).</summary>
    public void Save(string folder)
    {
        if (Directory.Exists(folder)) { Directory.Delete(folder, recursive: true); }
        foreach (var (path, bytes) in _files)
        {
            string file = Path.Combine(folder, path.Replace('/', Path.DirectorySeparatorChar));
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
        }
    }
}
