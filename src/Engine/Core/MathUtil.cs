using System.Numerics;

namespace Norva.Engine;

/// <summary>Small maths helpers shared by transforms, tweens and physics.</summary>
public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Rotation from Euler angles in degrees, applied in z, x, y order.</summary>
    public static Quaternion FromEuler(Vector3 deg)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg.X * Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg.Y * Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deg.Z * Deg2Rad);
        // a System.Numerics product turns by its right-hand factor first: z, then x, then y
        return qy * qx * qz;
    }

    /// <summary>Euler angles in degrees (0..360) of a rotation, the inverse of <see cref="FromEuler"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        // In doubles from the quaternion itself, and x from atan2 rather than asin: near x = +-90 asin of a value
        // close to 1 loses most of its digits, and y and z are only found well from the full-precision rows.
        double qx = q.X, qy = q.Y, qz = q.Z, qw = q.W;
        double n = Math.Sqrt(qx * qx + qy * qy + qz * qz + qw * qw);
        if (!(n > 0d))
        {
            return Vector3.Zero;
        }
        qx /= n;
        qy /= n;
        qz /= n;
        qw /= n;
        // the rotation matrix for row vectors, in the z-x-y order: m32 = -sin(x)
        double m12 = 2d * (qx * qy + qz * qw);
        double m22 = 1d - 2d * (qx * qx + qz * qz);
        double m31 = 2d * (qx * qz + qy * qw);
        double m32 = 2d * (qy * qz - qx * qw);
        double m33 = 1d - 2d * (qx * qx + qy * qy);
        double cx = Math.Sqrt(m31 * m31 + m33 * m33);
        double x = Math.Atan2(-m32, cx);
        double y;
        double z;
        if (cx > 1e-12)
        {
            y = Math.Atan2(m31, m33);
            z = Math.Atan2(m12, m22);
        }
        else
        {
            // straight up or down: only y - z (or y + z) is fixed, so all of it goes to y
            double m11 = 1d - 2d * (qy * qy + qz * qz);
            double m13 = 2d * (qx * qz - qy * qw);
            y = Math.Atan2(-m13, m11);
            z = 0d;
        }
        const double toDeg = 180d / Math.PI;
        return new Vector3(Wrap((float)(x * toDeg)), Wrap((float)(y * toDeg)), Wrap((float)(z * toDeg)));
    }

    private static float Wrap(float deg)
    {
        deg %= 360f;
        if (deg < 0)
        {
            deg += 360f;
        }
        return MathF.Abs(deg - 360f) < 1e-4f ? 0f : deg;
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Math.Clamp((v - a) / (b - a), 0f, 1f);

    /// <summary>
    /// One step of a critically damped spring from <paramref name="current"/> towards <paramref name="target"/>,
    /// without a speed limit and never past the target; <paramref name="velocity"/> carries the spring's state.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        if (target - current > 0f == output > target)
        {
            output = target;
            velocity = (output - target) / dt;
        }
        return output;
    }

    /// <summary>The spring step on each axis; a step of no time leaves the point where it is.</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float dt)
    {
        if (!(dt > 0f))
        {
            return current;
        }
        float vx = velocity.X, vy = velocity.Y, vz = velocity.Z;
        var output = new Vector3(
            SmoothDamp(current.X, target.X, ref vx, smoothTime, dt),
            SmoothDamp(current.Y, target.Y, ref vy, smoothTime, dt),
            SmoothDamp(current.Z, target.Z, ref vz, smoothTime, dt));
        velocity = new Vector3(vx, vy, vz);
        return output;
    }

    public static bool Approximately(float a, float b) => MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);
}
