using System.Collections;
using System.Globalization;
using PageLens.Engine;
using PageLens.Engine.Rendering;

namespace PageLens.Module.ui.ar;

/// <summary>The capture routine shared by every owner of a photo button: read the finished frame back, keep it as PNG, tell the host.</summary>
public static class PhotoCapture
{
    /// <summary>Local year, month, day, hour, minute and second without leading zeros, each from a fresh clock reading.</summary>
    public static string GetCurTime(EngineHost engine)
    {
        var c = CultureInfo.InvariantCulture;
        return engine.Time.LocalNow.Year.ToString(c)
            + engine.Time.LocalNow.Month.ToString(c)
            + engine.Time.LocalNow.Day.ToString(c)
            + engine.Time.LocalNow.Hour.ToString(c)
            + engine.Time.LocalNow.Minute.ToString(c)
            + engine.Time.LocalNow.Second.ToString(c);
    }

    /// <summary>"pelko" + time stamp + ".png".</summary>
    public static string NewFileName(EngineHost engine) => "pelko" + GetCurTime(engine) + ".png";

    /// <summary>Where a photo of that name is kept: inside the data directory.</summary>
    public static string PathOf(EngineHost engine, string name) => engine.PersistentDataPath + "/" + name;

    /// <summary>
    /// Captures the finished frame into <paramref name="name"/>. Stamps repeat (two photos in one second, or moments
    /// whose digits join alike), so when that file exists already the photo is kept as "_2", "_3"... instead of
    /// replacing the earlier one; <paramref name="renamed"/> hears the name actually used.
    /// </summary>
    public static IEnumerator CutImage(Behaviour owner, string name, Action showNotice, Action<string> preservationSPhoto, string hideNoticeMethod, Action<string>? renamed = null)
    {
        var engine = owner.Engine;
        yield return Wait.EndOfFrame;
        var picture = ScreenCapture.ReadScreen(engine, mipmaps: true);
        yield return null;

        string path;
        try
        {
            path = Keep(engine, name, picture.EncodeToPng(), out var kept);
            if (kept != name)
            {
                name = kept;
                renamed?.Invoke(kept);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            engine.Log.Error($"Photo '{PathOf(engine, name)}' not written: {ex.Message}");
            yield break;
        }

        showNotice();
        engine.Log.Info("照片路径" + engine.PersistentDataPath + "/" + name);
        preservationSPhoto(path);
        owner.Invoke(hideNoticeMethod, 1f);
    }

    private static string Keep(EngineHost engine, string name, byte[] png, out string kept)
    {
        var partial = PathOf(engine, "." + name + "." + Guid.NewGuid().ToString("N") + ".part");
        File.WriteAllBytes(partial, png);
        try
        {
            var stem = name[..^".png".Length];
            for (var n = 1; ; n++)
            {
                kept = n == 1 ? name : stem + "_" + n.ToString(CultureInfo.InvariantCulture) + ".png";
                var path = PathOf(engine, kept);
                if (File.Exists(path) || Directory.Exists(path))
                {
                    continue;
                }

                try
                {
                    // No overwrite: a photo that appeared meanwhile is kept and the next suffix tried.
                    File.Move(partial, path, overwrite: false);
                    return path;
                }
                catch (IOException) when (File.Exists(path))
                {
                }
            }
        }
        finally
        {
            File.Delete(partial);
        }
    }
}
