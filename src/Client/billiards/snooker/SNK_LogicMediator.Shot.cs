using System.Numerics;
using Norva.Client.billiards.physics;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;

namespace Norva.Client.billiards.snooker;

// Snooker's shots: the pots as they reach the pockets' bottoms, the colours put back on their spots when the shot
// is over, the return channel, the testers' colour drag and the table restored from a reconnect record.
public partial class SNK_LogicMediator
{
    public override void CallBack_BallToPocketBottom(int iBallID)
    {
        if (iBallID == 0)
        {
            m_bIsWhiteBallInPocket = true;
            return;
        }
        if (iBallID < 0 || Table is not { } table)
        {
            return;
        }
        // on a red a potted colour is a foul that comes straight back: it is never counted as down
        if (table.iPlayerNextBallIndex != SNK_TableItem.INDEX_RED || SNK_TableItem.IsRedBall(iBallID))
        {
            table.SetBallIntoPocket(iBallID);
            m_3DScene?.SetBallIntoPocket(iBallID, true, table.m_iInPocketBallCount);
        }
        m_lstGoalBalls.Add(iBallID);
    }

    public override void CallBack_AllBallsStop()
    {
        Snk3D?.SetAllBallsActive();
        EndShownShot();
        ResetAllIllegalBalls();
        SnkMainUI?.RefreshScores();
        m_bIsWhiteBallInPocket = false;
    }

    /// <summary>
    /// The colours the shot just played sends back go on their spots, in the order they were potted, by the one
    /// rule every snooker table applies; each is back on the table in the record too.
    /// </summary>
    public void ResetAllIllegalBalls()
    {
        if (m_lstGoalBalls.Count == 0)
        {
            return;
        }
        int iIndex = Table?.iPlayerNextBallIndex ?? -1;
        foreach (int id in SNK_TableItem.BallsToRespot(iIndex, m_lstGoalBalls, SnkPhysics?.FirstHitIndex ?? 0, m_bIsWhiteBallInPocket))
        {
            RespotBall(id);
        }
        m_lstGoalBalls.Clear();
    }

    /// <summary>The shooter's first contact is known on this table as well, for the re-spotting that ends the shot.</summary>
    protected override void OnShotResult(BLD_HitResultInfoDef head, bool bOwn)
    {
        SnkPhysics?.SetFirstHitByNet(head.cFirstHitIndex);
        ResetAllIllegalBalls();
    }

    /// <summary>
    /// Whether a ball that starts rolling out of a pocket rolls on down the return channel: while a red stands a
    /// colour comes back (it is spotted again); in the clearance only the ball on stays down.
    /// </summary>
    public static bool RollsOn(int iBallID, bool bRolling, bool bRedOnTable, int iNextBallIndex)
    {
        if (!SNK_TableItem.IsColorBall(iBallID))
        {
            return bRolling;
        }
        if (bRedOnTable)
        {
            return false;
        }
        return iNextBallIndex != SNK_TableItem.INDEX_ANY_COLOR && iBallID == iNextBallIndex + 9;
    }

    /// <summary>The rendered ball's channel decision, as it starts rolling out of its pocket.</summary>
    public bool CallBack_BallEnterRoll(int iBallID, bool bRolling) =>
        RollsOn(iBallID, bRolling, SnkPhysics?.IsTableHaveRedBall() ?? false, Table?.iPlayerNextBallIndex ?? -1);

    // ---- the testers' colour drag ----

    public void CallBack_MoveColorBall_OnBegin()
    {
        m_gameMainUI?.HideMenu();
        if (Table != null && Table.IsSelfNowShootPlayer())
        {
            m_gameMainUI?.ShowShootControls(false);
            m_3DScene?.Stick?.Show(false);
        }
    }

    public bool CallBack_MoveColorBall_OnDrag(Vector2 v2Delta)
    {
        if (Table is not { } table || !table.IsSelfNowShootPlayer() || SnkPhysics is not { } physics || m_cameraController == null)
        {
            return false;
        }
        return physics.TryToDragColorBallTo(iTestMoveBallID, physics.BallPosition(iTestMoveBallID) + DragOffset(v2Delta), table.m_bInHandOrFreedom);
    }

    public bool CallBack_MoveColorBall_OnEnd(Vector3 posNew, Vector3 posOld)
    {
        if (Table is not { } table || !table.IsSelfNowShootPlayer() || SnkPhysics is not { } physics)
        {
            m_ballMoveTouchLayer?.SetTargetWhiteBall(false);
            return false;
        }
        bool bPut = physics.TryToPutColorBallTo(iTestMoveBallID, posNew, posOld);
        AfterInHandDrop(true);
        return bPut;
    }

    // ---- reconnect record ----

    /// <summary>
    /// A frame in progress comes back: racked from the record's order before the first shot, else every ball at the
    /// record's pose; scores, best breaks, the cue, the spin and the colours the record lists for re-spotting.
    /// </summary>
    public override void HandleAgainLogin(byte[] pMsg)
    {
        if (!SNK_GameAgainLoginExtraDef.TryRead(pMsg, pMsg?.Length ?? 0, out _, out SNK_GameAgainLoginExtraDef extra, out SNK_ObjectInfo[] poses) || Table is not { } table)
        {
            ResyncByReconnect("a reconnect record too short for what it announces");
            return;
        }
        bool bHavePoses = extra.iTotalShootCount > 0;
        BeginReconnectRestore(bHavePoses ? null : extra.cBallIndex.Select(b => (int)b).ToArray());
        table.OneGameReset();
        table.m_iNowShootPlayer = extra.cNowShootPlayer;
        table.m_iNowPlayerState = extra.cPlayerState;
        table.m_iTotalShootCount = extra.iTotalShootCount;
        for (int seat = 0; seat < AG_TableItem.TABLE_SIZE; seat++)
        {
            if (table.ServerPlayer<SNK_PlayerNode>(seat) is { } node)
            {
                node.m_iGameScore = extra.cPlayerScore[seat];
                node.m_iHighestComboRecord = extra.cPlayerHighestScore[seat];
            }
        }
        SnkMainUI?.ShowPlayerHighestScore();
        SnkMainUI?.RefreshScores();
        m_lstGoalBalls.Clear();
        var respot = new List<int>();
        for (int i = 0; i < extra.cColorBallResetState.Length; i++)
        {
            table.iColorBallAgainLoginState[i] = extra.cColorBallResetState[i];
            if (extra.cColorBallResetState[i] == 1)
            {
                respot.Add(SNK_TableItem.FIRST_COLOR_ID + i);
            }
        }
        table.m_bFirstRealShoot = true;
        table.m_msgGameAgainExtra = extra;
        m_bSetWhiteBallPosByAgainLogin = false;
        bool bFreeMove = extra.cIfWhiteBallFreeMove == 1 && AllFinite(extra.f2WhiteBallPos);
        if (bFreeMove)
        {
            m_bSetWhiteBallPosByAgainLogin = true;
            PlaceWhiteBall(RestPosition(extra.f2WhiteBallPos[0], extra.f2WhiteBallPos[1]));
        }
        if (bHavePoses)
        {
            RestoreBalls(table, poses, bFreeMove);
        }
        RestoreCueAndSpin(extra.f2StickDir, extra.fPowerPercent, extra.f2BallSideInfo);
        SnkMainUI?.RefreshPlayerBallInfo(table.GetClientPosFormMyServerPos(table.m_iNowShootPlayer));
        // the colours the server lists go back on their spots whatever the last shot's ball on, pots and contact
        foreach (int id in respot)
        {
            RespotBall(id);
        }
    }

    private void RestoreBalls(SNK_TableItem table, SNK_ObjectInfo[] poses, bool bKeepWhiteBall)
    {
        foreach (int id in RestoreBallPoses(poses, physics.snooker.PhysicsManager.MIN_STEP_POS, bKeepWhiteBall).Where(id => id > 0))
        {
            table.SetBallIntoPocket(id);
            Snk3D?.ShowBallInPocket(id);
        }
    }
}
