using System.Numerics;

namespace Norva.Client.billiards.physics;

// What a received shot may hold on this table: its quanta, its keyframe states and where its balls can be.
public partial class PhysicsManager
{
    /// <summary>The quanta this table packs its keyframes in.</summary>
    public virtual KeyframeQuanta Quanta => new(MIN_STEP_TIME, MIN_STEP_POS, MIN_STEP_ANGLE);

    /// <summary>States a ball's step can record: nothing, a contact with ball id + 1, a cushion, a pocket's entry, wall or bottom.</summary>
    public bool IsKnownKeyframeState(int iState) =>
        iState == 0 || (iState >= 1 && iState <= m_allBallsListener.Length) || iState == 30 || iState is >= 50 and <= 55 or 70 or 71;

    /// <summary>Over the table and its pockets (the permitted space, with a margin) or anywhere below it.</summary>
    public bool IsReceivedPositionOnTable(Vector3 pos)
    {
        var p = Geometry.GetLocalPosition(pos, m_tfmPermittedSpace);
        var half = m_tfmPermittedSpace.LossyScale / 2f + new Vector3(ShotResultCodec.TABLE_BOX_MARGIN);
        return MathF.Abs(p.X) <= half.X && MathF.Abs(p.Z) <= half.Z && p.Y <= half.Y;
    }
}
