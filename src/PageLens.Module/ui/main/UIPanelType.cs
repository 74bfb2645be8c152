namespace PageLens.Module.ui.main;

/// <summary>The kinds of panel the main scene's description table can name.</summary>
public enum UIPanelType
{
    MainMenu = 0,
    Task = 1,
    Knapsack = 2,
    Shop = 3,
    ItemMessage = 4,
}
