using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Engine;

namespace Norva.Client.slot.orchalune;

// The settlement of a spin after its reels: the bag, the lines and their display, big win and level up, the free
// games and the you-win step, and the next spin.
public partial class OQ_EffectPanel
{
    // ---- 4. the bag ----

    /// <summary>The spin's bag item plays and ends in the lines; without a bag the lines at once.</summary>
    public void CheckSilk()
    {
        OQ_PlayerNode me = Me;
        if (PlayItem(me.m_iGetSilkId))
        {
            return;
        }
        // a bag without its item here opens in its cell
        if (me.m_iGetSilkId != -1 && me.m_iOpendSilkdId == -1)
        {
            InsideMsgUtil.SendInsideMsg(OQ_GameDefine.NoteSilkState, true);
            me.ChangeSilkIcon();
        }
        CheckLine();
    }

    public void CheckSilkEnd() => CheckLine();

    /// <summary>A pending bag is restored at entry, open, with the salt's blistered and the seed's wrapped wilds.</summary>
    public virtual void ContinueSilk()
    {
        if (RestoreItem(Me.m_iSpecialBagType))
        {
            return;
        }
        if (Me.m_iGetSilkId != -1)
        {
            InsideMsgUtil.SendInsideMsg(OQ_GameDefine.NoteSilkState, true);
        }
    }

    // the four items' plays, asked for by the character's animation events; the items show what the board holds
    public virtual void PlayShrimpMeteor() => m_shrimp?.PlayShrimpMeteor();

    public virtual void PlaySaltBlister() => m_salt?.PlaySaltBlister();

    public virtual void PlayWildExpand() => m_needle?.PlayWildExpand();

    public virtual void CreateSeedWild() => m_seed?.CreateSeedWild();

    /// <summary>The anticipation light goes out ("stopSpin").</summary>
    public virtual void CheckPlayDelayLightEnd() => m_delayLight?.CheckPlayDelayLightEnd();

    // ---- 5. the lines ----

    /// <summary>The win is added; with wins the mask and the summary entry show once; after the lines' time the big win follows.</summary>
    public void CheckLine()
    {
        InsideMsgUtil.SendInsideMsg(OQ_GameDefine.PlayCoinByPrizeLine, null);
        List<int[]> lines = Rule.GetPrizeLines();
        if (lines.Count > 0)
        {
            CreateLineSymbol();
            SetLineSymbolOrder();
            SetScatterOrder();
            m_objMask?.SetActive(true);
            m_iPlayLineTimes = 1;
            m_fPlayNextLineCd = 0f;
            m_iPlayLineIndex = lines.Count - 1;
        }
        if (m_kind != null)
        {
            m_kind.CheckFiveOfAKind();
        }
        else if (lines.Count > 0)
        {
            SetNextDo(CheckFiveOfAKindEnd, LINES_WAIT);
        }
        else
        {
            CheckFiveOfAKindEnd();
        }
    }

    /// <summary>
    /// One frame of the line display: every 2 s the next entry shows (the single wins with their information for the
    /// bottom bar); after the summary the single wins run from the first, without end after a refused spin.
    /// </summary>
    public void PlayLine(float dt)
    {
        if (m_iPlayLineTimes == 0)
        {
            return;
        }
        m_fPlayNextLineCd -= dt;
        if (m_fPlayNextLineCd > 0f)
        {
            return;
        }
        m_fPlayNextLineCd = LINE_SHOW_TIME;
        if (m_iPlayLineTimes > 0)
        {
            m_iPlayLineTimes--;
        }
        List<Slot_Base_PrizeLine> entries = Rule.GetSlotPrizeLine();
        if (entries == null || m_iPlayLineIndex < 0 || m_iPlayLineIndex >= entries.Count)
        {
            Log.Error("SetLineOrder out range:" + m_iPlayLineIndex);
            return;
        }
        m_listShownLines.Add(m_iPlayLineIndex);
        PlayLineSymbol(entries[m_iPlayLineIndex].szPosFlags);
        if (m_iPlayLineIndex != entries.Count - 1)
        {
            Slot_Base_PlayWinInfo.GetInstance().CalWayGameWinData(entries[m_iPlayLineIndex], 0, OQ_Icon.SPRITE_PREFIX + "{0}");
            InsideMsgUtil.SendInsideMsg(S_GameDefine.PLAYWININFO, null);
        }
        m_iPlayLineIndex++;
        if (m_iPlayLineIndex >= entries.Count - 1)
        {
            m_iPlayLineIndex = 0;
        }
    }

    /// <summary>A refused spin: the single wins keep cycling until the next spin.</summary>
    public virtual void PlayLineLoop()
    {
        if (Rule.GetPrizeLines().Count == 0)
        {
            return;
        }
        m_iPlayLineIndex = 0;
        m_fPlayNextLineCd = 0f;
        m_iPlayLineTimes = -1;
    }

    // ---- 6. big win and level up ----

    public void CheckFiveOfAKindEnd() => CheckPlayBigWin(Me.m_lAllWin);

    public override void PlayBigWin()
    {
        InsideMsgUtil.SendInsideMsg(OQ_GameDefine.PauseCharaAnim, true);
        base.PlayBigWin();
    }

    public override void PlayBigWinNumEnd(bool bSkip)
    {
        base.PlayBigWinNumEnd(bSkip);
        InsideMsgUtil.SendInsideMsg(OQ_GameDefine.PauseCharaAnim, false);
    }

    public override void PlayBigWinEnd()
    {
        base.PlayBigWinEnd();
        RestoreSound();
        CheckPlayBigWinEnd();
    }

    public override void CheckPlayBigWinEnd()
    {
        base.CheckPlayBigWinEnd();
        CheckPlayLevelUp();
    }

    public override void PlayLevelUp()
    {
        InsideMsgUtil.SendInsideMsg(OQ_GameDefine.PauseCharaAnim, true);
        base.PlayLevelUp();
    }

    public override void PlayLevelUpEnd()
    {
        InsideMsgUtil.SendInsideMsg(OQ_GameDefine.PauseCharaAnim, false);
        base.PlayLevelUpEnd();
        RestoreSound();
        CheckPlayLevelUpEnd();
    }

    public override void CheckPlayLevelUpEnd()
    {
        base.CheckPlayLevelUpEnd();
        CheckGetFree();
    }

    /// <summary>The game's music, the sea's loop and a staying bag's loop, after a celebration stopped them.</summary>
    private static void RestoreSound()
    {
        OQ_PlayerNode me = Me;
        Sound.PlayBackGroundMusic(me.iGameType != 0 ? nameof(SoundClip.oq_free_bgm) : nameof(SoundClip.oq_main_bgm));
        Sound.PlayEffectSound(nameof(SoundClip.oq_free_bgn_loop), true);
        if (me.m_bSilkNeedStay)
        {
            PlayBagLoop(me.m_iOpendSilkdId);
        }
    }

    /// <summary>The looped sound of an opened bag (2 shrimp, 3 salt, 4 needle, 5 seed); nothing for other values.</summary>
    public static void PlayBagLoop(int iBag)
    {
        SoundClip? loop = iBag switch
        {
            (int)IconId.Shrimp => SoundClip.oq_role_magma_loop,
            (int)IconId.Salt => SoundClip.oq_role_water_loop,
            (int)IconId.Needle => SoundClip.oq_role_bamboo_loop,
            (int)IconId.Seed => SoundClip.oq_role_vine_loop,
            _ => null,
        };
        if (loop != null)
        {
            Sound.PlayEffectSound(loop.Value.ToString(), true);
        }
    }

    // ---- 7. free games and the you-win step ----

    /// <summary>Three scatters or more bring the free-game choice or the added games; otherwise the you-win step follows.</summary>
    public void CheckGetFree()
    {
        if (m_getFree != null)
        {
            m_getFree.CheckGetFree();
            return;
        }
        CheckGetFreeGameEnd();
    }

    /// <summary>With wins the you-win step at once, without after 0.5 s.</summary>
    public void CheckGetFreeGameEnd()
    {
        if (Rule.GetPrizeLines().Count > 0)
        {
            CheckYouWin();
        }
        else
        {
            SetNextDo(CheckYouWin, STEP_WAIT);
        }
    }

    /// <summary>After the last free game the game turns back and the free games' total is collected; otherwise on to the next spin.</summary>
    public void CheckYouWin()
    {
        if (m_youWin != null)
        {
            m_youWin.CheckYouWin();
            return;
        }
        OQ_PlayerNode me = Me;
        if (me.iGameType == 1 && me.iFreeTimes < 1)
        {
            InsideMsgUtil.SendInsideMsg(OQ_GameDefine.ChangeToMainGame, null);
            CheckPlayCollectCoin();
            return;
        }
        CheckYouWinEnd();
    }

    /// <summary>No wins but event coins: the next spin at once; otherwise after 0.5 s.</summary>
    public void CheckYouWinEnd()
    {
        if (Rule.GetPrizeLines().Count == 0 && Me.m_bPlayActCoin)
        {
            CheckReqNextSpin();
        }
        else
        {
            SetNextDo(CheckReqNextSpin, STEP_WAIT);
        }
    }

    public void CheckPlayCollectCoin()
    {
        long total = Me.iFreeTotalWin;
        if (total > 0)
        {
            PlayCollectCoin(total);
        }
        else
        {
            PlayCollectCoinEnd();
        }
    }

    public override void PlayCollectCoinEnd() => SetNextDo(CheckReqNextSpin, STEP_WAIT);

    // ---- 8. the next spin ----

    /// <summary>
    /// "autoSpin" 1 with free games left; 0 while automatic spins run and the money (after lowering the bet if need
    /// be) covers the bet, else a box and -1; without automatic spins -1, a staying bag short of money lowering the bet first.
    /// </summary>
    public override void ReqNextSpin()
    {
        OQ_PlayerNode me = Me;
        int iReq;
        if (me.iFreeTimes >= 1)
        {
            iReq = 1;
        }
        else if (me.iAutoSpinTimes != 0)
        {
            iReq = 0;
            if (me.iMoney < me.m_lTotalBet)
            {
                InsideMsgUtil.SendInsideMsg(S_GameDefine.CHANGEBET, 0);
                if (me.iMoney < me.GetTotalBet())
                {
                    ShowNoMoney();
                    iReq = -1;
                }
            }
        }
        else
        {
            if (me.m_bSilkNeedStay && me.iMoney < me.m_lTotalBet)
            {
                InsideMsgUtil.SendInsideMsg(S_GameDefine.CHANGEBET, 0);
            }
            iReq = -1;
        }
        InsideMsgUtil.SendInsideMsg(S_GameDefine.AUTOSPIN, iReq);
    }

    private void ShowNoMoney()
    {
        if (GlobeData.GetInstance().m_pNorvaUserLoginData.iGotoHallCharge == 1)
        {
            CMsgBox.ShareMsgBox().Show(GlobeText.GetBaseGameText(nameof(S_GameText.Line27), ""), MsgBoxType.MESSAGE_WORNING);
            return;
        }
        CMsgBox.ShareMsgBox().Show(GlobeText.GetBaseGameText(nameof(S_GameText.Line4), ""), MsgBoxType.MESSAGE_WORNING, NoMoneySpinCall);
    }

    public void NoMoneySpinCall() => InsideMsgUtil.SendInsideMsg(S_GameDefine.SHOWSHOPPANEL, null);
}
