using System.Numerics;
using Norva.Client.billiards.physics;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Engine;

namespace Norva.Client.billiards.snooker;

/// <summary>
/// What the snooker table shows until its own HUD, panels, cameras, cue and 3D balls are in place: every part the
/// controller drives, answering as the real one ends its animation (on the next frame, as an animation would), so
/// that a frame runs through its starts, shots and results without waiting for art. The own turn's clock runs and
/// times out; the cue strikes as soon as the view has turned; the relayed cue ball and spin arrive at once.
/// </summary>
public sealed class SNK_StandInViews : Component, ISNK_GameMainUI, IBLD_MatchLayer, ISNK_GameAniLayer, IBLD_GameResultManage, IBLD_BallSideLayer,
    IBLD_StickTouchLayer, ISNK_BallMoveTouchLayer, IBLD_ChatLayer, IBLD_ChatAniLayer, IBLD_FaceAniLayer, IBLD_PlayerDetailInfoLayer,
    IBLD_CameraController, IBLD_CueStick, IBLD_CueBallView, ISNK_3DScene
{
    /// <summary>How far behind the cue ball the stand-in cue waits.</summary>
    public const float STICK_DISTANCE = 0.3f;

    private readonly Queue<Action> m_nextFrame = new();
    private SNK_LogicMediator m_mediator;
    private float m_fTimerLeft;
    private bool m_bTimerRuns;
    private bool m_bAutoTimeOut;
    private Vector3 m_v3AimDir = Vector3.UnitX;
    private float m_fPower;
    private float m_fSide;
    private float m_fSideAngle;

    /// <summary>Hands every part to the controller.</summary>
    public void Attach(SNK_LogicMediator mediator)
    {
        m_mediator = mediator;
        mediator.m_gameMainUI = this;
        mediator.m_matchLayer = this;
        mediator.m_gameAniLayer = this;
        mediator.m_gameResultManage = this;
        mediator.m_ballSideLayer = this;
        mediator.m_stickTouchLayer = this;
        mediator.m_ballMoveTouchLayer = this;
        mediator.m_chatLayer = this;
        mediator.m_chatAniLayer = this;
        mediator.m_faceAniLayer = this;
        mediator.m_playerDetailInfoLayer = this;
        mediator.m_cameraController = this;
        mediator.m_3DScene = this;
    }

    public override void Update()
    {
        for (int n = m_nextFrame.Count; n > 0; n--)
        {
            m_nextFrame.Dequeue()();
        }
        if (!m_bTimerRuns)
        {
            return;
        }
        m_fTimerLeft -= Time.DeltaTime;
        if (m_fTimerLeft <= 0f)
        {
            m_bTimerRuns = false;
            if (m_bAutoTimeOut)
            {
                InsideMsgUtil.SendInsideMsg(BLD_MatchMediator.MSG_PLAYER_TIME_END, null);
            }
        }
    }

    private void Later(Action action) => m_nextFrame.Enqueue(action);

    // HUD
    void IBLD_GameMainUI.Show()
    {
    }

    void IBLD_GameMainUI.Hide() => m_bTimerRuns = false;

    public void ShowShootControls(bool bShow)
    {
    }

    public void ShowNetDelay(int iDelayMs)
    {
    }

    public void RunTimer(int iLocalTablePos, int iStartSeconds, int iFullSeconds, bool bHideAtZero)
    {
        m_fTimerLeft = iStartSeconds;
        m_bTimerRuns = true;
        m_bAutoTimeOut = bHideAtZero;
    }

    public void StopTimer() => m_bTimerRuns = false;

    public void SetNeedAutoSendTimeOut(bool bNeed) => m_bAutoTimeOut = bNeed;

    public int TimerLeftSeconds => m_bTimerRuns ? Math.Max(0, (int)m_fTimerLeft) : 0;

    public void HideMenu()
    {
    }

    public Vector3 GetPlayerHeadPos(int iLocalTablePos) => Vector3.Zero;

    public void RefreshScores()
    {
    }

    public void RefreshPlayerBallInfo(int iLocalTablePos)
    {
    }

    public void ShowPlayerHighestScore()
    {
    }

    public void RefreshSurrenderButtonActive()
    {
    }

    // match panel: the start animation ends at once
    public bool IsShowing { get; private set; }

    void IBLD_MatchLayer.Show() => IsShowing = true;

    void IBLD_MatchLayer.Hide() => IsShowing = false;

    public void AddPlayer(AG_PlayerNode pNode)
    {
    }

    public void RemovePlayer(int iLocalTablePos)
    {
    }

    public void SetReady(int iLocalTablePos)
    {
    }

    public void GameStart() => Later(() => m_mediator?.CallBack_GameStart());

    // banners
    public void ShowAniTip(string strText, float fSeconds, string strName) => Log.Info("snooker tip: " + strText);

    public bool IsShowingAni(string strName) => false;

    public void ShowAniGameStart(bool bSelfFirst)
    {
    }

    public void ShowLevelUpAni(long liMoney)
    {
    }

    public void ShowGetRelief(long liMoney) => Later(() => m_mediator?.CallBack_ShowGetReliefOK());

    void IBLD_GameAniLayer.ClearAll()
    {
    }

    public void ShowAniScore(int iScore)
    {
    }

    // result panel: it shows at once
    private bool m_bResultShowing;

    bool IBLD_GameResultManage.IsShowing => m_bResultShowing;

    void IBLD_GameResultManage.Show()
    {
        m_bResultShowing = true;
        Later(() => InsideMsgUtil.SendInsideMsg(BLD_MatchMediator.MSG_GAME_RESULT_REAL_SHOW, null));
    }

    public void Hide(bool bAni) => m_bResultShowing = false;

    public void SetPlayerRegame(int iLocalTablePos, int iUserID)
    {
    }

    public void ShowLevelUp(PlayerUpdateLvdDef msg)
    {
    }

    // spin picker
    void IBLD_BallSideLayer.Show()
    {
    }

    void IBLD_BallSideLayer.Hide()
    {
    }

    public void ResetSideInfo() => (m_fSide, m_fSideAngle) = (0f, 0f);

    public float SideRadiusPercent => m_fSide;

    public float SideAngle => m_fSideAngle;

    public void SetSideInfo(float fRadiusPercent, float fAngle) => (m_fSide, m_fSideAngle) = (fRadiusPercent, fAngle);

    public bool ShowSyncByNet() => false;

    // touch layers
    public void AttachStick(bool bAttach)
    {
    }

    float IBLD_StickTouchLayer.PowerPercent => 0f;

    public void SetTargetWhiteBall(bool bTarget)
    {
    }

    public void CheckPosWhenTimeOut()
    {
    }

    public void SetTargetBall(SceneObject ball)
    {
    }

    // chat, faces, details
    void IBLD_ChatLayer.Show()
    {
    }

    void IBLD_ChatLayer.Hide()
    {
    }

    public void ShowEmoji(int iLocalTablePos, int iIndex)
    {
    }

    public void ShowQuickWord(int iLocalTablePos, int iIndex)
    {
    }

    void IBLD_ChatAniLayer.ClearAll()
    {
    }

    public void ShowFace(int iFaceType, Vector3 posFrom, Vector3 posTo)
    {
    }

    void IBLD_FaceAniLayer.ClearAll()
    {
    }

    void IBLD_PlayerDetailInfoLayer.Show(int iLocalTablePos)
    {
    }

    void IBLD_PlayerDetailInfoLayer.Hide()
    {
    }

    // cameras: the view is there on the next frame, and a shot's stroke starts then
    public void ViewToLookOnly(bool bAni, bool bShoot) => ViewReached(bShoot);

    public void TurnViewToLookOnly(bool bShoot) => ViewReached(bShoot);

    private void ViewReached(bool bShoot)
    {
        if (bShoot)
        {
            Later(() => m_mediator?.CallBack_CameraViewToLookOK(true));
        }
    }

    public void PreShowWaitPlayerShoot(Vector3 posWhiteBall, Vector3 posStick)
    {
    }

    public Vector3 ScreenToWorldPoint(Vector3 posScreen) => posScreen;

    // cue stick: it waits behind the cue ball along its aim and strikes at once
    public bool NeedSendStickPos { private get; set; }

    void IBLD_CueStick.Show(bool bShow)
    {
    }

    public void ShowWaitPlayerShoot(bool bAni)
    {
    }

    public bool SetAimDir(Vector3 v3Dir, bool bSyncByNet, bool bShowBallSide)
    {
        if (v3Dir.LengthSquared() > 0f)
        {
            m_v3AimDir = Vector3.Normalize(v3Dir);
        }
        return false;
    }

    public void SetPowerPercent(float fPowerPercent) => m_fPower = fPowerPercent;

    float IBLD_CueStick.PowerPercent => m_fPower;

    public void ForceSendMoveInfo()
    {
    }

    public Vector3 Position => (m_mediator?.m_physics?.WhiteBallPosition ?? Vector3.Zero) - m_v3AimDir * STICK_DISTANCE;

    // cue ball view
    public void ShowAimLine(bool bShow)
    {
    }

    void IBLD_CueBallView.SetAimDir(Vector3 v3Dir)
    {
    }

    public void SetPosByNet(Vector3 pos, float fSeconds, int iMoveState) => Later(() => m_mediator?.CallBack_WhiteBallSyncNetOK(pos, iMoveState));

    // 3D table
    public IBLD_CueStick Stick => this;

    public IBLD_CueBallView WhiteBall => this;

    public void OneGameStart()
    {
    }

    void IBLD_3DScene.OneGameEnd() => m_bTimerRuns = false;

    public void ShowGamingModel(bool bShow)
    {
    }

    public void ClearBallHighlights()
    {
    }

    public void SetBallCanShooted(int iBallID)
    {
    }

    public void SetBallIntoPocket(int iBallID, bool bAni, int iPottedCount)
    {
    }

    public void BeginShoot() => Later(() => m_mediator?.CallBack_ShootOnWhiteBall(m_fPower));

    public void ShowBallInPocket(int iBallID)
    {
    }

    public void ShowBallOnTable(int iBallID)
    {
    }

    public void ShowWhiteBallReset()
    {
    }

    public void SetAllBallsActive()
    {
    }
}
