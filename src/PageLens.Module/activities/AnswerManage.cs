using System.Collections;
using PageLens.Engine;
using PageLens.Engine.Animation;
using PageLens.Engine.Audio;
using PageLens.Engine.Touch;

namespace PageLens.Module.activities;

/// <summary>
/// The three-option page quiz on the root of a page's content: an introduction that reads the
/// question and the options, taps on "A", "B", "C", stars by attempts and a closing verdict.
/// Keeps nothing on the device and sends nothing.
/// </summary>
public class AnswerManage : Behaviour
{
    private const string What = "AnswerManage";

    public SceneObject? zhuanchang;
    public SceneObject? datibeijing;
    public SceneObject? wenti;
    public SceneObject? xuanxiang;
    public SceneObject? zhengquedaan;
    public SceneObject? bucuo;
    public SceneObject? duigou;
    public SceneObject? jindu1ge;
    public SceneObject? jindu2ge;
    public SceneObject? jindu3ge;
    public SceneObject? jixunuli;
    public SceneObject? nizhenbang;
    public SceneObject? xingxing1;
    public SceneObject? xingxing2;
    public SceneObject? xingxing3;
    public SceneObject? zuihoubeijing;
    public SceneObject? A;
    public SceneObject? B;
    public SceneObject? C;
    public SceneObject? zhengque;
    public SceneObject? ClickSource;
    public SceneObject? cuowu;

    public string TrueAnswer = "";

    public int AnswerNum;

    // Page tracking switches every collider of a found page on, hit areas included; taps count
    // only while the quiz itself offers the options.
    private bool _offering;
    private readonly List<(TouchSelectable Source, Action<Finger> Handler)> _subscriptions = [];

    protected override void OnStart()
    {
        if (!Resolve())
        {
            return;
        }

        Subscribe(A!, _ => AClickMethod());
        Subscribe(B!, _ => BClickMethod());
        Subscribe(C!, _ => CClickMethod());
        StartRoutine(BeginAnimator());
    }

    protected override void OnDestroy()
    {
        foreach (var (source, handler) in _subscriptions)
        {
            source.Released -= handler;
        }

        _subscriptions.Clear();
    }

    private bool Resolve()
    {
        string prefix = ActivityParts.TemplateName(SceneObject);
        string page = prefix + "AnswerPage";
        SceneObject? Part(string name) => ActivityParts.Find(this, page + "/" + name, What);

        // In table order: the first miss stops the set-up, as authored content would show it.
        return (zhuanchang = Part("zhuanchang")) is not null
            && (datibeijing = Part("datibeijing")) is not null
            && (wenti = Part("datibeijing/wenti")) is not null
            && (xuanxiang = Part("datibeijing/xuanxiang")) is not null
            && (zhengquedaan = Part("zhengquedaan")) is not null
            && (bucuo = Part("bucuo")) is not null
            && (duigou = Part("duigou")) is not null
            && (jindu1ge = Part("jindu1ge")) is not null
            && (jindu2ge = Part("jindu2ge")) is not null
            && (jindu3ge = Part("jindu3ge")) is not null
            && (jixunuli = Part("jixunuli")) is not null
            && (nizhenbang = Part("nizhenbang")) is not null
            && (xingxing1 = Part("xingxing1")) is not null
            && (xingxing2 = Part("xingxing2")) is not null
            && (xingxing3 = Part("xingxing3")) is not null
            && (zuihoubeijing = Part("zuihoubeijing")) is not null
            && (A = Part("A")) is not null
            && (B = Part("B")) is not null
            && (C = Part("C")) is not null
            && (zhengque = Part("zhengque")) is not null
            && (ClickSource = ActivityParts.Find(this, prefix + "dianjianniu", What)) is not null
            && (cuowu = Part("cuowu")) is not null
            && Selectables();
    }

    private bool Selectables()
    {
        foreach (var option in new[] { A!, B!, C! })
        {
            if (option.GetComponent<TouchSelectable>() is null)
            {
                Engine.Log.Error($"{What}: option \"{option.Path}\" has no selectable; the quiz stays inert");
                return false;
            }
        }

        return true;
    }

    private void Subscribe(SceneObject option, Action<Finger> handler)
    {
        var source = option.GetComponent<TouchSelectable>()!;
        source.Released += handler;
        _subscriptions.Add((source, handler));
    }

    public void AClickMethod() => ClickMethod(A!);

    public void BClickMethod() => ClickMethod(B!);

    public void CClickMethod() => ClickMethod(C!);

    public IEnumerator BeginAnimator()
    {
        ActivityParts.Show(zhuanchang!);
        yield return new WaitSeconds(2.1f);

        ActivityParts.Show(datibeijing!);
        // The question speaks by itself once its board shows; only its length is needed here.
        if (ActivityParts.Sound(wenti!, What) is not { } question)
        {
            yield break;
        }

        yield return new WaitSeconds(question.Clip!.Length);

        ActivityParts.Show(xuanxiang!);
        var cards = xuanxiang!.GetComponent<Animator>();
        AudioSource? a = ActivityParts.Sound(A!, What), b = ActivityParts.Sound(B!, What), c = ActivityParts.Sound(C!, What);
        if (cards is null || a is null || b is null || c is null)
        {
            Engine.Log.Error(cards is null ? $"{What}: \"{xuanxiang.Path}\" has no animator" : $"{What}: an option has no sound");
            yield break;
        }

        a.Play();
        cards.Speed = 0f;
        yield return new WaitSeconds(a.Clip!.Length);

        cards.Speed = 1f;
        yield return new WaitSeconds(1f);

        b.Play();
        cards.Speed = 0f;
        yield return new WaitSeconds(b.Clip!.Length);

        cards.Speed = 1f;
        c.Play();
        yield return new WaitSeconds(c.Clip!.Length);

        foreach (var option in new[] { A!, B!, C! })
        {
            ActivityParts.Hit(option, true);
            // From here the options stay where they are read, not where the card animation takes them.
            option.Transform.SetParent(Transform, worldPositionStays: true);
        }

        _offering = true;
    }

    public void ClickMethod(SceneObject option)
    {
        if (!_offering || !Enabled)
        {
            return;
        }

        AnswerNum++;
        ActivityParts.PlaySound(ClickSource!.GetComponent<AudioSource>());
        if (option.Name != TrueAnswer)
        {
            ActivityParts.PlaySound(cuowu!.GetComponent<AudioSource>());
            return;
        }

        _offering = false;
        foreach (var o in new[] { A!, B!, C! })
        {
            ActivityParts.Hit(o, false);
        }

        ActivityParts.PlaySound(zhengque!.GetComponent<AudioSource>());
        ActivityParts.Show(zhengquedaan!);
        ActivityParts.Show(duigou!);
        if (AnswerNum == 1)
        {
            ActivityParts.Show(xingxing1!);
            ActivityParts.Show(xingxing2!);
            ActivityParts.Show(xingxing3!);
            // A source sounds only once its object is active.
            ActivityParts.PlaySound(xingxing1!.GetComponent<AudioSource>());
        }

        ActivityParts.Show(xingxing1!);
        if (AnswerNum == 2)
        {
            ActivityParts.Show(xingxing2!);
        }

        Invoke(nameof(InvokeMethod), 2f);
    }

    public void InvokeMethod()
    {
        ActivityParts.Show(zuihoubeijing!);
        var (verdict, progress) = AnswerNum switch
        {
            1 => (nizhenbang!, jindu3ge!),
            2 => (bucuo!, jindu2ge!),
            _ => (jixunuli!, jindu1ge!),
        };
        // The verdict's object may start its voice by itself; play it once, from the start.
        var voice = verdict.GetComponent<AudioSource>();
        if (voice is not null)
        {
            voice.PlayOnAwake = false;
        }

        ActivityParts.Show(verdict);
        ActivityParts.PlaySound(voice);
        ActivityParts.Show(progress);
    }

    /// <summary>Reset for content that calls it by name: stops the quiz where it is and clears the count.</summary>
    public void OnDestory()
    {
        Enabled = false;
        CancelInvoke(nameof(InvokeMethod));
        StopAllRoutines();
        AnswerNum = 0;
        _offering = false;
    }
}
