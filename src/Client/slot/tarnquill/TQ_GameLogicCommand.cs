using System.Globalization;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Engine;

namespace Norva.Client.slot.tarnquill;

/// <summary>
/// Tarnquill's socket command, the half of the game that owns its state: it guards every player action by the spin
/// status, money and hammers, sends the requests, turns the server's messages into the player node and the lists,
/// polls for news of raids suffered and loads the caches after login. Views only read what it decided: an action it
/// accepted leaves the status <see cref="S_GameStatus.Starting"/>, a refused one <see cref="S_GameStatus.Idle"/>.
/// </summary>
public class TQ_GameLogicCommand : S_GameLogicCommand
{
    /// <summary>Seconds a spin or a forge may wait for its answer before the game gives up on it.</summary>
    public const float REQUEST_TIME_OUT = 15f;

    /// <summary>Seconds of a news gap a check held in the building view falls short by.</summary>
    public const int HELD_POLL_SHORTFALL = 15;

    public long m_iLastCheckTime;
    public bool m_bReqGetStealAttack;

    // the request waiting for its answer (a TQ_GameDefine.REQUEST_* kind, 0 none) and when it went out (real time)
    private int m_iPendingKind;
    private float m_fPendingSince;

    // a map opening set the status, so its end may put it back
    private bool m_bMapOpening;

    public TQ_GameLogicCommand()
    {
        m_iLastCheckTime = NowSeconds();
        m_bReqGetStealAttack = true;
    }

    protected static new TQ_PlayerNode myPlay => TQ_SceneData.Player;

    protected static new TQ_TableItem tableItem => TQ_SceneData.Table;

    protected static new TQ_GlobalParams globalParams => TQ_SceneData.Global;

    private static string MainKey => GDUtil.globalParams.m_strMainKey;

    private static long NowSeconds() => Time.UtcNow.Ticks / TimeSpan.TicksPerSecond;

    public override void HandleInsideMsg(string strMsgType, object msgContent)
    {
        TQ_PlayerNode me = myPlay;
        switch (strMsgType)
        {
            case S_GameDefine.SPIN:
                ClickSpin();
                break;
            case S_GameDefine.AUTOSPIN:
                AutoSpin((int)msgContent);
                break;
            case S_GameDefine.CHANGEBET:
                ChangeBet((string)msgContent);
                break;
            case S_GameDefine.ROLLREBOUND:
                break;
            case S_GameDefine.ALLROLLSTOP:
                AllRollStop();
                break;
            case S_GameDefine.CHECKNEXTDOTHING:
                DoCheckNextDothing();
                break;
            case GameDefine.BUY_SUCC:
                S_GameSendMsg.SendRefreshUserInfoReq(2, MainKey);
                break;
            case TQ_GameDefine.PLAYENTEREFFECT:
                me.pGameStatus = S_GameStatus.Stopping;
                break;
            case TQ_GameDefine.ENTEREFFECTCOMPLETE:
                me.pGameStatus = S_GameStatus.Idle;
                break;
            case TQ_GameDefine.OPEN_PANEL:
                DoOpenPanel((string)msgContent);
                break;
            case TQ_GameDefine.OPEN_HOME:
            case TQ_GameDefine.OPEN_FORGING:
                if (me.pGameStatus == S_GameStatus.Idle)
                {
                    me.pGameStatus = S_GameStatus.Stopping;
                }
                break;
            case TQ_GameDefine.HOMECUTCOMPLETE:
                DoHomeCutComplete((int)msgContent);
                break;
            case TQ_GameDefine.CLOUNDLOADING:
                DoCloundLoading((int)msgContent);
                break;
            case TQ_GameDefine.CLOUNDLOADINGCOMPLETE:
                DoCloundLoadingComplete((int)msgContent);
                break;
            case TQ_GameDefine.GUIDEFORGING:
                me.iGuideStep = (int)((object[])msgContent)[0];
                break;
            case TQ_GameDefine.FORGING:
                ClickForging((int[])msgContent);
                break;
            case TQ_GameDefine.REPAIR:
                ClickRepair((int[])msgContent);
                break;
            case TQ_GameDefine.FORGINGREPAIRCOMPLETE:
                DoForgingRepairComplete((int[])msgContent);
                break;
            case TQ_GameDefine.FORGINGCOMPLETEAWARD:
                DoForgingCompleteAward();
                break;
            case TQ_GameDefine.FORGINGISLANDCHECK:
                DoForgingIslandCheck();
                break;
            case TQ_GameDefine.FORGINGISLANDFINISHED:
                DoForgingIslandFinished();
                break;
            case TQ_GameDefine.STOLETARGET:
                if (me.iCurStealNum < me.iStealResult.Length)
                {
                    me.iCurStealNum++;
                }
                break;
            case TQ_GameDefine.STOLECOMPLETE:
                me.iMoney += me.iStealMoney;
                me.iHammer += me.iStealHammer;
                me.iFriendUserID = 0;
                break;
            case TQ_GameDefine.REVENGESELECT:
                var news = (GameStealAttackDataDef)msgContent;
                SelectTarget(news.iUserID, news.szNickName, news.iShowID, news.iSexType, news.iMoney, news.szGameInfo);
                break;
            case TQ_GameDefine.FRIENDSELECT:
                var friend = (TarnquillFriendDef)msgContent;
                SelectTarget(friend.iUserID, friend.szNickName, friend.iShowID, friend.iSexType, FriendMoney(friend.szMoney), friend.szGameInfo);
                break;
            case TQ_GameDefine.ATTACKBOOM:
                DoAttackBoom((int)msgContent);
                break;
            case TQ_GameDefine.ATTACKCOMPLETE:
                me.iMoney += me.iAttackAwardMoney;
                me.iFriendUserID = 0;
                break;
            default:
                base.HandleInsideMsg(strMsgType, msgContent);
                break;
        }
    }

    public override void HandleNetMsg(int iMsgType, byte[] pMsg, int iLen, string strSocketDispatcherKey)
    {
        int len = pMsg == null ? 0 : iLen >= 0 && iLen < pMsg.Length ? iLen : pMsg.Length;
        switch (iMsgType)
        {
            case TQ_FactoryMessage.BASE_INFO_NOTICE_MSG:
                HandleBaseInfoNotice(pMsg, len);
                break;
            case TQ_FactoryMessage.GAME_INFO_NOTICE_MSG:
                HandleGameInfoNotice(pMsg, len);
                break;
            case TQ_FactoryMessage.GAME_FORGING_RES_MSG:
                HandleGameForgingRes(pMsg, len);
                break;
            case TQ_FactoryMessage.GAME_STEAL_INFO_NOTICE_MSG:
                HandleGameStealInfoNotice(pMsg, len);
                break;
            case TQ_FactoryMessage.GAME_ATTACK_INFO_NOTICE_MSG:
                HandleGameAttackInfoNotice(pMsg, len);
                break;
            case TQ_FactoryMessage.GAME_STEAL_ATTACK_NOTICE_MSG:
                HandleGameStealAttackNotice(pMsg, len);
                break;
            default:
                base.HandleNetMsg(iMsgType, pMsg, iLen, strSocketDispatcherKey);
                break;
        }
    }

    // ---- spins and bets --------------------------------------------------------------------------------------

    /// <summary>From <see cref="S_GameStatus.Idle"/> with the total bet covered: the bet is taken and the spin asked for.</summary>
    public void ClickSpin()
    {
        TQ_PlayerNode me = myPlay;
        if (me.pGameStatus != S_GameStatus.Idle || !me.CanPay(me.iUnitBet, me.iBetNum))
        {
            return;
        }
        me.pGameStatus = S_GameStatus.Starting;
        me.iMoney -= me.GetTotalBet();
        TQ_GameSendMsg.SendGameStartReq(0, me.iUnitBet, me.iBetNum, me.iLineNum, MainKey);
        Await(TQ_GameDefine.REQUEST_SPIN);
        Slot_Base_SpeedUp.GetInstance().BuryPoint();
    }

    public void AutoSpin(int iCount)
    {
        TQ_PlayerNode me = myPlay;
        if (me.CanPay(me.iUnitBet, me.iBetNum))
        {
            me.iAutoSpinTimes = iCount;
        }
    }

    /// <summary>"+" one gear up, "-" one down, as the slot base moves gears; only while idle.</summary>
    public void ChangeBet(string strValue)
    {
        if (myPlay.pGameStatus != S_GameStatus.Idle)
        {
            return;
        }
        switch (strValue)
        {
            case "+":
                ChangeBet(1);
                break;
            case "-":
                ChangeBet(-1);
                break;
        }
    }

    private static bool PayLineIs(int[] result, int symbol) => result[1] == symbol && result[4] == symbol && result[7] == symbol;

    /// <summary>The pay lines whose effect or mini-game ends the round itself.</summary>
    private static readonly int[] SpecialLines = { 5, 6, 7, 8, 9, 2 };

    /// <summary>The last reel stopped: a win is credited now; a round without win or special line ends at once.</summary>
    public void AllRollStop()
    {
        TQ_PlayerNode me = myPlay;
        me.pGameStatus = S_GameStatus.Stopping;
        if (me.lAllWin >= 1)
        {
            me.iMoney += me.lAllWin;
            return;
        }
        if (SpecialLines.Any(symbol => PayLineIs(me.iResult, symbol)))
        {
            return;
        }
        DoCheckNextDothing();
    }

    /// <summary>Every round's end: the bet lowered to what the balance covers, automatic spins stopped where they must, idle.</summary>
    public void DoCheckNextDothing()
    {
        TQ_PlayerNode me = myPlay;
        TQ_TableItem table = tableItem;
        if (!me.CanPay(me.iUnitBet, me.iBetNum))
        {
            if (!me.CanPay(Gear(table.iBetScopes, me.iMinBetIndex), Gear(table.iBetPerReel, me.iMinBetIndex)))
            {
                me.iAutoSpinTimes = 0;
            }
            else
            {
                SetGear(me, table, me.iMinBetIndex);
                for (int i = me.iMinBetIndex; i <= me.iMaxBetIndex; i++)
                {
                    if (me.CanPay(Gear(table.iBetScopes, i), Gear(table.iBetPerReel, i)))
                    {
                        SetGear(me, table, i);
                    }
                }
            }
        }
        if (me.iGuideStep == 1)
        {
            me.iAutoSpinTimes = 0;
        }
        else if (me.iAutoSpinTimes != 0 && me.iMapID == 1 && QualityFactory.GetQualityLevel() != QualityLevel.Low
                 && QualityAnalyze.bQualityAnalyze && Prefs.GetString("tqQualityAnalyzeLevel", "None") != "None")
        {
            // the mediator offers a lower quality before the next automatic spin
            me.iAutoSpinTimes = 0;
        }
        me.pGameStatus = S_GameStatus.Idle;
    }

    private static int Gear(int[] values, int i) => i >= 0 && i < values.Length ? values[i] : 0;

    private static void SetGear(TQ_PlayerNode me, TQ_TableItem table, int i)
    {
        me.iBetIndex = i;
        me.iUnitBet = Gear(table.iBetScopes, i);
        me.iBetNum = Gear(table.iBetPerReel, i);
        me.m_lTotalBet = me.GetTotalBet();
    }

    // ---- panels, views and transitions -------------------------------------------------------------------------

    public void DoOpenPanel(string strPanel)
    {
        if (myPlay.pGameStatus == S_GameStatus.Idle && strPanel == "ShopPanel")
        {
            S_GameSendMsg.SendClientPlayerChargeReq(0, MainKey);
        }
    }

    /// <summary>A view switch ended: news polls pause in the building view (2) and resume in the slot view (1).</summary>
    public void DoHomeCutComplete(int iCut)
    {
        if (iCut is 1 or 2)
        {
            m_bReqGetStealAttack = iCut == 1;
        }
        myPlay.pGameStatus = S_GameStatus.Idle;
    }

    // The map opening holds the game only when it began from idle, and only such an opening frees it at its end:
    // otherwise a map opened during a spin (after a kick-out) would free the running spin's status.
    public void DoCloundLoading(int iCloud)
    {
        TQ_PlayerNode me = myPlay;
        if (iCloud == 1 && me.pGameStatus == S_GameStatus.Idle)
        {
            me.pGameStatus = S_GameStatus.Stopping;
            m_bMapOpening = true;
        }
    }

    public void DoCloundLoadingComplete(int iCloud)
    {
        if (iCloud == 1 && m_bMapOpening)
        {
            m_bMapOpening = false;
            myPlay.pGameStatus = S_GameStatus.Idle;
        }
    }

    // ---- forging -----------------------------------------------------------------------------------------------

    /// <summary>{building id, its level, cost}: a forge from idle below the top level with the hammers for it.</summary>
    public void ClickForging(int[] args)
    {
        TQ_PlayerNode me = myPlay;
        if (me.pGameStatus != S_GameStatus.Idle || args[1] > 4 || me.iHammer < args[2])
        {
            return;
        }
        me.pGameStatus = S_GameStatus.Starting;
        TQ_GameSendMsg.SendGameForgingReq(0, me.iMapID, args[0], MainKey);
        Await(TQ_GameDefine.REQUEST_FORGING);
    }

    public void ClickRepair(int[] args)
    {
        TQ_PlayerNode me = myPlay;
        if (me.pGameStatus != S_GameStatus.Idle || me.iHammer < args[2])
        {
            return;
        }
        me.pGameStatus = S_GameStatus.Starting;
        TQ_GameSendMsg.SendGameForgingReq(1, me.iMapID, args[0], MainKey);
        Await(TQ_GameDefine.REQUEST_FORGING);
    }

    /// <summary>40980: the building's new level and status, the hammers spent and the completion award to come.</summary>
    public void HandleGameForgingRes(byte[] pMsg, int iLen)
    {
        int offset = 0;
        if (!RecordReader.TryRead(pMsg, iLen, ref offset, out GameForgingResDef res))
        {
            return;
        }
        int b = res.iBuildID - 1;
        if (b < 0 || b >= TQ_MapProfiles.MAP_BUILD_NUM)
        {
            // no building to change; the request's time-out ends the wait
            Log.Error("TQ_GameLogicCommand GameForgingRes building " + res.iBuildID + " outside 1 to 5, dropped");
            return;
        }
        Answered(TQ_GameDefine.REQUEST_FORGING);
        TQ_PlayerNode me = myPlay;
        me.iMapBuild[b] = res.iMapBuild;
        me.iMapBuildStatus[b] = res.iMapBuildStatus;
        me.iHammer -= res.iUseHammer;
        me.lAllWin = res.iAwardMoney;
    }

    private static bool Completed(TQ_PlayerNode me, int b) =>
        me.iMapBuild[b] >= TQ_MapProfiles.BUILD_FORGING_NUM && me.iMapBuildStatus[b] == TQ_PlayerNode.BUILD_STATUS_COMPLETED;

    /// <summary>{0 forge or 1 repair, building index}: the construction effect ended.</summary>
    public void DoForgingRepairComplete(int[] args)
    {
        TQ_PlayerNode me = myPlay;
        if (args[0] == 0)
        {
            int b = args[1];
            if (b >= 0 && b < TQ_MapProfiles.MAP_BUILD_NUM && Completed(me, b))
            {
                return; // the completion award follows
            }
            me.pGameStatus = S_GameStatus.Idle;
        }
        else if (args[0] == 1)
        {
            DoForgingIslandCheck();
        }
    }

    public void DoForgingCompleteAward()
    {
        TQ_PlayerNode me = myPlay;
        if (me.lAllWin >= 1)
        {
            me.iMoney += me.lAllWin;
            return;
        }
        DoForgingIslandCheck();
    }

    /// <summary>Idle again unless all five buildings are complete, when the island-finished sequence follows.</summary>
    public void DoForgingIslandCheck()
    {
        TQ_PlayerNode me = myPlay;
        if (!Enumerable.Range(0, TQ_MapProfiles.MAP_BUILD_NUM).All(b => Completed(me, b)))
        {
            me.pGameStatus = S_GameStatus.Idle;
        }
    }

    public void DoForgingIslandFinished()
    {
        TQ_PlayerNode me = myPlay;
        me.iMapID++;
        me.iMapBuild = new int[TQ_MapProfiles.MAP_BUILD_NUM];
        me.iMapBuildStatus = new int[TQ_MapProfiles.MAP_BUILD_NUM];
        me.pGameStatus = S_GameStatus.Idle;
        if (me.iMapID > TQ_MapProfiles.MAX_MAP_NUM)
        {
            globalParams.SetLastGetTarnquillRankTime(me.GetServerTime());
            TQ_HttpSendMsg.SendGetTarnquillRankReq();
        }
    }

    // ---- raids -------------------------------------------------------------------------------------------------

    /// <summary>40981: the victim and the three digs of a steal raid.</summary>
    public void HandleGameStealInfoNotice(byte[] pMsg, int iLen)
    {
        int offset = 0;
        if (!RecordReader.TryRead(pMsg, iLen, ref offset, out GameStealInfoNoticeDef notice))
        {
            return;
        }
        TQ_PlayerNode me = myPlay;
        GameUserGameInfoDef user = notice.msgUserGameInfo;
        Target(me, user);
        me.iFriendHammer = Math.Max(user.iHammer, notice.iStealHammer);
        me.iFriendBonusGrandValue = Math.Max(user.iBonusGrandValue, notice.iStealMoney);
        me.iStealResult = notice.iStealResult;
        me.iStealHammer = notice.iStealHammer;
        me.iStealMoney = notice.iStealMoney;
        me.iCurStealNum = 0;
    }

    /// <summary>40982: the target of an attack raid and its award.</summary>
    public void HandleGameAttackInfoNotice(byte[] pMsg, int iLen)
    {
        int offset = 0;
        if (!RecordReader.TryRead(pMsg, iLen, ref offset, out GameAttackInfoNoticeDef notice))
        {
            return;
        }
        TQ_PlayerNode me = myPlay;
        Target(me, notice.msgUserGameInfo);
        me.iFriendHammer = notice.msgUserGameInfo.iHammer;
        me.iFriendBonusGrandValue = notice.msgUserGameInfo.iBonusGrandValue;
        me.iAttackAwardMoney = notice.iAttackAwardMoney;
    }

    private static void Target(TQ_PlayerNode me, GameUserGameInfoDef user)
    {
        me.iFriendUserID = user.iUserID;
        me.szFriendNickName = user.szNickName;
        me.iFriendShowID = user.iShowID;
        me.iFriendSexType = user.iSexType;
        me.szFriendImgUrl = user.szImgUrl;
        me.iFriendMoney = user.iMoney;
        me.UnPackFriendGameInfo(user.szGameInfo);
    }

    // a friend's coins as the platform writes them; text that is no number reads as none
    private static long FriendMoney(string szMoney) =>
        long.TryParse(szMoney, NumberStyles.Integer, CultureInfo.InvariantCulture, out long money) ? money : 0;

    /// <summary>Another attack target from the news or the friends; refused for an island with nothing to hit or a bad text.</summary>
    public void SelectTarget(int iUserID, string szNickName, int iShowID, int iSexType, long iMoney, string szGameInfo)
    {
        string[] parts = szGameInfo?.Split('|');
        if (parts is not { Length: 3 } || parts[1] == "0,0,0,0,0")
        {
            return;
        }
        TQ_PlayerNode me = myPlay;
        me.iFriendUserID = iUserID;
        me.szFriendNickName = szNickName;
        me.iFriendShowID = iShowID;
        me.iFriendSexType = iSexType;
        me.iFriendMoney = iMoney;
        me.UnPackFriendGameInfo(szGameInfo);
    }

    /// <summary>The bomb landed on building index t: the hit shown on the cached island at once, and sent.</summary>
    public void DoAttackBoom(int t)
    {
        TQ_PlayerNode me = myPlay;
        if (t >= 0 && t < TQ_MapProfiles.MAP_BUILD_NUM && me.iFriendMapBuild[t] > 0)
        {
            TQ_ServerRules.Hit(me.iFriendMapBuild, me.iFriendMapBuildStatus, t);
            string text = null;
            me.PackGameInfo(ref text, me.iFriendMapID, me.iFriendMapBuild, me.iFriendMapBuildStatus);
            globalParams.UpdateGameInfo(me.iFriendUserID, text);
        }
        TQ_GameSendMsg.SendGameAttackReq(me.iFriendUserID, me.iFriendMapID, t + 1, MainKey);
    }

    // ---- server notices ----------------------------------------------------------------------------------------

    /// <summary>40976: the bet table, the jackpot settings, the island; then the friend and rank lists when they are due.</summary>
    public void HandleBaseInfoNotice(byte[] pMsg, int iLen)
    {
        int offset = 0;
        if (!RecordReader.TryRead(pMsg, iLen, ref offset, out BaseInfoNoticeDef notice))
        {
            return;
        }
        TQ_PlayerNode me = myPlay;
        TQ_TableItem table = tableItem;
        SetBaseInfoBase(notice.baseInfoBase);
        me.m_lTotalBet = me.GetTotalBet();
        table.iBonusStatusGrade = notice.iBonusStatusGrade;
        table.iGetStealAttackGapTime = notice.iGetStealAttackGapTime;
        table.iBonusGrandInitValue = notice.iBonusGrandInitValue;
        me.iBonusAccumNum = notice.iBonusAccumNum;
        me.iBonusGrandValue = notice.iBonusGrandValue;
        me.UnPackGameInfo(notice.szGameInfo);
        me.iHammer = notice.iHammer;
        me.iStar = notice.iStar;

        TQ_GlobalParams global = globalParams;
        int now = me.GetServerTime();
        if (global.GetLastGetTarnquillFriendTime(me.iUserID) + 600 < now)
        {
            global.SetLastGetTarnquillFriendTime(me.iUserID, now);
            TQ_HttpSendMsg.SendGetTarnquillFriendReq();
        }
        if (me.iMapID > TQ_MapProfiles.MAX_MAP_NUM && global.GetLastGetTarnquillRankTime() + 900 < now)
        {
            global.SetLastGetTarnquillRankTime(now);
            TQ_HttpSendMsg.SendGetTarnquillRankReq();
        }
    }

    /// <summary>40978: the spin's board and outcome; the money waits for the roll stop.</summary>
    public void HandleGameInfoNotice(byte[] pMsg, int iLen)
    {
        if (!TQ_MsgReader.TryReadGameInfo(pMsg, iLen, out GameInfoNoticeDef notice, out GameFishingInfoNoticeDef fishing))
        {
            return;
        }
        Answered(TQ_GameDefine.REQUEST_SPIN);
        TQ_PlayerNode me = myPlay;
        me.m_lTickSpinTime = Time.RealtimeSinceStartup;
        me.iResult = notice.iResult;
        me.iPosFlags = notice.iPosFlags;
        me.iGameType = notice.iGameType;
        me.iFreeTotalRound = notice.iFreeTotalRound;
        me.iFreeTotalWin = notice.iFreeTotalWin;
        me.iFreeTimes = notice.iFreeTimes;
        me.lAllWin = notice.lAllWin;
        me.iBonusAccumNum = notice.iBonusAccumNum;
        me.iBonusGrandValue = notice.iBonusGrandValue;
        me.iHammer = notice.iHammer;
        me.iStar = notice.iStar;
        me.fNowExp += notice.fAddExp;
        if (fishing != null)
        {
            me.iObtainBonusType = fishing.iObtainBonusType;
            me.iObtainBonusValue = fishing.iObtainBonusValue;
            me.iFishGroup = fishing.iFishGroup;
            for (int i = 0; i < me.iFishGroup.Length; i++)
            {
                if (me.iFishGroup[i] is < 0 or > 9)
                {
                    // there is no fish of that type to show
                    Log.Warning("TQ_GameLogicCommand fish type " + me.iFishGroup[i] + " outside 0 to 9, taken as none");
                    me.iFishGroup[i] = 0;
                }
            }
        }
        if (me.iBetUnLockIndex >= 0)
        {
            SetBetUnLockIndex();
        }
    }

    /// <summary>
    /// 40984: news of raids suffered. An attack breaks (or, when broken, lowers) the named building; a steal is booked
    /// only when the pool and the hammers, after the batch's earlier losses, cover it. Every steal and attack is listed.
    /// </summary>
    public void HandleGameStealAttackNotice(byte[] pMsg, int iLen)
    {
        if (!TQ_MsgReader.TryReadNews(pMsg, iLen, out GameStealAttackDataDef[] records) || records.Length < 1)
        {
            return;
        }
        TQ_PlayerNode me = myPlay;
        TQ_GlobalParams global = globalParams;
        me.iLossHammer = 0;
        me.iLossMoney = 0;
        foreach (GameStealAttackDataDef news in records)
        {
            if (news.iType == TQ_FactoryMessage.NEWS_ATTACK)
            {
                long b = news.iBuff1 - 1;
                if (b >= 0 && b < TQ_MapProfiles.MAP_BUILD_NUM)
                {
                    TQ_ServerRules.Hit(me.iMapBuild, me.iMapBuildStatus, (int)b);
                }
                else
                {
                    Log.Warning("TQ_GameLogicCommand attack news on building " + news.iBuff1 + ", no building changed");
                }
                global.AddGameStealAttackData(news);
                global.UpdateGameInfo(news.iUserID, news.szGameInfo);
            }
            else if (news.iType == TQ_FactoryMessage.NEWS_STEAL)
            {
                if (me.iBonusGrandValue - me.iLossMoney >= news.iBuff1 && me.iHammer - me.iLossHammer >= news.iBuff0)
                {
                    me.iLossMoney += news.iBuff1;
                    me.iLossHammer += (int)news.iBuff0;
                }
                global.AddGameStealAttackData(news);
            }
        }
        if (me.iLossMoney > 0)
        {
            me.iBonusGrandValue -= me.iLossMoney;
        }
        if (me.iLossHammer > 0)
        {
            me.iHammer -= me.iLossHammer;
        }
        global.SaveGameStealAttackData(me.iUserID);
    }

    // ---- the tick and the login --------------------------------------------------------------------------------

    public override void UpdateFiftyMs()
    {
        base.UpdateFiftyMs();
        CheckRequestTimeOut();
        TQ_TableItem table = tableItem;
        if (!m_bLinkSuccess || table == null || table.iGetStealAttackGapTime < 1)
        {
            return;
        }
        long now = NowSeconds();
        if (now - m_iLastCheckTime > table.iGetStealAttackGapTime)
        {
            if (m_bReqGetStealAttack)
            {
                m_iLastCheckTime = now;
                TQ_GameSendMsg.SendGameGetStealAttackReq(MainKey);
            }
            else
            {
                m_iLastCheckTime = now - HELD_POLL_SHORTFALL;
            }
        }
    }

    public override void CallBackAuthenResOK()
    {
        TQ_GlobalParams global = globalParams;
        int iUserID = myPlay.iUserID;
        global.LoadGameStealAttackData(iUserID);
        global.LoadTarnquillFriend(iUserID);
        global.LoadTarnquillRank();
    }

    private void Await(int iKind)
    {
        m_iPendingKind = iKind;
        m_fPendingSince = Time.RealtimeSinceStartup;
    }

    private void Answered(int iKind)
    {
        if (m_iPendingKind == iKind)
        {
            m_iPendingKind = 0;
        }
    }

    // A spin's bet is taken and a forge holds the game until the answer comes: without one the game would wait for
    // ever. After the time-out the game is free again, asks the server for the true balance and says why.
    private void CheckRequestTimeOut()
    {
        if (m_iPendingKind == 0 || Time.RealtimeSinceStartup - m_fPendingSince < REQUEST_TIME_OUT)
        {
            return;
        }
        int kind = m_iPendingKind;
        m_iPendingKind = 0;
        TQ_PlayerNode me = myPlay;
        if (me == null)
        {
            return;
        }
        Log.Warning("TQ_GameLogicCommand no answer to request kind " + kind + " within " + REQUEST_TIME_OUT + " s");
        me.pGameStatus = S_GameStatus.Idle;
        me.iAutoSpinTimes = 0;
        S_GameSendMsg.SendRefreshUserInfoReq(2, MainKey);
        Norva.Client.common.InsideMsgUtil.SendInsideMsg(TQ_GameDefine.REQUESTTIMEOUT, kind);
    }
}
