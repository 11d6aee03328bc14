#if NORVA_TEST_TOOLS
using System.Numerics;
using Norva.Engine;

namespace Norva.Client.devscenes;

/// <summary>A hook that swings between x = -2.5 and x = 2.5, moving and turning as it goes: left first, turning one way, then right, turning the other.</summary>
public sealed class TestFishHook : Component
{
    public static readonly Vector3 LeftTarget = new(-2.5f, -50f, 0f);
    public static readonly Vector3 RightTarget = new(2.5f, -50f, 0f);

    public Vector3 target;
    public float panspeed = 1f;
    public float spinspeed = 4f;
    public float amplitude = 20f;

    public override void Start() => target = LeftTarget;

    public override void Update()
    {
        float dt = Loop.DeltaTime;
        float x = Transform.Position.X;
        float move = dt * panspeed * amplitude;
        float degrees = dt * spinspeed * amplitude;
        if (target.X < x)
        {
            Step(-move, -Vector3.UnitZ, degrees);
            if (Transform.Position.X <= target.X)
            {
                target = RightTarget;
            }
        }
        else if (target.X > x)
        {
            Step(move, Vector3.UnitZ, degrees);
            if (Transform.Position.X >= target.X)
            {
                target = LeftTarget;
            }
        }
    }

    // along world x, and a turn about a world axis
    private void Step(float dx, Vector3 axis, float degrees)
    {
        Transform.Position += new Vector3(dx, 0f, 0f);
        Transform.Rotation = Quaternion.Normalize(Quaternion.Concatenate(Transform.Rotation, Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f)));
    }
}
#endif
