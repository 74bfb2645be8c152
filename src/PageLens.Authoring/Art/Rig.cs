using SkiaSharp;

namespace PageLens.Authoring.Art;

/// <summary>A bone of a character; its pivot is in character space (origin between the feet, y down).</summary>
public sealed record RigBone(string Name, string? Parent, SKPoint Pivot);

/// <summary>A drawable piece attached to a bone. Bounds are in character space and size the piece's picture.</summary>
public sealed record RigPart(string Name, string Bone, SKRect Bounds, Action<Pen> Draw, float Alpha = 1);

/// <summary>A bone's offset from its rest pose.</summary>
public readonly record struct BonePose(float Rotation = 0, float X = 0, float Y = 0, float Scale = 1)
{
    public static readonly BonePose Rest = new(0);
}

public sealed record RigKey(float Time, BonePose Pose);

/// <summary>A named animation: per bone, keyframes interpolated linearly.</summary>
public sealed class RigAnimation(string name, float duration)
{
    public string Name { get; } = name;

    public float Duration { get; } = duration;

    /// <summary>Repeats without end when played with the animation's own count.</summary>
    public bool Loop { get; set; }

    public Dictionary<string, List<RigKey>> Tracks { get; } = new(StringComparer.Ordinal);

    /// <summary>Per part, (time, alpha) keys: parts that appear and disappear (highlights, ticks).</summary>
    public Dictionary<string, List<(float Time, float Alpha)>> PartAlpha { get; } = new(StringComparer.Ordinal);

    public RigAnimation Show(string part, float time, float alpha)
    {
        if (!PartAlpha.TryGetValue(part, out var keys))
        {
            keys = [];
            PartAlpha[part] = keys;
        }

        keys.Add((time, alpha));
        keys.Sort((a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    public RigAnimation Key(string bone, float time, BonePose pose)
    {
        if (!Tracks.TryGetValue(bone, out var keys))
        {
            keys = [];
            Tracks[bone] = keys;
        }

        keys.Add(new RigKey(time, pose));
        keys.Sort((a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    public BonePose Sample(string bone, float time)
    {
        if (!Tracks.TryGetValue(bone, out var keys) || keys.Count == 0) { return BonePose.Rest; }
        if (time <= keys[0].Time) { return keys[0].Pose; }
        for (int i = 1; i < keys.Count; i++)
        {
            if (time <= keys[i].Time)
            {
                var a = keys[i - 1];
                var b = keys[i];
                float t = (time - a.Time) / MathF.Max(1e-6f, b.Time - a.Time);
                return new BonePose(
                    a.Pose.Rotation + ((b.Pose.Rotation - a.Pose.Rotation) * t),
                    a.Pose.X + ((b.Pose.X - a.Pose.X) * t),
                    a.Pose.Y + ((b.Pose.Y - a.Pose.Y) * t),
                    a.Pose.Scale + ((b.Pose.Scale - a.Pose.Scale) * t));
            }
        }

        return keys[^1].Pose;
    }
}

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
