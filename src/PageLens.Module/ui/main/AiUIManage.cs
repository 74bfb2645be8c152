using PageLens.Engine;
using PageLens.Engine.UI;

namespace PageLens.Module.ui.main;

/// <summary>Holds the place of a feature to come: its button is wired but does nothing yet.</summary>
public class AiUIManage : Behaviour
{
    public Button? Button;

    protected override void OnCreate()
    {
        Button = Transform.Find("Button")?.SceneObject.GetComponent<Button>();
        Button?.OnClick.AddListener(ButtononClick);
    }

    public void ButtononClick()
    {
    }
}
