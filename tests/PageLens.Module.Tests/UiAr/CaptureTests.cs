/*
 * Checks that a screenshot request ends in a PNG in the data directory, a call to the host and a
 * notice that shows for a while. xUnit builds a new instance for each test, so the constructor
 * lays out a fresh canvas, red button, hidden notice and fixed clock before it, and Dispose ends
 * that world after it. CaptureScreenshot picks the name at once, but the file and host call come
 * only as frames run, so the tests step the world before they look. The clock matters because
 * names are made from it.
 */
using PageLens.Engine;
using PageLens.Engine.Media;
using PageLens.Engine.UI;
using PageLens.Module.Tests.Sync;
using PageLens.Module.ui.ar;

namespace PageLens.Module.Tests.UiAr;

public sealed class CaptureTests : IDisposable
{
    private readonly SyncWorld _w = new();
    private readonly ArRecoUIManage _view;
    private readonly SceneObject _notice;

    public CaptureTests()
    {
        var e = _w.World.Engine;
        var canvas = e.CreateUIObject("Canvas");
        canvas.AddComponent<Canvas>();
        _view = canvas.AddComponent<ArRecoUIManage>();
        // A red button in the lower left quarter of the screen.
        var button = e.CreateUIObject("CameraButton", canvas.Transform);
        var rect = (RectTransform)button.Transform;
        rect.AnchorMin = new System.Numerics.Vector2(0, 0);
        rect.AnchorMax = new System.Numerics.Vector2(0.5f, 0.5f);
        // Zero extra size makes the button fill exactly its anchored area, x 0 to 640 and the
        // lower 360 rows of a 1280 by 720 photo.
        rect.SizeDelta = System.Numerics.Vector2.Zero;
        button.AddComponent<PageLens.Engine.UI.Image>().Color = new Color(1, 0, 0);
        _notice = e.CreateUIObject("videotext", canvas.Transform);
        _notice.SetActive(false);
        _view.videotext = _notice;
        _w.World.Host.Clock.LocalNow = new DateTime(2026, 3, 5, 9, 7, 2);
        _w.World.Step();
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Rebuilt from the recorded bridge calls on each read, in call order, so it must be read after
    /// the frames that take the photo.
    /// </summary>
    private List<string> Photos => _w.World.Bridge.Calls.Where(c => c.Method == "PreservationSPhoto").Select(c => c.Argument).ToList();

    [Fact]
    public void A_photo_of_the_finished_frame_is_kept_in_the_data_directory_and_handed_to_the_host()
    {
        _view.CaptureScreenshot();
        // The date parts are joined without zero padding: 2026, 3, 5, 9, 7, 2 gives 202635972.
        Assert.Equal("pelko202635972.png", _view._name);
        _w.World.Step(3);

        var path = _w.Data + "/pelko202635972.png";
        Assert.Equal([path], Photos);
        var photo = PageLens.Engine.Media.Image.DecodePng(File.ReadAllBytes(path));
        Assert.Equal((1280, 720), (photo.Width, photo.Height));
        // Rows count from the top, so y 600 lies in the lower half; a photo stored upside down
        // would fail here.
        var bottomLeft = photo.GetPixel32(100, 600);
        var topRight = photo.GetPixel32(1200, 100);
        Assert.True(bottomLeft.R > 230 && bottomLeft.G < 25, "the interface is in the photo");
        Assert.False(topRight.R > 230 && topRight.G < 25);
        Assert.True(_notice.ActiveSelf);
        Assert.Contains(_w.World.Log.Lines, l => l.EndsWith("照片路径" + path, StringComparison.Ordinal));
    }

    [Fact]
    public void The_notice_goes_a_second_after_the_photo_even_while_another_is_taken()
    {
        _view.CaptureScreenshot();
        _w.World.Step(3);
        Assert.True(_notice.ActiveSelf);
        _w.World.Host.RunFor(0.5f);
        _view.CaptureScreenshot();
        // Now 1.1 seconds have passed since the first photo but only about 0.6 since the second,
        // so it is the first photo's timer that hides the notice.
        _w.World.Host.RunFor(0.6f);
        Assert.False(_notice.ActiveSelf);
        Assert.Equal(2, Photos.Count);
    }

    [Fact]
    public void Photos_whose_stamps_clash_do_not_replace_each_other()
    {
        _view.CaptureScreenshot();
        // No frame runs between these two requests, so both carry the same stamp and the second
        // must get the _2 suffix.
        _view.CaptureScreenshot();
        _w.World.Step(3);
        // 1 November 01:02:03 and 11 January 01:02:03 join to the same digits.
        _w.World.Host.Clock.LocalNow = new DateTime(2026, 11, 1, 1, 2, 3);
        _view.CaptureScreenshot();
        _w.World.Step(3);
        _w.World.Host.Clock.LocalNow = new DateTime(2026, 1, 11, 1, 2, 3);
        _view.CaptureScreenshot();
        _w.World.Step(3);

        Assert.Equal(
            ["pelko202635972.png", "pelko202635972_2.png", "pelko2026111123.png", "pelko2026111123_2.png"],
            Photos.Select(Path.GetFileName));
        Assert.All(Photos, p => Assert.True(File.Exists(p)));
        Assert.Equal(4, Photos.Distinct().Count());
    }

    [Fact]
    public void A_photo_that_cannot_be_written_ends_quietly_without_notice_or_host_call()
    {
        _view.CaptureScreenshot();
        // The folder goes after the request but before the frames that write, so the failure
        // happens in the write itself.
        Directory.Delete(_w.Data, recursive: true);
        _w.World.Step(3);
        Directory.CreateDirectory(_w.Data);

        Assert.Empty(Photos);
        Assert.False(_notice.ActiveSelf);
        Assert.Contains(_w.World.Log.Lines, l => l.Contains("not written", StringComparison.Ordinal));
    }

    [Fact]
    public void A_capture_whose_owner_goes_away_writes_nothing()
    {
        _view.CaptureScreenshot();
        _view.SceneObject.Destroy();
        _w.World.Step(3);
        Assert.Empty(Photos);
        Assert.Empty(Directory.GetFiles(_w.Data, "pelko*"));
    }

    [Fact]
    public void The_standalone_capture_component_takes_photos_the_same_way()
    {
        _w.World.CreateWith<CaptureScreenshotMgr>("CaptureScreenshotMgr", out var mgr);
        mgr.videotext = _notice;
        _w.World.Step();
        mgr.CaptureScreenshot();
        _w.World.Step(3);
        Assert.Equal([_w.Data + "/" + mgr._name], Photos);
    }
}
