namespace PageLens.Module.ui.main;

/// <summary>The panel description table as shipped in the text resource "UIPanelType".</summary>
public sealed class UIPanelTypeJson
{
    public List<UIPanelInfo>? infoList;
}
