using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Client.uikit;
using Norva.Engine;

namespace Norva.Client.slot.tarnquill;

/// <summary>
/// The fishing turn, from the cast to the catch's flight to the counter: each step is the end of the one before, told
/// by the stages, the hook, the fish and the effects. The turn's money is the server's, credited at the roll stop; the
/// counter rolls up only when the catch has been shown.
/// </summary>
public partial class TQ_GameLogicMediator
{
    private TQ_SeabedContain Seabed => gameContain?.GetSeabedContain();

    private TQ_FishContain School => Seabed?.GetFishContain();

    /// <summary>The fishing turn's messages; false for any other.</summary>
    private bool HandleFishingMsg(string strMsgType, object msgContent)
    {
        switch (strMsgType)
        {
            case TQ_GameDefine.FISHINGCASTING:
                FishingCasting();
                return true;
            case TQ_GameDefine.CAMERAMOVEDOWN:
                topPanel?.ShowUI(false, 10, null);
                gameContain?.GetSlotContain()?.CameraMoveDown();
                ShowEffect(TQ_EffectPanel.EFFECT.EFFWATERLOADING);
                return true;
            case TQ_GameDefine.FISHHOOKMOVEDOWN:
                FishHookMoveDown();
                return true;
            case TQ_GameDefine.FISHHOOKMOVEDOWNCOMPLETE:
                FishHookMoveDownComplete();
                return true;
            case TQ_GameDefine.TAKINGBACK:
                Seabed?.TakingBack(false);
                return true;
            case TQ_GameDefine.FISHBITECOMPLETE:
                if (msgContent is object[] { Length: > 1 } bite)
                {
                    ShowEffect(new List<object> { TQ_EffectPanel.EFFECT.EFFFISHVALUE, bite[0], bite[1] });
                }
                return true;
            case TQ_GameDefine.SHARKSTRUGGLE:
                ShowEffect(TQ_EffectPanel.EFFECT.EFFFISHING);
                return true;
            case TQ_GameDefine.SHARKSTRUGGLECOMPLETE:
                effectPanel?.RemoveEffectJPComing();
                effectPanel?.RemoveEffectFishing();
                effectPanel?.ShowUI(false, 30, null);
                Sound.StopEffectSound("shark_warning");
                return true;
            case TQ_GameDefine.TAKINGBACKCOMPLETE:
                TakingBackComplete();
                return true;
            case TQ_GameDefine.CAMERAMOVEUPCOMPLETE:
                CameraMoveUpComplete();
                return true;
            case TQ_GameDefine.FISHINGRESULT:
                FishingResult();
                return true;
            case TQ_GameDefine.FISHINGCOMPLETE:
                SlotGame?.GetSlotSpin()?.SetSpinActive(true);
                InsideMsgUtil.SendInsideMsg(S_GameDefine.CHECKNEXTDOTHING, null);
                return true;
        }
        return false;
    }

    /// <summary>40978 of a fishing round: the school is built while the reels still roll.</summary>
    private void FishingNotice()
    {
        if (myPlay.iFreeTimes == TQ_FactoryMessage.OUTCOME_FISHING)
        {
            School?.CreateFishGroup();
        }
    }

    public void FishingCasting()
    {
        SlotGame?.GetSlotSpin()?.SetSpinActive(false);
        TQ_SlotContain slot = gameContain?.GetSlotContain();
        if (slot?.GetWashGold() == null)
        {
            // no fisher to cast: the camera goes down at once, so the turn still plays
            InsideMsgUtil.SendInsideMsg(TQ_GameDefine.CAMERAMOVEDOWN, null);
        }
        else
        {
            slot.Casting();
        }
        Sound.PlayEffectSound("water_in");
    }

    public void FishHookMoveDown()
    {
        gamePanel?.ShowUI(false, 0, null);
        if (Seabed == null)
        {
            // without a seabed there is nothing to catch: the hook is back at once
            InsideMsgUtil.SendInsideMsg(TQ_GameDefine.TAKINGBACKCOMPLETE, null);
            return;
        }
        gameContain.FishHookMoveDown(myPlay.iObtainBonusType > 0);
        Sound.PlayEffectSound("bgn_underwater", true);
        Sound.StopEffectSound("bgn_beach");
    }

    public void FishHookMoveDownComplete()
    {
        TQ_PlayerNode me = myPlay;
        if (me.iObtainBonusType < 1)
        {
            Seabed?.TakingBack(false);
            return;
        }
        ShowEffect(TQ_EffectPanel.EFFECT.EFFJPCOMING);
        School?.JackpotComing(me.iObtainBonusValue);
        Sound.PlayEffectSound("shark_warning", true);
    }

    public void TakingBackComplete()
    {
        gamePanel?.ShowUI(true, 0, null);
        if (gameContain != null)
        {
            gameContain.OutWater();
        }
        if (gameContain?.GetSlotContain() == null)
        {
            InsideMsgUtil.SendInsideMsg(TQ_GameDefine.CAMERAMOVEUPCOMPLETE, null);
        }
        Sound.PlayEffectSound("bgn_beach", true);
        Sound.StopEffectSound("bgn_underwater");
        Sound.StopEffectSound("fishing_withdraw");
    }

    public void CameraMoveUpComplete()
    {
        TQ_PlayerNode me = myPlay;
        topPanel?.ShowUI(true, 10, null);
        SlotGame?.GetJackPot()?.SetJackPotValue(me.GetBonusGrandValue(), true);
        SlotGame?.GetJackPot()?.SetJackPotProess(me.iBonusAccumNum, BonusMax, true);
        if (me.iObtainBonusType > 0 && me.iObtainBonusValue > 0)
        {
            ShowEffect(TQ_EffectPanel.EFFECT.EFFBIGWIN);
            Sound.PlayEffectSound("fish_bonus_shark");
        }
        else
        {
            ShowEffect(new List<object> { TQ_EffectPanel.EFFECT.EFFFASH, TopOffset });
            Sound.PlayEffectSound("fish_bonus_fish");
        }
    }

    public void FishingResult()
    {
        TQ_PlayerNode me = myPlay;
        if (me.lAllWin > 0)
        {
            topPanel?.AddMoney(me.lAllWin);
            SlotGame?.SetTips(CommonMethod.MoneyString(me.lAllWin, 1, false));
        }
        School?.RemoveAllFish();
    }
}
