/*
 * Hides its own object when its child button bangzhutuichu is clicked; without that child, nothing
 * is bound.
 */
using PageLens.Engine;

namespace PageLens.Module.ui.ar;

/// <summary>The help panel.</summary>
public class bangzhupanelManage : Behaviour
{
    protected override void OnStart() => PanelButtons.Bind(this, "bangzhutuichu", bangzhutuichuonClick);

    public void bangzhutuichuonClick() => SceneObject.SetActive(false);
}
