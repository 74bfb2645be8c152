using SkiaSharp;

namespace PageLens.Authoring.Art;

/// <summary>
/// A character drawn from parts on bones. The same rig draws the whole character onto a page and
/// exports its parts as separate pictures for the skeletal armature, so page and animation match.
/// </summary>
public sealed class Rig(string name)
{
    public string Name { get; } = name;

    public List<RigBone> Bones { get; } = [];

    public List<RigPart> Parts { get; } = [];

    public List<RigAnimation> Animations { get; } = [];

    /// <summary>Draw order of the first part among the content's pictures; the parts follow it in order.</summary>
    public int DrawOrder { get; set; } = 30;

    public Rig Bone(string bone, string? parent, float x, float y)
    {
        Bones.Add(new RigBone(bone, parent, new SKPoint(x, y)));
        return this;
    }

    public Rig Part(string part, string bone, SKRect bounds, Action<Pen> draw, float alpha = 1)
    {
        Parts.Add(new RigPart(part, bone, bounds, draw, alpha));
        return this;
    }

    public RigAnimation Animation(string animation, float duration)
    {
        var a = new RigAnimation(animation, duration);
        Animations.Add(a);
        return a;
    }

    public RigBone GetBone(string bone) => Bones.First(b => b.Name == bone);

    public SKRect Bounds
    {
        get
        {
            var r = Parts[0].Bounds;
            foreach (var p in Parts) { r.Union(p.Bounds); }
            return r;
        }
    }

    /// <summary>The bone's transform in character space for a pose (parents first).</summary>
    public SKMatrix BoneMatrix(string bone, IReadOnlyDictionary<string, BonePose>? pose)
    {
        var b = GetBone(bone);
        var parent = b.Parent is null ? SKMatrix.Identity : BoneMatrix(b.Parent, pose);
        var p = pose is not null && pose.TryGetValue(bone, out var bp) ? bp : BonePose.Rest;
        var local = SKMatrix.CreateTranslation(-b.Pivot.X, -b.Pivot.Y)
            .PostConcat(SKMatrix.CreateScale(p.Scale, p.Scale))
            .PostConcat(SKMatrix.CreateRotationDegrees(p.Rotation))
            .PostConcat(SKMatrix.CreateTranslation(b.Pivot.X + p.X, b.Pivot.Y + p.Y));
        return local.PostConcat(parent);
    }

    /// <summary>Draws the whole character with its feet at (x, y).</summary>
    public void Draw(SKCanvas canvas, float x, float y, float scale, IReadOnlyDictionary<string, BonePose>? pose = null, bool mirror = false)
    {
        canvas.Save();
        canvas.Translate(x, y);
        canvas.Scale(mirror ? -scale : scale, scale);
        var pen = new Pen(canvas, 4.5f);
        foreach (var part in Parts)
        {
            if (part.Alpha <= 0) { continue; }
            canvas.Save();
            var m = BoneMatrix(part.Bone, pose);
            canvas.Concat(in m);
            part.Draw(pen);
            canvas.Restore();
        }

        canvas.Restore();
    }

    public void Draw(SKCanvas canvas, float x, float y, float scale, string animation, float time, bool mirror = false)
    {
        var a = Animations.First(an => an.Name == animation);
        var pose = Bones.ToDictionary(b => b.Name, b => a.Sample(b.Name, time));
        Draw(canvas, x, y, scale, pose, mirror);
    }

    /// <summary>Renders one part alone into a picture of its bounds (padded) at the given scale.</summary>
    public SKBitmap RenderPart(RigPart part, float scale, out SKPoint origin)
    {
        const float pad = 6;
        var b = part.Bounds;
        int w = (int)MathF.Ceiling((b.Width + (2 * pad)) * scale);
        int h = (int)MathF.Ceiling((b.Height + (2 * pad)) * scale);
        var bmp = new SKBitmap(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.Transparent);
        canvas.Scale(scale);
        canvas.Translate(-b.Left + pad, -b.Top + pad);
        part.Draw(new Pen(canvas, 4.5f));
        origin = new SKPoint(b.Left - pad, b.Top - pad);
        return bmp;
    }
}
