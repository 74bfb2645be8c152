/*
 * Extends the inherited guide toggle with an OK button that sends ArCoverButtonok, and with a
 * delayed call, started in OnStart, that hides the child ArCoverButtonfalse.
 */
using PageLens.Module.core;

namespace PageLens.Module.ui.ar;

public class ArCoverButtonguideManagePanel : GuideTogglePanel
{
    protected override string OnButton => "ArCoverButtontishi";

    protected override string OffButton => "ArCoverButtonbzaitishi";

    protected override string Key => "ArCoverButtonguide";

    protected override void OnCreate()
    {
        // Keeps the inherited setup, which this override would otherwise replace.
        base.OnCreate();
        PanelButtons.Bind(this, "ArCoverButtonok", ArCoverButtonokonClick);
    }

    protected override void OnStart() => Invoke(nameof(AudioFalse), 14f);

    public void AudioFalse() => PanelButtons.ChildObject(this, "ArCoverButtonfalse")?.SetActive(false);

    public void ArCoverButtonokonClick() => EventCenter.SendEvent(new Events(EEvent.ArCoverButtonok, null));
}
