using System.Numerics;
using PageLens.Tracking.Cameras;
using PageLens.Tracking.Recognition;

namespace PageLens.Tracking.Tests;

/// <summary>
/// Pages near 60° of tilt, covering a little over a tenth of the frame: too foreshortened for the
/// reduced frame, so they are found by the full-size second look, whose region has to fit the page's
/// long, thin spread of votes.
/// </summary>
public sealed class SteepPageTests : RenderedBook
{
    public SteepPageTests()
        : base("page", 0, 10, 1000)
    {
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
        double error = CornerError(seen.Corners, p.Corners);
        Assert.True(error < 3.0, $"corner error {error:F2}");
    }
}
