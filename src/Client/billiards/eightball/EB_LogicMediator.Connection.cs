/*
 * Puts a returning player back into a running game from one server message. HandleAgainLogin reads
 * the record, resets the table and copies the turn state in, then places the balls and lastly the
 * cue and spin. RestoreBalls applies the recorded poses and marks the balls already potted on both
 * the table and the scene.
 */
using System.Numerics;
using Norva.Client.billiards.physics;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;

namespace Norva.Client.billiards.eightball;

// The reconnect record of an eight-ball game.
public partial class EB_LogicMediator
{
    // ---- reconnect record ----

    public override void HandleAgainLogin(byte[] pMsg)
    {
        if (!EB_GameAgainLoginExtraDef.TryRead(pMsg, pMsg?.Length ?? 0, out _, out EB_GameAgainLoginExtraDef extra, out EB_ObjectInfo[] poses) || Table is not { } table)
        {
            Log.Warning("HandleAgainLogin: the reconnect record is too short for what it announces");
            return;
        }
        bool bHavePoses = extra.iTotalShootCount >= 1;
        BeginReconnectRestore(bHavePoses ? null : extra.cBallIndex.Select(b => (int)b).ToArray());
        // The reset comes before the assignments below, so it cannot wipe the restored values.
        table.OneGameReset();
        table.m_iNowShootPlayer = extra.cNowShootPlayer;
        table.m_iNowPlayerState = extra.cPlayerState;
        table.m_iPlayerIndexOfSmallNumBalls = extra.cPlayerOfSmallNumBall < 0 ? -1 : extra.cPlayerOfSmallNumBall;
        table.m_iTotalShootCount = extra.iTotalShootCount;
        table.m_bFirstRealShoot = extra.cIfFristRealShoot == 1;
        table.m_msgGameAgainExtra = extra;
        bool bFreeMove = extra.cIfWhiteBallFreeMove == 1 && AllFinite(extra.f2WhiteBallPos);
        if (bFreeMove)
        {
            // The hand position wins: the poses are then applied with the cue ball kept, so they
            // do not move it.
            PlaceWhiteBall(RestPosition(extra.f2WhiteBallPos[0], extra.f2WhiteBallPos[1]));
            if (bHavePoses)
            {
                RestoreBalls(table, poses, true);
            }
        }
        else if (!bHavePoses)
        {
            // nothing played yet: the rack stands
        }
        else if (table.m_bFirstRealShoot)
        {
            RestoreBalls(table, poses, false);
        }
        else
        {
            // Past the break with no free move, the cue ball is parked far below the table.
            PlaceWhiteBall(new Vector3(0f, -10000f, 0f));
            RestoreBalls(table, poses, true);
        }
        RestoreCueAndSpin(extra.f2StickDir, extra.fPowerPercent, extra.f2BallSideInfo);
        EbMainUI?.RefreshBallRows();
    }

    private void RestoreBalls(EB_TableItem table, EB_ObjectInfo[] poses, bool bKeepWhiteBall)
    {
        // Id 0, the cue ball, is filtered out because it has no place among the potted balls.
        foreach (int id in RestoreBallPoses(poses, PhysicsManager.MIN_STEP_POS, bKeepWhiteBall).Where(id => id > 0))
        {
            table.SetBallIntoPocket(id);
            m_3DScene?.SetBallIntoPocket(id, false, -1);
        }
    }
}
