namespace PageLens.App;

/// <summary>One command-line option: its switch, the settings key it sets, and its help line.</summary>
public sealed record AppOption(string Switch, string Key, string? ValueName, string Help)
{
    public bool IsFlag => ValueName is null;
}
