/*
 * Sizes the mask's rectangular hole for a target, with separate half extents for the two axes. The
 * plain Guide sets the hole at once; the scaled one calls it first for width and height, then
 * starts a shrink that Update carries on each frame.
 */
using PageLens.Engine;
using PageLens.Engine.UI;

namespace PageLens.Module.ui.main;

/// <summary>A rectangular hole around the target: its half extents plus <see cref="widths"/> and <see cref="heights"/>.</summary>
public class RectGuide : GuideBase
{
    public float width;
    public float height;
    public float scalewidth;
    public float scaleheight;
    public float widths;
    public float heights;

    public override void Guide(Canvas canvas, RectTransform target)
    {
        base.Guide(canvas, target);
        // These are half extents measured from the centre: a 200 by 80 target gives 100 and 40.
        width = (targetCorners[3].X - targetCorners[0].X) * 0.5f;
        height = (targetCorners[1].Y - targetCorners[0].Y) * 0.5f;
        material?.SetFloat("_SliderX", width + widths);
        material?.SetFloat("_SliderY", height + heights);
    }

    public override void Guide(Canvas canvas, RectTransform target, float scale, float time)
    {
        Guide(canvas, target);
        scalewidth = width * scale;
        scaleheight = height * scale;
        // Replaces the size the plain Guide has just set, so the shrink begins from the enlarged
        // hole.
        material?.SetFloat("_SliderX", scalewidth);
        material?.SetFloat("_SliderY", scaleheight);
        StartShrink(time);
    }

    public override void Update()
    {
        base.Update();
        if (isScaling)
        {
            // Both axes share one timer and so keep their proportions: from 300 to 100, a timer of
            // 0.5 gives 200.
            material?.SetFloat("_SliderX", scalewidth + ((width - scalewidth) * timer));
            material?.SetFloat("_SliderY", scaleheight + ((height - scaleheight) * timer));
        }
    }
}
