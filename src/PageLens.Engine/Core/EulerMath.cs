/*
 * Converts between angles in degrees and quaternions. FromEuler and ToEuler agree on the rotation,
 * not on the numbers: Asin limits pitch to 90 degrees either way, so 100 on X alone comes back as
 * 80 with Y and Z at 180.
 */
using System.Numerics;

namespace PageLens.Engine;

/// <summary>Euler angles in degrees, applied Z, then X, then Y.</summary>
public static class EulerMath
{
    private const float Deg = 180f / MathF.PI;
    private const float Rad = MathF.PI / 180f;

    public static Quaternion FromEuler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * Rad, degrees.X * Rad, degrees.Z * Rad);

    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        var sinPitch = 2f * (q.W * q.X - q.Y * q.Z);
        float x, y, z;
        if (MathF.Abs(sinPitch) >= 0.99999f)
        {
            // Gimbal lock: fold roll into yaw.
            x = MathF.CopySign(MathF.PI / 2, sinPitch);
            // At this pitch only yaw and roll combined can be recovered: X 90, Y 50, Z 20 comes
            // back as 90, 30, 0.
            y = 2f * MathF.Atan2(q.Y, q.W);
            z = 0;
        }
        else
        {
            x = MathF.Asin(sinPitch);
            y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Wrap(x * Deg), Wrap(y * Deg), Wrap(z * Deg));
    }

    /// <summary>Angles come back in 0..360, as editors show them.</summary>
    private static float Wrap(float a)
    {
        a %= 360f;
        if (a < 0)
        {
            a += 360f;
        }

        // Rounding noise just below zero, such as -0.0001, has become 359.9999 here and is
        // reported as 0.
        if (a > 359.9995f)
        {
            a = 0;
        }

        return a;
    }
}
