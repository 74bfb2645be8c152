using System.Numerics;
using PageLens.Engine;
using PageLens.Engine.UI;
using PageLens.Tracking;
using PageLens.Tracking.Cameras;

namespace PageLens.App.Shell;

/// <summary>
/// Without a working camera the reading view is a dark screen asking for a book to be held up. This says what is
/// wrong, in words for the child and the detail for the parent, and offers to read with the virtual camera instead.
/// </summary>
internal sealed class CameraNotice(EngineHost engine, TrackingSdk sdk, string? startProblem)
{
    public const string PanelName = "NoCamera";
    public const string ButtonName = "UseVirtualCamera";

    private SceneObject? _panel;
    private Text? _detail;
    private SceneObject? _hiddenHint;

    public void Update()
    {
        if (engine.Scenes.ActiveScene.Name != "ReadingView" || engine.Find("Canvas") is not { } canvas)
        {
            return;
        }

        var problem = Problem();
        if (problem is null)
        {
            if (_panel is { IsDestroyed: false })
            {
                _panel.Destroy();
                _hiddenHint?.SetActive(true);
            }

            _panel = null;
            _hiddenHint = null;
            return;
        }

        if (_panel is null || _panel.IsDestroyed)
        {
            _panel = Build(canvas);
            // "Put the book under the camera" cannot be done without one; it comes back with the virtual camera.
            _hiddenHint = canvas.Transform.Find("shexiangtotishi")?.SceneObject is { ActiveSelf: true } hint ? hint : null;
            _hiddenHint?.SetActive(false);
        }

        _detail!.Value = problem;
    }

    /// <summary>Why no picture comes, or null while the camera works.</summary>
    private string? Problem() => sdk.Camera is null ? startProblem ?? "no camera is set up" : sdk.CameraError;

    private SceneObject Build(SceneObject canvas)
    {
        var panel = engine.CreateUIObject(PanelName, canvas.Transform);
        var rect = (RectTransform)panel.Transform;
        rect.SizeDelta = new Vector2(760, 340);
        var back = panel.AddComponent<Image>();
        back.Color = new Color(1f, 0.97f, 0.9f, 0.97f);

        Label(panel, "Title", "没有找到摄像头", 44, new Vector2(0, 100), new Vector2(700, 70), new Color(0.3f, 0.22f, 0.15f));
        _detail = Label(panel, "Detail", string.Empty, 20, new Vector2(0, 35), new Vector2(700, 60), new Color(0.45f, 0.38f, 0.3f));

        var button = engine.CreateUIObject(ButtonName, panel.Transform);
        var buttonRect = (RectTransform)button.Transform;
        buttonRect.AnchoredPosition = new Vector2(0, -85);
        buttonRect.SizeDelta = new Vector2(420, 96);
        var face = button.AddComponent<Image>();
        face.Color = new Color(0.36f, 0.69f, 0.33f);
        var press = button.AddComponent<Button>();
        press.TargetGraphic = face;
        press.OnClick.AddListener(UseVirtualCamera);
        Label(button, "Label", "用桌上的绘本读", 34, Vector2.Zero, new Vector2(400, 90), new Color(1f, 1f, 1f));
        return panel;
    }

    private void UseVirtualCamera()
    {
        engine.Log.Info("camera: switching to the virtual camera");
        sdk.UseCamera(new VirtualCamera());
    }

    private Text Label(SceneObject parent, string name, string value, int size, Vector2 at, Vector2 box, Color color)
    {
        var obj = engine.CreateUIObject(name, parent.Transform);
        var rect = (RectTransform)obj.Transform;
        rect.AnchoredPosition = at;
        rect.SizeDelta = box;
        var text = obj.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = color;
        return text;
    }
}
