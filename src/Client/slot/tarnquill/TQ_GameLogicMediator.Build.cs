using System.Numerics;
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Engine;

namespace Norva.Client.slot.tarnquill;

// The building half of the flow: the switches between the slot view and the island, forging and repairing with
// their effects, the completion award, the island check, the move to the next island through the map, the map
// opened from the top bar and the first-forging tutorial.
public partial class TQ_GameLogicMediator
{
    public TQ_MapPanel mapPanel;
    public TQ_GuidePanel guidePanel;

    private TQ_ForgingGame ForgingGame => gamePanel?.GetForgingGame();

    private TQ_ForgingContain ForgingContain => gameContain?.GetForgingContain();

    private TQ_ForgingBuild ForgingBuild => ForgingContain?.GetForgingBuild();

    private Vector3[] ForgingPoints => ForgingBuild?.GetForgingPosition();

    /// <summary>The building and island messages, after the command; false for any other message.</summary>
    private bool HandleBuildMsg(string strMsgType, object msgContent)
    {
        switch (strMsgType)
        {
            case TQ_GameDefine.OPEN_FORGING:
                OpenView(2);
                return true;
            case TQ_GameDefine.OPEN_HOME:
                OpenView(1);
                return true;
            case TQ_GameDefine.HOMECUTEVENT when msgContent is 1 or 2:
                HomeCutEvent((int)msgContent);
                return true;
            case TQ_GameDefine.HOMECUTCOMPLETE when msgContent is 1 or 2:
                HomeCutComplete((int)msgContent);
                return true;
            case TQ_GameDefine.FORGING:
            case TQ_GameDefine.REPAIR:
                ForgingClick(strMsgType == TQ_GameDefine.FORGING, (int[])msgContent);
                return true;
            case TQ_GameDefine.FORGINGREPAIRFINISH:
                ForgingRepairFinish((int[])msgContent);
                return true;
            case TQ_GameDefine.FORGINGREPAIRCOMPLETE:
                ForgingRepairComplete((int[])msgContent);
                return true;
            case TQ_GameDefine.FORGINGCOMPLETEAWARD:
                ForgingCompleteAward((int)msgContent);
                return true;
            case TQ_GameDefine.FORGINGISLANDCHECK:
                IslandCheck();
                return true;
            case TQ_GameDefine.FORGINGISLANDFINISHED:
                IslandFinished();
                return true;
            case TQ_GameDefine.CLOUNDLOADING when msgContent is 1 or 2 or 3:
                ShowEffect(new List<object> { TQ_EffectPanel.EFFECT.EFFCLOUNDLOADING, (int)msgContent });
                return true;
            case TQ_GameDefine.CLOUNDLOADINGEVENT when msgContent is 1 or 2 or 3:
                CloundLoadingEvent((int)msgContent);
                return true;
            case TQ_GameDefine.CLOUNDLOADINGCOMPLETE when msgContent is 2:
                NextIsland();
                return true;
            case TQ_GameDefine.OPEN_MAP:
                OpenMap();
                return true;
            case TQ_GameDefine.CLOSE_MAP:
                ShowMap(false, null);
                return true;
            case TQ_GameDefine.GUIDEFORGING:
                GuideForging((object[])msgContent);
                return true;
            default:
                return false;
        }
    }

    /// <summary>Into the building view (2) or back to the slot view (1), behind the home cut, once the command let the game go.</summary>
    public void OpenView(int iCut)
    {
        if (myPlay.pGameStatus != S_GameStatus.Stopping)
        {
            return;
        }
        if (iCut == 2 && myPlay.iGuideStep == 1)
        {
            guidePanel?.ShowUI(false, 50, null);
        }
        topPanel?.SetButtonEnabled(false);
        ShowEffect(new List<object> { TQ_EffectPanel.EFFECT.EFFHOMECUT, iCut });
        Sound.PlayEffectSound("ui_spray");
    }

    /// <summary>The cut covers the screen: the views swap behind it.</summary>
    public void HomeCutEvent(int iCut)
    {
        if (iCut == 2)
        {
            topPanel?.ShowHome();
            gamePanel?.ShowForging();
            gameContain?.ShowForging();
            ShowOwnIsland(-1, -1);
            return;
        }
        topPanel?.ShowForging();
        gamePanel?.ShowHome();
        gameContain?.ShowHome();
    }

    public void HomeCutComplete(int iCut)
    {
        if (iCut == 2)
        {
            ForgingGame?.SetForgingGuide(ForgingPoints);
        }
        else
        {
            topPanel?.SetForgingFlag(myPlay.iHammer);
        }
        topPanel?.SetButtonEnabled(true);
    }

    /// <summary>The own island on the model and the effect anchors over it.</summary>
    private void ShowOwnIsland()
    {
        TQ_PlayerNode me = myPlay;
        ForgingContain?.SetForgingBuild(me.iMapID, me.iMapBuild, me.iMapBuildStatus);
        if (ForgingBuild is TQ_ForgingBuild build)
        {
            ForgingGame?.SetBuildPosition(build.GetBuildPosition());
        }
    }

    /// <summary>The own island and its buttons, no building singled out (-1: the costs wait for a first click).</summary>
    private void ShowOwnIsland(int iType, int iIndex)
    {
        ShowOwnIsland();
        ForgingGame?.SetForgingInfo(ForgingPoints, iType, iIndex);
    }

    /// <summary>A forge or repair click after the command: under way, the buttons go; refused, the box that says why.</summary>
    public void ForgingClick(bool bForging, int[] args)
    {
        TQ_PlayerNode me = myPlay;
        if (me.pGameStatus == S_GameStatus.Starting)
        {
            if (bForging && me.iGuideStep == 2)
            {
                guidePanel?.ShowUI(false, 50, null);
            }
            topPanel?.SetButtonEnabled(false);
            ForgingGame?.SetForgingActive(false);
            return;
        }
        if (me.pGameStatus != S_GameStatus.Idle)
        {
            return;
        }
        if (bForging && args[1] > 4)
        {
            CMsgBox.ShareMsgBox().Show(GlobeText.GetGameText("upgradedOtherBuild",
                "All current buildings have been upgraded, please select other unfinished buildings."), MsgBoxType.MESSAGE_WORNING);
        }
        else if (me.iHammer < args[2])
        {
            CMsgBox.ShareMsgBox().Show(GlobeText.GetGameText("hammerNotEnough",
                "You don't have enough hammers, please use the slot machine to get more hammers."), MsgBoxType.MESSAGE_ASK, OnOpenHome, null, true);
        }
    }

    /// <summary>40980, stored by the command: the hammers at once, the construction on the building, its model animated.</summary>
    public void ForgingRes(byte[] pMsg, int iLen)
    {
        int len = pMsg == null ? 0 : iLen >= 0 && iLen < pMsg.Length ? iLen : pMsg.Length;
        int offset = 0;
        if (!RecordReader.TryRead(pMsg, len, ref offset, out GameForgingResDef res) || res.iBuildID < 1 || res.iBuildID > TQ_MapProfiles.MAP_BUILD_NUM)
        {
            return;
        }
        topPanel?.SetHammer(myPlay.iHammer, false);
        ForgingGame?.SetEffectForging(res.iType, res.iBuildID - 1);
        ForgingBuild?.SetBuildInfo(res.iType, res.iBuildID, res.iMapBuild, res.iMapBuildStatus);
        Sound.PlayEffectSound("build_loop");
        Sound.DelayPlayEffectSound("build_light", 1.6f);
    }

    /// <summary>{type, index} 2 s into the construction: the island redrawn; a repair's smoke goes, a forge's star flies.</summary>
    public void ForgingRepairFinish(int[] args)
    {
        ShowOwnIsland();
        if (args[0] != 0)
        {
            ForgingGame?.RemoveEffectSmoke(args[1]);
        }
        else
        {
            ForgingGame?.SetForgingInfo(ForgingPoints, 0, args[1]);
        }
    }

    public void ForgingRepairComplete(int[] args)
    {
        TQ_PlayerNode me = myPlay;
        if (args[0] == 0)
        {
            int b = args[1];
            bool completed = b >= 0 && b < TQ_MapProfiles.MAP_BUILD_NUM && me.iMapBuild[b] >= TQ_MapProfiles.BUILD_FORGING_NUM
                && me.iMapBuildStatus[b] == TQ_PlayerNode.BUILD_STATUS_COMPLETED;
            if (!completed)
            {
                topPanel?.SetButtonEnabled(true);
            }
            return;
        }
        if (args[0] == 1)
        {
            IslandCheck();
        }
    }

    /// <summary>A building's top level reached: its award rolls up and shows, or the island check at once without one.</summary>
    public void ForgingCompleteAward(int iBuildID)
    {
        TQ_PlayerNode me = myPlay;
        if (me.lAllWin <= 0)
        {
            IslandCheck();
            return;
        }
        topPanel?.AddMoney(me.lAllWin);
        ForgingGame?.SetForgingActive(iBuildID - 1, false);
        ShowEffect(new List<object> { TQ_EffectPanel.EFFECT.EFFUPGRADEREWARD, me.lAllWin });
        Sound.PlayEffectSound("build_reward");
    }

    private static bool IslandComplete(TQ_PlayerNode me) => Enumerable.Range(0, TQ_MapProfiles.MAP_BUILD_NUM)
        .All(b => me.iMapBuild[b] >= TQ_MapProfiles.BUILD_FORGING_NUM && me.iMapBuildStatus[b] == TQ_PlayerNode.BUILD_STATUS_COMPLETED);

    /// <summary>Some building still to do: free again with every button refreshed; all five done: the island is finished.</summary>
    public void IslandCheck()
    {
        if (!IslandComplete(myPlay))
        {
            topPanel?.SetButtonEnabled(true);
            ForgingGame?.SetForgingInfo(ForgingPoints, -1, 12345);
            return;
        }
        ShowEffect(TQ_EffectPanel.EFFECT.EFFISLANDFINISHED);
        Sound.PlayEffectSound("build_finish");
    }

    /// <summary>The clouds cover the screen: the map shows (opened from the bar, or the island finished), or it goes and the next island comes.</summary>
    public void CloundLoadingEvent(int iEvent)
    {
        int id = myPlay.iMapID;
        switch (iEvent)
        {
            case 1:
                ShowMap(true, new[] { id, id });
                break;
            case 2:
                ShowMap(true, new[] { id, id + 1 });
                break;
            case 3:
                ShowMap(false, null);
                InsideMsgUtil.SendInsideMsg(TQ_GameDefine.FORGINGISLANDFINISHED, null);
                break;
        }
    }

    private void ShowMap(bool bShow, int[] iMaps)
    {
        topPanel?.ShowUI(!bShow, 10, null);
        gamePanel?.ShowUI(!bShow, 0, null);
        mapPanel?.ShowUI(bShow, 20, iMaps);
    }

    /// <summary>
    /// The clouds have gone: the map scrolls to the next island and unlocks it. An island the map has no entry for
    /// goes on at once, so the move to it never waits on the map.
    /// </summary>
    public void NextIsland()
    {
        int next = myPlay.iMapID + 1;
        if (mapPanel == null || !mapPanel.HasMap(next))
        {
            InsideMsgUtil.SendInsideMsg(TQ_GameDefine.CLOUNDLOADING, 3);
            return;
        }
        mapPanel.NextMap(next);
    }

    /// <summary>The command has moved to the next island: the bar's buttons and counter for it, the empty island shown.</summary>
    public void IslandFinished()
    {
        topPanel?.SetButtonEnabled(true);
        topPanel?.SetRankMapNewsPosition();
        topPanel?.SetHammerOrStarActive();
        ShowOwnIsland(-1, -1);
    }

    /// <summary>The map button: the busy tip while the game is busy (unless a kick-out let the player go), else the clouds and the map.</summary>
    public void OpenMap()
    {
        TQ_PlayerNode me = myPlay;
        if (me.pGameStatus != S_GameStatus.Idle && me.iGameStatus == 0)
        {
            topPanel?.SetTipsActive(true);
            return;
        }
        InsideMsgUtil.SendInsideMsg(TQ_GameDefine.CLOUNDLOADING, 1);
    }

    /// <summary>The tutorial's step shows only over the view it points into.</summary>
    public void GuideForging(object[] args)
    {
        int step = (int)args[0];
        if (step == 1 && SlotGame != null && SlotGame.GameObject.ActiveInHierarchy)
        {
            guidePanel?.ShowUI(true, 50, new object[] { TQ_GuidePanel.GUIDE.OPENFORGING, args[1] });
        }
        else if (step == 2 && ForgingGame != null && ForgingGame.GameObject.ActiveInHierarchy)
        {
            guidePanel?.ShowUI(true, 50, new object[] { TQ_GuidePanel.GUIDE.FORGING, args[1], args[2], args[3], args[4], args[5] });
        }
    }

    /// <summary>A forge or repair never answered: the buttons come back on the island as it stands, and a box says so.</summary>
    private void ForgingTimeOut()
    {
        topPanel?.SetHammer(myPlay.iHammer, false);
        topPanel?.SetButtonEnabled(true);
        if (ForgingGame != null && ForgingGame.GameObject.ActiveInHierarchy)
        {
            ShowOwnIsland(-1, 12345);
        }
        CMsgBox.ShareMsgBox().Show(GlobeText.GetGameText("forgingTimeOut", "The building was not answered. Please try again."), MsgBoxType.MESSAGE_WORNING);
    }
}
