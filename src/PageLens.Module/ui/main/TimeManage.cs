using System.Globalization;
using System.Numerics;
using PageLens.Engine;
using PageLens.Engine.Animation;
using PageLens.Engine.Tweening;

namespace PageLens.Module.ui.main;

/// <summary>
/// The home screen's backdrop: day scenery from 06:00 to 17:59, night otherwise, with its windmill turning; also
/// starts the mascot's entrance and remembers when the home screen was last opened ("lastDay").
/// </summary>
public class TimeManage : Behaviour
{
    public const string LastDayKey = "lastDay";
    public const string DayPath = "Canvas/Panel/GameBrckgrund/baitian";
    public const string NightPath = "Canvas/Panel/GameBrckgrund/yewan";

    public SceneObject? Windmill;
    public ArmatureData? data;

    protected override void OnStart()
    {
        PelkoManage.Instance.MirvoState = PelkoManage.PelkanState.ComeOut;
        Judge();
        if (Windmill is not null)
        {
            WindmillRotate(Windmill);
        }

        isSameDay();
        isSameDay();
        ConvertDateTimeToLong(Engine.Time.LocalNow);
    }

    /// <summary>Shows the scenery for the current hour and hides the other; both must be active when the scene starts.</summary>
    public void Judge()
    {
        var hour = int.Parse(Engine.Time.LocalNow.ToString("HH", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        var day = hour is >= 6 and <= 17;
        var chosen = day ? DayPath : NightPath;
        var other = day ? NightPath : DayPath;
        Windmill = Engine.Find(chosen + "/Windmill");
        Engine.Find(other)?.SetActive(false);
        Engine.Find(chosen)?.SetActive(true);
    }

    /// <summary>Turns the windmill for ever, on unscaled time so that a paused game still shows it turning.</summary>
    public void WindmillRotate(SceneObject Windmill)
    {
        ArgumentNullException.ThrowIfNull(Windmill);
        Windmill.SetActive(true);
        var sails = Windmill.Transform;
        var sequence = Tweens.Sequence(Engine);
        sequence.Append(sails.RotateTo(new Vector3(0, 0, -180), 3f).SetEase(Ease.Linear));
        sequence.Append(sails.RotateTo(new Vector3(0, 0, -360), 3f).SetEase(Ease.Linear));
        sequence.SetTarget(sails).SetLoops(-1).SetUpdate(true);
        sequence.Play();
    }

    public void ConvertDateTimeToLong(DateTime time)
    {
        var seconds = (time - Epoch()).TotalSeconds;
        Engine.Preferences.SetFloat(LastDayKey, (float)seconds);
        Engine.Preferences.Save();
    }

    public static DateTime ConvertLongToDateTime(long timeStamp)
    {
        // Seconds become 100 ns ticks by appending seven zeros, as the stored value has always been read.
        var ticks = long.Parse(timeStamp.ToString(CultureInfo.InvariantCulture) + "0000000", CultureInfo.InvariantCulture);
        return Epoch().Add(new TimeSpan(ticks));
    }

    public bool isSameDay()
    {
        var stored = Engine.Preferences.GetFloat(LastDayKey);
        var last = ConvertLongToDateTime((long)stored);
        return last.Date == Engine.Time.LocalNow.Date;
    }

    /// <summary>1970-01-01 00:00 universal time, as a local wall-clock time.</summary>
    private static DateTime Epoch() => TimeZoneInfo.ConvertTimeFromUtc(DateTime.UnixEpoch, TimeZoneInfo.Local);
}
