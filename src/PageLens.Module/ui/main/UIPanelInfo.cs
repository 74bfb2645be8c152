namespace PageLens.Module.ui.main;

/// <summary>One row of the panel description table: a kind by name and the path of its template.</summary>
public sealed class UIPanelInfo
{
    public UIPanelType panelType;
    public string? panelTypeString;
    public string? path;
}
