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

    /// <summary>The places a cue ball back in hand is tried at, in order: in the D and along the baulk line.</summary>
    public static readonly Vector3[] WhiteBallSpots =
    {
        new(-1.29f, Snooker.SPOT_Y, -0.25f),
        new(-1.15f, Snooker.SPOT_Y, 0f),
        new(-1.15f, Snooker.SPOT_Y, -0.25f),
        new(-1.15f, Snooker.SPOT_Y, -0.5f),
        new(-1.022f, Snooker.SPOT_Y, -0.08f),
        new(-1.022f, Snooker.SPOT_Y, -0.42f),
    };

    /// <summary>Tries after the six places, from the first, moving this far towards the baulk cushion each time.</summary>
    public const float WHITE_SPOT_STEP_X = 0.01f;

    public const int WHITE_SPOT_STEPS = 1000;

    public void ResetWhiteBallPosition() => PutWhiteBallOnFreeSpot(m_pm);

    /// <summary>
    /// The cue ball on the first of the six places that no object ball in play covers, else on the first place moved
    /// 0.01 m at a time towards the baulk cushion, up to 1000 times; where it was when none is free. False then.
    /// </summary>
    public static bool PutWhiteBallOnFreeSpot(PhysicsManager pm)
    {
        if (pm?.GetBallByID(0) is not { } white)
        {
            return false;
        }
        Vector3? found = null;
        foreach (Vector3 spot in WhiteBallSpots)
        {
            if (pm.IsPosNotOverlapWithBall(spot))
            {
                found = spot;
                break;
            }
        }
        for (int k = 1; found == null && k <= WHITE_SPOT_STEPS; k++)
        {
            Vector3 p = WhiteBallSpots[0] - new Vector3(WHITE_SPOT_STEP_X * k, 0f, 0f);
            if (pm.IsPosNotOverlapWithBall(p))
            {
                found = p;
            }
        }
        if (found is not { } pos)
        {
            return false;
        }
        pos.Y = pm.m_fTableHorizontalPosY + pm.m_fBallRadius;
        white.ResetWhiteBall(pos, true);
        white.GameObject.SetActive(true);
        white.SyncToTargetImmediately();
        return true;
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
