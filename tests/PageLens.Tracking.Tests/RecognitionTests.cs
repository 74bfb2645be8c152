/*
 * Measures recognition and tracking against the truth that the virtual camera returns with each
 * frame. A test sets the page, pose and lighting on the shared camera, then calls Next for a
 * processed frame and its truth, and compares names, corners and poses. The first frames are
 * usually left for detection before accuracy is judged. The look-alike test runs a processor of
 * its own over a different dataset, and the last test checks the scripted camera path without any
 * recognition.
 */
using System.Numerics;
using OpenCvSharp;
using PageLens.Tracking.Cameras;
using PageLens.Tracking.Recognition;

namespace PageLens.Tracking.Tests;

/// <summary>Recognition measured against the virtual camera's truth.</summary>
public sealed class RecognitionTests : RenderedBook
{
    /// <summary>
    /// The tests pick pages by the names p1 to p6, so these arguments must go on supplying them.
    /// </summary>
    public RecognitionTests()
        : base("p", 1, 6, 900)
    {
    }

    public static TheoryData<string, float, float, float, float, float, float> Poses => new()
    {
        // page, x, y, z, tiltX, tiltY, rotation
        { "p1", 0f, 0f, 0.40f, 0f, 0f, 0f },
        { "p2", 0.05f, -0.03f, 0.45f, 35f, -20f, 30f },
        { "p3", -0.1f, 0.05f, 0.60f, 10f, 10f, -15f },   // small: about a tenth of the frame
        { "p4", 0f, 0f, 0.40f, 60f, 0f, 5f },           // steep tilt
        { "p5", 0.02f, 0f, 0.35f, 0f, 0f, 180f },       // upside down
        { "p6", 0.17f, 0.02f, 0.4f, 10f, 0f, 0f },      // partly out of the picture
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Finds_the_page_within_two_frames_with_corners_close_to_truth(string page, float x, float y, float z, float tx, float ty, float rot)
    {
        _cam.SelectPage("book", page);
        _cam.Pose = new VirtualPose(new Vector3(x, y, z), tx, ty, rot);
        TargetObservation? seen = null;
        FrameTruth truth = null!;
        // Stops at the first frame with a tracked page; SingleOrDefault also throws if two are
        // tracked at once.
        for (int i = 0; i < 2 && seen == null; i++)
        {
            (var r, truth) = Next();
            seen = r.Observations.SingleOrDefault(o => o.State == TrackState.Tracked);
        }
        Assert.NotNull(seen);
        Assert.Equal(page, seen.Model.Name);
        // Checks the case rather than the recogniser: a pose that leaves less than 8% covered
        // would not be a fair demand.
        Assert.True(truth.Pages[0].CoveredFraction >= 0.08, $"coverage {truth.Pages[0].CoveredFraction}");

        // Then it is tracked, and stays accurate.
        var (r2, t2) = Next();
        var tracked = Assert.Single(r2.Observations);
        Assert.Equal(TrackState.Tracked, tracked.State);
        Assert.True(CornerError(tracked.Corners, t2.Pages[0].Corners) < 2.0, $"corner error {CornerError(tracked.Corners, t2.Pages[0].Corners):F2}");
        float dist = Vector3.Distance(tracked.Pose.Position, t2.Pages[0].Pose.Position);
        // The tolerance grows with distance: 10 mm at 0.4 m, and 15 mm for p3 at 0.6 m.
        Assert.True(dist < 0.01f * z / 0.4f, $"position off by {dist * 1000:F1} mm");
        // The angle between two rotations. Abs is needed because q and -q are the same rotation,
        // and Min keeps rounding from pushing Acos out of its domain. A dot product of 0.999 gives
        // about 5.1°, just too much.
        float angle = 2 * MathF.Acos(Math.Min(1, MathF.Abs(Quaternion.Dot(tracked.Pose.Rotation, t2.Pages[0].Pose.Rotation)))) * 180 / MathF.PI;
        Assert.True(angle < 5, $"rotation off by {angle:F1}°");
    }

    [Fact]
    public void Follows_a_moving_page_and_several_pages_at_once()
    {
        _cam.SelectPage("book", "p1");
        _cam.Pose = new VirtualPose(new Vector3(-0.12f, 0, 0.6f), 10, 0, 0);
        _cam.AddExtraPage("book", "p4", new VirtualPose(new Vector3(0.12f, 0.02f, 0.6f), -15, 10, 20));
        double worst = 0;
        for (int i = 0; i < 30; i++)
        {
            // Only p1 moves while p4 stays put; by the last frame p1 has drifted 58 mm sideways,
            // tilted to 24.5° and turned 29°.
            _cam.Pose = new VirtualPose(new Vector3(-0.12f + i * 0.002f, 0.01f * MathF.Sin(i / 5f), 0.6f), 10 + i * 0.5f, 0, i);
            var (r, truth) = Next();
            // The first two frames are left for detection and are not judged.
            if (i < 2)
            {
                continue;
            }

            // Sorted, because the order in which pages are reported does not matter here.
            Assert.Equal(["p1", "p4"], r.Observations.Where(o => o.State == TrackState.Tracked).Select(o => o.Model.Name).Order());
            foreach (var o in r.Observations)
            {
                worst = Math.Max(worst, CornerError(o.Corners, truth.Pages.Single(p => p.Name == o.Model.Name).Corners));
            }
        }
        Assert.True(worst < 2.5, $"worst corner error {worst:F2}");
    }

    [Theory]
    [InlineData(0.55f, 0.6f, 2f)]   // dim room
    [InlineData(1.35f, 0.6f, 2f)]   // bright lamp
    [InlineData(1f, 1.8f, 5f)]      // out of focus and grainy
    public void Lighting_blur_and_noise_do_not_throw_recognition_off(float light, float blur, float noise)
    {
        _cam.Light = light;
        _cam.Blur = blur;
        _cam.Noise = noise;
        _cam.SelectPage("book", "p6");
        _cam.Pose = new VirtualPose(new Vector3(0.01f, 0.01f, 0.5f), 25, -10, 40);
        FrameResult r = null!;
        FrameTruth truth = null!;
        // Only the result of the fourth frame is kept, so the page may be missed earlier but must
        // be there at the end.
        for (int i = 0; i < 4; i++)
        {
            (r, truth) = Next();
        }

        var seen = Assert.Single(r.Observations);
        Assert.Equal("p6", seen.Model.Name);
        Assert.True(CornerError(seen.Corners, truth.Pages[0].Corners) < 2.0, $"corner error {CornerError(seen.Corners, truth.Pages[0].Corners):F2}");
    }

    [Fact]
    public void A_still_page_does_not_jitter()
    {
        _cam.SelectPage("book", "p2");
        _cam.Pose = new VirtualPose(new Vector3(0, 0, 0.45f), 20, 10, 5);
        var corners = new List<Point2f[]>();
        for (int i = 0; i < 25; i++)
        {
            var (r, _) = Next();
            // Keeps 23 of the 25 frames; in each of them exactly one observation is required.
            if (i >= 2)
            {
                corners.Add(Assert.Single(r.Observations).Corners);
            }
        }
        double sum = 0;
        int n = 0;
        for (int c = 0; c < 4; c++)
        {
            // Spread is taken around each corner's own mean, so a constant offset from the truth
            // does not count as jitter.
            float mx = corners.Average(k => k[c].X), my = corners.Average(k => k[c].Y);
            foreach (var k in corners) { sum += Math.Pow(k[c].X - mx, 2) + Math.Pow(k[c].Y - my, 2); n++; }
        }
        // Root mean square distance over 4 corners × 23 frames = 92 samples.
        double rms = Math.Sqrt(sum / n);
        Assert.True(rms < 0.5, $"jitter {rms:F3} px RMS");
    }

    [Fact]
    public void Nothing_is_reported_for_a_bare_desk_or_a_page_not_in_the_dataset()
    {
        using var stranger = new VirtualPage("stranger", ProceduralPage.Draw(4242), 0.2f);
        _cam.AddBook(new VirtualBook("other", [stranger]));
        // First the bare desk, then the stranger's page; any observation fails, whatever its
        // state.
        _cam.BookInView = false;
        for (int i = 0; i < 10; i++)
        {
            Assert.Empty(Next().Result.Observations);
        }

        _cam.BookInView = true;
        _cam.SelectPage("other", "stranger");
        // Tilting changes which features show, so a false match that is absent head-on gets a
        // chance to appear.
        foreach (var tilt in new[] { 0f, 30f, 50f })
        {
            _cam.Pose = new VirtualPose(new Vector3(0, 0, 0.4f), tilt, 0, 0);
            for (int i = 0; i < 5; i++)
            {
                Assert.Empty(Next().Result.Observations);
            }
        }
    }

    [Fact]
    public void Look_alike_covers_of_one_series_are_told_apart()
    {
        // The dataset holds covers 0 to 7, while the book below has 0 to 11; covers 8 to 11 are of
        // the same series but must stay unknown.
        var covers = Enumerable.Range(0, 8).Select(v => TargetModelFactory.Create("c" + v, 0.2f, ProceduralPage.DrawCover(3, v))).ToList();
        using var coverSet = new RecognitionDataset(covers);
        using var proc = new FrameProcessor();
        proc.SetDatasets([coverSet]);
        var pages = Enumerable.Range(0, 12).Select(v => new VirtualPage("c" + v, ProceduralPage.DrawCover(3, v), 0.2f)).ToList();
        _cam.AddBook(new VirtualBook("covers", pages));
        _cam.Pose = new VirtualPose(new Vector3(0, 0, 0.45f), 15, 0, 0);
        try
        {
            foreach (var v in new[] { 8, 9, 10, 11, 2, 5 })
            {
                _cam.SelectPage("covers", "c" + v);
                // Names are collected over four frames, so the comparison demands that the right
                // cover was seen and that no other ever was.
                var seen = new HashSet<string>();
                for (int i = 0; i < 4; i++)
                {
                    _cam.Render(_frame);
                    foreach (var o in proc.Process(_frame, _cam.Sequence / 30.0, _cam.Intrinsics).Observations)
                    {
                        seen.Add(o.Model.Name);
                    }
                }
                if (v < 8)
                {
                    Assert.Equal(["c" + v], seen);
                }
                else
                {
                    Assert.Empty(seen);
                }

                _cam.BookInView = false;
                // Forty frames without the book let the processor drop the last cover, so that it
                // does not carry over into the next one.
                for (int i = 0; i < 40; i++) { _cam.Render(_frame); proc.Process(_frame, _cam.Sequence / 30.0, _cam.Intrinsics); }
                _cam.BookInView = true;
            }
        }
        finally
        {
            foreach (var p in pages)
            {
                p.Dispose();
            }
        }
    }

    [Fact]
    public void Scripted_path_interpolates_pose_and_switches_page_and_view_at_keyframes()
    {
        var path = VirtualCameraPath.Parse("""
            {"fps": 10, "keyframes": [
              {"t": 0, "page": "p1", "x": 0, "z": 0.4, "tiltX": 0},
              {"t": 1, "page": "p2", "x": 0.1, "z": 0.5, "tiltX": 40, "inView": false},
              {"t": 2, "page": "p2", "x": 0.1, "z": 0.5}
            ]}
            """);
        // Halfway between the first two keyframes, x is 0.05 and the tilt is 20, but the page is
        // not blended: it stays p1 until the next keyframe is reached.
        var mid = path.At(0.5);
        Assert.Equal("p1", mid.Page);
        Assert.Equal(0.05f, mid.X, 3);
        Assert.Equal(20f, mid.TiltX, 3);
        // The view switched off at t = 1 stays off until the keyframe at t = 2.
        Assert.False(path.At(1.5).InView);
        // Past the last keyframe, its page is held.
        Assert.Equal("p2", path.At(5).Page);

        _cam.SetPath(path);
        var first = _cam.Render(_frame);
        Assert.Equal("p1", Assert.Single(first.Pages).Name);
        // At 10 frames a second the first render is t = 0 and these eleven reach 1.1, so the next
        // one falls after the keyframe that takes the book out of view.
        for (int i = 0; i < 11; i++)
        {
            _cam.Render(_frame);
        }

        Assert.Empty(_cam.Render(_frame).Pages);
        // A path needs at least one keyframe, and an empty list is refused when parsed.
        Assert.Throws<InvalidDataException>(() => VirtualCameraPath.Parse("""{"keyframes": []}"""));
    }
}
