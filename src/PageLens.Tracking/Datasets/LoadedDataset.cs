using System.Text.Json;
using OpenCvSharp;
using PageLens.Tracking.Recognition;

namespace PageLens.Tracking.Datasets;

/// <summary>A dataset read from disk: its targets in description order.</summary>
public sealed class LoadedDataset(string name, string datPath, IReadOnlyList<TargetModel> targets, IReadOnlyList<string> pictureEntries) : IDisposable
{
    public string Name { get; } = name;
    public string DatPath { get; } = datPath;
    public IReadOnlyList<TargetModel> Targets { get; } = targets;

    /// <summary>Where each target's picture lies in the archive, for <see cref="DatasetLoader.ReadPicture"/>.</summary>
    public IReadOnlyList<string> PictureEntries { get; } = pictureEntries;

    /// <summary>How many targets had to have their features recomputed (missing or of another version).</summary>
    public int RecomputedFeatures { get; init; }

    /// <summary>Frees the targets' pictures, for a dataset that is not kept.</summary>
    public void Dispose()
    {
        foreach (var t in Targets)
        {
            t.Dispose();
        }
    }
}
