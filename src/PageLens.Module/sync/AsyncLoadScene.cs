using System.Collections;
using PageLens.Engine;
using PageLens.Engine.UI;

namespace PageLens.Module.sync;

/// <summary>Pre-loads a scene in the background behind a progress bar that climbs in steps of 5 percent.</summary>
public class AsyncLoadScene : Behaviour
{
    public Slider? slider;
    public int currentProgress;
    public int targetProgress;
    public int number = 4;

    protected override void OnStart()
    {
        currentProgress = 0;
        targetProgress = 0;
        slider = Engine.Find("Slider")?.GetComponent<Slider>();
        StartRoutine(LoadingScene());
    }

    public IEnumerator LoadingScene()
    {
        SceneLoadOperation load;
        try
        {
            load = Engine.Scenes.LoadSceneAsync(number);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or IOException)
        {
            Engine.Log.Error($"Scene {number} cannot be pre-loaded: {ex.Message}");
            yield break;
        }

        load.AllowSceneActivation = false;
        while (true)
        {
            targetProgress = load.Progress < 0.9f ? (int)(load.Progress * 100) : 100;
            var before = currentProgress;
            yield return LoadProgress();
            if (targetProgress == 100)
            {
                yield break;
            }

            if (currentProgress == before)
            {
                // No step this pass: without a frame of its own the loop would spin the frame until the load moves.
                yield return Wait.EndOfFrame;
            }
        }
    }

    public IEnumerator LoadProgress()
    {
        while (currentProgress < targetProgress)
        {
            currentProgress += 5;
            if (slider is not null)
            {
                slider.Value = currentProgress / 100f;
            }

            yield return Wait.EndOfFrame;
        }
    }
}
