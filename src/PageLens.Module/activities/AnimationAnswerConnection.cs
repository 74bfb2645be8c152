/*
 * Runs a matching quiz as coroutines driven by a small state machine. OnCreate collects and checks
 * the parts, and Init ties taps to row positions; BeginAnimation plays the introduction and then
 * opens the upper row. From there ClickUpEvent and ClickDownEvent alternate: the first stores the
 * chosen name in currentName, the second compares the lower item with it. _step decides which row
 * may be tapped, while each upper item's last played animation tells whether it is still open,
 * chosen or joined. Once all are joined, ClickDownEvent goes on to the medal, the record and the
 * post.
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
/// The scored matching quiz: an upper row of three or six items, each to be joined to its partner
/// in the lower row. The medal and the score (3, 2, 1) go by the wrong picks over the whole quiz.
/// </summary>
public class AnimationAnswerConnection : Behaviour
{
    private const string What = "AnimationAnswerConnection";
    /// <summary>
    /// Animation names on the upper items, and also their state: a joined item has gone from
    /// lianxian1 through 2 and 3 to 4. The upper parts bear names of the same form, but those are
    /// object names and are compared separately.
    /// </summary>
    private const string Unmatched = "lianxian1";
    private const string Chosen = "lianxian2";
    private const string Connecting = "lianxian3";
    private const string Connected = "lianxian4";

    public SceneObject? _Wenti;
    public SceneObject? _Chuchang;
    public SceneObject? _Jiangpai;
    public SceneObject? _Xingxing;
    public SceneObject? _Answer;
    public SceneObject? _Lianxian1;
    public SceneObject? _Lianxian2;
    public SceneObject? _Lianxian3;
    public SceneObject? _Lianxian4;
    public SceneObject? _Lianxian5;
    public SceneObject? _Lianxian6;
    /// <summary>
    /// Name of the upper item chosen last; ClickDownEvent matches the lower item against it.
    /// </summary>
    public string currentName = "";
    /// <summary>
    /// Wrong picks added up over all pairs, not per pair; reset when the component is disabled.
    /// </summary>
    public int ErreoNum;
    public AudioSource? bucuo;
    public AudioSource? cuowu;
    public AudioSource? jixunvli;
    public AudioSource? queding;
    public AudioSource? nizhenbang;
    /// <summary>
    /// The upper items in use, in order; the index passed to Up points into this list.
    /// </summary>
    public List<SceneObject> _Obj = [];
    public int WhatNumber;
    public string ActicleId = "";
    public string seriesName = "";
    public string Path = "";
    public int AnswerScroe;

    /// <summary>
    /// Taps are taken only in ChooseUpper and ChooseLower. Busy covers the waits inside a click
    /// routine, so a second tap cannot start another one alongside it.
    /// </summary>
    private enum Step
    {
        Introduction,
        ChooseUpper,
        ChooseLower,
        Busy,
        Done,
    }

    private bool _ready;
    private bool _sixPairs;
    private Step _step;
    private readonly Releases _releases = new();

    protected override void OnCreate()
    {
        SceneObject? Part(string name) => ActivityParts.Find(this, name, What);
        AudioSource? Voice(string name) => Part(name) is { } o ? ActivityParts.Sound(o, What) : null;

        _Wenti = Part("wenti");
        _Chuchang = Part("chuchang");
        _Jiangpai = Part("jiangpai");
        _Xingxing = Part("Xingxing");
        _Answer = Part("Answer");
        bucuo = Voice("bucuo");
        cuowu = Voice("cuowu");
        jixunvli = Voice("jixunvli");
        queding = Voice("queding");
        nizhenbang = Voice("nizhenbang");
        if (_Wenti is null || _Chuchang is null || _Jiangpai is null || _Xingxing is null || _Answer is null
            || bucuo is null || cuowu is null || jixunvli is null || queding is null || nizhenbang is null)
        {
            return;
        }

        // The lower row sets the size: six or more children make six pairs, three to five make
        // three, and fewer than three fail the check below.
        _sixPairs = _Answer.Transform.ChildCount >= 6;
        _Lianxian1 = Part("lianxian1");
        _Lianxian2 = Part("lianxian2");
        _Lianxian3 = Part("lianxian3");
        // Missing items drop out here, so the count compared with pairs below reveals them.
        _Obj = [.. new[] { _Lianxian1, _Lianxian2, _Lianxian3 }.OfType<SceneObject>()];
        if (_sixPairs)
        {
            _Lianxian4 = Part("lianxian4");
            _Lianxian5 = Part("lianxian5");
            _Lianxian6 = Part("lianxian6");
            _Obj.AddRange(new[] { _Lianxian4, _Lianxian5, _Lianxian6 }.OfType<SceneObject>());
        }

        int pairs = _sixPairs ? 6 : 3;
        // Short-circuits at the first failure, with the counts tested before the per-item checks.
        // Only the first three or six lower items are examined, as only those get handlers.
        _ready = _Obj.Count == pairs
            && _Answer.Transform.ChildCount >= 3
            && ActivityParts.Armature(_Wenti, What) is not null && ActivityParts.Sound(_Wenti, What) is not null
            && ActivityParts.Armature(_Chuchang, What) is not null
            && ActivityParts.Armature(_Jiangpai, What) is not null
            && _Obj.All(u => ActivityParts.Armature(u, What) is not null && ActivityParts.Sound(u, What) is not null && Tappable(u))
            && Lower().Take(pairs).All(l => ActivityParts.Sound(l, What) is not null && Tappable(l));
        if (!_ready)
        {
            Engine.Log.Error($"{What}: \"{SceneObject.Path}\" is incomplete; the quiz stays inert");
            return;
        }

        // Runs only when ready, because it indexes both rows up to _Obj.Count and needs at least
        // that many lower items.
        Init();
    }

    private bool Tappable(SceneObject item)
    {
        if (item.GetComponent<TouchSelectable>() is not null && ActivityParts.HasHitArea(item))
        {
            return true;
        }

        Engine.Log.Error($"{What}: \"{item.Path}\" has no selectable with a hit area");
        return false;
    }

    /// <summary>
    /// Reads the children afresh in their order under Answer on each enumeration.
    /// </summary>
    private IEnumerable<SceneObject> Lower() => _Answer!.Transform.Children.Select(c => c.SceneObject);

    /// <summary>Hit areas off; upper items to their handlers, and the lower row's first three (six) by position.</summary>
    public void Init()
    {
        foreach (var item in Lower().Concat(_Obj))
        {
            ActivityParts.Hit(item, false);
        }

        Action[] up = [UpClickMethod1, UpClickMethod2, UpClickMethod3, UpClickMethod4, UpClickMethod5, UpClickMethod6];
        Action[] down = [DownClickMethod1, DownClickMethod2, DownClickMethod3, DownClickMethod4, DownClickMethod5, DownClickMethod6];
        for (int i = 0; i < _Obj.Count; i++)
        {
            var handler = up[i];
            _releases.Add(_Obj[i], handler);
        }

        var lower = Lower().ToList();
        // Pairs a lower item with a handler by position only. Whether it is the partner of an
        // upper item is decided by name in ClickDownEvent, so the lower row may stand in any
        // order.
        for (int i = 0; i < _Obj.Count; i++)
        {
            var handler = down[i];
            _releases.Add(lower[i], handler);
        }
    }

    protected override void OnEnable() => PageIdentity.TryReadFor(this, out seriesName, out ActicleId, out Path);

    protected override void OnStart()
    {
        if (_ready)
        {
            StartRoutine(BeginAnimation());
        }
    }

    /// <summary>
    /// Clearing _Obj and setting Done both make Up and Down refuse later taps. A closing sequence
    /// still waiting is dropped, with its record and post.
    /// </summary>
    protected override void OnDisable()
    {
        Enabled = false;
        StopAllRoutines();
        ErreoNum = 0;
        _Obj.Clear();
        _step = Step.Done;
        QuizScores.Forget();
    }

    protected override void OnDestroy() => _releases.Clear();

    public void UpClickMethod1() => Up(0);

    public void UpClickMethod2() => Up(1);

    public void UpClickMethod3() => Up(2);

    public void UpClickMethod4() => Up(3);

    public void UpClickMethod5() => Up(4);

    public void UpClickMethod6() => Up(5);

    public void DownClickMethod1() => Down(0);

    public void DownClickMethod2() => Down(1);

    public void DownClickMethod3() => Down(2);

    public void DownClickMethod4() => Down(3);

    public void DownClickMethod5() => Down(4);

    public void DownClickMethod6() => Down(5);

    // Page tracking switches every collider of a found page on; taps count only where the quiz asks for them.
    private void Up(int index)
    {
        // The animation test keeps joined items out even if their colliders are on: one that has
        // reached lianxian4 no longer equals lianxian1.
        if (_step == Step.ChooseUpper && Enabled && index < _Obj.Count && LastAnimation(_Obj[index]) == Unmatched)
        {
            StartRoutine(ClickUpEvent(_Obj[index]));
        }
    }

    private void Down(int index)
    {
        if (_step == Step.ChooseLower && Enabled && index < _Answer!.Transform.ChildCount)
        {
            StartRoutine(ClickDownEvent(_Answer.Transform.GetChild(index).SceneObject));
        }
    }

    /// <summary>
    /// An item without an armature gives an empty name, which equals none of the four states.
    /// </summary>
    private static string LastAnimation(SceneObject item) => item.GetComponent<SkeletonArmature>()?.LastAnimationName ?? "";

    /// <summary>
    /// Switches all children of Answer, including any beyond the pairs in use, which have no
    /// handler.
    /// </summary>
    private void LowerRow(bool on)
    {
        foreach (var item in Lower())
        {
            ActivityParts.Hit(item, on);
        }
    }

    public IEnumerator BeginAnimation()
    {
        _step = Step.Introduction;
        yield return new WaitSeconds(ActivityParts.PlayOnce(_Chuchang!.GetComponent<SkeletonArmature>()!, "start"));

        // Started here without waiting for the reply, which ScroeAll handles when it comes.
        GetScroeAll(UesrDataManager.GetInstance().GetUserID(), LoadRecoImageTargetsData.GetInstance().booId);
        ActivityParts.Show(_Wenti!);
        float ask = ActivityParts.PlaySound(_Wenti!.GetComponent<AudioSource>());
        yield return new WaitSeconds(Math.Max(ask, ActivityParts.PlayOnce(_Wenti.GetComponent<SkeletonArmature>()!, "wen")));

        // The upper items appear only after the question has been heard. The lower row keeps its
        // hit areas off until an upper item is chosen.
        foreach (var item in _Obj)
        {
            ActivityParts.Show(item);
            ActivityParts.Hit(item, true);
        }

        _step = Step.ChooseUpper;
    }

    public IEnumerator ClickUpEvent(SceneObject obj)
    {
        // Set before the first wait, so no other tap gets through while the voice and animation
        // run.
        _step = Step.Busy;
        float said = ActivityParts.PlaySound(obj.GetComponent<AudioSource>());
        currentName = obj.Name;
        foreach (var item in _Obj)
        {
            ActivityParts.Hit(item, false);
        }

        // Playing lianxian2 also marks the item as no longer unmatched. The lower row opens after
        // the longer of voice and animation.
        yield return new WaitSeconds(Math.Max(said, ActivityParts.PlayOnce(obj.GetComponent<SkeletonArmature>()!, Chosen)));

        LowerRow(true);
        _step = Step.ChooseLower;
    }

    public IEnumerator ClickDownEvent(SceneObject obj)
    {
        _step = Step.Busy;
        float said = ActivityParts.PlaySound(obj.GetComponent<AudioSource>());
        LowerRow(false);
        // Partners share a name: the lower item under Answer is called the same as its upper item.
        if (obj.Name == currentName)
        {
            // The path has no "Answer/" in front, so this looks for the upper item, not its
            // namesake in the lower row.
            var upper = Transform.Find(currentName)?.SceneObject;
            var armature = upper?.GetComponent<SkeletonArmature>();
            if (upper is null || armature is null)
            {
                Engine.Log.Error($"{What}: no upper item \"{currentName}\" under \"{SceneObject.Path}\"");
                yield break;
            }

            yield return new WaitSeconds(ActivityParts.PlayOnce(armature, Connecting));
            // Played last so that lianxian4 stays the last animation name, which the completion
            // test below reads.
            yield return new WaitSeconds(ActivityParts.PlayOnce(armature, Connected));

            ActivityParts.Hit(upper, false);
            foreach (var item in _Obj)
            {
                // Reopens only the items still unmatched; those already joined stay closed.
                if (LastAnimation(item) == Unmatched)
                {
                    ActivityParts.Hit(item, true);
                }
            }

            ActivityParts.PlaySound(queding);
            _step = Step.ChooseUpper;
        }
        else
        {
            ErreoNum++;
            Engine.Log.Info("选择错误");
            // Lets the item's own voice finish before cuowu sounds.
            yield return new WaitSeconds(said);
            ActivityParts.PlaySound(cuowu);
            LowerRow(true);
            // Back to the lower row, not the upper: the chosen item stays chosen and the child
            // tries another partner.
            _step = Step.ChooseLower;
        }

        // Reached after right and wrong picks alike. After a wrong pick the chosen item still
        // shows lianxian2, so the routine ends here; with three pairs it runs on only after the
        // third join.
        if (_Obj.Any(item => LastAnimation(item) != Connected))
        {
            yield break;
        }

        // Replaces the ChooseUpper set just above with no wait in between, so no tap is taken
        // after the last join.
        _step = Step.Done;
        QuizScores.LightStar(Engine.Log, _Xingxing!, WhatNumber);
        yield return new WaitSeconds(0.5f);

        _Xingxing!.SetActive(false);
        _Wenti!.SetActive(false);
        _Chuchang!.SetActive(false);
        ActivityParts.Show(_Jiangpai!);
        // No wrong pick gives 3, one gives 2, two or more give 1; Math.Max stops the score at 1.
        AnswerScroe = Math.Max(1, 3 - ErreoNum);
        QuizScores.Verdict(_Jiangpai!, AnswerScroe, nizhenbang, bucuo, jixunvli);
        yield return Wait.Frame;

        // An empty Path skips only the local record; the score is posted either way.
        if (Path.Length > 0)
        {
            AnswerRecordFile.Record(Path, WhatNumber, Engine.Log);
        }

        AddArticlScroe(UesrDataManager.GetInstance().GetUserID(), LoadRecoImageTargetsData.GetInstance().booId, PageIdentity.ArticleNumber(ActicleId), AnswerScroe);
    }

    public void GetScroeAll(int UserId, int BookId) => QuizScores.Fetch(Engine.Log, UserId, BookId, ScroeAll);

    public void ScroeAll(WebRequestResult answer)
    {
        // The reply may come after the content was destroyed, so it is dropped unless both the
        // quiz and its star part still exist.
        if (_Xingxing is { IsDestroyed: false } && !IsDestroyed)
        {
            QuizScores.LightStars(Engine.Log, answer, _Xingxing, Path);
        }
    }

    public void AddArticlScroe(int UserId, int BookId, int ArticleID, int Scroe) =>
        QuizScores.Post(Engine.Log, UserId, BookId, ArticleID, Scroe, AddScroe);

    public void AddScroe(WebRequestResult answer) => QuizScores.LogPosted(Engine.Log, answer);
}
