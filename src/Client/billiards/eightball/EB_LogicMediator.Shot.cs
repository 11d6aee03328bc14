using System.Numerics;
using Norva.Client.billiards.physics;
using Norva.Client.billiards.table;
using Norva.Client.framework;
using Norva.Engine;

namespace Norva.Client.billiards.eightball;

// Eight-ball's shots: the cue ball in hand, the pot rule, the end of a game and the tutorial's practice table.
public partial class EB_LogicMediator
{
    /// <summary>A combo of every ball of a group and the 8.</summary>
    public const int CLEAN_TABLE_COMBO = 8;

    /// <summary>The cue-ball state of the open turn (1 break, 2 in hand in the break area, 3 in hand anywhere).</summary>
    public int m_iWhiteBallState;

    protected override bool HasBallInHand => m_iWhiteBallState is EB_HitServerDef.WHITE_BALL_BREAK or EB_HitServerDef.WHITE_BALL_IN_HAND_BREAK_AREA or EB_HitServerDef.WHITE_BALL_IN_HAND;

    /// <summary>Before the break is played the cue ball in hand stays behind the head string.</summary>
    protected override bool InHandLimitedToStartArea => Table != null && !Table.IsBreak();

    protected override void OnShotStarting() => Table?.CheckCan8IntoPocket();

    public override void CallBack_AllBallsStop()
    {
        if (IsShowingGuide())
        {
            m_guideLayer.ShowNextStep();
            return;
        }
        m_eTurnPhase = TurnPhase.NONE;
        EbMainUI?.RefreshBallRows();
        EndShownShot();
    }

    public override void CallBack_BallToPocketBottom(int iBallID)
    {
        if (iBallID <= 0 || Table is not { } table)
        {
            return;
        }
        table.SetBallIntoPocket(iBallID);
        m_3DScene?.SetBallIntoPocket(iBallID, true, table.InPocketBallNum());
        EbMainUI?.MarkBallPotted(iBallID);
        CallBack_BallIntoPocket(iBallID);
    }

    /// <summary>The pot rule: group assignment and the combo count with its animations.</summary>
    public void CallBack_BallIntoPocket(int iBallID)
    {
        if (!EB_TableItem.IsHitedBall(iBallID) || Table is not { } table)
        {
            return;
        }
        int iShooter = table.m_iNowShootPlayer;
        if (!table.IsDiffBall())
        {
            if (!table.AssignGroupsByPot(iBallID, iShooter, OtherSeat(table, iShooter)))
            {
                return;
            }
            EbMainUI?.RefreshBallRows();
            ShowTip(AG_GameText.GetText(table.IsPlayerHitSmall(table.iMyServerTablePos) ? TEXT_GROUP_SMALL : TEXT_GROUP_BIG), "");
            if (table.m_bLastShootBreak)
            {
                table.m_iBallPotComboNum = table.IsPlayerHitSmall(iShooter) ? table.m_iSmallBallPotNumAfterBreak : table.m_iBigBallPotNumAfterBreak;
            }
            table.m_iBallPotComboNum += 1;
        }
        else
        {
            bool bOwn = table.IsPlayerHitSmall(iShooter) ? EB_TableItem.IsSamllNumBall(iBallID) : EB_TableItem.IsBigNumBall(iBallID);
            bool bCounts = (table.IsOneShootFirstHitingLegal() && bOwn)
                || (EB_TableItem.IsWinBall(iBallID) && table.IsOneShootFirstHitingWinBall() && table.Is8CanIntoPocket());
            if (!bCounts)
            {
                return;
            }
            table.m_iBallPotComboNum += 1;
        }
        if (table.m_iBallPotComboNum == CLEAN_TABLE_COMBO)
        {
            EbAniLayer?.ShowAniCleanTable();
        }
        else if (table.m_iBallPotComboNum >= 2)
        {
            EbAniLayer?.ShowAniCombo(table.m_iBallPotComboNum);
        }
    }

    // At a two-seat table the group goes to the other seat when someone sits there, whatever his ready mark.
    private static int OtherSeat(EB_TableItem table, int iSeat)
    {
        if (!table.IsPosLegal(iSeat))
        {
            return -1;
        }
        int other = (iSeat + 1) % AG_TableItem.TABLE_SIZE;
        return table.ServerPlayer(other) != null ? other : -1;
    }

    // ---- the end of a game ----

    public override void HandleGameResult(byte[] pMsg)
    {
        if (!BaseGameLogicCommand.Read(pMsg, out EB_GameResultServerDef res) || Table is not { } table)
        {
            return;
        }
        BLD_PlayerNode.AddGameInfoByResult(GAME_ID, res.cWinPos, table.iMyServerTablePos, res.liShowMoneyResult);
        Log.Info("HandleGameResult cIfLeaveTable = " + res.cIfLeaveTable);
        BeginGameResult(pMsg);
        m_gameResultManage?.Show();
        SettleSeats(res.liNewMoney, res.cWinPos, null);
    }

    protected override bool TryReadLeaveTable(byte[] msg, out int cIfLeaveTable)
    {
        bool bRead = BaseGameLogicCommand.Read(msg, out EB_GameResultServerDef res);
        cIfLeaveTable = bRead ? res.cIfLeaveTable : -1;
        return bRead;
    }

    // ---- tutorial ----

    /// <summary>
    /// The practice table of a tutorial step. The welcome page lies over the balls, so its table shows neither the
    /// cue nor the aim line (they would stick out of the page towards nothing); both come with the next page.
    /// </summary>
    public void ShowByGuideStep(int iStep)
    {
        switch (iStep)
        {
            case 1:
            case 4:
                m_3DScene?.ShowGamingModel(true);
                EbMainUI?.ShowGuideStep(iStep);
                m_physics?.ShowByGuideStep(iStep);
                if (iStep == 1)
                {
                    m_3DScene?.WhiteBall?.ShowAimLine(false);
                    m_3DScene?.Stick?.Show(false);
                    break;
                }
                ShowGuideCue();
                m_stickTouchLayer?.AttachStick(true);
                break;
            case 2:
                ShowGuideCue();
                break;
            case 3:
                m_3DScene?.Stick?.SetAimDir(new Vector3(0f, 0f, 1f), false, false);
                break;
        }
    }

    // the cue waiting behind the practice ball, aimed along (1, 0, 1), with its aim line and the camera ready for it
    private void ShowGuideCue()
    {
        m_3DScene?.WhiteBall?.ShowAimLine(true);
        m_3DScene?.Stick?.ShowWaitPlayerShoot(false);
        m_3DScene?.Stick?.SetAimDir(new Vector3(1f, 0f, 1f), false, false);
        PreShowAimView();
    }

    public void ShowGuideEnd()
    {
        m_gameMainUI?.Hide();
        m_3DScene?.ShowGamingModel(false);
        m_physics?.OneGameEnd();
    }
}
