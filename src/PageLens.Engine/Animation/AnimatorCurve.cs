using System.Numerics;

namespace PageLens.Engine.Animation;

/// <summary>One animated property of one object, found by <see cref="Path"/> below the animator ("" is the animator's own object).</summary>
public sealed class AnimatorCurve(string path, AnimatedProperty property)
{
    public string Path { get; } = path;
    public AnimatedProperty Property { get; } = property;
    public List<AnimatorKey> Keys { get; } = [];

    /// <summary>Vector value at <paramref name="t"/> (linear between keys, held before the first and after the last).</summary>
    public Vector4 SampleVector(float t)
    {
        if (t <= Keys[0].Time)
        {
            return Keys[0].Value.Vector;
        }

        for (var i = 1; i < Keys.Count; i++)
        {
            var b = Keys[i];
            if (t < b.Time)
            {
                var a = Keys[i - 1];
                var span = b.Time - a.Time;
                return span <= 0 ? b.Value.Vector : Vector4.Lerp(a.Value.Vector, b.Value.Vector, (t - a.Time) / span);
            }
        }
        return Keys[^1].Value.Vector;
    }

    /// <summary>Key in force at <paramref name="t"/> for stepped properties.</summary>
    public AnimatorValue SampleStep(float t)
    {
        var v = Keys[0].Value;
        foreach (var k in Keys)
        {
            if (k.Time > t)
            {
                break;
            }

            v = k.Value;
        }
        return v;
    }
}
