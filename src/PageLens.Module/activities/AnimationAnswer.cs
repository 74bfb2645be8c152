/*
 * Runs a quiz as coroutines on page content. OnCreate looks up the parts and sets _ready only if
 * all required ones are there; OnStart then subscribes the options and starts BeginAnimation,
 * which ends by opening the options. A tap goes through Tap into Click, which closes the options,
 * counts the attempt, and either reopens them or runs the closing sequence up to the record and
 * the post. _offering is the gate between the two routines, and ClickNum carries the attempts into
 * the score.
 */
using System.Collections;
using PageLens.Engine;
using PageLens.Engine.Animation;
using PageLens.Engine.Audio;
using PageLens.Engine.Touch;
using PageLens.Module.core;
using PageLens.Module.net;

namespace PageLens.Module.activities;

/// <summary>
/// The scored choice quiz inside a page's content: a character asks, the child taps "A", "B" or
/// "C", a medal gives the verdict, and a right answer is recorded for the series and posted as a
/// score of 3, 2 or 1 by attempts.
/// </summary>
public class AnimationAnswer : Behaviour
{
    private const string What = "AnimationAnswer";

    public SceneObject? _Jiangpai;
    public SceneObject? _Wenti;
    public SceneObject? _Chuchang;
    public SceneObject? _A;
    public SceneObject? _B;
    public SceneObject? _C;
    public SceneObject? _Xingxing;
    public AudioSource? xuanxiang;
    public AudioSource? bucuo;
    public AudioSource? cuowu;
    public AudioSource? jixunvli;
    public AudioSource? queding;
    public AudioSource? nizhenbang;
    public string True_Answer = "";
    public int ClickNum;
    public string ActicleId = "";
    public string seriesName = "";
    public int WhatNumber;
    public string Path = "";

    private bool _ready;
    private bool _offering;
    private SkeletonArmature? _medal;
    private SkeletonArmature? _asker;
    private SkeletonArmature? _entrance;
    private readonly Releases _releases = new();

    /// <summary>
    /// Looks up each part before testing any, so one run logs every missing part instead of only
    /// the first. A miss leaves _ready false, and OnStart then subscribes and plays nothing.
    /// </summary>
    protected override void OnCreate()
    {
        SceneObject? Part(string name) => ActivityParts.Find(this, name, What);
        AudioSource? Voice(string name) => Part(name) is { } o ? ActivityParts.Sound(o, What) : null;

        _Jiangpai = Part("jiangpai");
        _Wenti = Part("wenti");
        _Chuchang = Part("chuchang");
        _A = Part("A");
        _B = Part("B");
        _C = Part("C");
        _Xingxing = Part("Xingxing");
        // The spoken prompt is the one part a quiz may go without.
        xuanxiang = Transform.Find("xuanxiang")?.SceneObject.GetComponent<AudioSource>();
        bucuo = Voice("bucuo");
        cuowu = Voice("cuowu");
        jixunvli = Voice("jixunvli");
        queding = Voice("queding");
        nizhenbang = Voice("nizhenbang");
        if (_Jiangpai is null || _Wenti is null || _Chuchang is null || _A is null || _B is null || _C is null || _Xingxing is null
            || bucuo is null || cuowu is null || jixunvli is null || queding is null || nizhenbang is null)
        {
            return;
        }

        _medal = ActivityParts.Armature(_Jiangpai, What);
        _asker = ActivityParts.Armature(_Wenti, What);
        _entrance = ActivityParts.Armature(_Chuchang, What);
        // The armatures were fetched separately above so each absence is logged. These option
        // checks stop at the first option that fails, because All and && short-circuit.
        _ready = _medal is not null && _asker is not null && _entrance is not null
            && Options().All(o => o.GetComponent<TouchSelectable>() is not null || Missing(o, "selectable"))
            && Options().All(o => ActivityParts.HasHitArea(o) || Missing(o, "hit area"));
    }

    /// <summary>
    /// Returns false so that it can stand as the right side of an || and both log the miss and fail
    /// the check.
    /// </summary>
    private bool Missing(SceneObject part, string what)
    {
        Engine.Log.Error($"{What}: \"{part.Path}\" has no {what}; the quiz stays inert");
        return false;
    }

    /// <summary>
    /// Builds the array from the fields on each call; valid only after OnCreate has found all three
    /// options.
    /// </summary>
    private SceneObject[] Options() => [_A!, _B!, _C!];

    /// <summary>
    /// The result is not tested: with an empty Path, Click skips the record file but still posts
    /// the score.
    /// </summary>
    protected override void OnEnable() => PageIdentity.TryReadFor(this, out seriesName, out ActicleId, out Path);

    protected override void OnStart()
    {
        if (!_ready)
        {
            return;
        }

        _releases.Add(_A!, A_Method);
        _releases.Add(_B!, B_Method);
        _releases.Add(_C!, C_Method);
        StartRoutine(BeginAnimation());
        Engine.Log.Info(UesrDataManager.GetInstance().GetUserID() + "用户ID");
        Engine.Log.Info(LoadRecoImageTargetsData.GetInstance().booId + "书本ID");
    }

    /// <summary>
    /// Stopping the routines also cuts a closing sequence short: if this runs during the wait after
    /// a right answer, neither the record nor the post happens. Enabled and _offering both go
    /// false, so Tap refuses taps even where colliders are on.
    /// </summary>
    protected override void OnDisable()
    {
        Enabled = false;
        StopAllRoutines();
        ClickNum = 0;
        _offering = false;
        QuizScores.Forget();
    }

    protected override void OnDestroy() => _releases.Clear();

    public void A_Method() => Tap("A");

    public void B_Method() => Tap("B");

    public void C_Method() => Tap("C");

    // Page tracking switches every collider of a found page on; a tap counts only while the quiz offers the options.
    private void Tap(string name)
    {
        if (_offering && Enabled)
        {
            StartRoutine(Click(name));
        }
    }

    /// <summary>
    /// Flag and colliders change together, but the flag is what Tap relies on.
    /// </summary>
    private void Offer(bool on)
    {
        _offering = on;
        foreach (var o in Options())
        {
            ActivityParts.Hit(o, on);
        }
    }

    /// <summary>
    /// Each wait lasts as long as the longer of voice and animation: a 3.2 s question over a 2.5 s
    /// "wen" waits 3.2 s. The options open only after the last wait.
    /// </summary>
    public IEnumerator BeginAnimation()
    {
        yield return new WaitSeconds(ActivityParts.PlayOnce(_entrance!, "start"));

        // Not awaited: the stars light up whenever ScroeAll is called back, while the question
        // goes on.
        GetScroeAll(UesrDataManager.GetInstance().GetUserID(), LoadRecoImageTargetsData.GetInstance().booId);
        // The object must be active before its source can sound and its armature is played.
        ActivityParts.Show(_Wenti!);
        float ask = ActivityParts.PlaySound(_Wenti!.GetComponent<AudioSource>());
        yield return new WaitSeconds(Math.Max(ask, ActivityParts.PlayOnce(_asker!, "wen")));

        // Without a prompt this is 0, and the length of "xuanze" alone sets the wait.
        float prompt = ActivityParts.PlaySound(xuanxiang);
        yield return new WaitSeconds(Math.Max(prompt, ActivityParts.PlayOnce(_asker!, "xuanze")));

        Offer(true);
    }

    public IEnumerator Click(string Name)
    {
        Offer(false);
        // Counted before the comparison, so the right tap is itself an attempt. The cap at 3 keeps
        // the score from falling below 1.
        ClickNum = Math.Min(ClickNum + 1, 3);
        if (Name != True_Answer)
        {
            Engine.Log.Info("erreo");
            ActivityParts.PlaySound(cuowu);
            // Reopens at once, without waiting for cuowu to end.
            Offer(true);
            yield break;
        }

        // The options stay closed from here on, so a right answer is handled once.
        ActivityParts.PlaySound(queding);
        QuizScores.LightStar(Engine.Log, _Xingxing!, WhatNumber);
        yield return new WaitSeconds(ActivityParts.PlayOnce(_asker!, "answer") + 0.5f);

        _Xingxing!.SetActive(false);
        _Wenti!.SetActive(false);
        _Chuchang!.SetActive(false);
        ActivityParts.Show(_Jiangpai!);
        // Right at the first tap gives 4 - 1 = 3, at the second 2, at the third or any later one
        // 1.
        int score = 4 - ClickNum;
        QuizScores.Verdict(_Jiangpai!, score, nizhenbang, bucuo, jixunvli);
        yield return Wait.Frame;

        if (Path.Length > 0)
        {
            AnswerRecordFile.Record(Path, WhatNumber, Engine.Log);
        }

        // Posted even when the record could not be written, since Record logs file errors instead
        // of throwing them.
        AddArticlScroe(UesrDataManager.GetInstance().GetUserID(), LoadRecoImageTargetsData.GetInstance().booId, PageIdentity.ArticleNumber(ActicleId), score);
    }

    public void GetScroeAll(int UserId, int BookId) => QuizScores.Fetch(Engine.Log, UserId, BookId, ScroeAll);

    public void ScroeAll(WebRequestResult answer)
    {
        // The reply can arrive after the page's content is gone, so both this component and the
        // star part are checked before use.
        if (_Xingxing is { IsDestroyed: false } && !IsDestroyed)
        {
            QuizScores.LightStars(Engine.Log, answer, _Xingxing, Path);
        }
    }

    public void AddArticlScroe(int UserId, int BookId, int ArticleID, int Scroe) =>
        QuizScores.Post(Engine.Log, UserId, BookId, ArticleID, Scroe, AddScroe);

    public void AddScroe(WebRequestResult answer) => QuizScores.LogPosted(Engine.Log, answer);
}
