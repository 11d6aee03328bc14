using System.Numerics;

namespace Norva.Testing;

/// <summary>Comparing rotations closely enough to see hundredths of a degree.</summary>
public static class Rotations
{
    /// <summary>Degrees between two rotations, worked out in doubles (a float dot product near 1 hides small angles).</summary>
    public static double AngleBetween(Quaternion a, Quaternion b)
    {
        // the rotation from a to b is conj(a) * b; its angle is twice atan2(|vector part|, |scalar part|)
        double aw = a.W, ax = -a.X, ay = -a.Y, az = -a.Z;
        double w = aw * b.W - ax * b.X - ay * b.Y - az * b.Z;
        double x = aw * b.X + ax * b.W + ay * b.Z - az * b.Y;
        double y = aw * b.Y - ax * b.Z + ay * b.W + az * b.X;
        double z = aw * b.Z + ax * b.Y - ay * b.X + az * b.W;
        return 2d * Math.Atan2(Math.Sqrt(x * x + y * y + z * z), Math.Abs(w)) * 180d / Math.PI;
    }
}
