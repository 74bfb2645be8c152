/*
 * Drives the mascot through the states kept in PelkoManage, where TimeManage sets ComeOut at the
 * scene's start. IdleState, RandomState, GuideState and ClickState only record a state and raise
 * IsPlay; OnUpdate then calls _MirvoAnim, which hides the previous animation, lowers IsPlay and
 * starts the new one. Most animations end in a delayed callback that requests the next state,
 * while Idle is left by the rest timer, a tap or the delayed guide. The animation objects come
 * from the shared list that OnEnable fills with the children, looked up by name or by index.
 */
using System.Numerics;
using PageLens.Engine;
using PageLens.Engine.Animation;
using PageLens.Engine.Audio;
using PageLens.Engine.UI;
using State = PageLens.Module.ui.main.PelkoManage.PelkanState;

namespace PageLens.Module.ui.main;

/// <summary>
/// The mascot's state machine: entrance, pointing to a way into reading, rest, a random animation now and then,
/// and an answer to a tap. Each animation is a child object with its own armature and sound.
/// </summary>
public class PelkoUIAnim : Behaviour
{
    private const float GuideDelay = 8f;
    private const float IdlePause = 4f;

    /// <summary>
    /// A request for one run of _MirvoAnim; each state's branch lowers it, or the animation would
    /// restart every frame.
    /// </summary>
    public bool IsPlay;
    /// <summary>
    /// Drawn once in OnStart: 1 points to the book, any other value to the screen.
    /// </summary>
    public int guide;
    /// <summary>
    /// Armed by IdleState and cleared when the pause runs out, so one rest starts only one random
    /// animation.
    /// </summary>
    public bool IsTime;
    /// <summary>
    /// Holds back the rest timer until the first guide, so no random animation comes between
    /// entrance and guide.
    /// </summary>
    public bool IsFirst = true;
    public Button? Mirvo_btn;
    public SceneObject? effect;
    public Button? screen_btn;
    public Button? book_btn;
    public float timer;

    private static PelkoManage Pelko => PelkoManage.Instance;

    protected override void OnEnable()
    {
        // Child order matters: index 0 is the object played after a rest, while taps and random
        // picks draw from index 1 upwards.
        foreach (var child in Transform.Children)
        {
            Pelko.Zorv_Anim.Add(child.SceneObject);
        }

        Bind(Mirvo_btn, ClickState);
        Bind(screen_btn, SwitchScene);
        Bind(book_btn, SwitchScene);
    }

    protected override void OnStart()
    {
        IsPlay = true;
        guide = Engine.RandomRange(1, 3);
    }

    protected override void OnUpdate()
    {
        if (Pelko.MirvoState == State.Idle && IsTime && !IsFirst)
        {
            timer += Engine.Time.DeltaTime;
            if (timer >= IdlePause)
            {
                IsTime = false;
                timer = 0;
                var first = Pelko.Zorv_Anim.Count > 0 ? Armature(Pelko.Zorv_Anim[0]) : null;
                if (first is not null && first.Play("xunhuan", 1))
                {
                    // The state changes only when this single cycle is over, so a rest lasts
                    // IdlePause plus the length of "xunhuan".
                    StartRoutine(Pelko.Wait(first.GetTotalTime("xunhuan"), RandomState));
                }
            }
        }

        if (IsPlay)
        {
            _MirvoAnim();
        }
    }

    /// <summary>
    /// Drops the pending Wait callbacks, which would otherwise request a state after the mascot is
    /// disabled.
    /// </summary>
    protected override void OnDisable() => StopAllRoutines();

    public void ClickState()
    {
        Pelko.MirvoState = State.Click;
        IsPlay = true;
    }

    public void IdleState()
    {
        Pelko.MirvoState = State.Idle;
        IsTime = true;
        IsPlay = true;
        // ComeOut, Guide and Click hide this button, so the mascot can be tapped again only from
        // here on, at rest or during a random animation.
        Mirvo_btn?.SceneObject.SetActive(true);
    }

    public void RandomState()
    {
        Pelko.MirvoState = State.Randoms;
        IsPlay = true;
    }

    public void GuideState()
    {
        Pelko.MirvoState = State.Guide;
        IsFirst = false;
        IsPlay = true;
    }

    public void SwitchScene()
    {
        effect?.SetActive(false);
        Engine.Scenes.LoadScene("loadARResourcesScenes");
    }

    /// <summary>The action of the current state, run once after each state change.</summary>
    public void _MirvoAnim()
    {
        // Must come before the switch, because it hides all objects in the list, including the one
        // the new state is about to show.
        Pelko.HideZorv();
        switch (Pelko.MirvoState)
        {
            case State.ComeOut:
                ShowButton(false);
                IsPlay = false;
                if (Engine.RandomRange(1, 3) == 1)
                {
                    PlayNamed("ruchang", "newAnimation_1", IdleState);
                }
                else
                {
                    PlayNamed("ruchang2", "newAnimation", IdleState);
                }

                // The guide is timed from the entrance, not from its end: after a 5 second
                // entrance the mascot rests for 3 seconds, then points.
                Invoke(nameof(GuideState), GuideDelay);
                break;
            case State.Guide:
                IsPlay = false;
                ShowButton(false);
                if (guide == 1)
                {
                    book_btn?.SceneObject.SetActive(true);
                    ShowEffect(new Vector3(70, 115, 0), 2.5f);
                    PlayNamed("duhuiben", "newAnimation", IdleState);
                }
                else
                {
                    screen_btn?.SceneObject.SetActive(true);
                    ShowEffect(new Vector3(-295, 43, 0), 1f);
                    // A spoken guide longer than its motion is said again until the reader goes in.
                    var obj = Find("kandonghua");
                    if (obj is not null)
                    {
                        var soundLonger = PlayObject(obj, "newAnimation", out var waits);
                        // A 6 second voice over a 4 second motion waits 6 seconds and guides
                        // again; equal lengths lead to Idle.
                        StartRoutine(Pelko.Wait(waits, soundLonger ? GuideState : IdleState));
                    }
                }

                break;
            case State.Idle:
                IsPlay = false;
                foreach (var anim in Pelko.Zorv_Anim.Where(a => a.Name == "jingzhi"))
                {
                    anim.SetActive(true);
                    // No callback is scheduled here, as resting has no end of its own.
                    Armature(anim)?.Play("xunhuan");
                }

                break;
            case State.Randoms:
                PlayRandom();
                break;
            case State.Click:
                ShowButton(false);
                // Cancels the interrupted animation's callback, which could otherwise cut the
                // answer short; it must precede Play, whose own routine it would stop too.
                StopAllRoutines();
                IsPlay = false;
                var index = Engine.RandomRange(1, 7);
                if (index < Pelko.Zorv_Anim.Count)
                {
                    Play(Pelko.Zorv_Anim[index], "newAnimation", IdleState);
                }

                break;
            default:
                break;
        }
    }

    private void PlayRandom()
    {
        var hour = Engine.Time.LocalNow.Hour;
        IsPlay = false;
        var index = Engine.RandomRange(1, 9);
        if (hour >= 10)
        {
            Engine.Log.Info("不播放");
            if (At(index)?.Name == "paiduzi")
            {
                // From 10:00 to midnight "paiduzi" is drawn again just once, and the second result
                // stands, so it becomes rarer but not impossible.
                index = Engine.RandomRange(1, 9);
            }
        }

        // Each guide keeps its own pointing animation out of the random ones.
        if (guide == 2 && index == 8)
        {
            // Done after the redraw so that its result is covered as well.
            index = 7;
        }
        else if (guide == 1 && index == 7)
        {
            index = 8;
        }

        if (At(index) is { } obj)
        {
            Play(obj, "newAnimation", IdleState);
        }
    }

    private SceneObject? At(int index) => index >= 0 && index < Pelko.Zorv_Anim.Count ? Pelko.Zorv_Anim[index] : null;

    /// <summary>
    /// Skips destroyed objects, since the static list can outlive a scene's objects.
    /// </summary>
    private SceneObject? Find(string name) => Pelko.Zorv_Anim.FirstOrDefault(a => !a.IsDestroyed && a.Name == name);

    private void PlayNamed(string name, string animation, Action callback)
    {
        if (Find(name) is { } obj)
        {
            Play(obj, animation, callback);
        }
    }

    /// <summary>
    /// Plays the object and requests the next state through the callback once both sound and motion
    /// are over.
    /// </summary>
    private void Play(SceneObject obj, string animation, Action callback)
    {
        PlayObject(obj, animation, out var waits);
        StartRoutine(Pelko.Wait(waits, callback));
    }

    /// <summary>Shows the object, plays its sound and its animation once; true when the sound is the longer.</summary>
    private static bool PlayObject(SceneObject obj, string animation, out float waits)
    {
        obj.SetActive(true);
        // A sound on the object itself wins over one on a child; inactive children count too.
        var sound = obj.GetComponent<AudioSource>() ?? obj.GetComponentInChildren<AudioSource>(includeInactive: true);
        sound?.Play();
        var armature = Armature(obj);
        armature?.Play(animation, 1);
        // A missing armature or clip counts as 0 seconds, so with neither the callback follows
        // almost at once. A 2.5 second voice and a 4 second motion give a wait of 4 and false.
        var motion = armature?.GetTotalTime(animation) ?? 0f;
        var voice = sound?.Clip?.Length ?? 0f;
        waits = voice > motion ? voice : motion;
        return voice > motion;
    }

    private static SkeletonArmature? Armature(SceneObject obj) =>
        obj.GetComponent<SkeletonArmature>() ?? obj.GetComponentInChildren<SkeletonArmature>(includeInactive: true);

    private void ShowButton(bool on) => Mirvo_btn?.SceneObject.SetActive(on);

    private void ShowEffect(Vector3 position, float scale)
    {
        if (effect is null)
        {
            return;
        }

        effect.SetActive(true);
        effect.Transform.LocalPosition = position;
        effect.Transform.LocalScale = new Vector3(scale);
    }

    private static void Bind(Button? button, Action action)
    {
        if (button is null)
        {
            return;
        }

        // Removing first keeps a single listener when the component is enabled again; otherwise
        // one tap would run the action twice.
        button.OnClick.RemoveListener(action);
        button.OnClick.AddListener(action);
    }
}
