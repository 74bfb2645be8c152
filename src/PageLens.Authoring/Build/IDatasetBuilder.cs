namespace PageLens.Authoring.Build;

/// <summary>Builds the tracker's dataset pair {name}.xml / {name}.dat into a folder; returns the two file paths.</summary>
public interface IDatasetBuilder
{
    IReadOnlyList<string> Build(string name, IReadOnlyList<DatasetTarget> targets, string outDir);
}
