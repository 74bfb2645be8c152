using PageLens.Engine;
using PageLens.Engine.UI;

namespace PageLens.Module.ui.main;

/// <summary>A panel of the main scene: entered, paused, resumed and left by the panel stack.</summary>
public class BasePanel : Behaviour
{
    private CanvasGroup? canvasGroup;

    /// <summary>The panel's own canvas group; one is added when the template has none, so fades always have a target.</summary>
    public CanvasGroup CanvasGroupValue
    {
        get => canvasGroup ??= GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
        set => canvasGroup = value;
    }

    protected override void OnCreate() => canvasGroup ??= GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();

    public virtual void OnEnter()
    {
        CanvasGroupValue.Alpha = 1;
        CanvasGroupValue.BlocksRaycasts = true;
    }

    public virtual void OnPause() => CanvasGroupValue.BlocksRaycasts = false;

    public virtual void OnResume() => CanvasGroupValue.BlocksRaycasts = true;

    public virtual void OnExit()
    {
        CanvasGroupValue.Alpha = 0;
        CanvasGroupValue.BlocksRaycasts = false;
    }

    public virtual void OnClose() => UIManager.Instance.PopPanel();
}
