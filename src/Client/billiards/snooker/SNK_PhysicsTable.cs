using System.Numerics;
using Norva.Client.billiards.physics;
using Snooker = Norva.Client.billiards.physics.snooker.PhysicsManager;

namespace Norva.Client.billiards.snooker;

/// <summary>The snooker scene's physics table as the match drives it: the billiards one with the colours, the D and the clearance.</summary>
public sealed class SNK_PhysicsTable : BLD_PhysicsTable, ISNK_PhysicsTable
{
    public SNK_PhysicsTable(Snooker pm)
        : base(pm)
    {
    }

    private Snooker Table => (Snooker)m_pm;

    public bool IsOnCloth(int iBallID) => m_pm.GetBallByID(iBallID) is { } ball && ball.HitPocketId == -1 && !ball.Body.IsKinematic && ball.Body.Position.Y > 0f;

    public bool IsKinematic(int iBallID) => m_pm.GetBallByID(iBallID)?.Body.IsKinematic ?? true;

    public bool IsTableHaveRedBall()
    {
        for (int id = SNK_TableItem.FIRST_RED_ID; id <= SNK_TableItem.LAST_RED_ID; id++)
        {
            if (m_pm.GetBallByID(id) is { HitPocketId: -1 })
            {
                return true;
            }
        }
        return false;
    }

    public void TakeOffTable(int iBallID)
    {
        if (m_pm.GetBallByID(iBallID) is { } ball)
        {
            Freeze(ball);
            ball.SyncToTargetImmediately();
        }
    }

    public void RespotColorBall(int iBallID) => Table.RespotColorBall(iBallID);

    /// <summary>The cue ball leaves the table first, so that it never blocks its own new place, then takes the first free one.</summary>
    public void ResetWhiteBallPosition()
    {
        if (m_pm.GetBallByID(0) is not { } white)
        {
            return;
        }
        white.Body.Position = Snooker.OffTable;
        white.Transform.Position = Snooker.OffTable;
        Vector3 pos = m_pm.FindFreeWhiteBallSpot(out Vector3 found) ? found : new Vector3(Snooker.D_MIN_X, m_pm.m_fTableHorizontalPosY + m_pm.m_fBallRadius, Snooker.CENTER_LINE_Z);
        white.ResetWhiteBall(pos, false);
        white.GameObject.SetActive(true);
        white.SyncToTargetImmediately();
    }

    public bool IsFirstHitLegal() => Table.IsFirstHitLegal();

    public int FirstHitIndex => m_pm.m_iFirstHitIndexOfOneShoot;

    public void SetFirstHitByNet(int iFirstHitIndex) => Table.SetFirstHitByNet(iFirstHitIndex);

    public bool IsColorBallPlaceLegal(int iBallID, Vector3 pos, bool bInHandOrFreedom)
    {
        Vector3 p = pos;
        return Table.IsPosLegalOnBoard_ColorBall(ref p, bInHandOrFreedom) && p.X == pos.X && p.Z == pos.Z;
    }

    public bool IsWhiteBallPlaceLegal(Vector3 pos, bool bInHandOrFreedom)
    {
        Vector3 p = pos;
        return Table.IsPosLegalOnBoard(ref p, bInHandOrFreedom) && p.X == pos.X && p.Z == pos.Z;
    }

    public void ForceMoveColorBall(int iBallID, Vector3 pos, bool bSimulate) => Table.ForceMoveColorBall(iBallID, pos, bSimulate);

    public Vector3 BallPosition(int iBallID) => m_pm.GetBallByID(iBallID)?.Body.Position ?? Vector3.Zero;

    public bool TryToDragColorBallTo(int iBallID, Vector3 posNew, bool bInHandOrFreedom) => Table.TryToDragColorBallTo(iBallID, posNew, bInHandOrFreedom);

    public bool TryToPutColorBallTo(int iBallID, Vector3 posNew, Vector3 posOld) => Table.TryToPutColorBallTo(iBallID, posNew, posOld);
}
