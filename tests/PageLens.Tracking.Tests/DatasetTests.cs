/*
 * Follows datasets from build to load: DatasetBuilder.Build turns named pictures into an XML
 * description and a zip archive of manifest, pictures and features, and DatasetLoader.Load reads
 * the pair back. The load tests make a good pair with Pictures.Dataset and then damage one part of
 * it. Called directly, the loader throws; through the SDK's tracker the same kind of failure
 * becomes a false result and a log line, which must not stop the frame loop.
 */
using System.IO.Compression;
using System.Text.Json.Nodes;
using System.Xml.Linq;
using PageLens.Engine.Testing;
using PageLens.Tracking.Datasets;

namespace PageLens.Tracking.Tests;

public class DatasetTests
{
    [Fact]
    public void Build_writes_description_in_order_and_archive_whose_features_are_reused()
    {
        using var dir = new TempDir();
        var files = Pictures.Dataset(dir.Path, "book", "b0", 3);

        var root = XDocument.Load(files.XmlPath).Root!;
        Assert.Equal("QCARConfig", root.Name.LocalName);
        var targets = root.Elements().SelectMany(e => e.Elements("ImageTarget")).ToList();
        Assert.Equal(["b01", "b02", "b03"], targets.Select(t => (string)t.Attribute("name")!));
        // The width given was 0.2; the height follows from the picture's shape, here 0.2 × 4/3 =
        // 0.266667. Only the start is compared, so further digits may follow.
        Assert.All(targets, t => Assert.StartsWith("0.2 0.266667", (string)t.Attribute("size")!));

        using (var zip = ZipFile.OpenRead(files.DatPath))
        {
            Assert.NotNull(zip.GetEntry("manifest.json"));
            Assert.Equal(3, zip.Entries.Count(e => e.FullName.StartsWith("pictures/")));
            Assert.Equal(3, zip.Entries.Count(e => e.FullName.StartsWith("features/")));
        }

        var loaded = DatasetLoader.Load(files.XmlPath);
        Assert.Equal(["b01", "b02", "b03"], loaded.Targets.Select(t => t.Name));
        // Zero shows that the stored features were used; without this check a loader that
        // extracted them all again would pass the rest.
        Assert.Equal(0, loaded.RecomputedFeatures);
        Assert.All(loaded.Targets, t => Assert.InRange(t.Features.Count, 300, 1000));
        // Read back as they were made, orientations included: recognition ranks targets by them.
        foreach (var t in loaded.Targets)
        {
            var fresh = Recognition.TargetModelFactory.ExtractReferenceFeatures(t.Gray);
            Assert.Equal(fresh.Descriptors, t.Features.Descriptors);
            Assert.Equal(fresh.Angles, t.Features.Angles);
            // Two arrays of zeros would be equal too. An angle above 90 shows that real
            // orientations were kept, in degrees.
            Assert.Contains(t.Features.Angles, a => a > 90);
        }
    }

    [Fact]
    public void Features_of_another_format_version_are_recomputed_not_trusted()
    {
        using var dir = new TempDir();
        var files = Pictures.Dataset(dir.Path, "book", "v", 2);
        using (var zip = ZipFile.Open(files.DatPath, ZipArchiveMode.Update))
        {
            var entry = zip.GetEntry("manifest.json")!;
            JsonNode manifest;
            // The entry's stream must be closed before the entry can be deleted.
            using (var s = entry.Open())
            {
                manifest = JsonNode.Parse(s)!;
            }

            manifest["featureVersion"] = 999;
            // CreateEntry does not replace an entry of the same name, so the old manifest has to
            // go first.
            entry.Delete();
            using var w = new StreamWriter(zip.CreateEntry("manifest.json").Open());
            w.Write(manifest.ToJsonString());
        }
        var loaded = DatasetLoader.Load(files.XmlPath);
        // Both targets count as recomputed and both still load: an unknown feature version costs
        // time, not targets.
        Assert.Equal(2, loaded.RecomputedFeatures);
        Assert.Equal(2, loaded.Targets.Count);
    }

    /// <summary>
    /// The first three keys are themselves the base name to try; the others pick a case in the
    /// test's switch.
    /// </summary>
    public static TheoryData<string, string> BadBuilds => new()
    {
        { "../escape", "plain file name" },
        { "sub/dir", "plain file name" },
        { "", "plain file name" },
        { "dup", "used twice" },
        { "width", "positive width" },
        { "undecodable", "does not decode" },
        { "blank", "too few features" },
    };

    [Theory]
    [MemberData(nameof(BadBuilds))]
    public void Build_refuses_bad_input_and_writes_nothing(string kind, string message)
    {
        using var dir = new TempDir();
        var page = Pictures.Page(1);
        // Each named case breaks one thing and keeps the base name "b"; the default arm does the
        // reverse, passing the key as base name with a good page.
        var (baseName, targets) = kind switch
        {
            "dup" => ("b", new[] { ("p", 0.2f, page), ("p", 0.2f, page) }),
            "width" => ("b", new[] { ("p", 0f, page) }),
            "undecodable" => ("b", new[] { ("p", 0.2f, new byte[] { 1, 2, 3, 4 }) }),
            "blank" => ("b", new[] { ("flat", 0.2f, Pictures.Blank()) }),
            _ => (kind, new[] { ("p", 0.2f, page) }),
        };
        // Either of two exception types is accepted, so ThrowsAny is needed: Throws would demand
        // one exact type.
        var e = Assert.ThrowsAny<Exception>(() => DatasetBuilder.Build(dir.Path, baseName, targets));
        Assert.True(e is ArgumentException or InvalidDataException);
        Assert.Contains(message, e.Message);
        // With many pictures in a build, the message has to say which one is at fault.
        if (kind == "blank")
        {
            Assert.Contains("flat", e.Message);
        }

        Assert.Empty(Directory.GetFiles(dir.Path));
        // TempDir sits directly in the temp folder, so "../escape" would land there, outside the
        // folder checked above. A leftover escape.xml from elsewhere would fail this too.
        Assert.False(File.Exists(Path.Combine(Path.GetTempPath(), "escape.xml")));
    }

    public static TheoryData<string, string> BadLoads => new()
    {
        { "missing xml", "not found" },
        { "malformed xml", "not well-formed" },
        { "wrong root", "no QCARConfig" },
        { "missing dat", "archive not found" },
        { "dat not zip", "not a zip" },
        { "picture missing", "lacks the picture of target 'ghost'" },
        { "too few features", "too few features" },
    };

    [Theory]
    [MemberData(nameof(BadLoads))]
    public void Load_failures_return_false_with_a_clear_log_line_and_the_frame_loop_continues(string kind, string message)
    {
        using var dir = new TempDir();
        var files = Pictures.Dataset(dir.Path, "book", "p", 1);
        string xml = files.XmlPath;
        // Each case spoils one part of a pair that was good until here, so the expected message
        // can only come from that damage.
        switch (kind)
        {
            case "missing xml": xml = dir.File("nothing.xml"); break;
            case "malformed xml": File.WriteAllText(xml, "<QCARConfig><Tracking>"); break;
            case "wrong root": File.WriteAllText(xml, "<Other><Tracking><ImageTarget name=\"p1\" size=\"0.2\"/></Tracking></Other>"); break;
            case "missing dat": File.Delete(files.DatPath); break;
            case "dat not zip": File.WriteAllText(files.DatPath, "this is not an archive"); break;
            case "picture missing":
                // The archive still holds p1, so only the added target "ghost" lacks a picture.
                File.WriteAllText(xml, "<QCARConfig><Tracking><ImageTarget name=\"p1\" size=\"0.2\"/><ImageTarget name=\"ghost\" size=\"0.2\"/></Tracking></QCARConfig>");
                break;
            case "too few features":
                // Without manifest and stored features the loader has to take p1.png, named after
                // the target, and extract features itself; the blank sheet yields too few.
                using (var zip = ZipFile.Open(files.DatPath, ZipArchiveMode.Update))
                {
                    zip.GetEntry("manifest.json")!.Delete();
                    // ToList takes a copy, because Delete changes the collection being walked.
                    foreach (var e in zip.Entries.ToList())
                    {
                        e.Delete();
                    }

                    using var s = zip.CreateEntry("p1.png").Open();
                    s.Write(Pictures.Blank());
                }
                break;
        }

        using var host = new TestHost();
        var sdk = TrackingSdk.Of(host.Engine);
        var tracker = sdk.ImageTracker;
        var ds = tracker.CreateDataSet();
        Assert.False(ds.Load(xml));
        // A dataset that failed to load must not become active either.
        Assert.False(tracker.ActivateDataSet(ds));
        Assert.Contains(host.LogLines, l => l.Contains("dataset load failed") && l.Contains(message));
        // A failed load leaves no scene objects behind.
        Assert.Empty(host.Engine.FindAllObjects());
        host.Steps(3);
        Assert.Equal(3UL, host.Engine.FrameCount);
    }

    [Fact]
    public void Relative_paths_are_refused()
    {
        // The loader is called directly here, since the tracker would turn the exception into a
        // false result.
        var e = Assert.Throws<DatasetLoadException>(() => DatasetLoader.Load("relative/book.xml"));
        Assert.Contains("absolute", e.Message);
    }
}
