using System.Security.Cryptography;
using PageLens.Authoring.Audio;
using PageLens.Authoring.Build;
using PageLens.Authoring.Samples;

namespace PageLens.Authoring.Tests;

/// <summary>
/// Builds the sample library once, from scratch, into a temporary folder: narration comes from the
/// committed cache and the bundles are signed with the committed development key, exactly as the
/// sample-library command does.
/// </summary>
public sealed class SampleLibraryFixture : IDisposable
{
    public SampleLibraryFixture()
    {
        Samples = Cli.FindSamplesFolder() ?? throw new InvalidOperationException("samples folder not found");
        Root = Path.Combine(Path.GetTempPath(), "pagelens-authoring-" + Guid.NewGuid().ToString("N"));
        Sources = Path.Combine(Root, "sources");
        Library = Path.Combine(Root, "library");
        KeyFile = Path.Combine(Samples, "keys", "dev-publisher.key.pem");
        PublicKeyPem = File.ReadAllText(Path.Combine(Samples, "keys", "dev-publisher.pub.pem"));
        using var key = PublisherKey.Load(KeyFile);
        Index = new SampleLibrary(new Narrator(Path.Combine(Samples, "narration")))
            .Generate(Sources, Library, key, new TrackingDatasetBuilder(key), decoys: 2);
    }

    public string Samples { get; }

    public string Root { get; }

    public string Sources { get; }

    public string Library { get; }

    public string KeyFile { get; }

    public string PublicKeyPem { get; }

    public LibraryIndex Index { get; }

    public ECDsa LoadKey() => PublisherKey.Load(KeyFile);

    public void Dispose()
    {
        if (Directory.Exists(Root)) { Directory.Delete(Root, recursive: true); }
    }
}

[CollectionDefinition("sample library")]
public sealed class SampleLibraryCollection : ICollectionFixture<SampleLibraryFixture>;
