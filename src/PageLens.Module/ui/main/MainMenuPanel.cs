/*
 * Runs the home menu: two child buttons, found by name, load the AR scene or send the close
 * message, while clock, book and screen play as timed routines from PelkoManage. OnCreate wires
 * the buttons and OnStart starts the three animations side by side; the book and screen handlers
 * replay their own part. The routines run on this behaviour, so disabling it stops them before
 * their closing callbacks.
 */
using PageLens.Engine;
using PageLens.Engine.Audio;
using PageLens.Engine.UI;
using PageLens.Module.core;

namespace PageLens.Module.ui.main;

/// <summary>The home screen's menu: into AR reading, back to the app, and its animated clock, book and screen.</summary>
public class MainMenuPanel : BasePanel
{
    private const float ClockSeconds = 3f;
    private const float BookTurnSeconds = 1.875f;
    private const float BookLoadSeconds = 1.25f;
    private const float ScreenMoveSeconds = 1.75f;
    private const float ScreenFlashSeconds = 1.25f;

    public Button? loadARResourcesScenesButton;
    public Button? BackCloseUnityButton;

    public SceneObject? clock_out;
    public SceneObject? clock;
    public SceneObject? clock_exit;
    public SceneObject? book_turn;
    public SceneObject? book_load;
    public SceneObject? book_bright;
    public SceneObject? witScreen_move;
    public SceneObject? witScreen_flash;
    public SceneObject? witScreen;

    private static PelkoManage Pelko => PelkoManage.Instance;

    protected override void OnCreate()
    {
        base.OnCreate();
        loadARResourcesScenesButton = Transform.Find("loadARResourcesScenesButton")?.SceneObject.GetComponent<Button>();
        BackCloseUnityButton = Transform.Find("BackCloseUnityButton")?.SceneObject.GetComponent<Button>();
        loadARResourcesScenesButton?.OnClick.AddListener(arOnItemButtonClick);
        BackCloseUnityButton?.OnClick.AddListener(BackCloseUnity);
    }

    protected override void OnStart() => UIAnimatorPlay();

    protected override void OnDisable()
    {
        // PelkoManage is static and outlives the scene, so the list PelkoUIAnim filled must be
        // emptied; otherwise the next children would be appended after the old ones and picks by
        // index would hit the wrong objects.
        Pelko.Clear();
        StopAllRoutines();
    }

    public void arOnItemButtonClick()
    {
        Engine.Log.Info("点击了AR");
        Engine.Scenes.LoadScene("loadARResourcesScenes");
    }

    public void BackCloseUnity() => SelectPlatform.SendMessage("CloseUnity", "退出U3D");

    public void UIAnimatorPlay()
    {
        clock?.SetActive(false);
        StartRoutine(Pelko.UIAnimator(clock_out, ClockSeconds, null, 0, () =>
        {
            clock_out?.SetActive(false);
            clock?.SetActive(true);
        }));
        book_bright?.SetActive(false);
        // A null second object with time 0 skips the second stage, so book_load appears right
        // after 1.875 seconds.
        StartRoutine(Pelko.UIAnimator(book_turn, BookTurnSeconds, null, 0, () => book_load?.SetActive(true)));
        PlayScreen();
    }

    public void BookOnClikc()
    {
        book_bright?.SetActive(false);
        // Here book_load is the second stage: it is shown at 1.875 seconds and stays active, since
        // UIAnimator hides only its first object.
        StartRoutine(Pelko.UIAnimator(book_turn, BookTurnSeconds, book_load, BookLoadSeconds, () => book_load?.SetActive(true)));
    }

    public void WitScreenOnClick() => PlayScreen();

    public void OnPushPanel(string panelTypeString)
    {
        // The name must match a UIPanelType member exactly, including case.
        if (!UIManager.TryKind(panelTypeString, out var kind))
        {
            Engine.Log.Warning($"MainMenuPanel: no panel kind named '{panelTypeString}'");
            return;
        }

        UIManager.Instance.PushPanel(kind);
    }

    private void PlayScreen()
    {
        witScreen?.SetActive(false);
        StartRoutine(Pelko.UIAnimator(witScreen_move, ScreenMoveSeconds, witScreen_flash, ScreenFlashSeconds, () =>
        {
            // UIAnimator leaves the second object active, so the callback, at 1.75 + 1.25 = 3
            // seconds, hides the flash itself before showing witScreen.
            witScreen_flash?.SetActive(false);
            witScreen?.SetActive(true);
        }));
        // The delay equals the length of the move, so the sound starts when the flash object
        // appears.
        StartRoutine(Pelko.UIAudioSource(witScreen_flash?.GetComponent<AudioSource>(), null, null, ScreenMoveSeconds, 0, 0));
    }
}
