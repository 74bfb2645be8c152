/*
 * Asks before the reading is left: guanbimianban and jixu just hide the panel, while tuichu sends
 * tuichuyueduMode, on which ArUIManagePanel destroys the placed content and leaves.
 */
using PageLens.Engine;
using PageLens.Module.core;

namespace PageLens.Module.ui.ar;

/// <summary>The exit-reading confirmation.</summary>
public class shifeituichuPanelUIManage : Behaviour
{
    protected override void OnCreate()
    {
        PanelButtons.Bind(this, "guanbimianban", guanbimianbanOnClick);
        PanelButtons.Bind(this, "jixu", jixuOnClick);
        PanelButtons.Bind(this, "tuichu", tuichuOnClick);
    }

    public void guanbimianbanOnClick() => SceneObject.SetActive(false);

    public void jixuOnClick() => SceneObject.SetActive(false);

    public void tuichuOnClick()
    {
        EventCenter.SendEvent(new Events(EEvent.tuichuyueduMode, null));
        SceneObject.SetActive(false);
    }
}
