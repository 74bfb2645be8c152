using PageLens.Engine;

namespace PageLens.Module.ui.main;

/// <summary>Opens the main menu when the main scene starts.</summary>
public class GameRoot : Behaviour
{
    protected override void OnStart() => UIManager.Instance.PushPanel(UIPanelType.MainMenu);
}
