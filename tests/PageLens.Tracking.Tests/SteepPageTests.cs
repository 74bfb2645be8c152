using System.Numerics;
using OpenCvSharp;
using PageLens.Tracking.Cameras;
using PageLens.Tracking.Recognition;

namespace PageLens.Tracking.Tests;

/// <summary>
/// Pages near 60° of tilt, covering a little over a tenth of the frame: too foreshortened for the
/// reduced frame, so they are found by the full-size second look, whose region has to fit the page's
/// long, thin spread of votes.
/// </summary>
public sealed class SteepPageTests : IDisposable
{
    private readonly VirtualCamera _cam = new();
    private readonly VirtualBook _book;
    private readonly RecognitionDataset _dataset;
    private readonly FrameProcessor _processor = new();
    private readonly Mat _frame = new();

    public SteepPageTests()
    {
        _book = new VirtualBook("book", Enumerable.Range(0, 10).Select(i => new VirtualPage("page" + i, ProceduralPage.Draw(1000 + i), 0.2f)).ToList());
        _cam.AddBook(_book);
        _dataset = new RecognitionDataset(_book.Pages.Select(p => TargetModelFactory.Create(p.Name, p.WidthMetres, p.Picture)).ToList());
        _processor.SetDatasets([_dataset]);
    }

    public void Dispose()
    {
        _processor.Dispose();
        _dataset.Dispose();
        _cam.Dispose();
        _frame.Dispose();
        foreach (var p in _book.Pages)
        {
            p.Dispose();
        }
    }

    public static TheoryData<string, float, float, float, float, float, float> Poses => new()
    {
        // page, x, y, z, tiltX, tiltY, rotation
        { "page1", -0.0458f, -0.0190f, 0.588f, 50.86f, 31.84f, 137.2f },   // far corner near the top edge
        { "page0", -0.0166f, -0.0056f, 0.514f, 5.41f, 59.76f, 283.4f },    // spans nearly the frame's height
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_steep_page_spanning_much_of_the_frame_is_found_within_two_frames(string page, float x, float y, float z, float tx, float ty, float rot)
    {
        _cam.SelectPage("book", page);
        _cam.Pose = new VirtualPose(new Vector3(x, y, z), tx, ty, rot);
        TargetObservation? seen = null;
        FrameTruth truth = null!;
        for (int i = 0; i < 2 && seen == null; i++)
        {
            truth = _cam.Render(_frame);
            var r = _processor.Process(_frame, _cam.Sequence / 30.0, _cam.Intrinsics);
            Assert.DoesNotContain(r.Observations, o => o.Model.Name != page);
            seen = r.Observations.SingleOrDefault();
        }
        var p = Assert.Single(truth.Pages);
        Assert.True(p.TiltDegrees >= 55 && p.CoveredFraction >= 0.10, $"tilt {p.TiltDegrees:F1}°, coverage {p.CoveredFraction:F3}");
        Assert.NotNull(seen);
        double error = Enumerable.Range(0, 4).Average(i => Math.Sqrt(Math.Pow(seen.Corners[i].X - p.Corners[i].X, 2) + Math.Pow(seen.Corners[i].Y - p.Corners[i].Y, 2)));
        Assert.True(error < 3.0, $"corner error {error:F2}");
    }
}
