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

// The outline the table's model is built to, from the same values the bodies are built from.
public partial class PhysicsManager
{
    /// <summary>The eight-ball table's outline.</summary>
    public static readonly BLD_TableShape EightBallShape = ShapeOf(BOARD_MAX_X, BOARD_MAX_Z, 0f, CushionLayout, _ => 0f, PocketLayout, corner => corner ? 0.065f : 0.0585f);

    /// <summary>This table's outline: the cushions where its bodies stand, the rectangle their noses close, and its pockets' mouths.</summary>
    public BLD_TableShape TableShape
    {
        get
        {
            var placed = Cushions.Select(c => c with { z = c.z + CushionLocalShiftZ(c.name) }).ToArray();
            // the end cushions stand turned a quarter; the side ones give the z bounds
            float halfX = placed.Where(c => MathF.Abs(MathF.Abs(c.yaw) - 90f) < 1f).Select(c => MathF.Abs(c.x)).DefaultIfEmpty(m_fBoardMaxX).Max();
            var sides = placed.Where(c => MathF.Abs(MathF.Abs(c.yaw) - 90f) >= 1f).Select(c => c.z).DefaultIfEmpty(0f).ToArray();
            float top = sides.Max();
            float bottom = sides.Min();
            return ShapeOf(halfX, (top - bottom) / 2f, (top + bottom) / 2f, placed, _ => 0f, Pockets, PocketMouthRadius);
        }
    }

    private static BLD_TableShape ShapeOf(
        float halfX,
        float halfZ,
        float centerZ,
        IReadOnlyList<(string name, float main, float la, float ll, float ra, float rl, float yaw, float x, float z)> cushions,
        Func<string, float> shiftZ,
        IReadOnlyList<(float x, float z, bool corner, float begin, float end)> pockets,
        Func<bool, float> mouth) =>
        new(
            halfX,
            halfZ,
            centerZ,
            cushions.Select(c => (c.name, c.main, c.la, c.ra, c.yaw, c.x, c.z + shiftZ(c.name))).ToArray(),
            pockets.Select(p => (p.x, p.z, mouth(p.corner))).ToArray());
}
