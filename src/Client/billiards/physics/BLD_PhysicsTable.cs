/*
 * Adapts one PhysicsManager to the table interface used by the match, with ball 0 as the cue ball.
 * Most calls pass straight through, while shot results are packed from the manager and applied to
 * it by ShotResultCodec. RestoreBall and PlaceWhiteBall instead write to a ball directly, and both
 * use a height below zero as the sign that it lies in a pocket, handing it to Freeze.
 */
using System.Numerics;
using Norva.Client.billiards.table;
using Norva.Engine;

namespace Norva.Client.billiards.physics;

/// <summary>A billiards scene's physics table as the match drives it.</summary>
public class BLD_PhysicsTable : IBLD_PhysicsTable
{
    /// <summary>The pocket id a restored ball lying in a pocket is given, as a replayed one is.</summary>
    public const int RESTORED_POCKET_ID = 7;

    protected readonly PhysicsManager m_pm;

    public BLD_PhysicsTable(PhysicsManager pm)
    {
        m_pm = pm;
    }

    public float BallRadius => m_pm.m_fBallRadius;

    public float BallMass => m_pm.m_fBallMass;

    public float BallMaxVelocity => m_pm.m_fBallMaxVelocity;

    public float TableHorizontalPosY => m_pm.m_fTableHorizontalPosY;

    public Vector3 WhiteBallPosition => m_pm.GetBallByID(0)?.Body.Position ?? Vector3.Zero;

    public long OneSimulateSendMsgLength
    {
        set => m_pm.m_lOneSimulateSendMsgLength = value;
    }

    public void OneGameRestart(int[] iBallPosIndex) => m_pm.OneGameRestart(iBallPosIndex);

    public void OneGameEnd() => m_pm.OneGameEnd();

    public void ShowWaitPlayerShoot(bool bFirstShoot, bool bIsAfterAgainLogin) => m_pm.ShowWaitPlayerShoot(bFirstShoot, bIsAfterAgainLogin);

    /// <summary>
    /// SetImpulse has to come first, because StartShot is given only the ball and not the impulse.
    /// </summary>
    public void StartShot(Impulse impulse)
    {
        m_pm.SetImpulse(impulse);
        m_pm.StartShot(m_pm.GetBallByID(0));
    }

    public void ShootOnWhiteBall(float fPowerPercent) => m_pm.ShootOnWhiteBall(fPowerPercent);

    public bool TryToDragWhiteBallTo(Vector3 posNew, bool bFirstShoot) => m_pm.TryToDragWhiteBallTo(posNew, bFirstShoot);

    public bool TryToPutWhiteBallTo(Vector3 posNew, Vector3 posOld) => m_pm.TryToPutWhiteBallTo(posNew, posOld);

    public void ForceMoveWhiteBall(Vector3 pos, bool bSimulate) => m_pm.ForceMoveWhiteBall(pos, bSimulate);

    public byte[] BuildShotResult(int iFirstHitIndex, out int iUncompressedLen)
    {
        byte[] msg = ShotResultCodec.Build(m_pm, iFirstHitIndex, out int iBlockLength);
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "SendHitResult byteBallInfos len[{0}] iOffset[{1}]", iBlockLength, iBlockLength));
        // Counts the header and poses up to PosesEnd plus the block length reported by the codec,
        // so it can differ from msg.Length.
        iUncompressedLen = BLD_HitResultInfoDef.PosesEnd(m_pm.BallCount) + iBlockLength;
        return msg;
    }

    public bool ApplyShotResult(byte[] msg, int iLen) => ShotResultCodec.TryApply(m_pm, msg, iLen, out _);

    /// <summary>
    /// Returns whether the ball is off the table. With bKeepPosition only the rotation is written
    /// and the body's present height decides: a body at height 0.5 stays in play even if pos.Y is
    /// -1. For an unknown ball id, pos alone gives the answer.
    /// </summary>
    public bool RestoreBall(int iBallID, Vector3 pos, Vector3 euler, bool bKeepPosition)
    {
        BallListener ball = m_pm.GetBallByID(iBallID);
        if (ball == null)
        {
            return pos.Y < 0f;
        }
        if (!bKeepPosition)
        {
            ball.Body.Position = pos;
            ball.Transform.Position = pos;
        }
        Quaternion rot = MathUtil.FromEuler(euler);
        ball.Body.Rotation = rot;
        ball.Transform.Rotation = rot;
        bool bOff = ball.Body.Position.Y < 0f;
        if (bOff)
        {
            Freeze(ball);
        }
        ball.SyncToTargetImmediately();
        return bOff;
    }

    /// <summary>
    /// Leaves the rotation alone. A height of zero or more does not undo an earlier Freeze: the
    /// kinematic flag, pocket id and active state stay as they were.
    /// </summary>
    public void PlaceWhiteBall(Vector3 pos)
    {
        BallListener ball = m_pm.GetBallByID(0);
        if (ball == null)
        {
            return;
        }
        ball.Body.Position = pos;
        ball.Transform.Position = pos;
        if (pos.Y < 0f)
        {
            Freeze(ball);
        }
        ball.SyncToTargetImmediately();
    }

    public void ShowByGuideStep(int iStep) => m_pm.ShowByGuideStep(iStep);

    /// <summary>
    /// Sets all three marks by which BLD_OffScreenTable tells a ball off the cloth: kinematic, a
    /// pocket id of 0 or more, and inactive.
    /// </summary>
    protected static void Freeze(BallListener ball)
    {
        ball.Body.IsKinematic = true;
        ball.HitPocketId = RESTORED_POCKET_ID;
        ball.GameObject.SetActive(false);
    }
}
