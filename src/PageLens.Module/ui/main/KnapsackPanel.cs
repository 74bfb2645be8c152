using PageLens.Engine.Tweening;

namespace PageLens.Module.ui.main;

/// <summary>A panel that fades in and out; its item button opens an item message on top.</summary>
public class KnapsackPanel : BasePanel
{
    private const float FadeSeconds = 0.5f;

    public override void OnEnter()
    {
        CanvasGroupValue.Alpha = 0;
        CanvasGroupValue.FadeTo(1, FadeSeconds);
    }

    public override void OnExit() => CanvasGroupValue.FadeTo(0, FadeSeconds);

    public void OnItemButtonClick() => UIManager.Instance.PushPanel(UIPanelType.ItemMessage);
}
