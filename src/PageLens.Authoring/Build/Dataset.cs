namespace PageLens.Authoring.Build;

/// <summary>One recognition target: its name, its reference picture (PNG) and its printed size in metres.</summary>
public sealed record DatasetTarget(string Name, byte[] Picture, float WidthMetres, float HeightMetres);

/// <summary>Builds the tracker's dataset pair {name}.xml / {name}.dat into a folder; returns the two file paths.</summary>
public interface IDatasetBuilder
{
    IReadOnlyList<string> Build(string name, IReadOnlyList<DatasetTarget> targets, string outDir);
}
