using Norva.Engine;

namespace Norva.Client.billiards.physics;

/// <summary>
/// Ball, cloth and cushion values of the table physics, from published measurements of pool equipment.
/// Sources: D. G. Alciatore, "The Illustrated Principles of Pool and Billiards" (Sterling, 2004), with the
/// typical values of ball, cloth and rail properties the author publishes beside it (ball mass and size,
/// ball-ball and ball-cloth friction and restitution, rolling resistance, spin deceleration, rail restitution);
/// ball-cushion friction from S. Mathavan, M. R. Jackson and R. M. Parkin, "A theoretical analysis of billiard
/// ball dynamics under cushion impacts", Proc. IMechE Part C 224 (2010).
/// </summary>
public static class PoolTableValues
{
    /// <summary>2.25 in ball diameter.</summary>
    public const float BallRadius = 0.028575f;

    /// <summary>6 oz (published range 5.5 to 6 oz).</summary>
    public const float BallMass = 0.17f;

    /// <summary>Ball-ball friction (published 0.03 to 0.08).</summary>
    public const float BallBallFriction = 0.06f;

    /// <summary>Ball-ball restitution (published 0.92 to 0.98).</summary>
    public const float BallBallRestitution = 0.95f;

    /// <summary>Ball-cloth sliding friction (published 0.15 to 0.4, typically 0.2).</summary>
    public const float ClothSlidingFriction = 0.2f;

    /// <summary>Ball-cloth rolling resistance (published 0.005 to 0.015).</summary>
    public const float ClothRollingFriction = 0.01f;

    /// <summary>Deceleration of a ball's spin about the vertical on the cloth, rad/s² (published 5 to 15).</summary>
    public const float ClothSpinDeceleration = 10f;

    /// <summary>The spinning-friction coefficient that gives <see cref="ClothSpinDeceleration"/>: a solid sphere's spin slows by 2.5 μ g / R.</summary>
    public const float ClothSpinningFriction = ClothSpinDeceleration * BallRadius / (2.5f * 9.81f);

    /// <summary>Ball-table restitution (published about 0.5).</summary>
    public const float ClothRestitution = 0.5f;

    /// <summary>Ball-rail restitution (published 0.6 to 0.9).</summary>
    public const float CushionRestitution = 0.75f;

    /// <summary>Ball-cushion sliding friction (Mathavan et al.).</summary>
    public const float CushionFriction = 0.14f;

    /// <summary>A firm break: the cue ball leaves at about 10 m/s (some 22 mph).</summary>
    public const float BallMaxVelocity = 10f;

    /// <summary>Above any spin a cue can give at top speed: centre-ball roll is v / R, the strongest side spin about 1.25 v / R.</summary>
    public const float BallMaxAngularVelocity = 2.5f * BallMaxVelocity / BallRadius;

    /// <summary>No air drag: at break speed it is below a fifth of the cloth's rolling resistance, which with the spinning friction already slows the balls as measured.</summary>
    public const float BallDrag = 0f;

    public const float BallAngularDrag = 0f;

    /// <summary>Below this speed (and rim speed) a ball counts as stopped, metres per second: 5 mm/s, under what the eye tells from rest over a frame.</summary>
    public const float BallStopVelocity = 0.005f;

    /// <summary>Below this speed (and rim speed) the drags ramp up, so a ball coming to rest does not creep on for seconds.</summary>
    public const float VelocityChangeDrag = 0.05f;

    /// <summary>Upper end of the linear drag ramp, per second.</summary>
    public const float BallMaxDrag = 0.5f;

    /// <summary>Upper end of the angular drag ramp, per second.</summary>
    public const float BallAngularMaxDrag = 0.5f;

    /// <summary>
    /// The ball's own surface: ball-ball friction and restitution. The cloth and cushion materials combine by
    /// maximum friction and minimum restitution, so each pair of surfaces gets its own measured values.
    /// </summary>
    public static PhysicMaterial CreateBallMaterial() => new("PM_Ball")
    {
        DynamicFriction = BallBallFriction,
        StaticFriction = BallBallFriction,
        Bounciness = BallBallRestitution,
    };

    public static PhysicMaterial CreateClothMaterial() => new("PM_TableBottom")
    {
        DynamicFriction = ClothSlidingFriction,
        StaticFriction = ClothSlidingFriction,
        RollingFriction = ClothRollingFriction,
        SpinningFriction = ClothSpinningFriction,
        Bounciness = ClothRestitution,
        FrictionCombine = PhysicMaterialCombine.Maximum,
        BounceCombine = PhysicMaterialCombine.Minimum,
    };

    public static PhysicMaterial CreateCushionMaterial() => new("PM_TableBoard")
    {
        DynamicFriction = CushionFriction,
        StaticFriction = CushionFriction,
        Bounciness = CushionRestitution,
        FrictionCombine = PhysicMaterialCombine.Maximum,
        BounceCombine = PhysicMaterialCombine.Minimum,
    };
}
