using System.Numerics;

namespace Norva.Client.billiards.physics;

// What a table variant builds differently: the number of balls, the cloth, the cushions and the pockets.
public partial class PhysicsManager
{
    /// <summary>Balls on the table, the cue ball included; a ball's id is its index.</summary>
    public virtual int BallCount => 16;

    protected virtual Vector3 ClothSize => new(3f, 0.01f, 1.7f);

    protected virtual Vector3 ClothCenter => new(0f, -0.005f, 0f);

    protected virtual IReadOnlyList<(string name, float main, float la, float ll, float ra, float rl, float yaw, float x, float z)> Cushions => CushionLayout;

    /// <summary>How far a cushion moves in z, in the frame of its parent, after it is placed.</summary>
    protected virtual float CushionLocalShiftZ(string name) => 0f;

    protected virtual IReadOnlyList<(float x, float z, bool corner, float begin, float end)> Pockets => PocketLayout;

    /// <summary>The radius of a pocket's mouth before the ball's radius is taken off.</summary>
    protected virtual float PocketMouthRadius(bool corner) => corner ? 0.065f : 0.0585f;
}
