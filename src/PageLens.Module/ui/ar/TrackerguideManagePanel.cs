/*
 * Stores the choice that ArUIManagePanel.Trackerguidekaishi checks before opening the guide.
 */
namespace PageLens.Module.ui.ar;

public class TrackerguideManagePanel : GuideTogglePanel
{
    protected override string OnButton => "tishi";

    protected override string OffButton => "bzaitishi";

    protected override string Key => "Trackerguide";
}
