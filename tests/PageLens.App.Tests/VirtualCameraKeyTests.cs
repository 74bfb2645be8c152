/*
 * Checks that page keys turn the pages of the virtual camera, whether they come from the window or
 * from a script. Both routes put key events into one RaylibInputSource; on a step, the input stage
 * has VirtualCameraKeys read them from the UI event system and act on the camera. The tests then
 * compare the camera's current page name.
 */
using OpenCvSharp;
using PageLens.App.Scripting;
using PageLens.App.Shell;
using PageLens.Engine;
using PageLens.Engine.Raylib.Input;
using PageLens.Engine.Testing;
using PageLens.Engine.UI;
using PageLens.Tracking.Cameras;

namespace PageLens.App.Tests;

/// <summary>The page keys reach the virtual camera by the window's key names and by any spelling a script uses.</summary>
public sealed class VirtualCameraKeyTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly RaylibInputSource _input;
    private readonly VirtualCamera _camera = new(64, 48);

    public VirtualCameraKeyTests()
    {
        // With window polling off, only injected events arrive, so the tests need no window.
        _input = new RaylibInputSource(() => 48f, pollWindow: false);
        _host.Engine.SetService<IInputSource>(_input);
        var events = UIEventSystem.For(_host.Engine);
        _host.Engine.AddFrameStage(FrameStage.Input, () => VirtualCameraKeys.Apply(events, _camera));
        // The book opens at p1. PageDown therefore leads to p2, while PageUp goes round to the
        // last page, p3.
        _camera.AddBook(new VirtualBook("b", [.. new[] { "p1", "p2", "p3" }.Select(n => new VirtualPage(n, () => new Mat(4, 4, MatType.CV_8UC3), 0.2f))]));
    }

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("PageDown", "p2")]
    [InlineData("PageUp", "p3")]
    public void A_real_page_key_turns_the_page(string raylibKey, string expected)
    {
        var name = RaylibInputSource.KeyName(raylibKey);
        // Press and release are both queued before the one step, so a quick tap within a single
        // frame must still count, and count once.
        _input.Inject(InputEvent.KeyPress(name));
        _input.Inject(InputEvent.KeyRelease(name));
        _host.Step();
        Assert.Equal(expected, _camera.CurrentPageName);
    }

    [Theory]
    [InlineData("PageDown")]
    [InlineData("pagedown")]
    [InlineData("page_down")]
    [InlineData("PAGEDOWN")]
    public void A_scripted_page_key_turns_the_page_whatever_its_case(string key)
    {
        // The script target receives the spelling as written; case and underscore have to be
        // evened out on the way to the camera.
        new SessionScriptTarget(_host.Engine, _input, _ => { }).KeyPress(key);
        _host.Step();
        Assert.Equal("p2", _camera.CurrentPageName);
    }
}
