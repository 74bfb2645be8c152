using System.Numerics;
using PageLens.Engine;
using PageLens.Engine.Audio;
using PageLens.Engine.Rendering;
using PageLens.Engine.UI;

namespace PageLens.App.Demo;

/// <summary>
/// The demo book page: a first-use guide darkens the screen around the page-turn button, and
/// the button turns to the next page (new title, caption and light) and dismisses the guide.
/// </summary>
public sealed class DemoPage : Behaviour
{
    public Button? TurnButton { get; set; }
    public Text? Title { get; set; }
    public Text? Caption { get; set; }
    public Image? Picture { get; set; }
    public Image? Mask { get; set; }
    public SceneObject? Tip { get; set; }
    public AudioSource? TurnSound { get; set; }
    public List<string> Titles { get; set; } = new();
    public List<string> Captions { get; set; } = new();
    public List<Color> Light { get; set; } = new();
    /// <summary>Canvas units of clear space around the button.</summary>
    public float HolePadding { get; set; } = 14f;

    public int Page { get; private set; }

    protected override void OnStart()
    {
        TurnButton?.OnClick.AddListener(Turn);
        Show();
        PlaceHole();
    }

    private void Turn()
    {
        int count = Math.Max(1, Math.Max(Titles.Count, Captions.Count));
        Page = (Page + 1) % count;
        TurnSound?.Play();
        Show();
        Mask?.SceneObject.SetActive(false);
        Tip?.SetActive(false);
    }

    private void Show()
    {
        if (Title != null && Titles.Count > 0)
        {
            Title.Value = Titles[Page % Titles.Count];
        }

        if (Caption != null && Captions.Count > 0)
        {
            Caption.Value = Captions[Page % Captions.Count];
        }

        if (Picture != null && Light.Count > 0)
        {
            Picture.Color = Light[Page % Light.Count];
        }
    }

    /// <summary>A rectangular hole around the button, in the canvas's own units, as the mask material expects.</summary>
    private void PlaceHole()
    {
        if (Mask?.Material is not { } shared || TurnButton?.Transform is not RectTransform target)
        {
            return;
        }

        var canvas = Mask.Canvas?.RootCanvas;
        if (canvas == null)
        {
            return;
        }

        var corners = UILayout.GetWorldCorners(target);
        var local = corners.Select(c => canvas.Transform.InverseTransformPoint(c)).ToArray();
        var centre = (local[0] + local[2]) * 0.5f;
        var half = (local[2] - local[0]) * 0.5f;
        var material = new Material(shared);
        material.SetVector("_Center", new Vector4(centre.X, centre.Y, 0, 0));
        material.SetFloat("_SliderX", MathF.Abs(half.X) + HolePadding);
        material.SetFloat("_SliderY", MathF.Abs(half.Y) + HolePadding);
        Mask.Material = material;
    }
}
