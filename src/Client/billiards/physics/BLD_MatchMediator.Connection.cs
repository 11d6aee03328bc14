/*
 * Decides, for a running match, whether trouble ends in a reconnect or in an exit. The reconnect
 * routes lift the hold on message delivery, clear the table state, empty the queue and then send
 * TRY_CONNECT; the restore helpers later rebuild the table from the server's record. The exit
 * routes record their destination in MustQuitType, which CallBack_OnForeGround consults before it
 * thinks of reconnecting. Two background flags tell a deliberate close from a real loss, and
 * m_msgAuthenWhenBlock carries a busy-account reply from HandleAuthenRes to QuitGame.
 */
using System.Globalization;
using System.Numerics;
using Norva.Client.assets;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;

namespace Norva.Client.billiards.physics;

// Connection loss, reconnect, background, server verdicts, relief, chat and faces, and every way out of a match.
public abstract partial class BLD_MatchMediator
{
    /// <summary>Seconds of the unstable-network box before it reconnects by itself.</summary>
    public const int RETRY_BOX_SECONDS = 3;

    /// <summary>Away this long, a kept connection is closed and opened again.</summary>
    public const float BACKGROUND_RECONNECT_SECONDS = 5f;

    /// <summary>Away this long, a stored busy-account reply is forgotten.</summary>
    public const float BACKGROUND_FORGET_BLOCK_SECONDS = 10f;

    public const string BTN_QUIT_YELLOW = "8ball_btn_yellow_out";

    // ---- connection events ----

    private void OnConnectionLost()
    {
        // In the background no box is shown. If the background close has already run, this loss
        // needs no more work; otherwise the same clean-up runs without CLOSE_CONNECT, because the
        // connection is already gone.
        if (m_bEnterBackGround)
        {
            if (!m_bEnterBackGroundDisConnect)
            {
                TryCloseConnet_OnBackGround(false);
            }
            return;
        }
        // Only a connection that once succeeded and is not already a player's retry gets another
        // attempt. MustQuitType is set before the box, so a return from the background also leads
        // to QuitGame.
        if (!m_bSocketFirstSuccess || m_bRetryConnect)
        {
            MustQuitType = QuitType.QT_QUIT_GAME;
            CMsgBox.ShareMsgBox().Show(BaseText(Tips.networkException), MsgBoxType.MESSAGE_WORNING, QuitGame);
            return;
        }
        ClearAll(true);
        CMsgBox.ShareMsgBox().Show(BaseText(Tips.networkUnstable), MsgBoxType.MESSAGE_TIP_TIMER, RetryConnect, null, false, RETRY_BOX_SECONDS);
    }

    /// <summary>The player's reconnect: everything queued is dropped and the connection is opened again.</summary>
    public void RetryConnect()
    {
        // Unlike ResyncByReconnect, this sends no CLOSE_CONNECT, and it sets m_bRetryConnect, so a
        // further loss while the flag stands goes to the quit box instead of another retry.
        ClearAll(true);
        m_bRetryConnect = true;
        // A shot or a cue animation may have taken a hold through HoldMsg; it is lifted here so
        // that it does not carry over to the messages of the new connection.
        ReleaseMsg();
        CleanAllMsg();
        ShowLoadingBox();
        InsideMsgUtil.SendInsideMsg(BLD_GameDefine.TRY_CONNECT, null);
    }

    // A shot result that cannot be replayed leaves this table unlike the shooter's: the connection is opened again
    // and the server's reconnect record restores the table.
    protected void ResyncByReconnect(string strWhy)
    {
        Log.Warning(GetType().Name + ": " + strWhy + "; the table is restored through a reconnect");
        ReleaseMsg();
        ClearAll(true);
        ShowLoadingBox();
        // This reconnect is the client's own doing and does not count as the player's retry: with
        // the flag false, a loss during it still offers the unstable-network box.
        m_bRetryConnect = false;
        CleanAllMsg();
        // The connection is still open when a shot result fails its check, so it is closed before
        // the new attempt.
        InsideMsgUtil.SendInsideMsg(BLD_GameDefine.CLOSE_CONNECT, null);
        InsideMsgUtil.SendInsideMsg(BLD_GameDefine.TRY_CONNECT, null);
    }

    private static void CleanAllMsg()
    {
        // The queue belongs to the dispatcher registered under the sender's default message key;
        // without a sender nothing is cleared.
        if (Sender is { } sender)
        {
            DispatcherUtil.GetDispatcher(sender.m_strDefaultSendMsgKey)?.CleanAllMsg();
        }
    }

    // ---- background ----

    public void CallBack_OnBackGround()
    {
        m_bEnterBackGround = true;
        m_bEnterBackGroundDisConnect = false;
        // While the result panel shows, the connection is kept, and CallBack_OnForeGround later
        // decides by the time away. Otherwise it is closed at once.
        if (m_gameResultManage == null || !m_gameResultManage.IsShowing)
        {
            TryCloseConnet_OnBackGround(true);
        }
    }

    /// <summary>
    /// Does nothing in the foreground, which lets EndShownShot call it after a shot without
    /// checking where the app is. Pass false when the connection is already lost.
    /// </summary>
    public void TryCloseConnet_OnBackGround(bool bSendCloseMsg)
    {
        if (!m_bEnterBackGround)
        {
            return;
        }
        // Set before CLOSE_CONNECT goes out, so that a loss reported because of the close finds
        // the flag and returns from OnConnectionLost.
        m_bEnterBackGroundDisConnect = true;
        ClearAll(true);
        ShowLoadingBox();
        if (bSendCloseMsg)
        {
            InsideMsgUtil.SendInsideMsg(BLD_GameDefine.CLOSE_CONNECT, null);
        }
    }

    /// <summary>
    /// With a kept connection, 3 seconds away changes nothing, 7 seconds closes and reopens it, and
    /// 12 seconds also forgets the busy-account reply. If the connection was closed in the
    /// background, even 1 second away leads to a reconnect.
    /// </summary>
    public void CallBack_OnForeGround(float fDetlaTime)
    {
        if (!m_bEnterBackGround)
        {
            return;
        }
        m_bEnterBackGround = false;
        // Done before the exits below, because QuitGame would otherwise still send the player
        // towards the blocking game.
        if (fDetlaTime >= BACKGROUND_FORGET_BLOCK_SECONDS)
        {
            m_msgAuthenWhenBlock = null;
        }
        // A way out that was already decided wins over reconnecting.
        switch (MustQuitType)
        {
            case QuitType.QT_QUIT_GAME_NO_MONEY:
                BackToLobby(AppBackCocosManager.CreateNoMoneyData(), false);
                return;
            case QuitType.QT_QUIT_TO_LOGIN:
                QuitGameToLogin();
                return;
            case QuitType.QT_QUIT_GAME:
                QuitGame();
                return;
        }
        if (!m_bEnterBackGroundDisConnect)
        {
            if (fDetlaTime < BACKGROUND_RECONNECT_SECONDS)
            {
                return;
            }
            InsideMsgUtil.SendInsideMsg(BLD_GameDefine.CLOSE_CONNECT, null);
            m_bEnterBackGroundDisConnect = true;
        }
        ReleaseMsg();
        ClearAll(true);
        ShowLoadingBox();
        m_bRetryConnect = false;
        CleanAllMsg();
        InsideMsgUtil.SendInsideMsg(BLD_GameDefine.TRY_CONNECT, null);
    }

    // ---- reconnect record ----

    /// <summary>The frame comes back: the boxes close, the table is racked (in the record's order, or as the poses will lay it) and the HUD shows.</summary>
    protected void BeginReconnectRestore(int[] iRackOrder)
    {
        m_scene?.CloseLobbyLoadingLayer();
        CMsgBox.ShareMsgBox().CloseDialog();
        m_physics?.OneGameRestart(iRackOrder);
        m_3DScene?.OneGameStart();
        m_matchLayer?.Hide();
        m_gameMainUI?.Show();
        // Input is detached and the phase closed until a turn opens: outside the guide,
        // PlayerShoot then refuses an own release, and IsRelayFromShooter ignores relayed records.
        m_stickTouchLayer?.AttachStick(false);
        m_ballMoveTouchLayer?.SetTargetWhiteBall(false);
        m_eTurnPhase = TurnPhase.NONE;
    }

    /// <summary>The cue ball where the record put it, noted in the log.</summary>
    protected void PlaceWhiteBall(Vector3 pos)
    {
        m_physics?.PlaceWhiteBall(pos);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "HandleAgainLogin whiteball pos = ({0:F7}, {1:F7}, {2:F7})", pos.X, pos.Y, pos.Z));
    }

    /// <summary>Each ball at its recorded pose (the cue ball's place kept when asked); the ids of those then off the table.</summary>
    protected IEnumerable<int> RestoreBallPoses(IReadOnlyList<BLD_ObjectInfo> poses, float fStepPos, bool bKeepWhiteBall)
    {
        var off = new List<int>();
        // The index in the list is the ball's id, so the record must be in id order with the cue
        // ball at 0.
        for (int id = 0; id < poses.Count; id++)
        {
            BLD_ObjectInfo info = poses[id];
            // Recorded coordinates are counts of steps: with a step of 0.001, a recorded 250
            // becomes 0.25. Angles are scaled the same way by MIN_STEP_ANGLE.
            Vector3 pos = new Vector3(info.postion.x, info.postion.y, info.postion.z) * fStepPos;
            Vector3 euler = new Vector3(info.rotation.x, info.rotation.y, info.rotation.z) * PhysicsManager.MIN_STEP_ANGLE;
            // RestoreBall's answer decides whether the ball is off the table; without physics the
            // record's own IsOffTable stands in.
            if (m_physics?.RestoreBall(id, pos, euler, bKeepWhiteBall && id == 0) ?? info.IsOffTable())
            {
                off.Add(id);
            }
        }
        return off;
    }

    /// <summary>The cue's aim and power and the spin as the shooter left them, where the record's values are numbers.</summary>
    protected void RestoreCueAndSpin(float[] f2StickDir, float fPowerPercent, float[] f2BallSideInfo)
    {
        // The three values are checked separately, so one that is not finite leaves only its own
        // part unrestored. The direction holds x and z, and the height is set to 0.
        if (AllFinite(f2StickDir))
        {
            m_3DScene?.Stick?.SetAimDir(new Vector3(f2StickDir[0], 0f, f2StickDir[1]), false, false);
        }
        if (float.IsFinite(fPowerPercent))
        {
            // The finite check comes first because Math.Clamp lets NaN through. A power of 1.3
            // becomes 1, and zero is allowed here, while HandleHitReq raises a strike to
            // MIN_POWER.
            m_3DScene?.Stick?.SetPowerPercent(Math.Clamp(fPowerPercent, 0f, MAX_POWER));
        }
        if (AllFinite(f2BallSideInfo))
        {
            m_ballSideLayer?.SetSideInfo(Math.Clamp(f2BallSideInfo[0], 0f, MAX_SIDE_RADIUS), f2BallSideInfo[1]);
        }
    }

    // ---- server verdicts ----

    /// <summary>The authentication reply; true when the framework mediator is to see it too.</summary>
    public new bool HandleAuthenRes(byte[] pMsg)
    {
        if (!BaseGameLogicCommand.Read(pMsg, out AuthenResDef res))
        {
            return true;
        }
        if (res.cError <= 0)
        {
            return true;
        }
        if (res.cError == AuthenResDef.ERROR_OTHER_DEVICE)
        {
            MustQuitType = QuitType.QT_QUIT_TO_LOGIN;
            return true;
        }
        if (res.cError != AuthenResDef.ERROR_IN_OTHER_GAME)
        {
            MustQuitType = QuitType.QT_QUIT_GAME;
            return true;
        }
        var rooms = new List<HttpRoomTypeInfo>();
        var servers = new List<HttpServerInfo>();
        GlobeData data = GlobeData.GetInstance();
        data.GetOneGameRoomInfo(MatchGameID, ref rooms, ref servers);
        // The account is busy in another game session. If that session's centre server is among
        // this match game's servers, the client switches to it and reconnects, and false keeps the
        // reply from the framework mediator.
        HttpServerInfo server = servers.FirstOrDefault(s => s.iServerID == res.iCenterServerID);
        if (server != null)
        {
            data.SetEnterServerInfo(server);
            data.m_bBlockServerID = res.iPlayServerID;
            m_scene?.ChangeServer();
            RetryConnect();
            return false;
        }
        MustQuitType = QuitType.QT_QUIT_GAME;
        // No such server here: the reply is kept so that QuitGame can pass the blocking game and
        // servers on.
        m_msgAuthenWhenBlock = res;
        return true;
    }

    /// <summary>The kick-out sets the way out; the framework mediator then shows the text and leaves on its confirm.</summary>
    public override void HandleKickOutServer(byte[] pMsg)
    {
        // Result 1 leads to the login and 2 leaves MustQuitType as it was, as does an unreadable
        // message; other values quit the game. The base call comes last so that it finds the
        // choice made.
        if (BaseGameLogicCommand.Read(pMsg, out CommonClientResDef res))
        {
            if (res.iResult == 1)
            {
                MustQuitType = QuitType.QT_QUIT_TO_LOGIN;
            }
            else if (res.iResult != 2)
            {
                MustQuitType = QuitType.QT_QUIT_GAME;
            }
        }
        base.HandleKickOutServer(pMsg);
    }

    private void HandleMatchCServerList(byte[] pMsg)
    {
        // Values -2, -1 and 0 mark the match for quitting; a positive number or an unreadable
        // message changes nothing.
        if (BaseGameLogicCommand.Read(pMsg, out CenterServerResDef res) && res.iNum is >= -2 and <= 0)
        {
            MustQuitType = QuitType.QT_QUIT_GAME;
        }
    }

    // ---- relief ----

    public void TryGetAlms()
    {
        ShowLoadingBox();
        BaseHttpSendMsg.SendGetRelief();
    }

    public void HandleGetRelief(byte[] msgByte)
    {
        int offset = 0;
        int len = msgByte?.Length ?? 0;
        long liRelief = 0;
        int iLeft = 0;
        // Two records lie back to back in one buffer, and offset carries the reading position from
        // the first to the second. A null, short or refused reply leaves the amount at 0 and ends
        // in NoMoneyExit.
        if (RecordReader.TryRead(msgByte, len, ref offset, out CommonRes common) && common.iResult == 0
            && RecordReader.TryRead(msgByte, len, ref offset, out GetReliefRes relief))
        {
            liRelief = relief.iRelieMoney;
            iLeft = relief.iLeftRelieNum;
        }
        if (liRelief > 0)
        {
            CMsgBox.ShareMsgBox().CloseDialog();
            m_gameAniLayer?.ShowGetRelief(liRelief);
            // The amount is added in one branch only: to the match node, which then updates the
            // lobby, or directly to the lobby's player when there is no match node.
            if (MyGameNode is { } me)
            {
                me.iMoney += liRelief;
                me.SyndDataToLobby();
            }
            else if (GDUtil.myPlay is { } own)
            {
                own.iMoney += liRelief;
            }
            if (GDUtil.myPlay is { } node)
            {
                // CanAskRelief reads this count, so at 0 the next shortage of money goes to
                // NoMoneyExit.
                node.iRemainReliefTimes = iLeft;
            }
            Sender?.SendRefreshUserInfo(1);
            return;
        }
        NoMoneyExit();
    }

    public void CallBack_ShowGetReliefOK()
    {
        ShowLoadingBox();
        Sender?.SendSitReq(0, -1, 0);
    }

    // ---- chat, faces and player details ----

    public void HandleChat(byte[] pMsg)
    {
        if (!BaseGameLogicCommand.Read(pMsg, out GameChatInfoDef res) || MatchTable is not { } table)
        {
            return;
        }
        // The message names a server seat, while the chat layer works with local ones.
        int iLocal = table.GetClientPosFormMyServerPos(res.cTableNumExtra);
        if (res.cChatType == GameChatInfoDef.CHAT_EMOJI)
        {
            m_chatAniLayer?.ShowEmoji(iLocal, res.cIndex);
        }
        else if (res.cChatType == GameChatInfoDef.CHAT_QUICK_WORD)
        {
            m_chatAniLayer?.ShowQuickWord(iLocal, res.cIndex);
        }
    }

    public void HandleFaceAni(byte[] pMsg)
    {
        if (!BaseGameLogicCommand.Read(pMsg, out FaceChatMsgDef res) || res.cRes != 0 || res.cSendPos == res.cAceptPos || MatchTable is not { } table)
        {
            return;
        }
        // Both seats must be occupied, since the animation runs between the two head positions
        // that the main UI supplies.
        if (table.ServerPlayer<AG_PlayerNode>(res.cSendPos) is not { } from || table.ServerPlayer<AG_PlayerNode>(res.cAceptPos) is not { } to || m_gameMainUI == null)
        {
            return;
        }
        m_faceAniLayer?.ShowFace(res.cType, m_gameMainUI.GetPlayerHeadPos(from.m_iLocalTablePos), m_gameMainUI.GetPlayerHeadPos(to.m_iLocalTablePos));
    }

    public void CallBack_ChatQuickWord(int iSoundIndex)
    {
        m_chatLayer?.Hide();
        Sender?.SendQuickChatReq(iSoundIndex, "");
    }

    public void CallBack_ChatFaceAni(int iFaceIndex)
    {
        m_chatLayer?.Hide();
        Sender?.SendFaceChatReq(iFaceIndex);
    }

    public void CallBack_SendFaceAni(int iFaceId, int iLocalTablePos)
    {
        m_playerDetailInfoLayer?.Hide();
        Sender?.SendFaceAniReq(iFaceId, iLocalTablePos);
    }

    public void ShowPlayerDetailInfo(int iLocalTablePos)
    {
        m_gameMainUI?.HideMenu();
        m_playerDetailInfoLayer?.Show(iLocalTablePos);
    }

    // ---- leaving ----

    private void OnClick_Quit(string strFrom)
    {
        if (strFrom == QUIT_FROM_MAIN_UI)
        {
            CMsgBox box = CMsgBox.ShareMsgBox();
            box.SetMsgBoxBtnName(BTN_QUIT_YELLOW, "", "");
            box.Show(BaseText(Tips.backTip), MsgBoxType.MESSAGE_ASK, QuitGame);
            return;
        }
        QuitGame();
    }

    // Removed from the table with the connection closed: the game is over, so the box only confirms the way out.
    private void OnExit()
    {
        // Set at once, so a return from the background quits even if the box was not confirmed.
        MustQuitType = QuitType.QT_QUIT_GAME;
        CMsgBox.ShareMsgBox().Show(BaseText(Tips.connectFail), MsgBoxType.MESSAGE_WORNING, QuitGame);
    }

    public override void QuitGame()
    {
        NorvaBackCocosDataDef data = AppBackCocosManager.CreateCommData();
        if (m_msgAuthenWhenBlock is { } block)
        {
            data.iBackEventType = 2;
            data.iBlockGameID = block.iGameID;
            data.iBlockCenterServerID = block.iCenterServerID;
            data.iBlockServerID = block.iPlayServerID;
            // A blocking game outside billiards cannot be reached through this scene's lobby, so
            // the user data is synced and handed over directly. A billiards one goes through
            // BackToLobby with the same block fields.
            if (!BLD_LogicMediator.IsBilliardsGame(block.iGameID))
            {
                AppBackCocosManager.SyncBaseUserBackData(data, GDUtil.myPlay);
                AppBackCocosManager.QuitGameWithData(data, null);
                return;
            }
        }
        BackToLobby(data, false);
    }

    public void QuitGameWithNoMoney() => BackToLobby(AppBackCocosManager.CreateNoMoneyData(), false);

    public void BackToLobby(NorvaBackCocosDataDef data, bool bSetBaseInfo)
    {
        // The data travels on the own player node, so it is stored before the table is cleared and
        // the scene changes.
        if (GDUtil.MyPlay<BLD_GamePlayerNode>() is { } me)
        {
            me.m_dataBackLobby.data = data;
        }
        ClearAll(true);
        m_scene?.BackToLobby();
    }

    public override void QuitGameToLogin() => AppBackCocosManager.QuitGame_ToLogin();
}
