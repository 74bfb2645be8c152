using System.Numerics;
using PageLens.Engine;
using PageLens.Engine.Rendering;
using PageLens.Engine.UI;

namespace PageLens.Module.ui.main;

/// <summary>
/// The part both mask guides share: where the target lies on the canvas, the hole's centre on the mask material,
/// and the progress of a shrinking start.
/// </summary>
public class GuideBase : Behaviour
{
    public Material? material;
    public Vector3 center;
    public RectTransform? target;
    public Vector3[] targetCorners = new Vector3[4];
    public float timer;
    public float time;
    public bool isScaling;

    protected override void OnUpdate() => Update();

    public virtual void Update()
    {
        if (!isScaling)
        {
            return;
        }

        timer += Engine.Time.DeltaTime * 1 / time;
        if (timer >= 1)
        {
            isScaling = false;
            timer = 0;
        }
    }

    public virtual void Guide(Canvas canvas, RectTransform target)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(target);
        material = GetComponent<Image>()?.Material;
        this.target = target;
        UILayout.GetWorldCorners(target, targetCorners);
        for (var i = 0; i < targetCorners.Length; i++)
        {
            var local = WorldToScreenPoints(canvas, targetCorners[i]);
            targetCorners[i] = new Vector3(local.X, local.Y, 0);
        }

        center.X = targetCorners[0].X + ((targetCorners[3].X - targetCorners[0].X) * 0.5f);
        center.Y = targetCorners[0].Y + ((targetCorners[1].Y - targetCorners[0].Y) * 0.5f);
        center.Z = 0;
        material?.SetVector("_Center", new Vector4(center.X, center.Y, 0, 0));
    }

    public virtual void Guide(Canvas canvas, RectTransform target, float scale, float time)
    {
    }

    /// <summary>A world point as a point in the canvas's own 2D coordinates, through the canvas's camera.</summary>
    public static Vector2 WorldToScreenPoints(Canvas canvas, Vector3 world)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var camera = canvas.EventCamera;
        var screen = UILayout.WorldToScreenPoint(camera, world);
        UILayout.ScreenPointToLocalPoint((RectTransform)canvas.Transform, screen, camera, out var local);
        return local;
    }

    protected void StartShrink(float time)
    {
        isScaling = true;
        this.time = time;
        timer = 0;
    }
}
