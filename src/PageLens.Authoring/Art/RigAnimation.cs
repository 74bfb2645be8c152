/*
 * Stores keyframes by bone name and works out a bone's pose at a given time. Key and Show add
 * entries, keep each list in time order and return this animation so that calls can be chained.
 * Sample relies on that order and reads only Tracks; PartAlpha, Loop and Duration play no part in
 * its result.
 */
namespace PageLens.Authoring.Art;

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

    /// <summary>
    /// Before the first key the first pose holds, and after the last key the last pose holds. A
    /// bone with no keys rests. The time is not wrapped to Duration here.
    /// </summary>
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
                // Reached with a.Time < time <= b.Time. Rotation 0 at time 0 and 30 at time 2,
                // sampled at 0.5, give t = 0.25 and a rotation of 7.5.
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
