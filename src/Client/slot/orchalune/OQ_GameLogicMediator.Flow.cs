using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.active;
using Norva.Client.slot.slotbase;

namespace Norva.Client.slot.orchalune;

// The game's flow: showing the game, resuming what the last visit left open, answering spins, the win's counters,
// the two looks, the intro video asked for by the player, the event board and leaving.
public partial class OQ_GameLogicMediator
{
    /// <summary>The game becomes visible: the panels, the character and the scenery show and set themselves up, and what was left open resumes.</summary>
    public void InitGame()
    {
        SetShown(true);
        m_modelContain?.GameObject.SetActive(true);
        m_environment?.GameObject.SetActive(true);
        Top?.InitPanel();
        m_mainPanel?.InitPanel();
        Bottom?.InitPanel();
        m_effectPanel?.InitPanel();
        m_modelPanel?.InitPanel(m_modelContain?.m_camModel);
        m_modelContain?.InitContain();
        m_rulePanel?.InitPanel();
        CheckContinuGame();
        (m_bullPanel as Slot_Base_BullPanel)?.InitPanel();
        m_settingPanel?.InitPanel();
        m_shopChannelPanel?.InitPanel();
        EnterRoom();
    }

    // the top, main, bottom and effect panels and the character's panel
    private void SetShown(bool bShow)
    {
        (m_topPanel as BasePanel)?.GameObject.SetActive(bShow);
        m_mainPanel?.GameObject.SetActive(bShow);
        (m_bottomPanel as BasePanel)?.GameObject.SetActive(bShow);
        m_effectPanel?.GameObject.SetActive(bShow);
        m_modelPanel?.GameObject.SetActive(bShow);
    }

    /// <summary>
    /// What the last visit left open: a free-game choice is offered again; a pending bag is restored and its free
    /// games or its last paid spin go on once the player confirms; otherwise the character shows up.
    /// </summary>
    public void CheckContinuGame()
    {
        OQ_PlayerNode me = m_playerNode;
        Sound.PlayBackGroundMusic(nameof(SoundClip.oq_main_bgm));
        if (me.m_iFreeGameNum == OQ_FactoryMessage.FREE_GAME_CHOICE_PENDING)
        {
            ChangeGameType(0);
            Bottom?.ShowGray();
            Bottom?.ShowStopBtn(0);
            m_modelContain?.PlayAnim(nameof(CharacterAnimState.oq_anim_showup));
            CMsgBox.ShareMsgBox().Show(GameText(nameof(S_GameText.Line3), ""), MsgBoxType.MESSAGE_WORNING, ContinueSelectFreeGame);
            return;
        }
        if (me.m_iSpecialBagType == 0)
        {
            m_modelContain?.PlayAnim(nameof(CharacterAnimState.oq_anim_showup));
            ChangeGameType(0);
            return;
        }
        Bottom?.ShowGray();
        Bottom?.ShowStopBtn(0);
        m_effectPanel?.ContinueSilk();
        m_modelContain?.ContinueSilk();
        if (me.iFreeTimes > 0)
        {
            ChangeGameType(1);
            Bottom?.ShowGold(me.iFreeTotalWin);
            Bottom?.ShowFreeTimes(true);
            CMsgBox.ShareMsgBox().Show(GameText(nameof(S_GameText.Line2), ""), MsgBoxType.MESSAGE_WORNING, ContinueFreeGame);
            return;
        }
        ChangeGameType(0);
        CMsgBox.ShareMsgBox().Show(GameText(nameof(S_GameText.Line3), ""), MsgBoxType.MESSAGE_WORNING, ContinuMainGame);
    }

    /// <summary>The pending bag's paid spin when the money covers it; else the spin button comes back with a box.</summary>
    public void ContinuMainGame()
    {
        OQ_PlayerNode me = m_playerNode;
        if (me.iMoney >= me.m_lTotalBet)
        {
            InsideMsgUtil.SendInsideMsg(S_GameDefine.SPIN, 1);
            return;
        }
        Bottom?.ShowSpinBtn(true);
        if (GlobeData.GetInstance().m_pNorvaUserLoginData.iGotoHallCharge == 1)
        {
            CMsgBox.ShareMsgBox().Show(GameText(nameof(S_GameText.Line27), ""), MsgBoxType.MESSAGE_WORNING);
            return;
        }
        CMsgBox.ShareMsgBox().Show(GameText(nameof(S_GameText.Line4), ""), MsgBoxType.MESSAGE_WORNING, NoMoneySpinCall);
    }

    public void ContinueFreeGame() => InsideMsgUtil.SendInsideMsg(S_GameDefine.AUTOSPIN, 1);

    /// <summary>The free-game choice board opens again.</summary>
    public void ContinueSelectFreeGame() => m_effectPanel?.ContinueSelectFreeGame();

    public void NoMoneySpinCall() => InsideMsgUtil.SendInsideMsg(S_GameDefine.SHOWSHOPPANEL, null);

    /// <summary>What the command booked for the spin: a free or paid spin starts the reels and asks for the result; a refusal frees the bar.</summary>
    public override void RespondSpin()
    {
        OQ_PlayerNode me = m_playerNode;
        switch (me.m_iReqType)
        {
            case 1:
                Bottom?.ShowStopBtn(0);
                m_effectPanel?.StopEffect();
                m_mainPanel?.StartRoll();
                Bottom?.RefreshFreeTimes();
                OQ_GameSendMsg.SendStartGameReq(1);
                Slot_Base_SpeedUp.GetInstance().BuryPoint();
                break;
            case 0:
                Bottom?.ShowStopBtn(0);
                m_effectPanel?.StopEffect();
                m_mainPanel?.StartRoll();
                Top?.RefreshGold();
                Bottom?.ShowTips(1);
                m_modelContain?.PlayRunAndStopSwitch();
                OQ_GameSendMsg.SendStartGameReq(0);
                Slot_Base_SpeedUp.GetInstance().BuryPoint();
                break;
            case -1:
                m_effectPanel?.PlayLineLoop();
                if (me.m_lAllWin == 0 && me.iFreeTotalWin == 0)
                {
                    Bottom?.ShowTips(2);
                }
                if (me.m_bSilkNeedStay)
                {
                    Bottom?.ShowSpinBtn(true);
                }
                else
                {
                    Bottom?.AllColor();
                }
                m_modelContain?.PlaySwitch();
                break;
        }
    }

    /// <summary>The player's stop: every reel still spinning starts to stop, and the anticipation light checks its end.</summary>
    protected override void HandStop()
    {
        m_mainPanel?.SetHandStop();
        m_effectPanel?.CheckPlayDelayLightEnd();
    }

    /// <summary>
    /// The spin's win as its lines are shown: six total bets or more is a middle win (howl), less a small one
    /// (anger), which the character shows in the main game with no bag opened and no third scatter; the counters
    /// roll up, the top one in the main game only. A total bet of 0 counts every win as small.
    /// </summary>
    public void CheckWinNum()
    {
        OQ_PlayerNode me = m_playerNode;
        long win = me.m_lAllWin;
        if (win <= 0)
        {
            if (me.iGameType == 0)
            {
                Bottom?.ShowTips(2);
            }
            return;
        }
        long ratio = me.m_lTotalBet > 0 ? win / me.m_lTotalBet : 0;
        bool middle = ratio >= MIDDLE_WIN_RATIO;
        if (me.iGameType == 0 && me.m_iOpendSilkdId == -1 && OQ_GameRule.GetInstance().GetSlotPrizeResult().iScatterCount <= 2)
        {
            m_modelContain?.CheckBreakRun(middle ? REACT_HOWL : REACT_ANGRY);
        }
        Sound.PlayEffectSound(middle ? nameof(S_SoundClip.slot_base_midwin) : nameof(S_SoundClip.slot_base_smallwin));
        if (me.iGameType == 0)
        {
            Top?.SetGoldRollAdd(win, GOLD_ROLL_TIME);
            Bottom?.ShowGold(0);
        }
        Bottom?.SetGoldRollAdd(win, GOLD_ROLL_TIME);
    }

    /// <summary>1: the free games' scenery and disk colour; 0: the main game's.</summary>
    public void ChangeGameType(int iType)
    {
        if (iType == 1)
        {
            m_environment?.SetToFreeGame();
        }
        else if (iType == 0)
        {
            m_environment?.SetToMainGame();
        }
        m_mainPanel?.ChangeDiskBgColor(iType);
    }

    /// <summary>The intro video started (true) or ended (false) by the player: the screen gives way to it and comes back with the game's sounds.</summary>
    public void ClickPlayCG(bool bPlay)
    {
        m_cgPanel?.GameObject.SetActive(bPlay);
        SetShown(!bPlay);
        m_rulePanel?.GameObject.SetActive(!bPlay);
        if (bPlay)
        {
            Sound.StopBackGroundMusic();
            Sound.StopAllEffectSound();
            if (m_cgPanel != null)
            {
                m_cgPanel.m_bClickPlayCG = true;
                m_cgPanel.PlayCG1();
            }
            return;
        }
        OQ_PlayerNode me = m_playerNode;
        Sound.PlayEffectSound(nameof(SoundClip.oq_free_bgn_loop), true);
        Sound.PlayBackGroundMusic(me.iGameType == 1 ? nameof(SoundClip.oq_free_bgm) : nameof(SoundClip.oq_main_bgm));
        if (me.iGameType == 0 && me.m_bSilkNeedStay)
        {
            OQ_EffectPanel.PlayBagLoop(me.m_iOpendSilkdId);
        }
    }

    /// <summary>The stop effects are done: the event's keys fly, then the character lets the bag's play or the lines follow.</summary>
    public override void AllRollStop()
    {
        base.AllRollStop();
        if (m_modelContain != null)
        {
            m_modelContain.AllStopCheckWaitAnim();
        }
        else
        {
            InsideMsgUtil.SendInsideMsg(OQ_GameDefine.CheckSilk, null);
        }
    }

    /// <summary>The event coins of the spin: the top bar's counter and the effect panel's flight onto its icon.</summary>
    public override void CallBackHandleActiveMoney(int iType, int iActivityNum)
    {
        if (iType != 0)
        {
            return;
        }
        Top?.InitActCoin();
        m_effectPanel?.InitActCoin(Top?.m_objActCoin);
    }

    public override void CallBackHandleActGameBaseTaskInfo(byte[] pMsg)
    {
    }

    public override void CallBackHandleActGameBaseTaskTips(int iState, string szGameClientTips)
    {
    }

    /// <summary>The event board opens only while no spin runs; the reels, the effects, the character and the scenery give way to it.</summary>
    public override void HandleIthdEnter()
    {
        if (m_playerNode.pGameStatus != S_GameStatus.Idle)
        {
            return;
        }
        base.HandleIthdEnter();
        SetStageShown(false);
    }

    /// <summary>The event board closes: the game's screen, music and the character's idle come back.</summary>
    public override void ExitWaBao()
    {
        base.ExitWaBao();
        SetStageShown(true);
        Sound.PlayBackGroundMusic(nameof(SoundClip.oq_main_bgm));
        m_modelContain?.PlayAnim(nameof(CharacterAnimState.oq_anim_idle));
    }

    private void SetStageShown(bool bShow)
    {
        m_mainPanel?.GameObject.SetActive(bShow);
        m_effectPanel?.GameObject.SetActive(bShow);
        m_modelContain?.GameObject.SetActive(bShow);
        m_environment?.GameObject.SetActive(bShow);
    }
}
