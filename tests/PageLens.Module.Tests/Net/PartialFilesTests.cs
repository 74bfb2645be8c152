/*
 * Plants unfinished download files beside ordinary ones and checks that attaching the module
 * runtime deletes just the unfinished ones.
 */
using PageLens.Module.core;
using PageLens.Module.Tests.Support;

namespace PageLens.Module.Tests.Net;

public sealed class PartialFilesTests : IDisposable
{
    private readonly ModuleWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Leftovers_of_a_killed_download_are_removed_at_start_and_nothing_else()
    {
        var data = _world.Engine.PersistentDataPath;
        var sub = Directory.CreateDirectory(Path.Combine(data, "AssetBundles")).FullName;
        string guid = Guid.NewGuid().ToString("N");
        string[] stale = [Path.Combine(data, $".xiaotu.dat.{guid}.part"), Path.Combine(sub, $"xiaotu1.bundle.{guid}.part")];
        // Near misses: "notes.part" has the ending but no GUID, and the last has a GUID but ends
        // in ".partial".
        string[] kept = [Path.Combine(data, "xiaotu.dat"), Path.Combine(data, "notes.part"), Path.Combine(sub, "xiaotu1.bundle"), Path.Combine(data, $".x.{guid}.partial")];
        foreach (var f in stale.Concat(kept))
        {
            File.WriteAllBytes(f, [1, 2, 3]);
        }

        // The files must be in place before this call, since it does the clean-up, in subfolders
        // too.
        ModuleRuntime.Attach(_world.Engine);

        Assert.All(stale, f => Assert.False(File.Exists(f), f));
        Assert.All(kept, f => Assert.True(File.Exists(f), f));
        Assert.Contains(_world.Log.Lines, l => l.StartsWith("Removed 2 unfinished download", StringComparison.Ordinal));
    }
}
