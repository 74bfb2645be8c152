/*
 * Supplies GuideTogglePanel with two button names and a key; all behaviour is inherited.
 */
namespace PageLens.Module.ui.ar;

public class ArButtonguideManagePanel : GuideTogglePanel
{
    protected override string OnButton => "ArButtonguidetishi";

    protected override string OffButton => "ArButtonguidebzaitishi";

    protected override string Key => "ArButtonguide";
}
