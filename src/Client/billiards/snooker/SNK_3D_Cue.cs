using System.Numerics;
using Norva.Client.billiards.physics;

namespace Norva.Client.billiards.snooker;

/// <summary>The snooker cue: the shared one, with no tutorial to take its gestures; readied again while shown, it keeps its pose.</summary>
public class SNK_3D_Stick : BLD_3D_Stick
{
    public SNK_3D_Stick()
    {
    }

    public SNK_3D_Stick(IBLD_StickHost host)
        : base(host)
    {
    }

    protected override bool KeepPoseWhenShown => true;
}

/// <summary>
/// The snooker cue ball: its aim looks twice as far as on the smaller pool table, follows the ball on, reports to
/// the snooker match, and it is put back in hand on the first free of six places in and by the D.
/// </summary>
public class SNK_3D_WhiteBall : BLD_3D_WhiteBall
{
    public const float SNK_AIM_CAST_LENGTH = 6f;

    public readonly Vector3[] m_vecWhiteBallPosition = SNK_PhysicsTable.WhiteBallSpots;

    public SNK_3D_WhiteBall()
    {
        m_canFirstHit = iBallID => SNK_TableItem.Instance?.IsNowPlayerCanFirstHitBall(iBallID) ?? true;
        m_syncNetOK = (pos, iMoveState) => SNK_LogicMediator.GetInstance().CallBack_WhiteBallSyncNetOK(pos, iMoveState);
    }

    protected override float AimCastLength => SNK_AIM_CAST_LENGTH;

    /// <summary>Puts the cue ball on the first free of the six places, else along from the first towards the baulk cushion.</summary>
    public void ResetWhiteBallPosition() => SNK_PhysicsTable.PutWhiteBallOnFreeSpot(m_physics ?? PhysicsManager.Instance);
}

/// <summary>The snooker aim display: the after-contact lines run from half a radius to two and a half, 3 m longer with the overlay's long lines.</summary>
public class SNK_3D_Aim : BLD_3D_Aim
{
    public const float LONG_LINE_EXTRA = 3f;

    public override float ShareLength(float fPercent)
    {
        float len = GetBallRadius() * (2f * Math.Clamp(fPercent, 0f, 1f) + 0.5f);
        return m_longAimLine() ? len + LONG_LINE_EXTRA : len;
    }
}
