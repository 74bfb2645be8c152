/*
 * Checks that a library can be published with extra look-alike covers without touching the sample
 * library it starts from. Prepare builds a signed copy in a cache folder, and Ready reports that
 * copy's path once it exists, or null before. The single test walks through these states in order,
 * so its later assertions depend on the copy built by the earlier ones. The cache is a temporary
 * folder that Dispose deletes.
 */
using PageLens.App.Shell;
using PageLens.Tracking.Datasets;

namespace PageLens.App.Tests;

public sealed class LookalikeLibraryTests : IDisposable
{
    private readonly string _cache = Directory.CreateTempSubdirectory("pagelens-lookalike-test-").FullName;

    public void Dispose() => Directory.Delete(_cache, recursive: true);

    /// <summary>
    /// Climbs from the test binaries' folder until a parent holds PageLens.slnx, so the result does
    /// not depend on the working directory. Running out of parents throws.
    /// </summary>
    private static string SampleLibrary()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "PageLens.slnx")))
            {
                return Path.Combine(dir.FullName, "samples", "library");
            }
        }

        throw new InvalidOperationException("repository not found");
    }

    [Fact]
    public void The_published_copy_adds_the_look_alikes_after_the_books_covers_once_and_leaves_the_sample_library_alone()
    {
        var library = SampleLibrary();
        // Read before anything is built, to compare byte for byte once the copy exists.
        var before = File.ReadAllBytes(Path.Combine(library, "cover", "cover.xml"));

        var key = Path.Combine(library, "..", "keys", "dev-publisher.key.pem");
        Assert.Null(LookalikeLibrary.Ready(library, 3, _cache, key));
        var copy = LookalikeLibrary.Prepare(library, 3, _cache, TextWriter.Null, key);
        Assert.Equal(copy, LookalikeLibrary.Ready(library, 3, _cache, key));

        Assert.NotEqual(library, copy);
        // Order counts here: the three book covers come first, then the look-alikes numbered from
        // 3001, so a count of 3 ends at 3003.
        Assert.Equal(
            ["xiaoxiong1001", "xiaotu1002", "xiaoya208-15-3", "lookalike3001", "lookalike3002", "lookalike3003"],
            DatasetDescription.Read(Path.Combine(copy, "cover", "cover.xml")).Select(t => t.Name));
        Assert.Contains("lookalike3003", File.ReadAllText(Path.Combine(copy, "library.json")));
        Assert.True(File.Exists(Path.Combine(copy, "xiaoxiong", "xiaoxiong2.bundle")));
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(library, "cover", "cover.xml")));
        // Signed by the library's publisher, so a reader that trusts it takes the cover dataset.
        using (var trust = PageLens.Engine.Content.BundleTrust.FromPublicKey(File.ReadAllText(Path.Combine(library, "..", "keys", "dev-publisher.pub.pem"))))
        {
            DatasetLoader.VerifyArchive(Path.Combine(copy, "cover", "cover.dat"), trust);
        }

        // The write time shows whether the archive was rebuilt. A second Prepare with the same
        // inputs must return the same path and leave this time unchanged.
        var built = File.GetLastWriteTimeUtc(Path.Combine(copy, "cover", "cover.dat"));
        Assert.Equal(copy, LookalikeLibrary.Prepare(library, 3, _cache, TextWriter.Null, key));
        Assert.Equal(built, File.GetLastWriteTimeUtc(Path.Combine(copy, "cover", "cover.dat")));
        // With no look-alikes wanted, or no publisher key to sign with, there is no copy to make
        // and the library's own path comes back.
        Assert.Equal(library, LookalikeLibrary.Prepare(library, 0, _cache, TextWriter.Null, key));
        Assert.Equal(library, LookalikeLibrary.Prepare(library, 3, _cache, TextWriter.Null, publisherKeyFile: null));
    }
}
