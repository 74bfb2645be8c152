using System.Collections;
using System.Globalization;
using PageLens.Engine;
using PageLens.Engine.Rendering;

namespace PageLens.Module.ui.ar;

/// <summary>The capture routine shared by every owner of a photo button: read the finished frame back, keep it as PNG, tell the host.</summary>
public static class PhotoCapture
{
    // Names handed out to captures that have not written their file yet, so two in flight never share one.
    private static readonly HashSet<string> Claimed = new(StringComparer.Ordinal);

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

    /// <summary>
    /// "pelko" + stamp + ".png". Stamps repeat (same second, or moments whose digits join alike), so a name already
    /// on disk or held by a capture in flight gets a "_2", "_3"... suffix instead of replacing that photo.
    /// </summary>
    public static string NewFileName(EngineHost engine)
    {
        var stem = "pelko" + GetCurTime(engine);
        var name = stem + ".png";
        for (var n = 2; Claimed.Contains(name) || File.Exists(PathOf(engine, name)); n++)
        {
            name = stem + "_" + n.ToString(CultureInfo.InvariantCulture) + ".png";
        }

        Claimed.Add(name);
        return name;
    }

    /// <summary>Where a photo of that name is kept: inside the data directory.</summary>
    public static string PathOf(EngineHost engine, string name) => engine.PersistentDataPath + "/" + name;

    public static IEnumerator CutImage(Behaviour owner, string name, Action showNotice, Action<string> preservationSPhoto, string hideNoticeMethod)
    {
        var engine = owner.Engine;
        try
        {
            yield return Wait.EndOfFrame;
            var picture = ScreenCapture.ReadScreen(engine, mipmaps: true);
            yield return null;

            var path = PathOf(engine, name);
            try
            {
                var png = picture.EncodeToPng();
                var partial = path + ".part";
                File.WriteAllBytes(partial, png);
                File.Move(partial, path, overwrite: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                engine.Log.Error($"Photo '{path}' not written: {ex.Message}");
                yield break;
            }

            showNotice();
            engine.Log.Info("照片路径" + engine.PersistentDataPath + "/" + name);
            preservationSPhoto(path);
            owner.Invoke(hideNoticeMethod, 1f);
        }
        finally
        {
            Claimed.Remove(name);
        }
    }
}
