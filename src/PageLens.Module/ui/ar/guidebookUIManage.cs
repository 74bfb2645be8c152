/*
 * Activates its own object on the guidebookUI event, which it hears only while enabled;
 * ArUIManagePanel handles the same event and shows its guidebook itself.
 */
using PageLens.Engine;
using PageLens.Module.core;

namespace PageLens.Module.ui.ar;

/// <summary>The page-guide panel: shows itself on request.</summary>
public class guidebookUIManage : Behaviour
{
    protected override void OnEnable() => EventCenter.AddEventListener(EEvent.guidebookUI, guidebookUI);

    protected override void OnDisable() => EventCenter.RemoveEventListener(EEvent.guidebookUI, guidebookUI);

    public void guidebookUI(Events e) => SceneObject.SetActive(true);
}
