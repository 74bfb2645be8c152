/*
 * Offers three buttons that all close the dialog, but only tuichu also sends
 * ebookofftuichumoshier, on which ArUIManagePanel removes the shown page and restarts the tracker.
 */
using PageLens.Engine;
using PageLens.Engine.UI;
using PageLens.Module.core;

namespace PageLens.Module.ui.ar;

/// <summary>The leave-e-book dialog: keep reading, or leave e-book mode and wait for a new cover.</summary>
public class ebookoffUIManage : Behaviour
{
    public Button? backl;
    public Button? jixu;
    public Button? tuichu;

    protected override void OnStart()
    {
        backl = PanelButtons.Child(this, "backl");
        jixu = PanelButtons.Child(this, "jixu");
        tuichu = PanelButtons.Child(this, "tuichu");
        backl?.OnClick.AddListener(backlOnClick);
        jixu?.OnClick.AddListener(jixuOnClick);
        tuichu?.OnClick.AddListener(tuichuOnClick);
    }

    public void backlOnClick() => SceneObject.SetActive(false);

    public void jixuOnClick() => SceneObject.SetActive(false);

    public void tuichuOnClick()
    {
        // The event does all the leaving; this dialog touches neither the tracker nor the e-book
        // pane.
        EventCenter.SendEvent(new Events(EEvent.ebookofftuichumoshier, null));
        SceneObject.SetActive(false);
    }
}
