/*
 * Answers the snooker controller's panel calls with minimal state and no drawing, so the match
 * flow keeps moving. Attach gives one object to the mediator under all its panel fields, and the
 * mediator is kept for callbacks. Calls that must report an end, such as GameStart, queue an
 * action through Later, and Update runs it on a following pass. Update also counts down the turn
 * clock that RunTimer starts, and posts the time-out message when the clock expires with automatic
 * time-out on. Most other members do nothing or only flip a flag.
 */
using System.Numerics;
using Norva.Client.billiards.physics;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Engine;

namespace Norva.Client.billiards.snooker;

/// <summary>
/// What the snooker table shows until its own HUD and panels are in place: every panel the controller drives,
/// answering as the real one ends its animation (on the next frame, as an animation would), so that a frame runs
/// through its starts, shots and results without waiting for art. The own turn's clock runs and times out; the
/// shot controls show on the own turn.
/// </summary>
public sealed class SNK_StandInViews : Component, ISNK_GameMainUI, IBLD_MatchLayer, ISNK_GameAniLayer, IBLD_GameResultManage,
    IBLD_ChatLayer, IBLD_ChatAniLayer, IBLD_FaceAniLayer, IBLD_PlayerDetailInfoLayer
{
    /// <summary>
    /// Callbacks owed to the controller, run first in, first out by Update, so none runs inside the
    /// call that asked for it.
    /// </summary>
    private readonly Queue<Action> m_nextFrame = new();
    private SNK_LogicMediator m_mediator;
    private float m_fTimerLeft;
    private bool m_bTimerRuns;
    private bool m_bAutoTimeOut;

    /// <summary>Hands every part to the controller.</summary>
    public void Attach(SNK_LogicMediator mediator)
    {
        m_mediator = mediator;
        mediator.m_gameMainUI = this;
        mediator.m_matchLayer = this;
        mediator.m_gameAniLayer = this;
        mediator.m_gameResultManage = this;
        mediator.m_chatLayer = this;
        mediator.m_chatAniLayer = this;
        mediator.m_faceAniLayer = this;
        mediator.m_playerDetailInfoLayer = this;
    }

    public override void Update()
    {
        // The count is taken once, before the loop: an action queued by a running callback waits
        // for the next Update, so callbacks that queue each other cannot hold up the frame.
        for (int n = m_nextFrame.Count; n > 0; n--)
        {
            m_nextFrame.Dequeue()();
        }
        if (!m_bTimerRuns)
        {
            return;
        }
        // Callbacks ran first, so a clock started by one of them already loses this frame's time
        // here.
        m_fTimerLeft -= Time.DeltaTime;
        if (m_fTimerLeft <= 0f)
        {
            // Cleared before the message goes out, so expiry is reported once per run, and a
            // RunTimer call made while it is handled is not undone.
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

    public void ShowShootControls(bool bShow) => SNK_GameScene.Instance?.ShootControlGroup?.SetActive(bShow);

    public void ShowNetDelay(int iDelayMs)
    {
    }

    public void RunTimer(int iLocalTablePos, int iStartSeconds, int iFullSeconds, bool bHideAtZero)
    {
        m_fTimerLeft = iStartSeconds;
        m_bTimerRuns = true;
        // Overwrites an earlier SetNeedAutoSendTimeOut; to change the choice for this run, call
        // that after RunTimer.
        m_bAutoTimeOut = bHideAtZero;
    }

    public void StopTimer() => m_bTimerRuns = false;

    public void SetNeedAutoSendTimeOut(bool bNeed) => m_bAutoTimeOut = bNeed;

    /// <summary>
    /// Fractions are cut off: 12.7 s left reads 12, and the last second reads 0 while the clock
    /// still runs.
    /// </summary>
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

    /// <summary>
    /// The mediator is read when the action runs, not when it is queued; without one the callback
    /// is skipped.
    /// </summary>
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

    /// <summary>
    /// Kept apart from the public IsShowing, which belongs to the match panel, so that either panel
    /// can show or hide without changing the other's answer.
    /// </summary>
    bool IBLD_GameResultManage.IsShowing => m_bResultShowing;

    void IBLD_GameResultManage.Show()
    {
        m_bResultShowing = true;
        // The flag is already true when this message goes out on a later Update.
        Later(() => InsideMsgUtil.SendInsideMsg(BLD_MatchMediator.MSG_GAME_RESULT_REAL_SHOW, null));
    }

    public void Hide(bool bAni) => m_bResultShowing = false;

    public void SetPlayerRegame(int iLocalTablePos, int iUserID)
    {
    }

    public void ShowLevelUp(PlayerUpdateLvdDef msg)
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
}
