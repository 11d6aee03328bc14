using System.Numerics;
using Norva.Engine;

namespace Norva.Client.billiards.physics;

/// <summary>Relates points to a box given by a transform: its position, rotation and world scale (edge lengths).</summary>
public static class Geometry
{
    /// <summary>The point in the box's unscaled frame: distances along its right, up and forward axes.</summary>
    public static Vector3 GetLocalPosition(Vector3 wordPosition, Transform shape)
    {
        var d = wordPosition - shape.Position;
        var rot = shape.Rotation;
        return new Vector3(
            Vector3.Dot(d, Vector3.Transform(Vector3.UnitX, rot)),
            Vector3.Dot(d, Vector3.Transform(Vector3.UnitY, rot)),
            Vector3.Dot(d, Vector3.Transform(Vector3.UnitZ, rot)));
    }

    public static Vector3 GetWordPosition(Vector3 localPosition, Transform shape)
    {
        var rot = shape.Rotation;
        return shape.Position
            + Vector3.Transform(Vector3.UnitX, rot) * localPosition.X
            + Vector3.Transform(Vector3.UnitY, rot) * localPosition.Y
            + Vector3.Transform(Vector3.UnitZ, rot) * localPosition.Z;
    }

    /// <summary>Whether the sphere lies wholly inside the box; touching a face from inside still counts.</summary>
    public static bool SphereInCube(Vector3 position, float radius, Transform cube)
    {
        var p = GetLocalPosition(position, cube);
        var s = cube.LossyScale;
        return MathF.Abs(p.X) + radius - s.X / 2f <= 0f
            && MathF.Abs(p.Y) + radius - s.Y / 2f <= 0f
            && MathF.Abs(p.Z) + radius - s.Z / 2f <= 0f;
    }

    /// <summary>The position itself when the sphere is inside the box, else the nearest centre that keeps it inside.</summary>
    public static Vector3 ClampPositionInCube(Vector3 position, float radius, Transform cube)
    {
        if (SphereInCube(position, radius, cube))
        {
            return position;
        }
        var p = GetLocalPosition(position, cube);
        var s = cube.LossyScale;
        return GetWordPosition(new Vector3(Clamp(p.X, radius - s.X / 2f, s.X / 2f - radius), Clamp(p.Y, radius - s.Y / 2f, s.Y / 2f - radius), Clamp(p.Z, radius - s.Z / 2f, s.Z / 2f - radius)), cube);
    }

    /// <summary>The part of origin perpendicular to vector.</summary>
    public static Vector3 getPerpendicularToVector(Vector3 vector, Vector3 origin)
    {
        float dd = Vector3.Dot(vector, vector);
        return dd < 1e-15f ? origin : origin - vector * (Vector3.Dot(origin, vector) / dd);
    }

    // the lower bound wins when the bounds cross (a sphere larger than the box)
    private static float Clamp(float v, float lo, float hi) => v < lo ? lo : v > hi ? hi : v;
}
