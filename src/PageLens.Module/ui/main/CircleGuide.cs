/*
 * Sizes the mask's round hole for a target, at once or as a shrink that Update moves on each frame
 * from scaleR towards r.
 */
using PageLens.Engine;
using PageLens.Engine.UI;

namespace PageLens.Module.ui.main;

/// <summary>A round hole around the target: its half diagonal plus <see cref="radius"/>.</summary>
public class CircleGuide : GuideBase
{
    public float r;
    public float scaleR;
    public float radius;

    public override void Guide(Canvas canvas, RectTransform target)
    {
        base.Guide(canvas, target);
        // Corner 0 to corner 3 spans the width and corner 0 to corner 1 the height, so a 60 by 80
        // target gives 30, 40 and r = 50.
        var a = (targetCorners[3].X - targetCorners[0].X) * 0.5f;
        var b = (targetCorners[1].Y - targetCorners[0].Y) * 0.5f;
        r = MathF.Sqrt((a * a) + (b * b));
        material?.SetFloat("_Slider", r + radius);
    }

    public override void Guide(Canvas canvas, RectTransform target, float scale, float time)
    {
        Guide(canvas, target);
        scaleR = r * scale;
        material?.SetFloat("_Slider", scaleR);
        StartShrink(time);
    }

    public override void Update()
    {
        // The base call advances timer first and may end the shrink, after which the slider is
        // left alone.
        base.Update();
        if (isScaling)
        {
            // With r = 50 and scaleR = 500, a timer of 0.5 gives 275.
            material?.SetFloat("_Slider", scaleR + ((r - scaleR) * timer));
        }
    }
}
