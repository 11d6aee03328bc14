using System.Globalization;
using Norva.Client.assets;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;

namespace Norva.Client.billiards.physics;

/// <summary>
/// The match mediator both billiards games stand on: every server message after the commands and every inside
/// message of the scene drive the panels, the 3D table, the cameras and the physics through a match. It holds the
/// delivery of server messages while something plays that later messages must not overtake. What a table, a
/// relay, a result, a lost connection or a way out does is alike in both games; each game adds its frame start,
/// turn start, pots, result record and reconnect record. The scene hands it its parts.
/// </summary>
public abstract partial class BLD_MatchMediator : BaseGameLogicMediator, IPhysicsTableGame, IBLD_CameraListener
{
    public enum QuitType
    {
        QT_NONE = 0,
        QT_QUIT_GAME = 1,
        QT_QUIT_TO_LOGIN = 2,
        QT_QUIT_GAME_NO_MONEY = 3,
    }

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

    /// <summary>The leave state of a player whose connection came back.</summary>
    public const int PLAYER_BACK = -1;

    public bool m_bSocketFirstSuccess;
    public IBLD_CameraController m_cameraController;
    public IBLD_3DScene m_3DScene;
    public IBLD_PhysicsTable m_physics;
    public IBLD_GameScene m_scene;
    public IBLD_ChatAniLayer m_chatAniLayer;
    public IBLD_FaceAniLayer m_faceAniLayer;
    public IBLD_GameAniLayer m_gameAniLayer;
    public IBLD_PlayerDetailInfoLayer m_playerDetailInfoLayer;
    public IBLD_MatchLayer m_matchLayer;
    public IBLD_GameMainUI m_gameMainUI;
    public IBLD_GameResultManage m_gameResultManage;
    public IBLD_ChatLayer m_chatLayer;
    public IBLD_BallSideLayer m_ballSideLayer;
    public IBLD_RuleLayer m_ruleLayer;
    public IBLD_SetLayer m_setLayer;
    public IBLD_StickTouchLayer m_stickTouchLayer;
    public IBLD_BallMoveTouchLayer m_ballMoveTouchLayer;
    public bool m_bEnterBackGround;
    public bool m_bEnterBackGroundDisConnect;
    public bool m_bRetryConnect;
    public AuthenResDef m_msgAuthenWhenBlock;

    /// <summary>A pending way out; anything but none stops all further message handling.</summary>
    public QuitType MustQuitType { get; set; } = QuitType.QT_NONE;

    /// <summary>The billiards game id of the match.</summary>
    public abstract int MatchGameID { get; }

    /// <summary>Whether this is the scene's mediator still; a forgotten one handles nothing.</summary>
    protected abstract bool IsCurrent { get; }

    private static BLD_MatchMediator s_last;

    static BLD_MatchMediator()
    {
        ProcessState.Register(ResetOrder.Client, () => s_last = null);
    }

    protected BLD_MatchMediator() => s_last = this;

    /// <summary>The mediator of the match on screen, which the panels' buttons call back; null when none is current.</summary>
    public static BLD_MatchMediator Active => s_last is { IsCurrent: true } m ? m : null;

    /// <summary>The game text line of the own time-out count, with the count and the most allowed.</summary>
    protected abstract int TimeOutCountTextLine { get; }

    protected static BLD_TableItem MatchTable => GDUtil.TableItem<BLD_TableItem>();

    protected static BLD_SendMsg Sender => AG_SendMsg.GetInstance() as BLD_SendMsg;

    protected static BLD_GamePlayerNode MyGameNode => MatchTable?.MyPlayer<BLD_GamePlayerNode>();

    /// <summary>True while a tutorial runs: shots are simulated without being sent and hold nothing.</summary>
    public virtual bool IsShowingGuide() => false;

    public int GetNowPlayerFirstAimBall() => MatchTable?.GetNowPlayerFirstAimBall() ?? 0;

    // ---- what each game reads of its own records ----

    public abstract void HandleGameStart(byte[] pMsg);

    public abstract void HandleHitServer(byte[] pMsg);

    public abstract void HandleGameResult(byte[] pMsg);

    public abstract void HandleAgainLogin(byte[] pMsg);

    /// <summary>A message only this game knows; true when it was handled.</summary>
    protected virtual bool HandleOwnNetMsg(int iMsgType, byte[] pMsg, int iLen) => false;

    /// <summary>An inside message only this game answers; true when it was handled.</summary>
    protected virtual bool HandleOwnInsideMsg(string strMsgType, object msgContent) => false;

    public override void HandleNetMsg(int iMsgType, byte[] pMsg, int iLen, string strSocketDispatcherKey)
    {
        if (!IsCurrent || MustQuitType != QuitType.QT_NONE)
        {
            return;
        }
        if (HandleOwnNetMsg(iMsgType, pMsg, iLen))
        {
            return;
        }
        switch (iMsgType)
        {
            case BLD_FactoryMessage.GAME_START_SERVER_MSG:
                HandleGameStart(pMsg);
                break;
            case BLD_FactoryMessage.HIT_SERVER_MSG:
                HandleHitServer(pMsg);
                break;
            case BLD_FactoryMessage.MOVE_STICK_INFO_MSG:
                HandleMoveStickInfo(pMsg);
                break;
            case BLD_FactoryMessage.MOVE_WHITE_BALL_INFO_MSG:
                HandleMoveWhiteBallInfo(pMsg);
                break;
            case BLD_FactoryMessage.HIT_REQ_MSG:
                HandleHitReq(pMsg);
                break;
            case BLD_FactoryMessage.HIT_RESULT_INFO_MSG:
                HandleHitResult(pMsg, iLen);
                break;
            case BLD_FactoryMessage.GAME_RESULT_SERVER_MSG:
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
                HandleMatchCServerList(pMsg);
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
        if (!IsCurrent)
        {
            return;
        }
        Log.Info(GetType().Name + ".HandleInsideMsg strMsgType=" + strMsgType);
        if (MustQuitType != QuitType.QT_NONE || HandleOwnInsideMsg(strMsgType, msgContent))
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
            case BLD_GameDefine.GAME_RESULT_ONCLICK_CONTINUE:
                CallBack_GameContinue(msgContent as string ?? "");
                break;
            case MSG_SHOW_LEVEL_UP_ANI:
                if (msgContent is long liMoney)
                {
                    CallBack_ShowLevelUpAni(liMoney);
                }
                break;
            case BLD_GameDefine.HANDLE_GET_RELIEF:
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

    /// <summary>The rules of the match's game, where the scene has a rules panel.</summary>
    public void ShowRuleLayer() => m_ruleLayer?.Show(MatchGameID);

    public void ShowSetLayer() => m_setLayer?.Show();

    public void CallBack_SelfTestNetNotice(int iDelayMs) => m_gameMainUI?.ShowNetDelay(iDelayMs);

    public void CallBack_ShowLevelUpAni(long liMoney) => m_gameAniLayer?.ShowLevelUpAni(liMoney);

    /// <summary>Holds the delivery of server messages on the main connection while something plays.</summary>
    public static void HoldMsg() => Sender?.LockMsg();

    public static void ReleaseMsg() => Sender?.UnLockMsg();

    /// <summary>Empties the screen for a new start.</summary>
    public virtual void ClearAll(bool bClearGameResult)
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
        if (MatchTable?.ServerPlayer<AG_PlayerNode>(info.cServerTablePos) is { } node)
        {
            m_matchLayer.AddPlayer(node);
        }
    }

    public void HandleReadyNotice(byte[] pMsg)
    {
        if (!BaseGameLogicCommand.Read(pMsg, out GamePlayerReadyNoticeDef res) || MatchTable?.ServerPlayer<AG_PlayerNode>(res.cTableNumExtra) is not { } node)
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

    /// <summary>A progress mark of the leave notice's handling, for the scene's crash report.</summary>
    protected virtual void LeaveTag(int iTag)
    {
    }

    /// <summary>A leave notice: a change of table hides the HUD, a leave empties the seat on the match panel, a return re-sends the cue.</summary>
    public void HandlePlayerLeaveTableNotice(byte[] pMsg)
    {
        LeaveTag(1);
        if (!BaseGameLogicCommand.Read(pMsg, out PlayerLeaveTableNoticeDef res))
        {
            return;
        }
        LeaveTag(2);
        int iMyUserID = GDUtil.myPlay?.iUserID ?? 0;
        LeaveTag(3);
        int iLocal = MatchTable?.GetClientPosFormMyServerPos(res.cTableNumExtra) ?? -1;
        LeaveTag(4);
        switch (res.iLeaveState)
        {
            case PlayerLeaveTableNoticeDef.LEAVE_CHANGE_TABLE:
                LeaveTag(7);
                m_gameMainUI?.Hide();
                LeaveTag(71);
                if (m_matchLayer != null && m_matchLayer.IsShowing)
                {
                    LeaveTag(72);
                    if (res.iUserID == iMyUserID)
                    {
                        LeaveTag(721);
                        m_matchLayer.Hide();
                    }
                    else
                    {
                        LeaveTag(722);
                        m_matchLayer.RemovePlayer(iLocal);
                    }
                    LeaveTag(723);
                }
                LeaveTag(73);
                break;
            case PlayerLeaveTableNoticeDef.LEAVE_TABLE:
                LeaveTag(6);
                if (m_matchLayer != null && m_matchLayer.IsShowing)
                {
                    LeaveTag(61);
                    m_matchLayer.RemovePlayer(iLocal);
                }
                LeaveTag(62);
                break;
            case PLAYER_BACK:
                LeaveTag(5);
                if (MatchTable != null && MatchTable.IsSelfNowShootPlayer())
                {
                    LeaveTag(51);
                    m_3DScene?.Stick?.ForceSendMoveInfo();
                }
                LeaveTag(52);
                break;
        }
        LeaveTag(8);
    }

    // ---- game start ----

    /// <summary>The frame start both games share: the box closes, the start animation plays and holds, balances and time-outs are taken.</summary>
    protected void BeginGameStart(long[] liPlayerMoney, Action<BLD_GamePlayerNode, int> perSeat)
    {
        CMsgBox.ShareMsgBox().CloseDialog();
        m_matchLayer?.GameStart();
        HoldMsg();
        BLD_TableItem table = MatchTable;
        table.m_iTotalShootCount = 0;
        for (int seat = 0; seat < AG_TableItem.TABLE_SIZE; seat++)
        {
            if (table.ServerPlayer<BLD_GamePlayerNode>(seat) is { } node)
            {
                node.iMoney = liPlayerMoney[seat];
                node.TimeOutCount = 0;
                perSeat?.Invoke(node, seat);
                if (seat == table.iMyServerTablePos)
                {
                    node.SyndDataToLobby();
                }
            }
        }
    }

    /// <summary>The match panel's start animation ended: the table is racked in the server's order and the HUD shown.</summary>
    public virtual void CallBack_GameStart()
    {
        ReleaseMsg();
        m_physics?.OneGameRestart(RackOrder());
        MatchTable?.OneGameReset();
        m_3DScene?.OneGameStart();
        m_matchLayer?.Hide();
        m_gameMainUI?.Show();
        m_stickTouchLayer?.AttachStick(false);
        m_ballMoveTouchLayer?.SetTargetWhiteBall(false);
        m_eTurnPhase = TurnPhase.NONE;
    }

    /// <summary>The rack order of the frame start kept on the table record.</summary>
    protected abstract int[] RackOrder();

    // ---- turn start ----

    /// <summary>The timer starts at the server's shown seconds when it gives some (never above the turn time), else at the turn time.</summary>
    public static int TimerStartValue(int cShowSendTime, int iTurnTime) => cShowSendTime > 0 ? Math.Min(cShowSendTime, iTurnTime) : iTurnTime;

    protected void PreShowAimView()
    {
        if (m_cameraController != null && m_physics != null && m_3DScene?.Stick != null)
        {
            m_cameraController.PreShowWaitPlayerShoot(m_physics.WhiteBallPosition, m_3DScene.Stick.Position);
        }
    }

    /// <summary>The turn timer ran out on this client: an own turn with power drawn shoots, else the time-out is sent and counted.</summary>
    public void CallBack_PlayerTimeOut()
    {
        BLD_TableItem table = MatchTable;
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
        if (bSelf && MyGameNode is { } me)
        {
            me.TimeOutCount += 1;
            if (table.m_iMaxTimeOutCount > 0 && me.TimeOutCount < table.m_iMaxTimeOutCount)
            {
                ShowTip(FormatText(AG_GameText.GetText(TimeOutCountTextLine), me.TimeOutCount, table.m_iMaxTimeOutCount), ANI_TIME_OUT);
            }
        }
    }

    protected void ShowTip(string strText, string strName)
    {
        if (!string.IsNullOrEmpty(strText))
        {
            m_gameAniLayer?.ShowAniTip(strText, TIP_SECONDS, strName);
        }
    }

    // the lines come from a downloaded text file: a line with broken placeholders shows as it stands
    protected static string FormatText(string strFormat, params object[] args)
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

    protected static string BaseText(Tips key) => AG_GameText.GetBastText(key);
}
