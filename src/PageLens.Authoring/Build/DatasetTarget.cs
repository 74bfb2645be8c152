namespace PageLens.Authoring.Build;

/// <summary>One recognition target: its name, its reference picture (PNG) and its printed size in metres.</summary>
public sealed record DatasetTarget(string Name, byte[] Picture, float WidthMetres, float HeightMetres);
