using Norva.Client.billiards.physics;
using Norva.Client.billiards.physics.snooker;
using Norva.Client.billiards.table;
using Norva.Client.framework;
using Norva.Engine;

namespace Norva.Client.billiards.snooker;

/// <summary>
/// The snooker match controller: the billiards match with snooker's frame start and best breaks, its turn start
/// (the ball on, the clearance catch-up, the cue ball in hand in the D or anywhere, the balls lit for the first
/// contact), scores, the drawn frame, the testers' colour placement, the shot cycle with its re-spotting, the
/// result, the reconnect restore and the concession.
/// </summary>
public partial class SNK_LogicMediator : BLD_MatchMediator, ISnookerTableGame
{
    /// <summary>The billiards game id of snooker.</summary>
    public const int GAME_ID = BLD_PlayerNode.GAME_ID_SNOOKER;

    // game text lines of the turn tips
    public const int TEXT_KEEP_GOING = 3;
    public const int TEXT_YOUR_TURN = 4;
    public const int TEXT_AFTER_FOUL = 5;
    public const int TEXT_OTHER_TURN = 6;
    public const int TEXT_TIME_OUT_COUNT = 7;
    public const int TEXT_IN_HAND_D = 8;
    public const int TEXT_OTHER_IN_HAND_D = 9;
    public const int TEXT_BLACK_RESPOT = 15;

    public static SNK_LogicMediator gameLogicMediator;

    /// <summary>The colour the testers' tool picked for dragging; 0 none (the cue ball is then the dragged ball).</summary>
    public static int iTestMoveBallID;

    /// <summary>Ids of the balls that reached a pocket's bottom in the current shot, in that order; the cue ball is not listed.</summary>
    public readonly List<int> m_lstGoalBalls = new();

    /// <summary>The cue ball was placed from a reconnect record: the opponent's next turn start must not move it back.</summary>
    public bool m_bSetWhiteBallPosByAgainLogin;

    /// <summary>The cue ball reached a pocket's bottom in the current shot.</summary>
    public bool m_bIsWhiteBallInPocket;

    /// <summary>The cue-ball state of the open turn, read unsigned (0 to 255).</summary>
    public int m_iWhiteBallState;

    /// <summary>The colours put back on their spots since the last shot started, in that order.</summary>
    public readonly List<int> m_lstLastRespotted = new();

    static SNK_LogicMediator()
    {
        ProcessState.Register(ResetOrder.Client, () =>
        {
            gameLogicMediator = null;
            iTestMoveBallID = 0;
        });
    }

    public static SNK_LogicMediator GetInstance()
    {
        if (gameLogicMediator == null)
        {
            gameLogicMediator = new SNK_LogicMediator();
            BindTestMove(true);
        }
        return gameLogicMediator;
    }

    public static void DestoryInstance()
    {
        if (gameLogicMediator != null)
        {
            BindTestMove(false);
        }
        gameLogicMediator = null;
    }

    static partial void BindTestMove(bool bBind);

    /// <summary>The testers' panels pick a ball for the ball-move test mode: it becomes the ball-move layer's target.</summary>
    partial void HandleTestMoveColorBall(object msgContent, ref bool bHandled);

#if NORVA_TEST_TOOLS
    // the testers' panels write their pick straight into the controller's own field while a controller lives
    static partial void BindTestMove(bool bBind)
    {
        if (bBind)
        {
            Norva.Client.devscenes.SnookerTestMove.Bind(() => iTestMoveBallID, v => iTestMoveBallID = v);
        }
        else
        {
            Norva.Client.devscenes.SnookerTestMove.Bind(null, null);
        }
    }

    partial void HandleTestMoveColorBall(object msgContent, ref bool bHandled)
    {
        (m_ballMoveTouchLayer as ISNK_BallMoveTouchLayer)?.SetTargetBall(msgContent as SceneObject);
        bHandled = true;
    }
#endif

    public override int MatchGameID => GAME_ID;

    protected override bool IsCurrent => gameLogicMediator == this;

    protected override int TimeOutCountTextLine => TEXT_TIME_OUT_COUNT;

    protected override bool HasBallInHand => SNK_HitServerDef.IsBallInHand(m_iWhiteBallState);

    protected override bool InHandLimitedToStartArea => Table?.m_bInHandOrFreedom ?? true;

    int ISnookerTableGame.iPlayerNextBallIndex => Table?.iPlayerNextBallIndex ?? -1;

    int ISnookerTableGame.iTestMoveBallID => iTestMoveBallID;

    private static SNK_TableItem Table => SNK_TableItem.Instance;

    private static SNK_SendMsg SnkSender => AG_SendMsg.GetInstance() as SNK_SendMsg;

    private ISNK_GameMainUI SnkMainUI => m_gameMainUI as ISNK_GameMainUI;

    private ISNK_GameAniLayer SnkAniLayer => m_gameAniLayer as ISNK_GameAniLayer;

    private ISNK_3DScene Snk3D => m_3DScene as ISNK_3DScene;

    private ISNK_PhysicsTable SnkPhysics => m_physics as ISNK_PhysicsTable;

    protected override int[] RackOrder() => Table?.m_msgGameStart?.cBallIndex.Select(b => (int)b).ToArray();

    protected override bool HandleOwnNetMsg(int iMsgType, byte[] pMsg, int iLen)
    {
        switch (iMsgType)
        {
            case SNK_FactoryMessage.SNK_GAME_SCORE_INFO_MSG:
                HandleScoreInfo(pMsg);
                return true;
            case SNK_FactoryMessage.SNK_GAME_DRAW_SERVER_MSG:
                HandleGameDrawServer();
                return true;
            case SNK_FactoryMessage.SNK_MOVE_COLOR_BALL_INFO_MSG:
                HandleMoveColorBallInfo(pMsg);
                return true;
            default:
                return false;
        }
    }

    protected override bool HandleOwnInsideMsg(string strMsgType, object msgContent)
    {
        switch (strMsgType)
        {
            case SNK_GameDefine.CLICK_SURRENDER:
                Surrender();
                return true;
            case SNK_GameDefine.TEST_MOVE_COLOR_BALL:
                bool bHandled = false;
                HandleTestMoveColorBall(msgContent, ref bHandled);
                return bHandled;
            default:
                return false;
        }
    }

    /// <summary>The own player concedes the frame; the server ends it with a result.</summary>
    public void Surrender() => SnkSender?.SendSurrendMsg();

    // ---- frame start ----

    public override void HandleGameStart(byte[] pMsg)
    {
        if (!BaseGameLogicCommand.Read(pMsg, out SNK_GameStartServerDef res) || Table is not { } table)
        {
            return;
        }
        table.m_msgGameStart = res;
        table.m_bInHandOrFreedom = true;
        BeginGameStart(res.liPlayerMoney, (node, seat) => ((SNK_PlayerNode)node).m_iHighestComboRecord = res.cPlayerHighestScore[seat]);
        SnkMainUI?.ShowPlayerHighestScore();
    }

    public override void CallBack_GameStart()
    {
        base.CallBack_GameStart();
        iTestMoveBallID = 0;
        m_lstGoalBalls.Clear();
        m_lstLastRespotted.Clear();
        m_bIsWhiteBallInPocket = false;
    }

    protected override void OnShotStarting() => m_lstLastRespotted.Clear();

    // ---- turn start ----

    public override void HandleHitServer(byte[] pMsg)
    {
        if (!BaseGameLogicCommand.Read(pMsg, out SNK_HitServerDef res) || Table is not { } table)
        {
            return;
        }
        table.m_iNowShootPlayer = res.cTableNumExtra;
        table.iPlayerNextBallIndex = res.cPlayerNextBallIndex;
        table.m_bCanSurrend = res.cCanSurrend == 1;
        m_iWhiteBallState = (byte)res.cWhiteBallState;
        ClearanceCatchUp(table, res.cPlayerNextBallIndex);
        table.m_iBallPotComboNum = res.cBallPotComboCount;
        int iLocal = table.GetClientPosFormMyServerPos(res.cTableNumExtra);
        SnkMainUI?.RefreshPlayerBallInfo(iLocal);
        m_gameMainUI?.ShowShootControls(false);
        m_3DScene?.WhiteBall?.ShowAimLine(false);
        m_3DScene?.Stick?.Show(false);
        m_3DScene?.ClearBallHighlights();
        int iStartTime = TimerStartValue(res.cShowSendTime, table.m_iSendCardTime);
        table.m_bFirstRealShoot = true;
        m_physics?.ShowWaitPlayerShoot(false, res.cIfAfterAgainLogin == 1);
        TurnState state = TurnStateOf(table.IsSelfNowShootPlayer(), m_iWhiteBallState, res.cHitState, res.cComboNum);
        if (table.IsSelfNowShootPlayer())
        {
            StartOwnTurn(table, state, iLocal, iStartTime, res.cPlayerNextBallIndex);
        }
        else
        {
            StartOtherTurn(table, state, iLocal, iStartTime);
        }
        m_eTurnPhase = TurnPhase.AIMING;
        m_ballSideLayer?.ResetSideInfo();
        SnkMainUI?.RefreshSurrenderButtonActive();
        Sender?.SendPlayerTimeBegin();
    }

    /// <summary>What a turn start's cue-ball state means for the own turn or the watcher's.</summary>
    /// <param name="bPlace">The shooter may place the cue ball.</param>
    /// <param name="bInHandInD">Where a placed cue ball may go: true the D, false anywhere; null leaves the table's flag.</param>
    /// <param name="iTipLine">The game text line of the tip, 0 none.</param>
    /// <param name="bBreakAni">The break-off animation plays.</param>
    /// <param name="bResetWhite">The cue ball goes back to a free place in the D.</param>
    /// <param name="bRespotBlack">The black goes back on its spot.</param>
    public readonly record struct TurnState(bool bPlace, bool? bInHandInD, int iTipLine, bool bBreakAni, bool bResetWhite, bool bRespotBlack);

    /// <summary>The cue-ball state (read unsigned) of a turn start, with the foul and visit counts, as the own turn or the watcher sees it.</summary>
    public static TurnState TurnStateOf(bool bSelf, int iWhiteBallState, int cHitState, int cComboNum)
    {
        int state = iWhiteBallState & 0xFF;
        if (bSelf)
        {
            return state switch
            {
                SNK_HitServerDef.WHITE_BALL_BREAK => new TurnState(true, null, 0, true, false, false),
                SNK_HitServerDef.WHITE_BALL_IN_HAND => new TurnState(true, false, TEXT_AFTER_FOUL, false, false, false),
                SNK_HitServerDef.WHITE_BALL_BLACK_RESPOT => new TurnState(true, true, TEXT_BLACK_RESPOT, false, true, true),
                >= SNK_HitServerDef.WHITE_BALL_IN_D and <= sbyte.MaxValue => new TurnState(true, true, TEXT_IN_HAND_D, false, true, false),
                _ => new TurnState(false, true, cComboNum > 1 ? TEXT_KEEP_GOING : cHitState == SNK_HitServerDef.HIT_STATE_AFTER_FOUL ? TEXT_AFTER_FOUL : TEXT_YOUR_TURN, false, false, false),
            };
        }
        return state switch
        {
            SNK_HitServerDef.WHITE_BALL_BREAK => new TurnState(true, null, 0, true, false, false),
            SNK_HitServerDef.WHITE_BALL_IN_HAND => new TurnState(true, null, 0, false, false, false),
            SNK_HitServerDef.WHITE_BALL_BLACK_RESPOT => new TurnState(false, null, cComboNum > 1 ? 0 : TEXT_OTHER_TURN, false, false, false),
            >= SNK_HitServerDef.WHITE_BALL_IN_D and <= sbyte.MaxValue => new TurnState(true, null, TEXT_OTHER_IN_HAND_D, false, true, false),
            _ => new TurnState(false, null, cComboNum > 1 ? 0 : TEXT_OTHER_TURN, false, false, false),
        };
    }

    /// <summary>
    /// In the clearance the colours before the ball on are gone: any of them still standing on this table (a
    /// missed report, a reconnect) is taken off as potted.
    /// </summary>
    private void ClearanceCatchUp(SNK_TableItem table, int iNextBallIndex)
    {
        if (iNextBallIndex < SNK_TableItem.INDEX_FIRST_CLEARANCE + 1 || iNextBallIndex > SNK_TableItem.INDEX_BLACK || SnkPhysics is not { } physics)
        {
            return;
        }
        for (int id = SNK_TableItem.FIRST_COLOR_ID; id <= iNextBallIndex + 8; id++)
        {
            if (physics.IsOnCloth(id))
            {
                physics.TakeOffTable(id);
                table.SetBallIntoPocket(id);
                Snk3D?.ShowBallInPocket(id);
            }
        }
    }

    private void StartOwnTurn(SNK_TableItem table, TurnState state, int iLocal, int iStartTime, int iNextBallIndex)
    {
        if (m_iWhiteBallState != SNK_HitServerDef.WHITE_BALL_BREAK)
        {
            m_scene?.PlayEffectSound(SOUND_BEEP, 1f);
            if (m_scene != null && m_scene.IsShakeOn)
            {
                m_scene.Vibrate();
            }
        }
        ApplyTurnState(table, state, true);
        ShowTip(TipText(state.iTipLine), "");
        m_cameraController?.ViewToLookOnly(true, false);
        if (m_3DScene?.Stick is { } stick)
        {
            stick.NeedSendStickPos = true;
        }
        m_gameMainUI?.ShowShootControls(true);
        m_stickTouchLayer?.AttachStick(true);
        m_ballMoveTouchLayer?.SetTargetWhiteBall(state.bPlace);
        m_gameMainUI?.RunTimer(iLocal, iStartTime, table.m_iSendCardTime, true);
        m_3DScene?.Stick?.ShowWaitPlayerShoot(false);
        PreShowAimView();
        SetBallCanShooted(iNextBallIndex);
    }

    private void StartOtherTurn(SNK_TableItem table, TurnState state, int iLocal, int iStartTime)
    {
        ApplyTurnState(table, state, false);
        if (!(m_gameAniLayer?.IsShowingAni(ANI_TIME_OUT) ?? false))
        {
            ShowTip(TipText(state.iTipLine), "");
        }
        if (m_3DScene?.Stick is { } stick)
        {
            stick.NeedSendStickPos = false;
        }
        m_gameMainUI?.ShowShootControls(false);
        m_stickTouchLayer?.AttachStick(false);
        m_ballMoveTouchLayer?.SetTargetWhiteBall(false);
        m_gameMainUI?.RunTimer(iLocal, iStartTime, table.m_iSendCardTime, false);
        m_3DScene?.Stick?.ShowWaitPlayerShoot(false);
        m_cameraController?.TurnViewToLookOnly(false);
        m_3DScene?.WhiteBall?.ShowAimLine(true);
    }

    private void ApplyTurnState(SNK_TableItem table, TurnState state, bool bSelf)
    {
        if (state.bInHandInD is { } bInD)
        {
            table.m_bInHandOrFreedom = bInD;
        }
        if (state.bBreakAni)
        {
            m_gameAniLayer?.ShowAniGameStart(bSelf);
        }
        if (state.bResetWhite)
        {
            // a cue ball the reconnect record placed stays where the record put it, once
            if (!bSelf && m_bSetWhiteBallPosByAgainLogin)
            {
                m_bSetWhiteBallPosByAgainLogin = false;
            }
            else
            {
                ResetWhiteBall();
            }
        }
        if (state.bRespotBlack)
        {
            RespotBall(SNK_TableItem.LAST_COLOR_ID);
        }
    }

    private static string TipText(int iLine) => iLine > 0 ? AG_GameText.GetText(iLine) : "";

    private void ResetWhiteBall()
    {
        SnkPhysics?.ResetWhiteBallPosition();
        Snk3D?.ShowWhiteBallReset();
    }

    /// <summary>A colour back on its spot on both tables, and back on the table in the record, whatever took it off.</summary>
    private void RespotBall(int iBallID)
    {
        m_lstLastRespotted.Add(iBallID);
        SnkPhysics?.RespotColorBall(iBallID);
        Table?.BakcBallOnTable(iBallID);
        Snk3D?.ShowBallOnTable(iBallID);
    }

    /// <summary>The balls the shooter may touch first are lit: the reds, any colour, or the one colour on, where they stand on the cloth.</summary>
    public void SetBallCanShooted(int iPlayerNextBallIndex)
    {
        (int first, int last) = iPlayerNextBallIndex switch
        {
            SNK_TableItem.INDEX_RED => (SNK_TableItem.FIRST_RED_ID, SNK_TableItem.LAST_RED_ID),
            SNK_TableItem.INDEX_ANY_COLOR => (SNK_TableItem.FIRST_COLOR_ID, SNK_TableItem.LAST_COLOR_ID),
            _ => (iPlayerNextBallIndex + 9, iPlayerNextBallIndex + 9),
        };
        for (int id = first; id <= last; id++)
        {
            if (SNK_TableItem.IsHitedBall(id) && !(SnkPhysics?.IsKinematic(id) ?? false))
            {
                m_3DScene?.SetBallCanShooted(id);
            }
        }
    }

    // ---- scores and the drawn frame ----

    public void HandleScoreInfo(byte[] pMsg)
    {
        if (!BaseGameLogicCommand.Read(pMsg, out SNK_ScoreInfoDef res) || Table is not { } table)
        {
            return;
        }
        table.iTurnTotalScore = res.iTurnScore;
        if (table.ServerPlayer<SNK_PlayerNode>(res.cTableNumExtra) is { } node)
        {
            node.m_iGameScore = res.cPlayerScore;
        }
        SnkMainUI?.RefreshScores();
        if (res.iTurnScore >= 1)
        {
            SnkAniLayer?.ShowAniScore(res.iTurnScore);
        }
    }

    /// <summary>The scores are level after the black: the cue ball goes back to the D and the black on its spot for one more shot.</summary>
    public void HandleGameDrawServer()
    {
        ShowTip(TipText(TEXT_BLACK_RESPOT), "");
        ResetWhiteBall();
        RespotBall(SNK_TableItem.LAST_COLOR_ID);
    }

    /// <summary>The opponent's colour put down with the testers' tool: taken from the shooter while he aims, on the cloth, for an object ball.</summary>
    public void HandleMoveColorBallInfo(byte[] pMsg)
    {
        if (!BaseGameLogicCommand.Read(pMsg, out SNK_MoveColorBallInfoDef res) || res.cMoveState != BLD_MoveWhiteBallInfoDef.MOVE_STATE_PUT
            || !IsRelayFromShooter(res.cTableNumExtra, "colour placement"))
        {
            return;
        }
        ReleaseMsg();
        System.Numerics.Vector3 pos = RestPosition(res.f2ColorBallPos[0], res.f2ColorBallPos[1]);
        if (!SNK_TableItem.IsHitedBall(res.iBallID) || !AllFinite(res.f2ColorBallPos) || SnkPhysics is not { } physics
            || !physics.IsColorBallPlaceLegal(res.iBallID, pos, false))
        {
            Log.Warning("colour placement of ball " + res.iBallID + " ignored: no object ball, or not on the cloth");
            return;
        }
        physics.ForceMoveColorBall(res.iBallID, pos, true);
    }

    protected override bool IsReceivedPlacementLegal(System.Numerics.Vector3 pos) =>
        SnkPhysics?.IsWhiteBallPlaceLegal(pos, SNK_HitServerDef.IsInHandInD(m_iWhiteBallState)) ?? true;

    // ---- the end of a frame ----

    public override void HandleGameResult(byte[] pMsg)
    {
        if (!BaseGameLogicCommand.Read(pMsg, out SNK_GameResultServerDef res) || Table is not { } table)
        {
            return;
        }
        BLD_PlayerNode.AddGameInfoByResult(GAME_ID, res.cWinPos, table.iMyServerTablePos, res.liShowMoneyResult);
        BeginGameResult(pMsg);
        table.m_bCanSurrend = false;
        SettleSeats(res.liNewMoney, res.cWinPos, (node, seat) =>
        {
            var player = (SNK_PlayerNode)node;
            player.m_iGameScore = res.iGameScore[seat];
            player.m_iHighestComboScore = res.cHighestComboScore[seat];
        });
        m_gameResultManage?.Show();
    }

    protected override bool TryReadLeaveTable(byte[] msg, out int cIfLeaveTable)
    {
        bool bRead = BaseGameLogicCommand.Read(msg, out SNK_GameResultServerDef res);
        cIfLeaveTable = bRead ? res.cIfLeaveTable : -1;
        return bRead;
    }
}
