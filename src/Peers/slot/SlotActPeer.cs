using System.Globalization;
using Norva.Client.framework;
using Norva.Client.slot.active;
using Norva.Engine;
using Norva.Peers.net;
using static Norva.Client.slot.active.Slot_Active_HttpMsgStruct;

namespace Norva.Peers.slot;

/// <summary>How a peer's treasure-dig event is set up.</summary>
public sealed class SlotActConfig
{
    public int ActivityID { get; init; } = 7;
    public int ActivityType { get; init; } = 1;

    /// <summary>The period number of this edition.</summary>
    public int Period { get; init; } = 1;

    /// <summary>Start and end of stages 1 to 3, UTC seconds since 1970.</summary>
    public int[] StartTimes { get; init; } = new int[3];
    public int[] EndTimes { get; init; } = new int[3];

    /// <summary>1 while the event is switched on.</summary>
    public int State { get; init; } = 1;

    /// <summary>Keys a round costs at each gear; the client offers the first three.</summary>
    public int[] BetGears { get; init; } = { 1, 5, 10 };

    /// <summary>Reward kind of symbols 1 to 5: 1 gold, else a prop id.</summary>
    public int[] ItemPrizeTypes { get; init; } = { 1, 1, 1, 1, 1 };
    public long[] ItemPrizeValues { get; init; } = { 100, 200, 300, 400, 500 };
    public int[] JpPrizes { get; init; } = { 10000, 20000, 50000 };

    /// <summary>Rank bands and their "fixed,share" rewards, as the ranking reply sends them.</summary>
    public string RankBands { get; init; } = "1,1|2,3|4,10";
    public string RankAwards { get; init; } = "1000,5000|500,2000|100,500";

    /// <summary>Each stage's jackpot pool and the pool level the first rank's extra win needs.</summary>
    public long[] Pools { get; init; } = { 100000, 100000, 100000 };
    public long ExtraWinLevel { get; init; } = 50000;

    /// <summary>Guide state the board tells (-1 no guide).</summary>
    public int GuideState { get; init; } = -1;

    /// <summary>How far one paid spin fills the bar towards the next key (a key drops at every whole one).</summary>
    public float KeyFillPerSpin { get; init; } = 0.25f;

    /// <summary>Seed of the symbols under the shells; the same seed digs the same rounds.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>A running event around a clock's time: stage 1 began an hour ago, each stage lasts a day.</summary>
    public static SlotActConfig Running(DateTime utcNow, int seed = 1)
    {
        int now = (int)((utcNow - DateTime.UnixEpoch).Ticks / TimeSpan.TicksPerSecond);
        int start = now - 3600;
        const int day = 86400;
        return new SlotActConfig
        {
            StartTimes = new[] { start, start + day, start + 2 * day },
            EndTimes = new[] { start + day - 1, start + 2 * day - 1, start + 3 * day - 1 },
            Seed = seed,
        };
    }
}

/// <summary>One player's event state on the peer.</summary>
public sealed class SlotActPlayer
{
    public long Keys { get; set; }
    public float KeyFill { get; set; }
    public int BetIndex { get; set; }
    public long[] Points { get; } = new long[3];
    public int[] SerialNo { get; } = new int[3];

    /// <summary>The one-key round in progress: its symbols; null when none.</summary>
    public int[] Round { get; set; }

    /// <summary>Shells opened in the round in progress.</summary>
    public bool[] Opened { get; } = new bool[IthdPlayerData.SHELL_COUNT];

    /// <summary>Letters collected, priced with the client's own rules.</summary>
    internal IthdPlayerData Rules { get; } = new();

    /// <summary>Props the player won, by kind.</summary>
    public Dictionary<int, long> Props { get; } = new();
}

/// <summary>
/// The treasure-dig event on a slot peer: 61185 after a login, keys with 61184, the board on 61186, rounds on 61188;
/// and its HTTP service (ranking and winners), signed and tied to the player's token like the platform API. The
/// peer decides every shell and prices results with the client's reward rules; it never takes a client's word for
/// keys, gears or points.
/// </summary>
public sealed class SlotActPeer : IDisposable
{
    public const int WINNERS_KEPT = 50;

    private readonly SlotPeer _owner;
    private readonly Random _random;
    private readonly Dictionary<int, SlotActPlayer> _players = new();
    private readonly List<IthdBullDataNotice> _winners = new();
    private int _nextSerial;

    internal SlotActPeer(SlotPeer owner, SlotActConfig config)
    {
        _owner = owner;
        Config = config;
        _random = new Random(config.Seed);
    }

    public SlotActConfig Config { get; }

    /// <summary>The event HTTP service once <see cref="StartHttp"/> ran.</summary>
    public PlatformApiPeer Http { get; private set; }

    /// <summary>The player's event state (made on first use); read it under the peer's gate.</summary>
    public SlotActPlayer State(int userID)
    {
        if (!_players.TryGetValue(userID, out SlotActPlayer p))
        {
            p = new SlotActPlayer();
            for (int i = 0; i < 3; i++)
            {
                p.SerialNo[i] = ++_nextSerial;
            }
            _players[userID] = p;
        }
        return p;
    }

    /// <summary>Starts the event's HTTP service on the port (a free one for 0).</summary>
    public PlatformApiPeer StartHttp(int port = 0)
    {
        if (Http != null)
        {
            return Http;
        }
        Http = new PlatformApiPeer(_owner.Gate, _owner.Account, port);
        Http.Handle(Slot_Active_HttpMsg.HANDLE_GET_SLOT_ACT_RANK, Ranking);
        Http.Handle(Slot_Active_HttpMsg.HANDLE_GET_SLOT_ACT_BULL, Winners);
        return Http;
    }

    /// <summary>Keys earned by a spin (61184); true when the player heard it. Takes the peer's gate.</summary>
    public bool EarnKeys(int userID, int keys, float fill = 0f)
    {
        lock (_owner.Gate)
        {
            SlotPlayer player = _owner.Player(userID);
            SlotActPlayer state = State(userID);
            state.Keys += keys;
            state.KeyFill = fill;
            var notice = new SlotActGameCoinNoticeDef { msgActHeadInfo = Head(), iCoinNum = keys, fDropProgress = fill };
            return player != null && player.Send(Slot_Active_GameMsg.SLOT_ACT_GAME_COIN_NOTICE, notice);
        }
    }

    /// <summary>
    /// A paid spin while the event runs fills the key bar; 61184 tells the keys it dropped (none until the bar is
    /// full) and the new fill, and the client flies them to the entry button when the reels stop. Under the gate.
    /// </summary>
    internal void OnPaidSpin(SlotPlayer player)
    {
        if (Config.State != 1 || EventState() != 1 || Config.KeyFillPerSpin <= 0f)
        {
            return;
        }
        SlotActPlayer state = State(player.UserID);
        float fill = state.KeyFill + Config.KeyFillPerSpin;
        int keys = (int)MathF.Floor(fill + 1e-4f);
        EarnKeys(player.UserID, keys, Math.Max(0f, fill - keys));
    }

    /// <summary>Tells a logged-in player the event's base info again (61185); false when he is not logged in. Takes the gate.</summary>
    public bool TellBaseInfo(int userID)
    {
        lock (_owner.Gate)
        {
            SlotPlayer player = _owner.Player(userID);
            if (player?.Connection == null)
            {
                return false;
            }
            SendBaseInfo(player);
            return true;
        }
    }

    /// <summary>61185 with the player's state; its keys are the ones not yet told, so the client adds them.</summary>
    internal void SendBaseInfo(SlotPlayer player)
    {
        SlotActPlayer state = State(player.UserID);
        var body = new ActBaseInfoNoticeDef
        {
            iActivityID = Config.ActivityID,
            iActivityType = Config.ActivityType,
            iActivityNumber = Config.Period,
            iStartTime1 = Config.StartTimes[0],
            iEndTime1 = Config.EndTimes[0],
            iStartTime2 = Config.StartTimes[1],
            iEndTime2 = Config.EndTimes[1],
            iStartTime3 = Config.StartTimes[2],
            iEndTime3 = Config.EndTimes[2],
            iActivityState = Config.State,
            llActivityCoin = state.Keys,
            fDropProgress = state.KeyFill,
            iActBetIndex = state.BetIndex,
        };
        Array.Copy(state.SerialNo, body.iActivityRankNo, 3);
        Array.Copy(state.Points, body.iActivityPoint, 3);
        Array.Copy(Config.BetGears, body.iActBetMoney, Math.Min(10, Config.BetGears.Length));
        player.Send(Slot_Active_GameMsg.SLOT_ACT_BASE_INFO_NOTICE, new SlotActBaseInfoNotice { msgActHeadInfo = Head(), msgBaseInfo = body });
    }

    /// <summary>An event request of a logged-in player, under the gate; false when the number is not the event's.</summary>
    internal bool OnMessage(SlotPlayer player, int msgType, byte[] msg)
    {
        switch (msgType)
        {
            case Slot_Active_GameMsg.SLOT_ACT_USER_ENTER_REQ:
                if (TryRead(msg, out SlotActUserEnterReqDef enter) && ForThisEvent(enter.msgActHeadInfo))
                {
                    SendBoard(player);
                }
                return true;
            case Slot_Active_GameMsg.WABAO_ACT_GAME_START_REQ:
                if (TryRead(msg, out WaBaoActGameStartReqDef open) && ForThisEvent(open.msgActHeadInfo))
                {
                    Open(player, open);
                }
                return true;
            default:
                return msgType >= Slot_Active_GameMsg.SLOT_ACT_GAME_COIN_NOTICE && msgType <= Slot_Active_GameMsg.WABAO_ACT_GAME_START_NOTICE;
        }
    }

    private void SendBoard(SlotPlayer player)
    {
        SlotActPlayer state = State(player.UserID);
        var notice = new WaBaoActGameEnterNoticeDef
        {
            msgActHeadInfo = Head(),
            iUserState = state.Round != null ? 1 : 0,
            iGuideState = Config.GuideState,
            szResultFlag = new string(state.Opened.Select(o => o ? '1' : '0').ToArray()),
            szZiMuGetPos = new string(state.Rules.m_szOpendJpWord.Select(v => v == 1 ? '1' : '0').ToArray()),
            iRankNo = state.SerialNo[CurrentStage() - 1],
            iBullSize = Math.Min(_winners.Count, WINNERS_KEPT),
        };
        if (state.Round != null)
        {
            Array.Copy(state.Round, notice.iResultIcon, IthdPlayerData.SHELL_COUNT);
        }
        Array.Copy(Config.ItemPrizeTypes, notice.iItemPrizesType, 5);
        Array.Copy(Config.ItemPrizeValues, notice.iItemPrizesValue, 5);
        Array.Copy(Config.JpPrizes, notice.iJPPrizes, 3);
        var records = new List<object> { notice };
        records.AddRange(_winners.Take(notice.iBullSize));
        player.Send(Slot_Active_GameMsg.WABAO_ACT_GAME_ENTER_NOTICE, records.ToArray());
    }

    // A shell pays a one-key round and holds its twelve symbols; -1 ends it, or plays a dearer gear's rounds at once.
    private void Open(SlotPlayer player, WaBaoActGameStartReqDef req)
    {
        SlotActPlayer state = State(player.UserID);
        int gear = req.iBetIndex;
        if (gear < 0 || gear >= Math.Min(3, Config.BetGears.Length) || Config.BetGears[gear] < 1)
        {
            Log.Warning("SlotActPeer gear " + gear + " of user " + player.UserID + " refused");
            return;
        }
        if (EventState() != 1)
        {
            Log.Warning("SlotActPeer open request outside the event's time, refused");
            return;
        }
        int cost = Config.BetGears[gear];
        if (state.Round != null)
        {
            if (req.iPos == -1)
            {
                Settle(player, state, 2, state.Round, state.Round);
            }
            // other shells of a paid round open on the client
            return;
        }
        if (state.Keys < cost)
        {
            Log.Warning("SlotActPeer user " + player.UserID + " has " + state.Keys + " keys for a round of " + cost + ", refused");
            return;
        }
        if (cost == 1 && req.iPos >= 0 && req.iPos < IthdPlayerData.SHELL_COUNT)
        {
            Pay(state, gear, cost);
            state.Round = Draw();
            state.Opened[req.iPos] = true;
            player.Send(Slot_Active_GameMsg.WABAO_ACT_GAME_START_NOTICE, Notice(1, state.Round));
            return;
        }
        if (cost > 1 && req.iPos == -1)
        {
            Pay(state, gear, cost);
            var counts = new int[IthdPlayerData.LAST_SYMBOL];
            for (int r = 0; r < cost; r++)
            {
                foreach (int id in Draw())
                {
                    counts[id - 1]++;
                }
            }
            Settle(player, state, 3, counts, counts);
            return;
        }
        Log.Warning("SlotActPeer open " + req.iPos + " at a gear of " + cost + " keys refused");
    }

    private void Pay(SlotActPlayer state, int gear, int cost)
    {
        state.BetIndex = gear;
        state.Keys -= cost;
        state.Points[CurrentStage() - 1] += cost;
    }

    // prices the result with the client's rules, pays gold into the account and keeps the props and word winners
    private void Settle(SlotPlayer player, SlotActPlayer state, int userState, int[] forRules, int[] result)
    {
        IthdPlayerData rules = state.Rules;
        IthdTableData table = Prizes();
        var rewards = new List<IthdRewardData>();
        Dictionary<int, int> counts = userState == 2 ? rules.CalSingleRoundIdNum(forRules) : rules.CalMergeRoundIdNum(forRules);
        Dictionary<int, int> words = userState == 2 ? table.CalSingleRoundReward(counts, rewards) : table.CalMergeRoundReward(counts, rewards);
        rules.CalJpIdNum(counts, words);

        long gold = 0;
        int propId = 0;
        int propNum = 0;
        foreach (IthdRewardData reward in rewards)
        {
            if (reward.m_bIsSingleRound && !reward.m_bSkin)
            {
                gold += reward.m_lRewardWin;
            }
            else if (!reward.m_bIsSingleRound)
            {
                for (int i = 0; i < reward.m_listRewardWin.Count; i++)
                {
                    if (!reward.m_listSkin[i])
                    {
                        gold += reward.m_listRewardWin[i];
                    }
                }
            }
            if (reward.m_iPropNum != 0)
            {
                propId = reward.m_iPropId;
                propNum += reward.m_iPropNum;
                state.Props[propId] = state.Props.GetValueOrDefault(propId) + reward.m_iPropNum;
            }
        }
        foreach ((int word, int complete) in words)
        {
            for (int i = 0; i < complete; i++)
            {
                AddWinner(player, -1 - word, Config.JpPrizes[word]);
            }
        }
        player.Account.Money += gold;
        state.Round = null;
        Array.Clear(state.Opened);
        WaBaoActGameStartNoticeDef notice = Notice(userState, result);
        notice.iPropID = propId;
        notice.iPropNum = propNum;
        notice.lMoneyWin = gold;
        player.Send(Slot_Active_GameMsg.WABAO_ACT_GAME_START_NOTICE, notice);
    }

    private void AddWinner(SlotPlayer player, int type, long money)
    {
        _winners.Insert(0, new IthdBullDataNotice
        {
            iUserId = player.UserID,
            iShowId = player.Account.ShowID,
            iType = type,
            szNickName = player.Account.NickName ?? "",
            lWinMoney = money,
        });
        if (_winners.Count > WINNERS_KEPT)
        {
            _winners.RemoveAt(_winners.Count - 1);
        }
    }

    private WaBaoActGameStartNoticeDef Notice(int userState, int[] result)
    {
        var notice = new WaBaoActGameStartNoticeDef { msgActHeadInfo = Head(), iUserState = userState };
        Array.Copy(result, notice.iResult, Math.Min(result.Length, notice.iResult.Length));
        return notice;
    }

    // reward symbols come up more often than any one letter
    private int[] Draw()
    {
        var symbols = new int[IthdPlayerData.SHELL_COUNT];
        for (int i = 0; i < symbols.Length; i++)
        {
            int roll = _random.Next(40);
            symbols[i] = roll < 25 ? roll / 5 + 1 : roll - 25 + IthdPlayerData.FIRST_LETTER;
        }
        return symbols;
    }

    private IthdTableData Prizes() => new()
    {
        m_szJpRewardNum = Config.JpPrizes,
        m_szNormalIdRewardType = Config.ItemPrizeTypes,
        m_szNormalIdRewardNum = Config.ItemPrizeValues,
    };

    // ---- HTTP ----

    private byte[] Ranking(PlatformApiCall call)
    {
        GetSlotActRankReqDef req = call.As<GetSlotActRankReqDef>();
        int stage = req == null ? 0 : req.iPeriod - Config.Period * 10;
        if (req == null || req.iActivityId != Config.ActivityID || stage < 1 || stage > 3)
        {
            return PlatformApi.Error(1, "No such event stage.");
        }
        var ranked = _players.Where(p => p.Value.Points[stage - 1] > 0)
            .OrderByDescending(p => p.Value.Points[stage - 1]).ThenBy(p => p.Key).ToList();
        int myRank = ranked.FindIndex(p => p.Key == call.Account.UserID) + 1;
        int rows = Math.Min(ranked.Count, Math.Max(0, Math.Min(req.iMaxRankNum, Slot_Active_HttpSendMsg.MAX_RANK_NUM)));
        var res = new GetSlotActRankResDef
        {
            iMyRank = myRank,
            strJPScore = Config.Pools[stage - 1].ToString(CultureInfo.InvariantCulture),
            strRankNum = Config.RankBands,
            strRankAward = Config.RankAwards,
            rankPoolLimit = Config.ExtraWinLevel.ToString(CultureInfo.InvariantCulture),
            iPeriod = req.iPeriod,
            iRankSize = rows,
        };
        var records = new List<object> { res };
        for (int i = 0; i < rows; i++)
        {
            PeerAccount account = _owner.Account(ranked[i].Key);
            records.Add(new SlotActRankOneInfoDef
            {
                iUserID = ranked[i].Key,
                iRankNum = i + 1,
                iRankPoint = (int)Math.Min(int.MaxValue, ranked[i].Value.Points[stage - 1]),
                strBuff1 = (account?.ShowID ?? 0).ToString(CultureInfo.InvariantCulture) + "|" + (account?.NickName ?? ""),
            });
        }
        return PlatformApi.Ok(records.ToArray());
    }

    private byte[] Winners(PlatformApiCall call)
    {
        IthdBullDataReqDef req = call.As<IthdBullDataReqDef>();
        if (req == null || req.iActivityId != Config.ActivityID || req.iPeriod != Config.Period)
        {
            return PlatformApi.Error(1, "No such event period.");
        }
        var records = new List<object> { new IthdBullDataNoticeDef { iBullSize = _winners.Count } };
        records.AddRange(_winners.Select(w => new IthdBullDataDef
        {
            iUserId = w.iUserId,
            iType = w.iType,
            lWinMoney = w.lWinMoney,
            strBuff = w.iShowId.ToString(CultureInfo.InvariantCulture) + "|" + w.szNickName,
        }));
        return PlatformApi.Ok(records.ToArray());
    }

    // ---- clock ----

    private long Now() => (_owner.Clock.UtcNow - DateTime.UnixEpoch).Ticks / TimeSpan.TicksPerSecond;

    private int EventState()
    {
        long now = Now();
        return now < Config.StartTimes[0] ? 0 : now <= Config.EndTimes[2] ? 1 : 2;
    }

    private int CurrentStage()
    {
        long now = Now();
        return now < Config.StartTimes[1] ? 1 : now < Config.StartTimes[2] ? 2 : 3;
    }

    private ActMsgHeadDef Head() => new()
    {
        iActivityID = Config.ActivityID,
        iActivityType = Config.ActivityType,
        iActivityNumber = Config.Period,
    };

    private bool ForThisEvent(ActMsgHeadDef head)
    {
        if (head.iActivityID == Config.ActivityID && head.iActivityNumber == Config.Period)
        {
            return true;
        }
        Log.Warning("SlotActPeer request for event " + head.iActivityID + " period " + head.iActivityNumber + " refused");
        return false;
    }

    private static bool TryRead<T>(byte[] msg, out T record)
    {
        int offset = 0;
        return RecordReader.TryRead(msg, msg.Length, ref offset, out record);
    }

    public void Dispose() => Http?.Dispose();
}
