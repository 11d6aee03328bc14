/*
 * Turns the event's server messages and the panels' inside messages into changes to the player and
 * table data that the scene holds. HandleNetMsg splits by dispatcher key: HTTP replies go to the
 * rank and winner handlers, socket notices to the others. The base info notice creates both data
 * objects, so the board, result, rank and winner handlers drop their message while the data they
 * need is missing. A result notice charges keys and passes settled rounds to CalReward. Network
 * handlers parse before they change state, so an unreadable message leaves the data as it was.
 */
using System.Globalization;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Engine;
using static Norva.Client.slot.active.Slot_Active_HttpMsgStruct;

namespace Norva.Client.slot.active;

/// <summary>
/// Command base of the reel-slot games: keeps the treasure-dig event's data from its socket notices and its HTTP
/// replies, settles its rounds and moves its key gear; everything else goes on to the slot command. Values from the
/// server that do not fit the event's tables (a stage, a gear) are logged and dropped.
/// </summary>
public class Slot_Active_LogicCommand : S_GameLogicCommand
{
    /// <summary>
    /// Looked up in the scene data at each use rather than cached. Handlers copy the event data
    /// into a local and test it for null, since no table may be there yet.
    /// </summary>
    protected static Slot_Active_TableItem m_table => Slot_Active_SceneData.Table;

    protected static Slot_Active_PlayerNode m_playerNode => Slot_Active_SceneData.Player;

    protected static Slot_Active_GlobalParams m_global => Slot_Active_SceneData.Global;

    public override void HandleNetMsg(int iMsgType, byte[] pMsg, int iLen, string strSocketDispatcherKey)
    {
        // The key is tested before the number, so a reply number of the event connection is never
        // compared with the socket notices' numbers.
        if (strSocketDispatcherKey == Slot_Active_GlobalParams.ms_strHttpKey)
        {
            // the event connection carries only its own two replies
            if (iMsgType == Slot_Active_HttpMsg.HANDLE_GET_SLOT_ACT_RANK)
            {
                HandleGetSlotActRank(Whole(pMsg, iLen));
            }
            else if (iMsgType == Slot_Active_HttpMsg.HANDLE_GET_SLOT_ACT_BULL)
            {
                HandleGetSlotActBull(Whole(pMsg, iLen));
            }
            else
            {
                Log.Warning("Slot_Active reply " + iMsgType + " not served, dropped");
            }
            // Returns for known and unknown replies alike, so the base class never sees a message
            // from the event connection.
            return;
        }
        switch (iMsgType)
        {
            case Slot_Active_GameMsg.SLOT_ACT_BASE_INFO_NOTICE:
                HandleSlotActBaseInfoNotice(Whole(pMsg, iLen));
                break;
            case Slot_Active_GameMsg.SLOT_ACT_GAME_COIN_NOTICE:
                HandleSlotActGameCoinNotice(Whole(pMsg, iLen));
                break;
            case Slot_Active_GameMsg.WABAO_ACT_GAME_ENTER_NOTICE:
                HandleIthdEnterNotice(Whole(pMsg, iLen));
                break;
            case Slot_Active_GameMsg.WABAO_ACT_GAME_START_NOTICE:
                HandleIthdOpenBkNotice(Whole(pMsg, iLen));
                break;
            default:
                base.HandleNetMsg(iMsgType, pMsg, iLen, strSocketDispatcherKey);
                break;
        }
    }

    public override void HandleInsideMsg(string strMsgType, object msgContent)
    {
        switch (strMsgType)
        {
            case Slot_Active_GameDefine.IthdChangeBet:
                // Unboxing needs the exact type: the sender must box an int here and a long for
                // IthdCollectCoin. Any other boxed number type throws InvalidCastException.
                HandleIthdChangeBet((int)msgContent);
                break;
            case Slot_Active_GameDefine.IthdCollectCoin:
                S_PlayerNode me = myPlay;
                long gold = (long)msgContent;
                if (me != null)
                {
                    // Only the local money count moves here; no request is sent. Without a player
                    // node the amount is ignored.
                    me.iMoney += gold;
                }
                break;
            case Slot_Active_GameDefine.IthdPlaySettlementEnd:
                m_playerNode?.m_ithdData?.ResetDataAfterSettlement();
                break;
            // Swallowed on purpose of the switch: without these cases the two words would fall
            // through to the base command.
            case Slot_Active_GameDefine.IthdOpenRankPanel:
            case Slot_Active_GameDefine.IthdOpenRulePanel:
                break;
            case Slot_Active_GameDefine.ExitWaBao:
                ExitWaBao();
                break;
            default:
                base.HandleInsideMsg(strMsgType, msgContent);
                break;
        }
    }

    /// <summary>61185: the event's ids, stages, switch and gears; the player's gear, stage numbers and points; keys are added.</summary>
    public virtual void HandleSlotActBaseInfoNotice(byte[] pMsg)
    {
        if (!Slot_Active_MsgReader.ReadBaseInfoNotice(pMsg, pMsg.Length, out SlotActBaseInfoNotice notice))
        {
            return;
        }
        // PlayerData and TableData create the event data on first use. The later handlers only
        // read it, which is why they report a message that comes before this notice.
        IthdPlayerData me = PlayerData();
        IthdTableData table = TableData();
        if (me == null || table == null)
        {
            Log.Error("HandleSlotActBaseInfoNotice without the reel-slot data types registered");
            return;
        }
        ActBaseInfoNoticeDef info = notice.msgBaseInfo;
        table.m_iId = info.iActivityID;
        table.m_iTypeId = info.iActivityType;
        table.m_iStageId = info.iActivityNumber;
        SetStageTimes(table, 0, info.iStartTime1, info.iEndTime1);
        SetStageTimes(table, 1, info.iStartTime2, info.iEndTime2);
        SetStageTimes(table, 2, info.iStartTime3, info.iEndTime3);
        table.m_iState = info.iActivityState;
        // The gear table must be stored before ValidGear runs below, because the check reads it
        // from the table data.
        table.m_szBetGear = info.iActBetMoney;
        for (int i = 0; i < 3; i++)
        {
            me.m_listStageData[i].m_iMyNo = info.iActivityRankNo[i];
            me.m_listStageData[i].m_lMyPoint = info.iActivityPoint[i];
        }
        me.m_fKeyFill = info.fDropProgress;
        me.m_lKeyNum += info.llActivityCoin;
        // An index outside the new table leaves the player's previous gear and key amount in
        // place; the rest of the notice has already been applied.
        if (ValidGear(table, info.iActBetIndex, "HandleSlotActBaseInfoNotice"))
        {
            me.m_iBetIndex = info.iActBetIndex;
            me.m_iBetKeyNum = table.m_szBetGear[info.iActBetIndex];
        }
    }

    /// <summary>61184: keys earned by a spin; the entry panel flies them once the reels stop.</summary>
    public virtual void HandleSlotActGameCoinNotice(byte[] pMsg)
    {
        int offset = 0;
        if (!RecordReader.TryRead(pMsg, pMsg.Length, ref offset, out SlotActGameCoinNoticeDef notice))
        {
            return;
        }
        // Uses the creating accessor, so keys earned before the base info notice are still
        // counted. The table data stays missing in that case, and the board handlers go on
        // dropping their messages.
        IthdPlayerData me = PlayerData();
        if (me == null)
        {
            Log.Error("HandleSlotActGameCoinNotice without the reel-slot player node registered");
            return;
        }
        // The count is a gain and is added, while the fill progress is the current value and is
        // overwritten.
        me.m_lKeyNum += notice.iCoinNum;
        me.m_fKeyFill = notice.fDropProgress;
        me.m_iKeyFly = 1;
    }

    /// <summary>61187: the board's prizes, letters, the round in progress and recent winners; normal speed while it is open.</summary>
    public virtual void HandleIthdEnterNotice(byte[] pMsg)
    {
        IthdPlayerData me = m_playerNode?.m_ithdData;
        IthdTableData table = m_table?.m_ithdData;
        if (me == null || table == null)
        {
            Log.Error("HandleIthdEnterNotice before the event's base info, dropped");
            return;
        }
        if (!Slot_Active_MsgReader.ReadGameEnterNotice(pMsg, pMsg.Length, out WaBaoActGameEnterNoticeDef msg, out IthdBullDataNotice[] bulls))
        {
            return;
        }
        // Must stay between the read and the assignments below: a failed read keeps the old round,
        // and a later reset could wipe what this notice brings.
        me.ResetRoundData();
        ActMsgHeadDef head = msg.msgActHeadInfo;
        table.m_iId = head.iActivityID;
        table.m_iTypeId = head.iActivityType;
        // Compared before the stage id is overwritten below. A new stage clears the request flag,
        // so the winners are asked for again further down.
        if (table.m_iStageId != head.iActivityNumber)
        {
            table.m_iReqBullDataEd = 0;
        }
        table.m_iStageId = head.iActivityNumber;
        table.m_szJpRewardNum = msg.iJPPrizes;
        table.m_szNormalIdRewardType = msg.iItemPrizesType;
        table.m_szNormalIdRewardNum = msg.iItemPrizesValue;
        table.m_szJpId = msg.iJPRule;

        me.m_iGameState = msg.iUserState;
        me.m_iGuideState = msg.iGuideState;
        me.m_szGameResult = msg.iResultIcon;
        // The current stage is asked for only after the head's ids are stored, so it is worked out
        // on the updated table data.
        me.Stage(table.GetCurStage()).m_iMyNo = msg.iRankNo;
        MarkOnes(msg.szZiMuGetPos, me.m_szOpendJpWord);

        // State 1 is a round still in progress. The positions saved on this side are put back
        // first, then the server's flags are laid over them.
        if (me.m_iGameState == 1)
        {
            string stored = me.ReadIthdBkOpenState(table.m_iId);
            int[] values = IthdPlayerData.ParseOpenState(stored);
            if (values != null)
            {
                // Copies over the start of m_szOpendPos, so the parsed array must not be longer
                // than that array or Array.Copy throws.
                Array.Copy(values, me.m_szOpendPos, values.Length);
            }
            MarkOnes(msg.szResultFlag, me.m_szOpendPos);
            // The restored round counts as both requested and answered. With m_iAllowChangeBet at
            // 0, HandleIthdChangeBet ignores the player, so the gear cannot change in the middle
            // of the round.
            me.m_iOpenReqEd = 1;
            me.m_iOpenNoticeEd = 1;
            me.m_iAllowChangeBet = 0;
            Log.Info("OpenBk1:" + stored);
            Log.Info("OpenBk2:" + msg.szResultFlag + " " + me.m_iOpenReqEd + " " + me.m_iOpenNoticeEd + " " + me.m_iAllowChangeBet);
            Log.Info("OpenBk3:" + string.Join(",", me.m_szOpendPos));
        }

        // A null array leaves the present winners alone; any other array, even an empty one, is
        // handed over as the replacement.
        if (bulls != null)
        {
            table.ReplaceBullData(bulls.Select(b => new IthdBullData
            {
                iUserId = b.iUserId,
                iShowId = b.iShowId,
                iType = b.iType,
                lWinMoney = b.lWinMoney,
                strName = b.szNickName ?? "",
            }));
        }

        // Asks once per stage: the flag stops a repeat each time the board is entered. The reply
        // comes to HandleGetSlotActBull, which replaces the winners set just above.
        if (table.GetState() != 0 && table.m_iReqBullDataEd == 0)
        {
            Slot_Active_HttpSendMsg.SendBullDataReq(table.GetCurStage());
            table.m_iReqBullDataEd = 1;
        }

        Slot_Base_SpeedUp speed = Slot_Base_SpeedUp.GetInstance();
        if (SpeedUpInEffect(speed))
        {
            speed.SetSpeed(1f);
        }
    }

    /// <summary>61189: the result; a paying answer takes the gear's keys and adds them to the stage's points; a settled one is rewarded.</summary>
    public virtual void HandleIthdOpenBkNotice(byte[] pMsg)
    {
        IthdPlayerData me = m_playerNode?.m_ithdData;
        IthdTableData table = m_table?.m_ithdData;
        if (me == null || table == null)
        {
            Log.Error("HandleIthdOpenBkNotice before the event's base info, dropped");
            return;
        }
        int offset = 0;
        if (!RecordReader.TryRead(pMsg, pMsg.Length, ref offset, out WaBaoActGameStartNoticeDef msg))
        {
            return;
        }
        me.m_szGameResult = msg.iResult;
        me.m_iGameState = msg.iUserState;
        me.m_iWinSkinId = msg.iPropID;
        me.m_iWinSkinNum = msg.iPropNum;
        me.m_lWinGoldNum = msg.lMoneyWin;
        me.m_iOpenNoticeEd = 1;
        // State 1 only charges, state 2 only settles, and state 3 does both. With a gear of 10
        // keys, state 1 or 3 turns 50 keys into 40 and 100 stage points into 110.
        if (msg.iUserState == 1 || msg.iUserState == 3)
        {
            // The notice carries no key amount, so the charge is the one kept with the selected
            // gear. m_iBetKeyNum and m_iBetIndex must therefore change together.
            me.m_lKeyNum -= me.m_iBetKeyNum;
            me.Stage(table.GetCurStage()).m_lMyPoint += me.m_iBetKeyNum;
        }
        if (msg.iUserState == 2 || msg.iUserState == 3)
        {
            CalReward(msg);
        }
    }

    /// <summary>HTTP 1: a stage's pool, bands, rewards and rows; ties share the rank of the tie's first row.</summary>
    public virtual void HandleGetSlotActRank(byte[] pMsg)
    {
        IthdPlayerData me = m_playerNode?.m_ithdData;
        IthdTableData table = m_table?.m_ithdData;
        if (me == null || table == null)
        {
            Log.Error("HandleGetSlotActRank before the event's base info, dropped");
            return;
        }
        if (Slot_Active_MsgReader.ReadRankRes(pMsg, pMsg.Length, out GetSlotActRankResDef res, out SlotActRankOneInfoDef[] rows) != 0)
        {
            return;
        }
        // The last digit names the stage: period 123 gives 3 - 1 = 2, the third list entry. A last
        // digit of 0 gives -1 and is dropped below.
        int index = res.iPeriod % 10 - 1;
        if (index < 0 || index > 2)
        {
            Log.Error("HandleGetSlotActRank period " + res.iPeriod + " names no stage 1 to 3, dropped");
            return;
        }
        IthdPlayerStageData mine = me.m_listStageData[index];
        IthdTableStageData stage = table.m_listTableStageData[index];
        mine.m_iRankNoticeEd = 1;
        mine.m_iMyRankNum = res.iMyRank;
        // The pool has to be parsed before the reward loop, which works out each band's share from
        // it.
        stage.lJPScore = ParseLong(res.strJPScore);
        stage.lExtraWin = ParseLong(res.rankPoolLimit);

        stage.listRankingGear.Clear();
        foreach (long[] pair in Pairs(res.strRankNum, "strRankNum"))
        {
            // "1,3|4,10" gives the band ends 3 and 10, whichever way round a pair is written.
            stage.listRankingGear.Add((int)Math.Max(pair[0], pair[1]));
        }
        stage.listRewardGear.Clear();
        stage.listRewardJpGear.Clear();
        foreach (long[] pair in Pairs(res.strRankAward, "strRankAward"))
        {
            stage.listRewardGear.Add(pair[0]);
            // Multiplying before dividing keeps the fraction: a share of 500 from a pool of
            // 2,000,000 is 100,000. The integer division drops any remainder.
            stage.listRewardJpGear.Add(pair[1] * stage.lJPScore / 10000);
        }

        // The rows come after the bands and rewards because GetReward is called on this same stage
        // for each row.
        stage.listRanking.Clear();
        int userId = myPlay?.iUserID ?? 0;
        long previous = 0;
        int rank = 0;
        for (int i = 0; i < rows.Length; i++)
        {
            SlotActRankOneInfoDef row = rows[i];
            long point = row.iRankPoint;
            // Only a change of points takes a new rank, so equal rows must arrive next to each
            // other. Points 500, 400, 400, 300 with ranks 1 to 4 become ranks 1, 2, 2, 4.
            if (i == 0 || point != previous)
            {
                rank = row.iRankNum;
            }
            previous = point;
            var data = new RankData { m_iUserId = row.iUserID, m_lPoint = point, m_iRankNum = rank, m_lReward = stage.GetReward(rank) };
            string[] parts = (row.strBuff1 ?? "").Split('|');
            // Needs exactly two parts; otherwise the avatar id and name keep their defaults. An id
            // that is not a number becomes 0 and the name is still taken.
            if (!string.IsNullOrEmpty(row.strBuff1) && parts.Length == 2)
            {
                int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out data.m_iShowId);
                data.m_strName = parts[1];
            }
            stage.listRanking.Add(data);
            // A row with fewer points than already counted here does not lower them: with 110
            // stored, a row of 100 changes nothing and the rank from the reply's head stays.
            if (row.iUserID == userId && point >= mine.m_lMyPoint)
            {
                mine.m_lMyPoint = point;
                mine.m_iMyRankNum = rank;
            }
        }
    }

    /// <summary>HTTP 2: the period's winners, in a random order, in place of the ones the ticker had.</summary>
    public virtual void HandleGetSlotActBull(byte[] pMsg)
    {
        IthdTableData table = m_table?.m_ithdData;
        if (table == null)
        {
            Log.Error("HandleGetSlotActBull before the event's base info, dropped");
            return;
        }
        // A nonzero result ends here, so the ticker keeps the winners it had.
        if (Slot_Active_MsgReader.ReadBullRes(pMsg, pMsg.Length, out IthdBullDataNoticeDef _, out IthdBullDataDef[] entries) != 0)
        {
            return;
        }
        var list = new List<IthdBullData>();
        foreach (IthdBullDataDef entry in entries)
        {
            var data = new IthdBullData { iUserId = entry.iUserId, iType = entry.iType, lWinMoney = entry.lWinMoney };
            string[] parts = (entry.strBuff ?? "").Split('|');
            if (parts.Length > 1)
            {
                int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out data.iShowId);
                data.strName = parts[1];
            }
            list.Insert(list.Count == 0 ? 0 : Random.Shared.Next(list.Count), data);
        }
        table.ReplaceBullData(list);
    }

    /// <summary>+1 the next of the three gears (after the last, the first), -1 the previous; nothing while a round's request is out.</summary>
    public virtual void HandleIthdChangeBet(int iType)
    {
        IthdPlayerData me = m_playerNode?.m_ithdData;
        IthdTableData table = m_table?.m_ithdData;
        // m_iAllowChangeBet at 0 locks the gear, which keeps the key amount that a result notice
        // will charge.
        if (me == null || table == null || me.m_iAllowChangeBet == 0)
        {
            return;
        }
        int gear = me.m_iBetIndex;
        if (iType == 1)
        {
            // Going up runs 0, 1, 2, 0 and going down runs 0, 2, 1, 0. Any other iType keeps the
            // gear and only reads its key amount again.
            gear = gear >= 2 ? 0 : gear + 1;
        }
        else if (iType == -1)
        {
            gear = gear <= 0 ? 2 : gear - 1;
        }
        // The wrap assumes three gears, so a shorter table is caught here and the old gear stays.
        if (!ValidGear(table, gear, "HandleIthdChangeBet"))
        {
            return;
        }
        me.m_iBetIndex = gear;
        me.m_iBetKeyNum = table.m_szBetGear[gear];
    }

    /// <summary>A settled result's rewards: one round (state 2) or several counted per symbol (state 3); then the letters carried on.</summary>
    public virtual void CalReward(WaBaoActGameStartNoticeDef msg)
    {
        // No null check here: the caller must have made sure that both data objects exist, as
        // HandleIthdOpenBkNotice does.
        IthdPlayerData me = m_playerNode.m_ithdData;
        IthdTableData table = m_table.m_ithdData;
        if (msg.iUserState == 2)
        {
            Dictionary<int, int> counts = me.CalSingleRoundIdNum(msg.iResult);
            // The reward call is an argument, so it runs first with m_listRewardData as its list;
            // CalJpIdNum then gets the same counts and its return value.
            me.CalJpIdNum(counts, table.CalSingleRoundReward(counts, me.m_listRewardData));
        }
        else if (msg.iUserState == 3)
        {
            Dictionary<int, int> counts = me.CalMergeRoundIdNum(msg.iResult);
            me.CalJpIdNum(counts, table.CalMergeRoundReward(counts, me.m_listRewardData));
        }
        // Stays last, because it reads the reward list that the calls above were given.
        CalSkinNum();
    }

    /// <summary>The props won go to the host's hand-back record: the kind of the last prop reward, the count of all.</summary>
    public void CalSkinNum()
    {
        Slot_Active_PlayerNode node = m_playerNode;
        if (node?.m_ithdData == null)
        {
            return;
        }
        foreach (IthdRewardData reward in node.m_ithdData.m_listRewardData)
        {
            // a gold reward has no prop: it must not wipe the kind of props already counted
            if (reward.m_iPropNum != 0)
            {
                // Rewards of 2 of prop 5 and then 1 of prop 7 leave kind 7 and add 3. The count
                // adds up over settlements, so a second run over the same rewards would count them
                // twice.
                node.m_transToCocosData.m_iPropId = reward.m_iPropId;
                node.m_transToCocosData.m_iPropNum += reward.m_iPropNum;
            }
        }
    }

    /// <summary>Leaving the board: the player's chosen speed comes back.</summary>
    public virtual void ExitWaBao()
    {
        Slot_Base_SpeedUp speed = Slot_Base_SpeedUp.GetInstance();
        // The same test as on entering the board, where the speed was set to 1; without speed-up
        // in effect, neither side touches it.
        if (SpeedUpInEffect(speed))
        {
            speed.SetSpeed(speed.GetSpeed());
        }
    }

    /// <summary>A diagnostic line with a stage's two times; nothing calls it.</summary>
    public void TestLogActiveTime(int iStage, int iTime, int iTime2)
    {
        // The times are seconds since the Unix epoch in UTC. The invariant culture keeps "/" and
        // ":" as written, since a format string otherwise takes the culture's own separators.
        static string Local(int t) => TimeZoneInfo.ConvertTimeFromUtc(DateTime.UnixEpoch.AddSeconds(t), TimeZoneInfo.Local)
            .ToString("yyyy/MM/dd HH:mm:ss", CultureInfo.InvariantCulture);
        Log.Error("Ithd stage " + iStage + " " + Local(iTime) + " " + Local(iTime2));
    }

    private static bool SpeedUpInEffect(Slot_Base_SpeedUp speed) => speed.GetAllowState() == 1 && speed.GetSpeedUpFlag() == 1;

    private static IthdPlayerData PlayerData()
    {
        Slot_Active_PlayerNode node = m_playerNode;
        if (node == null)
        {
            return null;
        }
        // Creates the event data once and returns the same object afterwards; null means there is
        // no player node to hold it.
        return node.m_ithdData ??= new IthdPlayerData();
    }

    private static IthdTableData TableData()
    {
        Slot_Active_TableItem item = m_table;
        if (item == null)
        {
            return null;
        }
        return item.m_ithdData ??= new IthdTableData();
    }

    private static void SetStageTimes(IthdTableData table, int index, int start, int end)
    {
        // The index starts at 0, so stage 1 is entry 0.
        table.m_listTableStageData[index].m_iStartTime = start;
        table.m_listTableStageData[index].m_iEndTime = end;
    }

    private static bool ValidGear(IthdTableData table, int gear, string strWhere)
    {
        // Also covers a table that has not arrived yet. Callers must leave the gear unchanged on
        // false; the reason is already logged with their name.
        if (table.m_szBetGear != null && gear >= 0 && gear < table.m_szBetGear.Length)
        {
            return true;
        }
        Log.Error(strWhere + " key gear " + gear + " outside the gear table, dropped");
        return false;
    }

    private static void MarkOnes(string flags, int[] target)
    {
        // Stops at the shorter of the two, and null flags mark nothing. It only sets: "0101" over
        // 1,0,0,0 gives 1,1,0,1, so a '0' never clears an entry.
        int n = Math.Min(flags?.Length ?? 0, target.Length);
        for (int i = 0; i < n; i++)
        {
            if (flags[i] == '1')
            {
                target[i] = 1;
            }
        }
    }

    /// <summary>
    /// Null, text that is no number and values beyond a long all give 0.
    /// </summary>
    private static long ParseLong(string text) =>
        long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long value) ? value : 0;

    // "a,b|c,d": the number pairs; a part that is no pair of numbers is logged and skipped
    private static IEnumerable<long[]> Pairs(string text, string strWhat)
    {
        if (string.IsNullOrEmpty(text))
        {
            yield break;
        }
        foreach (string part in text.Split('|'))
        {
            string[] nums = part.Split(',');
            // Numbers after the second are ignored, so "1,3,9" yields 1 and 3. As an iterator this
            // runs, and logs, only while the caller loops over it.
            if (nums.Length >= 2 && long.TryParse(nums[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out long a)
                && long.TryParse(nums[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out long b))
            {
                yield return new[] { a, b };
            }
            else
            {
                Log.Error("HandleGetSlotActRank " + strWhat + " part '" + part + "' is no number pair, skipped");
            }
        }
    }

    // the handlers read the message as it came, at its own length
    private static byte[] Whole(byte[] pMsg, int iLen)
    {
        if (pMsg == null)
        {
            return Array.Empty<byte>();
        }
        // A 300-byte buffer with iLen 292 gives a 292-byte copy, so handlers can use pMsg.Length
        // as the message size. A negative or too large iLen returns the buffer itself, not a copy.
        return iLen >= 0 && iLen < pMsg.Length ? pMsg.AsSpan(0, iLen).ToArray() : pMsg;
    }
}
