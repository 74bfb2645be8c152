using System.Numerics;
using PageLens.Engine;
using PageLens.Engine.Rendering;
using PageLens.Engine.UI;

namespace PageLens.Module.ui.main;

/// <summary>
/// The darkening mask of a first-use tour: puts the round or square hole material on the mask, has the matching
/// guide place the hole over the target, and lets taps through only inside the target.
/// </summary>
public class GuideController : Behaviour, IRaycastFilter
{
    public CircleGuide? circleGuide;
    public RectGuide? rectGuide;
    public Material? rectMat;
    public Material? circleMat;
    public Image? mask;
    public RectTransform? target;

    protected override void OnCreate()
    {
        mask = GetComponent<Image>() ?? throw new InvalidOperationException("mask初始化失败");
        if (rectMat is null || circleMat is null)
        {
            throw new InvalidOperationException("材质未赋值");
        }

        circleGuide = GetComponent<CircleGuide>();
        rectGuide = GetComponent<RectGuide>();
    }

    public void Guide(Canvas canvas, RectTransform target, GuideType guideType)
    {
        this.target = target;
        switch (guideType)
        {
            case GuideType.Circle:
                Use(circleMat);
                circleGuide?.Guide(canvas, target);
                break;
            case GuideType.Rect:
                Use(rectMat);
                rectGuide?.Guide(canvas, target);
                break;
            default:
                break;
        }
    }

    public void Guide(Canvas canvas, RectTransform target, GuideType guideType, float scale, float time)
    {
        this.target = target;
        switch (guideType)
        {
            case GuideType.Circle:
                Use(circleMat);
                circleGuide?.Guide(canvas, target, scale, time);
                break;
            case GuideType.Rect:
                Use(rectMat);
                rectGuide?.Guide(canvas, target, scale, time);
                break;
            default:
                break;
        }
    }

    /// <summary>The mask takes the tap unless it lands on the target, which then receives it.</summary>
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (target is null || target.SceneObject.IsDestroyed)
        {
            return true;
        }

        return !UILayout.RectangleContainsScreenPoint(target, screenPoint, null);
    }

    private void Use(Material? material)
    {
        if (mask is not null && material is not null)
        {
            mask.Material = material;
        }
    }
}
