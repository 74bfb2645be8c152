using System.Collections;
using PageLens.Engine;
using PageLens.Engine.Animation;
using PageLens.Engine.Audio;

namespace PageLens.Module.ui.main;

/// <summary>
/// The mascot's state and animation objects for the whole run, and the timed routines the mascot and the main menu
/// run on themselves.
/// </summary>
public sealed class PelkoManage
{
    private static PelkoManage? _instance;

    public PelkanState MirvoState;

    public List<SceneObject> Zorv_Anim = new();

    public static PelkoManage Instance => _instance ??= new PelkoManage();

    public enum PelkanState
    {
        ComeOut = 1,
        Randoms = 2,
        Click = 3,
        Guide = 4,
        Idle = 5,
    }

    /// <summary>Waits in real time, so a paused game does not hold the mascot; then calls the method.</summary>
    public IEnumerator Wait(float time, Action? Method)
    {
        yield return new WaitRealtimeSeconds(time);
        if (Method is null)
        {
            yield return null;
            yield break;
        }

        Method();
    }

    public void HideZorv()
    {
        foreach (var anim in Zorv_Anim)
        {
            if (!anim.IsDestroyed && anim.ActiveInHierarchy)
            {
                anim.SetActive(false);
            }
        }
    }

    public void Clear() => Zorv_Anim.Clear();

    /// <summary>Shows a frame animation for a time, optionally a second one after it, then calls the method.</summary>
    public IEnumerator UIAnimator(SceneObject? Anim, float timer, SceneObject? NextAnim, float Nexttimer, Action? method)
    {
        var first = Anim?.GetComponent<UISpriteAnimation>();
        var hadAutoPlay = first?.AutoPlay == true;
        Anim?.SetActive(true);
        Restart(first, hadAutoPlay);
        yield return new WaitSeconds(timer);
        Anim?.SetActive(false);
        if (NextAnim is not null || Nexttimer != 0)
        {
            NextAnim?.SetActive(true);
            Restart(NextAnim?.GetComponent<UISpriteAnimation>(), hadAutoPlay);
            yield return new WaitSeconds(Nexttimer);
        }

        method?.Invoke();
    }

    /// <summary>Plays one sound after a delay, and a second one when given, then calls the method.</summary>
    public IEnumerator UIAudioSource(AudioSource? Audios, AudioSource? NextAudios, Action? method, float beginTime, float timer, float endTime)
    {
        yield return new WaitSeconds(beginTime);
        Audios?.Play();
        yield return new WaitSeconds(timer);
        if (NextAudios is null || endTime == 0)
        {
            yield return null;
        }
        else
        {
            NextAudios.Play();
            yield return new WaitSeconds(endTime);
        }

        method?.Invoke();
    }

    public IEnumerator Play(SkeletonArmature? Dragon, string AnimName, int PlayTimes)
    {
        Dragon?.Play(AnimName, PlayTimes);
        yield return null;
    }

    // An animation that played before is started again from its first picture; a fresh one starts itself
    // before its first frame.
    private static void Restart(UISpriteAnimation? anim, bool rewind)
    {
        if (anim is null)
        {
            return;
        }

        if (rewind)
        {
            anim.Rewind();
        }
        else
        {
            anim.AutoPlay = true;
        }
    }
}
