using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Engine;

namespace Norva.Client.slot.orchalune;

/// <summary>
/// The effect sequencer as far as a spin needs it to settle: when the last reel rests the stop effects end
/// ("allRollStop"); the bag's play opens the bag in its cell; the lines settle by adding the win; a free-game choice
/// left open takes the free games; the next automatic or free spin follows through the single pending action.
/// </summary>
public class OQ_EffectPanel : Slot_Base_EffectPanel
{
    /// <summary>The pause after the last reel rests before the stop effects end.</summary>
    public const float ALL_STOP_DELAY = 0.1f;

    /// <summary>The bag type the free-game choice takes while the choice board is not built: the first of its buttons.</summary>
    public const int DEFAULT_FREE_BAG = (int)IconId.Shrimp;

    public const string FREE_CHOICE_TEXT_KEY = "FreeGameChoice";
    public const string FREE_CHOICE_TEXT_DEFAULT = "3 SCATTERS!\nPress OK to play your free games.";

    /// <summary>A free-game choice was sent and its answer is awaited.</summary>
    public bool m_bWaitFreeGame;

    private static OQ_PlayerNode Me => OQ_SceneData.Player;

    public void InitPanel()
    {
        m_bWaitFreeGame = false;
    }

    public override void Update() => CheckNextDo();

    /// <summary>A new spin starts: the views the last one hid show again, and a bag that does not stay closes.</summary>
    public void StopEffect()
    {
        OQ_PlayerNode me = Me;
        foreach (OQ_Icon view in me.m_szAllIcon)
        {
            view?.GameObject.SetActive(true);
        }
        if (me.m_iOpendSilkdId != -1 && !me.m_bSilkNeedStay)
        {
            InsideMsgUtil.SendInsideMsg(OQ_GameDefine.NoteSilkState, false);
        }
    }

    /// <summary>A reel rested; after the last one the stop effects end.</summary>
    public void RollerStop(int iReel)
    {
        if (iReel == OQ_TableItem.ms_iMaxColOrder)
        {
            SetNextDo(() => InsideMsgUtil.SendInsideMsg(S_GameDefine.ALLROLLSTOP, null), ALL_STOP_DELAY);
        }
    }

    /// <summary>The bag's play: an unopened bag opens and shows its item; then the lines.</summary>
    public void CheckSilk()
    {
        OQ_PlayerNode me = Me;
        if (me.m_iGetSilkId != -1 && me.m_iOpendSilkdId == -1)
        {
            InsideMsgUtil.SendInsideMsg(OQ_GameDefine.NoteSilkState, true);
            me.ChangeSilkIcon();
        }
        CheckLine();
    }

    /// <summary>The lines settle: the win is added; the free games end, a choice is taken, or the next spin follows.</summary>
    public void CheckLine()
    {
        OQ_PlayerNode me = Me;
        InsideMsgUtil.SendInsideMsg(OQ_GameDefine.PlayCoinByPrizeLine, null);
        if (me.iGameType == 1 && me.iFreeTimes < 1)
        {
            InsideMsgUtil.SendInsideMsg(OQ_GameDefine.ChangeToMainGame, null);
        }
        if (me.m_iFreeGameNum == OQ_FactoryMessage.FREE_GAME_CHOICE_PENDING)
        {
            OfferFreeGames();
            return;
        }
        CheckReqNextSpin();
    }

    /// <summary>The free-game choice: the player confirms, and the first item's free games are asked for.</summary>
    public void OfferFreeGames()
    {
        string text = GlobeText.GetGameText(FREE_CHOICE_TEXT_KEY, FREE_CHOICE_TEXT_DEFAULT);
        CMsgBox.ShareMsgBox().Show(text, MsgBoxType.MESSAGE_WORNING, () =>
        {
            m_bWaitFreeGame = true;
            OQ_GameSendMsg.SendFreeGameTimesReq(DEFAULT_FREE_BAG);
        });
    }

    /// <summary>The free games came: the game turns to them and the first free spin follows.</summary>
    public void FreeGamesChosen()
    {
        if (!m_bWaitFreeGame)
        {
            return;
        }
        m_bWaitFreeGame = false;
        InsideMsgUtil.SendInsideMsg(OQ_GameDefine.ChangeToFreeGame, null);
        CheckReqNextSpin();
    }

    /// <summary>An event coin lands on a result cell; the coin's flight comes with the event's effects.</summary>
    public void AttachActCoin(int iCell)
    {
    }

    /// <summary>A refused spin: the last lines keep showing.</summary>
    public virtual void PlayLineLoop()
    {
    }

    /// <summary>A pending bag is restored at entry: it counts as opened.</summary>
    public virtual void ContinueSilk()
    {
        if (Me.m_iGetSilkId != -1)
        {
            InsideMsgUtil.SendInsideMsg(OQ_GameDefine.NoteSilkState, true);
        }
    }

    /// <summary>The anticipation light of a third scatter ends after the player's stop.</summary>
    public virtual void CheckPlayDelayLightEnd()
    {
    }

    // the four items' plays, asked for by the character's animation events; the items show what the board holds
    public virtual void PlayShrimpMeteor()
    {
    }

    public virtual void PlaySaltBlister()
    {
    }

    public virtual void PlayWildExpand()
    {
    }

    public virtual void CreateSeedWild()
    {
    }
}
