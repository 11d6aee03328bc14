using System.Globalization;
using Norva.Client.assets;
using Norva.Client.billiards.physics;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;

namespace Norva.Client.billiards.eightball;

/// <summary>
/// The eight-ball mediator: every server message after the commands and every inside message of the scene drive
/// the panels, the 3D table, the cameras and the physics through a match. It holds the delivery of server messages
/// while something plays that later messages must not overtake. The scene hands it its parts.
/// </summary>
public partial class EB_LogicMediator : BaseGameLogicMediator, IPhysicsTableGame, IEB_CameraListener
{
    public enum QuitType
    {
        QT_NONE = 0,
        QT_QUIT_GAME = 1,
        QT_QUIT_TO_LOGIN = 2,
        QT_QUIT_GAME_NO_MONEY = 3,
    }

    /// <summary>The billiards game id of eight-ball.</summary>
    public const int GAME_ID = BLD_PlayerNode.GAME_ID_8BALL;

    /// <summary>Seconds a tip banner shows.</summary>
    public const float TIP_SECONDS = 2f;

    /// <summary>The banner of the own time-out count; an opponent's turn tip does not cover it.</summary>
    public const string ANI_TIME_OUT = "timeOut";

    public const string SOUND_BEEP = "sound_8ball_beep";

    // the inside messages the mediator answers
    public const string MSG_ONCLICK_CHAT = "onClick_chat";
    public const string MSG_ONCLICK_BALL_SIDE = "onClick_ballSide";
    public const string MSG_ONCLICK_RULE = "onClick_rule";
    public const string MSG_ONCLICK_SET = "onClick_set";
    public const string MSG_DRAG_TO_SHOOT = "drag_to_shoot";
    public const string MSG_PLAYER_TIME_END = "player_time_end";
    public const string MSG_ALL_BALLS_STOP = "all_balls_stop";
    public const string MSG_GAME_RESULT_REAL_SHOW = "game_result_real_show";
    public const string MSG_SHOW_LEVEL_UP_ANI = "show_level_up_ani";
    public const string MSG_ONCLICK_QUIT = "onClick_quit";

    /// <summary>The content of "onClick_quit" from the HUD's quit button, which asks first.</summary>
    public const string QUIT_FROM_MAIN_UI = "main_ui";

    // game text lines of the turn tips
    public const int TEXT_IN_HAND_BREAK_AREA = 2;
    public const int TEXT_IN_HAND = 3;
    public const int TEXT_SHOOT = 4;
    public const int TEXT_YOUR_TURN = 5;
    public const int TEXT_OTHER_TURN = 6;
    public const int TEXT_OTHER_IN_HAND = 7;
    public const int TEXT_TIME_OUT_COUNT = 8;
    public const int TEXT_GROUP_SMALL = 9;
    public const int TEXT_GROUP_BIG = 10;
    public const int TEXT_YOUR_TURN_ALT = 13;
    public const int TEXT_IN_HAND_ALT = 24;

    public static EB_LogicMediator gameLogicMediator;

    /// <summary>Progress marks of the leave and turn-start handlers, for the scene's crash report.</summary>
    public static int m_iExceptionTag_PlayerLeave;
    public static int m_iExceptionTag_HitServer;

    public bool m_bSocketFirstSuccess;
    public IBLD_CameraController m_cameraController;
    public IBLD_3DScene m_3DScene;
    public IBLD_PhysicsTable m_physics;
    public IBLD_GameScene m_scene;
    public IBLD_ChatAniLayer m_chatAniLayer;
    public IBLD_FaceAniLayer m_faceAniLayer;
    public IEB_GameAniLayer m_gameAniLayer;
    public IBLD_PlayerDetailInfoLayer m_playerDetailInfoLayer;
    public IBLD_MatchLayer m_matchLayer;
    public IEB_GameMainUI m_gameMainUI;
    public IBLD_GameResultManage m_gameResultManage;
    public IBLD_ChatLayer m_chatLayer;
    public IBLD_BallSideLayer m_ballSideLayer;
    public IBLD_RuleLayer m_ruleLayer;
    public IBLD_SetLayer m_setLayer;
    public IBLD_StickTouchLayer m_stickTouchLayer;
    public IBLD_BallMoveTouchLayer m_ballMoveTouchLayer;
    public IEB_GuideLayer m_guideLayer;
    public bool m_bEnterBackGround;
    public bool m_bEnterBackGroundDisConnect;
    public bool m_bRetryConnect;
    public AuthenResDef m_msgAuthenWhenBlock;

    static EB_LogicMediator()
    {
        ProcessState.Register(ResetOrder.Client, ResetStatics);
    }

    /// <summary>A pending way out; anything but none stops all further message handling.</summary>
    public QuitType MustQuitType { get; set; } = QuitType.QT_NONE;

    public static EB_LogicMediator GetInstance() => gameLogicMediator ??= new EB_LogicMediator();

    public static void DestoryInstance() => gameLogicMediator = null;

    private static void ResetStatics()
    {
        gameLogicMediator = null;
        m_iExceptionTag_PlayerLeave = 0;
        m_iExceptionTag_HitServer = 0;
    }

    private static EB_TableItem Table => EB_TableItem.Instance;

    private static EB_SendMsg Sender => EB_SendMsg.GetInstance();

    private static EB_PlayerNode MyNode => Table?.MyPlayer<EB_PlayerNode>();

    /// <summary>True while the tutorial layer exists: shots are simulated without being sent and hold nothing.</summary>
    public bool IsShowingGuide() => m_guideLayer != null;

    public int GetNowPlayerFirstAimBall() => Table?.GetNowPlayerFirstAimBall() ?? 0;

    public override void HandleNetMsg(int iMsgType, byte[] pMsg, int iLen, string strSocketDispatcherKey)
    {
        if (gameLogicMediator != this || MustQuitType != QuitType.QT_NONE)
        {
            return;
        }
        switch (iMsgType)
        {
            case EB_FactoryMessage.EB_GAME_START_SERVER_MSG:
                HandleGameStart(pMsg);
                break;
            case EB_FactoryMessage.EB_HIT_SERVER_MSG:
                HandleHitServer(pMsg);
                break;
            case EB_FactoryMessage.EB_MOVE_STICK_INFO_MSG:
                HandleMoveStickInfo(pMsg);
                break;
            case EB_FactoryMessage.EB_MOVE_WHITE_BALL_INFO_MSG:
                HandleMoveWhiteBallInfo(pMsg);
                break;
            case EB_FactoryMessage.EB_HIT_REQ_MSG:
                HandleHitReq(pMsg);
                break;
            case EB_FactoryMessage.EB_HIT_RESULT_INFO_MSG:
                HandleHitResult(pMsg, iLen);
                break;
            case EB_FactoryMessage.EB_GAME_RESULT_SERVER_MSG:
                HandleGameResult(pMsg);
                break;
            case AG_FactoryMessage.GAME_GAMEINFO_RES_MSG:
                HandleGameInfoRes(pMsg);
                break;
            case AG_FactoryMessage.GAME_PLAYER_INFO_MSG:
                HandlePlayerInfo(pMsg);
                break;
            case AG_FactoryMessage.GAME_LEVAVE_TABLE_MSG:
                HandlePlayerLeaveTableNotice(pMsg);
                break;
            case AG_FactoryMessage.GAME_READY_NOTICE_MSG:
                HandleReadyNotice(pMsg);
                break;
            case AG_FactoryMessage.GAME_AGAIN_LOGIN_MSG:
                HandleAgainLogin(pMsg);
                break;
            case AG_FactoryMessage.GAME_SITDOWN_RES_MSG:
                break;
            case AG_FactoryMessage.GAME_FACE_CHAT_MSG:
                HandleFaceAni(pMsg);
                break;
            case AG_FactoryMessage.GAME_CHAT_MSG:
                HandleChat(pMsg);
                break;
            case AG_FactoryMessage.GAME_UPDATE_LV_NOTICE:
                HandleUpdateLevelNotice(pMsg);
                break;
            case FactoryMessage.COMMON_KICKOUT_MSG:
                HandleKickOutServer(pMsg);
                break;
            case FactoryMessage.CENTER_CLIENT_GET_CSERVER_LIST_MSG:
                HandleEightBallCServerList(pMsg);
                base.HandleNetMsg(iMsgType, pMsg, iLen, strSocketDispatcherKey);
                break;
            case FactoryMessage.AUTHEN_RES_MSG:
                if (HandleAuthenRes(pMsg))
                {
                    base.HandleNetMsg(iMsgType, pMsg, iLen, strSocketDispatcherKey);
                }
                break;
            default:
                base.HandleNetMsg(iMsgType, pMsg, iLen, strSocketDispatcherKey);
                break;
        }
    }

    public override void HandleInsideMsg(string strMsgType, object msgContent)
    {
        if (gameLogicMediator != this)
        {
            return;
        }
        Log.Info("EB_LogicMediator.HandleInsideMsg strMsgType=" + strMsgType);
        if (MustQuitType != QuitType.QT_NONE)
        {
            return;
        }
        switch (strMsgType)
        {
            case MSG_ONCLICK_CHAT:
                ShowChatLayer();
                break;
            case MSG_ONCLICK_BALL_SIDE:
                ShowBallSideLayer();
                break;
            case MSG_ONCLICK_RULE:
                ShowRuleLayer();
                break;
            case MSG_ONCLICK_SET:
                ShowSetLayer();
                break;
            case SocketStatusInfo.SOCKET_LINK_SUCCESS:
                m_bRetryConnect = false;
                m_bSocketFirstSuccess = true;
                break;
            case SocketStatusInfo.SOCKET_ERROR:
            case SocketStatusInfo.SOCKET_NOT_LINK:
            case AG_GameDefine.TEST_NET_DELAY_TOO_LONG:
                OnConnectionLost();
                break;
            case AG_GameDefine.TEST_NET_NOTICE:
                if (msgContent is int iDelay)
                {
                    CallBack_SelfTestNetNotice(iDelay);
                }
                break;
            case MSG_DRAG_TO_SHOOT:
                if (msgContent is float fPower)
                {
                    PlayerShoot(fPower, false);
                }
                break;
            case MSG_PLAYER_TIME_END:
                CallBack_PlayerTimeOut();
                break;
            case MSG_ALL_BALLS_STOP:
                CallBack_AllBallsStop();
                break;
            case BallListener.MSG_BALL_TO_POCKET_BOTTOM:
                if (msgContent is int iBallID)
                {
                    CallBack_BallToPocketBottom(iBallID);
                }
                break;
            case MSG_GAME_RESULT_REAL_SHOW:
                CallBack_GameResultRealShow();
                break;
            case EB_GameDefine.GAME_RESULT_ONCLICK_CONTINUE:
                CallBack_GameContinue(msgContent as string ?? "");
                break;
            case MSG_SHOW_LEVEL_UP_ANI:
                if (msgContent is long liMoney)
                {
                    CallBack_ShowLevelUpAni(liMoney);
                }
                break;
            case EB_GameDefine.HANDLE_GET_RELIEF:
                HandleGetRelief(msgContent as byte[]);
                break;
            case MSG_ONCLICK_QUIT:
                OnClick_Quit(msgContent as string);
                break;
            case EXIT_MSG:
                OnExit();
                break;
            default:
                base.HandleInsideMsg(strMsgType, msgContent);
                break;
        }
    }

    public void ShowChatLayer() => m_chatLayer?.Show();

    public void ShowBallSideLayer() => m_ballSideLayer?.Show();

    /// <summary>The rules of eight-ball, where the scene has a rules panel.</summary>
    public void ShowRuleLayer() => m_ruleLayer?.Show(GAME_ID);

    public void ShowSetLayer() => m_setLayer?.Show();

    public void CallBack_SelfTestNetNotice(int iDelayMs) => m_gameMainUI?.ShowNetDelay(iDelayMs);

    public void CallBack_ShowLevelUpAni(long liMoney) => m_gameAniLayer?.ShowLevelUpAni(liMoney);

    /// <summary>Holds the delivery of server messages on the main connection while something plays.</summary>
    public static void HoldMsg() => Sender?.LockMsg();

    public static void ReleaseMsg() => Sender?.UnLockMsg();

    /// <summary>Empties the screen for a new start.</summary>
    public void ClearAll(bool bClearGameResult)
    {
        m_gameMainUI?.Hide();
        if (bClearGameResult)
        {
            m_gameResultManage?.Hide(false);
        }
        m_matchLayer?.Hide();
        m_gameAniLayer?.ClearAll();
        m_ballSideLayer?.Hide();
        m_3DScene?.OneGameEnd();
        m_stickTouchLayer?.AttachStick(false);
        m_ballMoveTouchLayer?.SetTargetWhiteBall(false);
        m_playerDetailInfoLayer?.Hide();
        m_faceAniLayer?.ClearAll();
        m_chatAniLayer?.ClearAll();
        m_chatLayer?.Hide();
        m_ruleLayer?.Hide();
        m_physics?.OneGameEnd();
        m_eTurnPhase = TurnPhase.NONE;
    }

    // ---- joining a table ----

    public void HandleGameInfoRes(byte[] pMsg)
    {
        if (!BaseGameLogicCommand.Read(pMsg, out GameInfoResDef res))
        {
            return;
        }
        if (res.cResType == 2)
        {
            m_scene?.CloseLobbyLoadingLayer();
            CMsgBox.ShareMsgBox().CloseDialog();
            ClearAll(true);
            m_matchLayer?.Show();
        }
        else if (res.cResType < 2)
        {
            CMsgBox.ShareMsgBox().Show(BaseText(Tips.loading), MsgBoxType.MESSAGE_TIP);
        }
    }

    public void HandlePlayerInfo(byte[] pMsg)
    {
        if (m_matchLayer == null || !m_matchLayer.IsShowing || !BaseGameLogicCommand.Read(pMsg, out ClientPlayerInfoDef info))
        {
            return;
        }
        if (info.iUserID == GDUtil.myPlay?.iUserID && info.cServerTablePos == -1)
        {
            return;
        }
        if (Table?.ServerPlayer<AG_PlayerNode>(info.cServerTablePos) is { } node)
        {
            m_matchLayer.AddPlayer(node);
        }
    }

    public void HandleReadyNotice(byte[] pMsg)
    {
        if (!BaseGameLogicCommand.Read(pMsg, out GamePlayerReadyNoticeDef res) || Table?.ServerPlayer<AG_PlayerNode>(res.cTableNumExtra) is not { } node)
        {
            return;
        }
        if (m_matchLayer != null && m_matchLayer.IsShowing)
        {
            m_matchLayer.SetReady(node.m_iLocalTablePos);
        }
        else if (m_gameResultManage != null && m_gameResultManage.IsShowing)
        {
            m_gameResultManage.SetPlayerRegame(node.m_iLocalTablePos, node.iUserID);
        }
    }

    public void HandlePlayerLeaveTableNotice(byte[] pMsg)
    {
        m_iExceptionTag_PlayerLeave = 1;
        if (!BaseGameLogicCommand.Read(pMsg, out PlayerLeaveTableNoticeDef res))
        {
            return;
        }
        m_iExceptionTag_PlayerLeave = 2;
        int iMyUserID = GDUtil.myPlay?.iUserID ?? 0;
        m_iExceptionTag_PlayerLeave = 3;
        int iLocal = Table?.GetClientPosFormMyServerPos(res.cTableNumExtra) ?? -1;
        m_iExceptionTag_PlayerLeave = 4;
        switch (res.iLeaveState)
        {
            case PlayerLeaveTableNoticeDef.LEAVE_CHANGE_TABLE:
                m_iExceptionTag_PlayerLeave = 7;
                m_gameMainUI?.Hide();
                m_iExceptionTag_PlayerLeave = 71;
                if (m_matchLayer != null && m_matchLayer.IsShowing)
                {
                    m_iExceptionTag_PlayerLeave = 72;
                    if (res.iUserID == iMyUserID)
                    {
                        m_iExceptionTag_PlayerLeave = 721;
                        m_matchLayer.Hide();
                    }
                    else
                    {
                        m_iExceptionTag_PlayerLeave = 722;
                        m_matchLayer.RemovePlayer(iLocal);
                    }
                    m_iExceptionTag_PlayerLeave = 723;
                }
                m_iExceptionTag_PlayerLeave = 73;
                break;
            case PlayerLeaveTableNoticeDef.LEAVE_TABLE:
                m_iExceptionTag_PlayerLeave = 6;
                if (m_matchLayer != null && m_matchLayer.IsShowing)
                {
                    m_iExceptionTag_PlayerLeave = 61;
                    m_matchLayer.RemovePlayer(iLocal);
                }
                m_iExceptionTag_PlayerLeave = 62;
                break;
            case PLAYER_BACK:
                m_iExceptionTag_PlayerLeave = 5;
                if (Table != null && Table.IsSelfNowShootPlayer())
                {
                    m_iExceptionTag_PlayerLeave = 51;
                    m_3DScene?.Stick?.ForceSendMoveInfo();
                }
                m_iExceptionTag_PlayerLeave = 52;
                break;
        }
        m_iExceptionTag_PlayerLeave = 8;
    }

    /// <summary>The leave state of a player whose connection came back.</summary>
    public const int PLAYER_BACK = -1;

    // ---- game start ----

    public void HandleGameStart(byte[] pMsg)
    {
        if (!BaseGameLogicCommand.Read(pMsg, out EB_GameStartServerDef res) || Table is not { } table)
        {
            return;
        }
        CMsgBox.ShareMsgBox().CloseDialog();
        m_matchLayer?.GameStart();
        HoldMsg();
        table.m_msgGameStart = res;
        table.m_iTotalShootCount = 0;
        for (int seat = 0; seat < AG_TableItem.TABLE_SIZE; seat++)
        {
            if (table.ServerPlayer<EB_PlayerNode>(seat) is { } node)
            {
                node.iMoney = res.liPlayerMoney[seat];
                node.TimeOutCount = 0;
                if (seat == table.iMyServerTablePos)
                {
                    node.SyndDataToLobby();
                }
            }
        }
    }

    /// <summary>The match panel's start animation ended: the table is racked and the HUD shown.</summary>
    public void CallBack_GameStart()
    {
        ReleaseMsg();
        EB_TableItem table = Table;
        m_physics?.OneGameRestart(table?.m_msgGameStart?.cBallIndex.Select(b => (int)b).ToArray());
        table?.OneGameReset();
        m_3DScene?.OneGameStart();
        m_matchLayer?.Hide();
        m_gameMainUI?.Show();
        m_stickTouchLayer?.AttachStick(false);
        m_ballMoveTouchLayer?.SetTargetWhiteBall(false);
        m_eTurnPhase = TurnPhase.NONE;
    }

    // ---- turn start ----

    public void HandleHitServer(byte[] pMsg)
    {
        m_iExceptionTag_HitServer = 1;
        if (!BaseGameLogicCommand.Read(pMsg, out EB_HitServerDef res) || Table is not { } table)
        {
            return;
        }
        m_iExceptionTag_HitServer = 2;
        table.m_iNowShootPlayer = res.cTableNumExtra;
        table.m_iPlayerIndexOfSmallNumBalls = res.cPlayerOfSmallNumBall < 0 ? -1 : res.cPlayerOfSmallNumBall;
        table.m_iBallPotComboNum = res.cBallPotComboCount;
        table.m_bLastShootBreak = (res.cLastShootBreakInfo & EB_HitServerDef.LAST_SHOOT_BREAK_BIT) != 0;
        table.m_iSmallBallPotNumAfterBreak = table.m_bLastShootBreak ? res.cLastShootBreakInfo & 0x07 : 0;
        table.m_iBigBallPotNumAfterBreak = table.m_bLastShootBreak ? (res.cLastShootBreakInfo >> 3) & 0x07 : 0;
        m_iExceptionTag_HitServer = 3;
        m_gameMainUI?.RefreshBallRows();
        m_iExceptionTag_HitServer = 4;
        m_gameMainUI?.ShowShootControls(false);
        m_iExceptionTag_HitServer = 5;
        m_3DScene?.WhiteBall?.ShowAimLine(false);
        m_iExceptionTag_HitServer = 6;
        m_3DScene?.Stick?.Show(false);
        m_iExceptionTag_HitServer = 7;
        m_3DScene?.ClearBallHighlights();
        m_iExceptionTag_HitServer = 8;
        int iStartTime = TimerStartValue(res.cShowSendTime, table.m_iSendCardTime);
        m_iExceptionTag_HitServer = 9;
        bool bPastBreak = res.cWhiteBallState != EB_HitServerDef.WHITE_BALL_BREAK && res.cWhiteBallState != EB_HitServerDef.WHITE_BALL_IN_HAND_BREAK_AREA;
        m_iExceptionTag_HitServer = 10;
        table.m_bFirstRealShoot = bPastBreak;
        m_iWhiteBallState = res.cWhiteBallState;
        m_iExceptionTag_HitServer = 11;
        m_physics?.ShowWaitPlayerShoot(!bPastBreak, res.cIfAfterAgainLogin == 1);
        m_iExceptionTag_HitServer = 12;
        int iLocal = table.GetClientPosFormMyServerPos(res.cTableNumExtra);
        if (table.IsSelfNowShootPlayer())
        {
            StartOwnTurn(table, res, iLocal, iStartTime);
        }
        else
        {
            StartOtherTurn(table, res, iLocal, iStartTime);
        }
        m_eTurnPhase = TurnPhase.AIMING;
        m_iExceptionTag_HitServer = 15;
        m_ballSideLayer?.ResetSideInfo();
        m_iExceptionTag_HitServer = 16;
        Sender?.SendPlayerTimeBegin();
        m_iExceptionTag_HitServer = 17;
    }

    /// <summary>The timer starts at the server's shown seconds when it gives some (never above the turn time), else at the turn time.</summary>
    public static int TimerStartValue(int cShowSendTime, int iTurnTime) => cShowSendTime > 0 ? Math.Min(cShowSendTime, iTurnTime) : iTurnTime;

    /// <summary>The game text line of a turn start's tip (0 for none) and whether the shooter has the cue ball in hand.</summary>
    public static (int iLine, bool bInHand) TurnTip(bool bSelf, int cWhiteBallState, int cHitState, int cComboNum)
    {
        if (bSelf)
        {
            return cWhiteBallState switch
            {
                EB_HitServerDef.WHITE_BALL_IN_HAND_BREAK_AREA => (TEXT_IN_HAND_BREAK_AREA, true),
                EB_HitServerDef.WHITE_BALL_BREAK => (0, true),
                EB_HitServerDef.WHITE_BALL_IN_HAND => (cHitState == 1 ? TEXT_IN_HAND_ALT : TEXT_IN_HAND, true),
                _ => (cComboNum >= 2 ? TEXT_SHOOT : cHitState == 1 ? TEXT_YOUR_TURN_ALT : TEXT_YOUR_TURN, false),
            };
        }
        return cWhiteBallState switch
        {
            EB_HitServerDef.WHITE_BALL_IN_HAND_BREAK_AREA => (TEXT_OTHER_TURN, true),
            EB_HitServerDef.WHITE_BALL_BREAK => (0, true),
            EB_HitServerDef.WHITE_BALL_IN_HAND => (TEXT_OTHER_IN_HAND, true),
            _ => (cComboNum < 2 ? TEXT_OTHER_TURN : 0, false),
        };
    }

    private void StartOwnTurn(EB_TableItem table, EB_HitServerDef res, int iLocal, int iStartTime)
    {
        m_iExceptionTag_HitServer = 13;
        if (res.cWhiteBallState != EB_HitServerDef.WHITE_BALL_BREAK)
        {
            m_scene?.PlayEffectSound(SOUND_BEEP, 1f);
        }
        m_iExceptionTag_HitServer = 131;
        if (m_scene != null && m_scene.IsShakeOn)
        {
            m_scene.Vibrate();
        }
        m_iExceptionTag_HitServer = 132;
        (int iLine, bool bInHand) = TurnTip(true, res.cWhiteBallState, res.cHitState, res.cComboNum);
        m_iExceptionTag_HitServer = res.cWhiteBallState switch
        {
            EB_HitServerDef.WHITE_BALL_BREAK => 133,
            EB_HitServerDef.WHITE_BALL_IN_HAND_BREAK_AREA => 134,
            EB_HitServerDef.WHITE_BALL_IN_HAND => 135,
            _ => 136,
        };
        if (res.cWhiteBallState == EB_HitServerDef.WHITE_BALL_BREAK)
        {
            m_gameAniLayer?.ShowAniGameStart(true);
        }
        m_iExceptionTag_HitServer = 137;
        if (iLine > 0)
        {
            m_iExceptionTag_HitServer = 138;
            ShowTip(AG_GameText.GetText(iLine), "");
        }
        m_iExceptionTag_HitServer = 139;
        m_cameraController?.ViewToLookOnly(true, false);
        m_iExceptionTag_HitServer = 1310;
        if (m_3DScene?.Stick is { } stick)
        {
            stick.NeedSendStickPos = true;
        }
        m_iExceptionTag_HitServer = 1311;
        m_gameMainUI?.ShowShootControls(true);
        m_iExceptionTag_HitServer = 1312;
        m_stickTouchLayer?.AttachStick(true);
        m_iExceptionTag_HitServer = 1313;
        m_ballMoveTouchLayer?.SetTargetWhiteBall(bInHand);
        m_iExceptionTag_HitServer = 1314;
        m_gameMainUI?.RunTimer(iLocal, iStartTime, table.m_iSendCardTime, true);
        m_iExceptionTag_HitServer = 1315;
        m_3DScene?.Stick?.ShowWaitPlayerShoot(false);
        m_iExceptionTag_HitServer = 1316;
        PreShowAimView();
        m_iExceptionTag_HitServer = 1319;
        if (table.IsDiffBall())
        {
            m_iExceptionTag_HitServer = 1320;
            bool bSmall = table.IsPlayerHitSmall(table.iMyServerTablePos);
            m_iExceptionTag_HitServer = bSmall ? 1321 : 1322;
            int iFirst = bSmall ? 1 : 9;
            m_iExceptionTag_HitServer = 1323;
            if (!(bSmall ? table.IsHaveSmallNumBalls() : table.IsHaveBigNumBalls()))
            {
                m_iExceptionTag_HitServer = 1324;
                m_3DScene?.SetBallCanShooted(EB_TableItem.WIN_BALL);
            }
            else
            {
                m_iExceptionTag_HitServer = 1325;
                for (int k = 0; k < 7; k++)
                {
                    m_iExceptionTag_HitServer = 1326 + 3 * k;
                    if (table.IsBallOnTable(iFirst + k))
                    {
                        m_iExceptionTag_HitServer = 1327 + 3 * k;
                        m_3DScene?.SetBallCanShooted(iFirst + k);
                    }
                    m_iExceptionTag_HitServer = 1328 + 3 * k;
                }
            }
            m_iExceptionTag_HitServer = 1350;
        }
        m_iExceptionTag_HitServer = 1351;
    }

    private void StartOtherTurn(EB_TableItem table, EB_HitServerDef res, int iLocal, int iStartTime)
    {
        m_iExceptionTag_HitServer = 14;
        (int iLine, _) = TurnTip(false, res.cWhiteBallState, res.cHitState, res.cComboNum);
        m_iExceptionTag_HitServer = res.cWhiteBallState switch
        {
            EB_HitServerDef.WHITE_BALL_BREAK => 141,
            EB_HitServerDef.WHITE_BALL_IN_HAND_BREAK_AREA => 142,
            EB_HitServerDef.WHITE_BALL_IN_HAND => 143,
            _ => 144,
        };
        if (res.cWhiteBallState == EB_HitServerDef.WHITE_BALL_BREAK)
        {
            m_gameAniLayer?.ShowAniGameStart(false);
        }
        m_iExceptionTag_HitServer = 145;
        if (iLine > 0 && !(m_gameAniLayer?.IsShowingAni(ANI_TIME_OUT) ?? false))
        {
            m_iExceptionTag_HitServer = 146;
            ShowTip(AG_GameText.GetText(iLine), "");
        }
        m_iExceptionTag_HitServer = 147;
        if (m_3DScene?.Stick is { } stick)
        {
            stick.NeedSendStickPos = false;
        }
        m_iExceptionTag_HitServer = 148;
        m_gameMainUI?.ShowShootControls(false);
        m_iExceptionTag_HitServer = 149;
        m_stickTouchLayer?.AttachStick(false);
        m_iExceptionTag_HitServer = 1410;
        m_ballMoveTouchLayer?.SetTargetWhiteBall(false);
        m_iExceptionTag_HitServer = 1411;
        m_gameMainUI?.RunTimer(iLocal, iStartTime, table.m_iSendCardTime, false);
        m_iExceptionTag_HitServer = 1412;
        m_3DScene?.Stick?.ShowWaitPlayerShoot(false);
        m_iExceptionTag_HitServer = 1413;
        m_cameraController?.TurnViewToLookOnly(false);
        m_iExceptionTag_HitServer = 1414;
        m_3DScene?.WhiteBall?.ShowAimLine(true);
        m_iExceptionTag_HitServer = 1415;
    }

    private void PreShowAimView()
    {
        if (m_cameraController != null && m_physics != null && m_3DScene?.Stick != null)
        {
            m_cameraController.PreShowWaitPlayerShoot(m_physics.WhiteBallPosition, m_3DScene.Stick.Position);
        }
    }

    /// <summary>The turn timer ran out on this client.</summary>
    public void CallBack_PlayerTimeOut()
    {
        EB_TableItem table = Table;
        bool bSelf = table != null && table.IsSelfNowShootPlayer();
        if (bSelf && m_eTurnPhase == TurnPhase.AIMING && PlayerShoot(m_stickTouchLayer?.PowerPercent ?? 0f, false))
        {
            return;
        }
        m_ballMoveTouchLayer?.CheckPosWhenTimeOut();
        m_ballMoveTouchLayer?.SetTargetWhiteBall(false);
        m_3DScene?.WhiteBall?.ShowAimLine(false);
        m_cameraController?.ViewToLookOnly(true, false);
        m_gameMainUI?.ShowShootControls(false);
        m_stickTouchLayer?.AttachStick(false);
        m_ballSideLayer?.Hide();
        m_3DScene?.ClearBallHighlights();
        Sender?.SendPlayerTimeOut();
        if (bSelf && MyNode is { } me)
        {
            me.TimeOutCount += 1;
            if (table.m_iMaxTimeOutCount > 0 && me.TimeOutCount < table.m_iMaxTimeOutCount)
            {
                ShowTip(FormatText(AG_GameText.GetText(TEXT_TIME_OUT_COUNT), me.TimeOutCount, table.m_iMaxTimeOutCount), ANI_TIME_OUT);
            }
        }
    }

    private void ShowTip(string strText, string strName)
    {
        if (!string.IsNullOrEmpty(strText))
        {
            m_gameAniLayer?.ShowAniTip(strText, TIP_SECONDS, strName);
        }
    }

    // the lines come from a downloaded text file: a line with broken placeholders shows as it stands
    private static string FormatText(string strFormat, params object[] args)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, strFormat, args);
        }
        catch (FormatException)
        {
            return strFormat;
        }
    }

    private static string BaseText(Tips key) => AG_GameText.GetBastText(key);
}
