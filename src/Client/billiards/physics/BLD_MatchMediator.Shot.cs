using System.Globalization;
using System.Numerics;
using Norva.Client.assets;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;

namespace Norva.Client.billiards.physics;

// Shooting, the opponent's live actions, the shot result and its replay, and the end of a game.
public abstract partial class BLD_MatchMediator
{
    /// <summary>Where the current turn stands, for the records the shooter's client relays.</summary>
    public enum TurnPhase
    {
        /// <summary>No turn open: between games, or a shot played and the next turn not yet opened.</summary>
        NONE = 0,

        /// <summary>The shooter aims, may place the cue ball and strikes.</summary>
        AIMING = 1,

        /// <summary>The shooter's strike was relayed; its result is awaited.</summary>
        SHOT_REQUESTED = 2,

        /// <summary>A shot is simulated or replayed.</summary>
        SHOOTING = 3,
    }

    public const float MIN_POWER = BLD_HitReqDef.MIN_POWER;
    public const float MAX_POWER = 1f;

    /// <summary>Farthest the cue tip may be from the centre, as a fraction of the radius.</summary>
    public const float MAX_SIDE_RADIUS = 0.6f;

    /// <summary>Seconds the shown cue ball takes to the opponent's placement.</summary>
    public const float WHITE_BALL_SYNC_SECONDS = 0.5f;

    /// <summary>The result panel's continue at the same table.</summary>
    public const string CONTINUE_REGAME = "regame";

    public const string CONTINUE_CHANGE_TABLE = "change_table";

    public TurnPhase m_eTurnPhase = TurnPhase.NONE;

    /// <summary>Whether the open turn lets its shooter place the cue ball.</summary>
    protected abstract bool HasBallInHand { get; }

    /// <summary>Whether a cue ball in hand may only go in the game's start area (else anywhere on the cloth).</summary>
    protected abstract bool InHandLimitedToStartArea { get; }

    // ---- the own shot ----

    /// <summary>Plays a shot with this power: the own one as released, or a received one. False when the power is below the least.</summary>
    public bool PlayerShoot(float fPowerPercent, bool bIsNetMsg)
    {
        if (!(fPowerPercent >= MIN_POWER))
        {
            return false;
        }
        bool bGuide = IsShowingGuide();
        BLD_TableItem table = MatchTable;
        // a release outside the own open turn (a second release, a late time-out) strikes nothing
        if (!bIsNetMsg && !bGuide && (table == null || !table.IsSelfNowShootPlayer() || m_eTurnPhase != TurnPhase.AIMING))
        {
            return false;
        }
        m_eTurnPhase = TurnPhase.SHOOTING;
        m_gameMainUI?.ShowShootControls(false);
        m_3DScene?.WhiteBall?.ShowAimLine(false);
        m_3DScene?.Stick?.SetPowerPercent(fPowerPercent);
        if (bIsNetMsg)
        {
            m_cameraController?.ViewToLookOnly(true, true);
        }
        else
        {
            m_cameraController?.TurnViewToLookOnly(true);
        }
        m_gameMainUI?.StopTimer();
        OnShotStarting();
        m_stickTouchLayer?.AttachStick(false);
        m_ballMoveTouchLayer?.SetTargetWhiteBall(false);
        m_3DScene?.ClearBallHighlights();
        if (!bIsNetMsg && m_physics != null)
        {
            Vector3 dir = m_physics.WhiteBallPosition - (m_3DScene?.Stick?.Position ?? Vector3.Zero);
            dir = dir.LengthSquared() > 0f ? Vector3.Normalize(dir) : Vector3.UnitX;
            float fSide = m_ballSideLayer?.SideRadiusPercent ?? 0f;
            float fAngle = m_ballSideLayer?.SideAngle ?? 0f;
            PlayerShootBall(dir, fSide, fAngle, fPowerPercent);
            if (!bGuide)
            {
                Sender?.SendHitReq(new Vector2(dir.X, dir.Z), new Vector2(fSide, fAngle), fPowerPercent, m_gameMainUI?.TimerLeftSeconds ?? 0);
            }
        }
        if (!bGuide)
        {
            HoldMsg();
        }
        return true;
    }

    /// <summary>What the game notes of the table as a shot starts.</summary>
    protected virtual void OnShotStarting()
    {
    }

    /// <summary>Strikes the physics cue ball along <paramref name="v3Dir"/> with spin and power.</summary>
    public void PlayerShootBall(Vector3 v3Dir, float fSideRadiusPercent, float fSideAngle, float fPowerPercent)
    {
        if (m_physics == null)
        {
            return;
        }
        m_physics.StartShot(CueImpulse(m_physics, v3Dir, fSideRadiusPercent, fSideAngle, fPowerPercent));
    }

    /// <summary>The strike of the cue on the table's cue ball.</summary>
    public static Impulse CueImpulse(IBLD_PhysicsTable physics, Vector3 v3Dir, float fSideRadiusPercent, float fSideAngle, float fPowerPercent) =>
        Impulse.Cue(physics.WhiteBallPosition, v3Dir, fSideRadiusPercent, fSideAngle, fPowerPercent, physics.BallRadius, physics.BallMaxVelocity, physics.BallMass);

    public void CallBack_ShootOnWhiteBall(float fPowerPercent) => m_physics?.ShootOnWhiteBall(fPowerPercent);

    public void CallBack_PhysicOneShootFirstHit(int iFirstHitIndex) => MatchTable?.SetOneShootFirstHiting(iFirstHitIndex);

    public void CallBack_PhysicAllBallStop(int iFirstHitIndex, long liCalculateTicks, long liPureCalculateTicks)
    {
        if (IsShowingGuide() || m_physics == null)
        {
            return;
        }
        if (MatchTable is { } table)
        {
            table.m_iTotalShootCount += 1;
        }
        byte[] msg = m_physics.BuildShotResult(iFirstHitIndex, out int iUncompressedLen);
        if (Sender is { } sender)
        {
            m_physics.OneSimulateSendMsgLength = sender.SendHitResultMsg(msg, iFirstHitIndex, liCalculateTicks, liPureCalculateTicks, iUncompressedLen);
        }
    }

    /// <summary>The shown balls stopped: the shot is over on this client.</summary>
    public abstract void CallBack_AllBallsStop();

    /// <summary>A shown ball reached the bottom of a pocket.</summary>
    public abstract void CallBack_BallToPocketBottom(int iBallID);

    /// <summary>The shot shown to its end: delivery goes on, and in the background the connection is dropped now.</summary>
    protected void EndShownShot()
    {
        m_eTurnPhase = TurnPhase.NONE;
        ReleaseMsg();
        TryCloseConnet_OnBackGround(true);
    }

    // ---- ball in hand on the own turn ----

    public void CallBack_MoveWhiteBall_OnBegin()
    {
        m_gameMainUI?.HideMenu();
        if (MatchTable != null && MatchTable.IsSelfNowShootPlayer())
        {
            m_gameMainUI?.ShowShootControls(false);
            m_3DScene?.WhiteBall?.ShowAimLine(false);
            m_3DScene?.Stick?.Show(false);
        }
    }

    /// <summary>The drag's screen delta as a table delta, through the current camera; zero without one.</summary>
    protected Vector3 DragOffset(Vector2 v2Delta) => m_cameraController == null ? Vector3.Zero
        : m_cameraController.ScreenToWorldPoint(new Vector3(v2Delta.X, v2Delta.Y, 0f)) - m_cameraController.ScreenToWorldPoint(Vector3.Zero);

    public bool CallBack_MoveWhiteBall_OnDrag(Vector2 v2Delta)
    {
        if (MatchTable is not { } table || !table.IsSelfNowShootPlayer() || m_physics == null || m_cameraController == null)
        {
            return false;
        }
        return m_physics.TryToDragWhiteBallTo(m_physics.WhiteBallPosition + DragOffset(v2Delta), InHandLimitedToStartArea);
    }

    public bool CallBack_MoveWhiteBall_OnEnd(Vector3 posNew, Vector3 posOld)
    {
        if (MatchTable is not { } table || !table.IsSelfNowShootPlayer() || m_physics == null)
        {
            return false;
        }
        bool bPut = m_physics.TryToPutWhiteBallTo(posNew, posOld);
        AfterInHandDrop(true);
        return bPut;
    }

    /// <summary>A dropped ball in hand: the controls, the aim line (when asked) and the waiting cue come back.</summary>
    protected void AfterInHandDrop(bool bAimLine)
    {
        m_gameMainUI?.ShowShootControls(true);
        if (bAimLine)
        {
            m_3DScene?.WhiteBall?.ShowAimLine(true);
        }
        if (m_3DScene?.Stick is { } stick)
        {
            stick.ShowWaitPlayerShoot(false);
            stick.NeedSendStickPos = true;
        }
    }

    public void CallBack_StickMoving(Vector3 posStick)
    {
        if (m_physics != null)
        {
            m_3DScene?.WhiteBall?.SetAimDir(m_physics.WhiteBallPosition - posStick);
        }
    }

    public void CallBack_CameraViewToSitckOK() => m_3DScene?.WhiteBall?.ShowAimLine(true);

    public void CallBack_CameraViewToLookOK(bool bShoot)
    {
        if (bShoot)
        {
            m_3DScene?.BeginShoot();
        }
    }

    // ---- the opponent's live actions ----

    // A relayed record counts only from the shooter of the open turn, while he aims; the own echo never counts.
    protected bool IsRelayFromShooter(int iSeat, string strWhat)
    {
        BLD_TableItem table = MatchTable;
        if (table == null || iSeat == table.iMyServerTablePos)
        {
            return false;
        }
        if (iSeat != table.m_iNowShootPlayer || m_eTurnPhase != TurnPhase.AIMING)
        {
            Log.Warning(strWhat + " from seat " + iSeat + " ignored: the shooter is seat " + table.m_iNowShootPlayer + ", the turn is " + m_eTurnPhase);
            return false;
        }
        return true;
    }

    protected static bool AllFinite(params float[] values)
    {
        foreach (float v in values)
        {
            if (!float.IsFinite(v))
            {
                return false;
            }
        }
        return true;
    }

    public void HandleMoveStickInfo(byte[] pMsg)
    {
        if (!BaseGameLogicCommand.Read(pMsg, out BLD_MoveStickInfoDef res) || !IsRelayFromShooter(res.cTableNumExtra, "cue direction"))
        {
            return;
        }
        if (!AllFinite(res.f2StickDir))
        {
            Log.Warning("cue direction ignored: not finite");
            return;
        }
        if (m_3DScene?.Stick is { } stick && stick.SetAimDir(new Vector3(res.f2StickDir[0], 0f, res.f2StickDir[1]), true, false))
        {
            HoldMsg();
        }
    }

    public void CallBack_StickSyncNetOK(bool bShowBallSide)
    {
        if (bShowBallSide && m_ballSideLayer != null && m_ballSideLayer.ShowSyncByNet())
        {
            return;
        }
        ReleaseMsg();
    }

    public void CallBack_ShowBallSideOK() => ReleaseMsg();

    /// <summary>Whether a received ball-in-hand place may be taken on this table; the game's own area rule.</summary>
    protected virtual bool IsReceivedPlacementLegal(Vector3 pos) => true;

    public void HandleMoveWhiteBallInfo(byte[] pMsg)
    {
        if (!BaseGameLogicCommand.Read(pMsg, out BLD_MoveWhiteBallInfoDef res) || res.cMoveState != BLD_MoveWhiteBallInfoDef.MOVE_STATE_PUT
            || !IsRelayFromShooter(res.cTableNumExtra, "cue-ball placement"))
        {
            return;
        }
        if (!AllFinite(res.f2WhiteBallPos) || !float.IsFinite(res.fExTime))
        {
            Log.Warning("cue-ball placement ignored: not finite");
            return;
        }
        Vector3 pos = RestPosition(res.f2WhiteBallPos[0], res.f2WhiteBallPos[1]);
        // the spot is taken as the shooter put it down: this table's balls stand at the last result's rounded
        // places, so a drop the shooter's table allowed at the clearance could look too close here
        if (!HasBallInHand || !IsReceivedPlacementLegal(pos))
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "cue-ball placement at ({0:0.0000}, {1:0.0000}) ignored: the turn has no ball in hand there", pos.X, pos.Z));
            return;
        }
        HoldMsg();
        m_3DScene?.WhiteBall?.ShowAimLine(false);
        m_3DScene?.Stick?.Show(false);
        m_3DScene?.WhiteBall?.SetPosByNet(pos, WHITE_BALL_SYNC_SECONDS, res.cMoveState);
        Log.Info("CallBack_WhiteBallSyncNetOK iMoveState = " + res.cMoveState);
    }

    public void CallBack_WhiteBallSyncNetOK(Vector3 posWhiteBall, int iMoveState)
    {
        Log.Info("CallBack_WhiteBallSyncNetOK iMoveState = " + iMoveState);
        m_physics?.ForceMoveWhiteBall(posWhiteBall, true);
        if (iMoveState == BLD_MoveWhiteBallInfoDef.MOVE_STATE_PUT)
        {
            m_3DScene?.WhiteBall?.ShowAimLine(true);
            m_3DScene?.Stick?.ShowWaitPlayerShoot(false);
        }
        ReleaseMsg();
    }

    // a received table position (x, z) with a ball resting on the cloth
    protected Vector3 RestPosition(float x, float z) => new(x, (m_physics?.BallRadius ?? 0f) + (m_physics?.TableHorizontalPosY ?? 0f), z);

    public void HandleHitReq(byte[] pMsg)
    {
        if (!BaseGameLogicCommand.Read(pMsg, out BLD_HitReqDef res) || !IsRelayFromShooter(res.cTableNumExtra, "shot request"))
        {
            return;
        }
        if (!AllFinite(res.f2StickDir) || !AllFinite(res.f2BallSideInfo) || !float.IsFinite(res.fPowerPercent))
        {
            Log.Warning("shot request ignored: not finite");
            return;
        }
        m_eTurnPhase = TurnPhase.SHOT_REQUESTED;
        float fSide = Math.Clamp(res.f2BallSideInfo[0], 0f, MAX_SIDE_RADIUS);
        float fPower = Math.Clamp(res.fPowerPercent, MIN_POWER, MAX_POWER);
        m_ballSideLayer?.SetSideInfo(fSide, res.f2BallSideInfo[1]);
        bool bAnimates = m_3DScene?.Stick?.SetAimDir(new Vector3(res.f2StickDir[0], 0f, res.f2StickDir[1]), true, true) ?? false;
        if (bAnimates || (m_ballSideLayer != null && m_ballSideLayer.ShowSyncByNet()))
        {
            HoldMsg();
        }
        m_gameMainUI?.SetNeedAutoSendTimeOut(false);
        m_3DScene?.Stick?.SetPowerPercent(fPower);
    }

    /// <summary>What the game does with a shot result once it is read: the own echo, or the opponent's shot set up for its replay.</summary>
    protected virtual void OnShotResult(BLD_HitResultInfoDef head, bool bOwn)
    {
    }

    public void HandleHitResult(byte[] pMsg, int iLen)
    {
        int offset = 0;
        int iReceived = Math.Min(iLen, pMsg?.Length ?? 0);
        if (!RecordReader.TryRead(pMsg, iReceived, ref offset, out BLD_HitResultInfoDef head))
        {
            m_gameMainUI?.StopTimer();
            ResyncByReconnect("a shot result too short for its header");
            return;
        }
        BLD_TableItem table = MatchTable;
        if (table != null && head.cTableNumExtra == table.iMyServerTablePos)
        {
            m_gameMainUI?.StopTimer();
            OnShotResult(head, true);
            return;
        }
        if (table == null || head.cTableNumExtra != table.m_iNowShootPlayer || m_eTurnPhase is not (TurnPhase.AIMING or TurnPhase.SHOT_REQUESTED))
        {
            Log.Warning("shot result from seat " + head.cTableNumExtra + " ignored: the shooter is seat " + (table?.m_iNowShootPlayer ?? -1) + ", the turn is " + m_eTurnPhase);
            return;
        }
        m_gameMainUI?.StopTimer();
        bool bRequestSeen = m_eTurnPhase == TurnPhase.SHOT_REQUESTED;
        if (m_physics == null || !m_physics.ApplyShotResult(pMsg, iReceived))
        {
            ResyncByReconnect("a shot result that does not check");
            return;
        }
        table.SetOneShootFirstHiting(head.cFirstHitIndex);
        table.m_msgHitResultInfoBase = head;
        table.m_iTotalShootCount += 1;
        // a replay without a seen shot request plays at the least power (the stick may still hold an earlier
        // shot's): the shot itself is in the keyframes
        float fPower = bRequestSeen ? Math.Max(m_3DScene?.Stick?.PowerPercent ?? MIN_POWER, MIN_POWER) : MIN_POWER;
        PlayerShoot(fPower, true);
        OnShotResult(head, false);
    }

    // ---- the end of a game ----

    /// <summary>
    /// The part of a game result both games share: delivery is held until the result shows, the table keeps the
    /// raw result, the side panels and the in-game table are put away.
    /// </summary>
    protected void BeginGameResult(byte[] pMsg)
    {
        HoldMsg();
        CMsgBox.ShareMsgBox().CloseDialog();
        m_eTurnPhase = TurnPhase.NONE;
        BLD_TableItem table = MatchTable;
        table.m_msgPlayerLevelUp = null;
        table.m_msgResult_orgMsg = pMsg;
        m_playerDetailInfoLayer?.Hide();
        m_chatLayer?.Hide();
        m_ruleLayer?.Hide();
        // a tip or combo banner still up would lie over the result's own end banner
        m_gameAniLayer?.ClearAll();
        m_3DScene?.OneGameEnd();
        m_physics?.OneGameEnd();
    }

    /// <summary>Each seated player's new balance and game counts; the own one goes to the lobby too.</summary>
    protected void SettleSeats(long[] liNewMoney, int iWinPos, Action<BLD_GamePlayerNode, int> perSeat)
    {
        BLD_TableItem table = MatchTable;
        for (int seat = 0; seat < AG_TableItem.TABLE_SIZE; seat++)
        {
            if (table.ServerPlayer<BLD_GamePlayerNode>(seat) is { } node)
            {
                node.m_iAllNum += 1;
                node.iMoney = liNewMoney[seat];
                if (seat == iWinPos)
                {
                    node.m_iWinNum += 1;
                }
                perSeat?.Invoke(node, seat);
                if (seat == table.iMyServerTablePos)
                {
                    node.SyndDataToLobby();
                }
            }
        }
    }

    public void CallBack_GameResultRealShow()
    {
        ClearAll(false);
        ReleaseMsg();
    }

    public void HandleUpdateLevelNotice(byte[] pMsg)
    {
        if (!BaseGameLogicCommand.Read(pMsg, out PlayerUpdateLvdDef res) || MatchTable is not { } table)
        {
            return;
        }
        if (MyGameNode is { } me)
        {
            me.iMoney += res.iAwardMoney;
            me.fNowExp = res.fNowExp;
            me.SyndDataToLobby();
        }
        if (m_gameResultManage != null && m_gameResultManage.IsShowing)
        {
            table.m_msgPlayerLevelUp = res;
            m_gameResultManage.ShowLevelUp(res);
        }
    }

    /// <summary>What continuing after the stored result does (its <c>cIfLeaveTable</c>); false when the stored result does not read.</summary>
    protected abstract bool TryReadLeaveTable(byte[] msg, out int cIfLeaveTable);

    /// <summary>The result panel's continue ("regame") or change of table, by what the result said continuing does.</summary>
    public void CallBack_GameContinue(string strType)
    {
        BLD_TableItem table = MatchTable;
        if (table == null || !TryReadLeaveTable(table.m_msgResult_orgMsg, out int cIfLeaveTable))
        {
            QuitGame();
            return;
        }
        long liMoney = MyGameNode?.iMoney ?? GDUtil.myPlay?.iMoney ?? 0;
        bool bAward = table.m_msgPlayerLevelUp != null && table.m_msgPlayerLevelUp.iAwardMoney > 0;
        bool bBelowMin = false;
        if (bAward)
        {
            NorvaUserLoginDataDef login = GlobeData.GetInstance().m_pNorvaUserLoginData;
            bool bHasMin = TryLimit(login?.szRoomMinLimitedMoney, out long liMin);
            bBelowMin = bHasMin && liMoney < liMin;
            if (!bBelowMin && TryLimit(login?.szRoomMaxLimitedMoney, out long liMax) && liMoney >= liMax)
            {
                TooMuchMoneyExit();
                return;
            }
        }
        switch (cIfLeaveTable)
        {
            case BLD_GameResult.LEAVE_STAY:
                table.ClearReadyState();
                m_gameResultManage?.Hide(false);
                if (strType == CONTINUE_REGAME)
                {
                    m_matchLayer?.Show();
                    for (int seat = 0; seat < AG_TableItem.TABLE_SIZE; seat++)
                    {
                        if (table.ServerPlayer<AG_PlayerNode>(seat) is { } node)
                        {
                            m_matchLayer?.AddPlayer(node);
                        }
                    }
                    if (table.GetTablePlayerNum() >= table.m_iMinStartNum)
                    {
                        Sender?.SendReadyReq();
                    }
                }
                else
                {
                    ShowLoadingBox();
                    Sender?.SendLeaveTableReq(PlayerLeaveTableReqDef.LEAVE_CHANGE_TABLE);
                }
                break;
            case BLD_GameResult.LEAVE_CHANGE_TABLE:
                table.LeaveTable();
                Sender?.SendSitReq(0, -1, 0);
                m_gameResultManage?.Hide(false);
                ShowLoadingBox();
                break;
            case BLD_GameResult.LEAVE_NO_MONEY:
                if (bAward && !bBelowMin)
                {
                    ShowLoadingBox();
                    Sender?.SendSitReq(0, -1, 0);
                }
                else if (CanAskRelief(liMoney))
                {
                    TryGetAlms();
                }
                else
                {
                    NoMoneyExit();
                }
                break;
            case BLD_GameResult.LEAVE_TOO_MUCH_MONEY:
                TooMuchMoneyExit();
                break;
            default:
                QuitGame();
                break;
        }
    }

    // a room limit as the host's login record gives it; empty (or unreadable) is no limit
    protected static bool TryLimit(string szLimit, out long liLimit)
    {
        liLimit = 0;
        return !string.IsNullOrWhiteSpace(szLimit) && long.TryParse(szLimit.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out liLimit);
    }

    private static bool CanAskRelief(long liMoney)
    {
        FactoryPlayerNode me = GDUtil.myPlay;
        return me != null && liMoney < me.iShowAlmsMoney && me.iRemainReliefTimes > 0 && BaseHttpSendMsg.CheckNetStatusOK(HttpMsgType.HANDLE_USER_RELIEF);
    }

    private void TooMuchMoneyExit()
    {
        InsideMsgUtil.SendInsideMsg(BLD_GameDefine.CLOSE_CONNECT, null);
        MustQuitType = QuitType.QT_QUIT_GAME;
        CMsgBox.ShareMsgBox().Show(BaseText(Tips.higherGold), MsgBoxType.MESSAGE_WORING_TIMER, QuitGame);
    }

    private void NoMoneyExit()
    {
        InsideMsgUtil.SendInsideMsg(BLD_GameDefine.CLOSE_CONNECT, null);
        MustQuitType = QuitType.QT_QUIT_GAME_NO_MONEY;
        CMsgBox.ShareMsgBox().Show(BaseText(Tips.lackOfGoldGet), MsgBoxType.MESSAGE_WORING_TIMER, QuitGameWithNoMoney);
    }

    protected static void ShowLoadingBox() => CMsgBox.ShareMsgBox().Show(BaseText(Tips.loading), MsgBoxType.MESSAGE_TIP_ANI);
}
