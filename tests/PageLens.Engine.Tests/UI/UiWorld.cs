/*
 * Provides the engine world that the UI tests act on. The constructor starts a headless host,
 * registers the scripted input, then creates a camera and a default canvas. Tests add boxes and
 * buttons to it, and Tap drives one frame so that the input takes effect. Disposing the world
 * disposes the host.
 */
using System.Numerics;
using PageLens.Engine.Rendering;
using PageLens.Engine.Testing;
using PageLens.Engine.UI;
using Image = PageLens.Engine.UI.Image;

namespace PageLens.Engine.Tests.UI;

/// <summary>A 1280x720 headless world with scripted input, an overlay canvas and a main camera.</summary>
internal sealed class UiWorld : IDisposable
{
    public UiWorld(int width = 1280, int height = 720)
    {
        // Host must be assigned first, since Engine reads through it and everything below uses
        // Engine.
        Host = new TestHost(renderer: new HeadlessRenderer(width, height));
        Engine.SetService<IInputSource>(Input);
        var cam = Engine.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = new Vector3(0, 0, -10);
        Camera = cam.AddComponent<Camera>();
        Canvas = NewCanvas("Canvas");
    }

    public TestHost Host { get; }
    public EngineHost Engine => Host.Engine;
    public ScriptedInput Input { get; } = new();
    public Camera Camera { get; }
    public Canvas Canvas { get; }

    public Canvas NewCanvas(string name, int order = 0)
    {
        var o = Engine.CreateUIObject(name);
        var c = o.AddComponent<Canvas>();
        c.SortingOrder = order;
        return c;
    }

    /// <summary>An image with its bottom-left corner at <paramref name="min"/> (screen pixels, parent = canvas).</summary>
    public Image Box(string name, Vector2 min, Vector2 size, Transform? parent = null)
    {
        var o = Engine.CreateUIObject(name, parent ?? Canvas.Transform);
        var rt = o.RectTransform!;
        // With both anchors and the pivot at zero, AnchoredPosition is the bottom-left corner and
        // SizeDelta the full size. Under another parent, min counts from that parent's corner.
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = min;
        rt.SizeDelta = size;
        return o.AddComponent<Image>();
    }

    public Button ButtonAt(string name, Vector2 min, Vector2 size, Transform? parent = null) =>
        Box(name, min, size, parent).SceneObject.AddComponent<Button>();

    public void Tap(Vector2 p, int id = 0)
    {
        Input.Tap(p, id);
        // The tap is only queued until a step runs, so assertions may follow Tap directly.
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
