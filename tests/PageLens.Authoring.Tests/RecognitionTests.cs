/*
 * Loads the dataset of each book and the cover dataset, then uses their pictures twice: as virtual
 * pages for the camera to show and, merged into one RecognitionDataset, as the candidates to
 * choose from. For each target the camera selects the page, takes a pose and renders frames into
 * one reused Mat until the processor reports a tracked model.
 */
using System.Numerics;
using PageLens.Tracking.Cameras;
using PageLens.Tracking.Datasets;
using PageLens.Tracking.Recognition;

namespace PageLens.Authoring.Tests;

/// <summary>
/// The drawn pages must be recognisable, and told apart from each other: every page and cover of
/// the sample library is shown to the real recogniser through the virtual camera, tilted and
/// turned, with all the library's pictures as candidates.
/// </summary>
[Collection("sample library")]
public sealed class RecognitionTests(SampleLibraryFixture lib)
{
    [Fact]
    public void Every_page_and_cover_is_recognised_as_itself_among_all_the_others()
    {
        var loaded = lib.Index.Books.Select(b => DatasetLoader.Load(Path.Combine(lib.Library, b.Dataset.Single(d => d.Path.EndsWith(".xml", StringComparison.Ordinal)).Path)))
            .Append(DatasetLoader.Load(Path.Combine(lib.Library, "cover", "cover.xml"))).ToList();
        using var cam = new VirtualCamera();
        var pages = new List<VirtualPage>();
        foreach (var d in loaded)
        {
            var book = new VirtualBook(d.Name, d.Targets.Select((t, i) => new VirtualPage(t.Name, DatasetLoader.ReadPicture(d.DatPath, d.PictureEntries[i]), 0.24f)).ToList());
            // The pages are also collected here so that they can be disposed at the end.
            pages.AddRange(book.Pages);
            cam.AddBook(book);
        }

        using var dataset = new RecognitionDataset(loaded.SelectMany(d => d.Targets).ToList());
        using var processor = new FrameProcessor();
        processor.SetDatasets([dataset]);
        using var frame = new OpenCvSharp.Mat();
        var misses = new List<string>();
        int n = 0;
        foreach (var d in loaded)
        {
            foreach (var t in d.Targets)
            {
                n++;
                cam.SelectPage(d.Name, t.Name);
                // The running number varies the pose in a repeatable way. For n = 5 the offset is
                // 0.02, the distance 0.44, and the two varying angles are 30 and -10.
                cam.Pose = new VirtualPose(new Vector3(0.02f * ((n % 3) - 1), -0.015f, 0.42f + (0.02f * (n % 4))), 20 + (n % 3 * 5), -12, -10 + (n % 5 * 6));
                string? seen = null;
                // Gives the recogniser up to three frames and stops at the first tracked model,
                // right or wrong.
                for (int i = 0; i < 3 && seen is null; i++)
                {
                    cam.Render(frame);
                    var r = processor.Process(frame, cam.Sequence / 30.0, cam.Intrinsics);
                    seen = r.Observations.FirstOrDefault(o => o.State == TrackState.Tracked)?.Model.Name;
                }

                // Misses are gathered and asserted once, so a failure lists all confused pages
                // together.
                if (seen != t.Name) { misses.Add($"{t.Name} seen as {seen ?? "nothing"}"); }
            }
        }

        Assert.True(misses.Count == 0, string.Join("; ", misses));
        foreach (var p in pages) { p.Dispose(); }
    }
}
