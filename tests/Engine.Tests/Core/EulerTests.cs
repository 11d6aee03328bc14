/*
 * Checks the conversion between Euler angles in degrees and quaternions. One test rebuilds the
 * rotation from three single turns to fix their order, and both convert to angles and back. They
 * compare rotations and not angles, since different angles can describe the same rotation.
 */
using System.Numerics;
using Norva.Testing;

namespace Norva.Engine.Tests.Core;

public sealed class EulerTests
{
    [Theory]
    [InlineData(20f, 35f, 30f)]
    [InlineData(10f, 200f, 300f)]
    [InlineData(80f, 10f, 170f)]
    [InlineData(300f, 45f, 0f)]
    [InlineData(0f, 0f, 90f)]
    public void Euler_angles_turn_about_z_then_x_then_y_and_read_back_as_set(float x, float y, float z)
    {
        var q = MathUtil.FromEuler(new Vector3(x, y, z));

        // z first, then x, then y, each about the fixed axes
        var v = new Vector3(0.3f, -0.5f, 0.8f);
        Vector3 stepwise = Vector3.Transform(v, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * MathUtil.Deg2Rad));
        stepwise = Vector3.Transform(stepwise, Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * MathUtil.Deg2Rad));
        stepwise = Vector3.Transform(stepwise, Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * MathUtil.Deg2Rad));
        Assert.True(Vector3.Distance(stepwise, Vector3.Transform(v, q)) < 1e-5f, "turned otherwise than z, x, y");

        // angles read back as the same rotation (x is kept within -90..90, so compare rotations)
        Quaternion back = MathUtil.FromEuler(MathUtil.ToEuler(q));
        // q and -q are the same rotation, so the sign of the dot product is dropped; a value of 1
        // means equal.
        Assert.True(MathF.Abs(Quaternion.Dot(back, q)) > 0.99999f, "read back as another rotation: " + MathUtil.ToEuler(q));
    }


    /// <summary>
    /// With x at 90 or -90 the y and z turns act about the same line, so only their combination is
    /// fixed. The cases lie on the pole, just short of it and just past it.
    /// </summary>
    [Theory]
    [InlineData(90f, 30f, 40f)]
    [InlineData(-90f, 200f, 10f)]
    [InlineData(89.9f, 123f, 321f)]
    [InlineData(-89.8f, 5f, 355f)]
    [InlineData(90.0001f, 77f, 13f)]
    public void A_rotation_near_straight_up_or_down_reads_back_as_itself(float x, float y, float z)
    {
        var q = MathUtil.FromEuler(new Vector3(x, y, z));
        Quaternion back = MathUtil.FromEuler(MathUtil.ToEuler(q));
        double angle = Rotations.AngleBetween(q, back);
        // The angle is in degrees, a tighter and more readable measure here than a dot product
        // close to 1.
        Assert.True(angle < 1e-3, "read back " + angle + " degrees off: " + MathUtil.ToEuler(q));
    }
}
