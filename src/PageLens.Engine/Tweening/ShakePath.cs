using System.Numerics;

namespace PageLens.Engine.Tweening;

/// <summary>
/// The offsets of a shake as a function of time: a zig-zag through random points that starts and
/// ends at zero offset, so a shaken object always comes back to where it was.
/// </summary>
public sealed class ShakePath
{
    private readonly Vector3[] _points;
    private readonly bool _snapping;

    /// <param name="strength">Largest offset per axis.</param>
    /// <param name="vibrato">Direction changes per second of <paramref name="duration"/>.</param>
    /// <param name="randomness">0..180 degrees of deviation from bouncing straight back.</param>
    /// <param name="fadeOut">Shrink the offsets towards the end.</param>
    /// <param name="snapping">Round offsets to whole units.</param>
    public ShakePath(float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut, bool snapping, int seed)
    {
        _snapping = snapping;
        var rnd = new Random(seed);
        var count = Math.Max(2, (int)MathF.Round(Math.Max(1, vibrato) * Math.Max(0.01f, duration)));
        randomness = Math.Clamp(randomness, 0f, 180f);
        _points = new Vector3[count + 1];
        var dir = RandomUnit(rnd);
        for (var i = 1; i < count; i++)
        {
            // Bounce back roughly opposite to the last direction, bent by up to `randomness` degrees.
            var axis = Vector3.Normalize(Vector3.Cross(dir, RandomUnit(rnd)) + new Vector3(1e-6f, 0, 0));
            var angle = ((float)rnd.NextDouble() * 2f - 1f) * randomness * MathF.PI / 180f;
            dir = Vector3.Normalize(Vector3.Transform(-dir, Quaternion.CreateFromAxisAngle(axis, angle)));
            var fade = fadeOut ? (float)(count - i) / count : 1f;
            _points[i] = dir * strength * fade;
        }
        _points[0] = Vector3.Zero;
        _points[count] = Vector3.Zero;
    }

    public int PointCount => _points.Length;

    /// <summary>Offset at normalised time 0..1; exactly zero at both ends.</summary>
    public Vector3 Evaluate(float t)
    {
        if (t <= 0f || t >= 1f)
        {
            return Vector3.Zero;
        }

        var f = t * (_points.Length - 1);
        var i = (int)f;
        var v = Vector3.Lerp(_points[i], _points[i + 1], f - i);
        return _snapping ? new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z)) : v;
    }

    private static Vector3 RandomUnit(Random rnd)
    {
        while (true)
        {
            var v = new Vector3((float)rnd.NextDouble() * 2 - 1, (float)rnd.NextDouble() * 2 - 1, (float)rnd.NextDouble() * 2 - 1);
            var l = v.LengthSquared();
            if (l is > 1e-4f and <= 1f)
            {
                return v / MathF.Sqrt(l);
            }
        }
    }
}
