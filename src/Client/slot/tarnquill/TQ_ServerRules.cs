using System.Globalization;
using Norva.Client.common;
using Norva.Client.slot.slotbase;
using Norva.Engine;

namespace Norva.Client.slot.tarnquill;

/// <summary>One account's game state as the Tarnquill server keeps it.</summary>
public sealed class TQ_ServerSeat
{
    public long Money;
    public int BonusAccumNum = 27;
    public long BonusGrandValue;
    public int MapID = 1;
    public int[] MapBuild = { 5, 5, 5, 4, 4 };
    public int[] MapBuildStatus = { 2, 2, 2, 0, 1 };
    public int Star;
    public int Hammer = 10000;
    public int BetIndex;

    /// <summary>The raid target of the last steal or attack notice (0: none), as the client will name it in 40983.</summary>
    public int RaidTargetID;

    public string GameInfo()
    {
        string text = null;
        new TQ_PlayerNode().PackGameInfo(ref text, MapID, MapBuild, MapBuildStatus);
        return text;
    }
}

/// <summary>A player the server knows besides the client: a raid victim, a friend and a ranking row.</summary>
public sealed class TQ_HousePlayer
{
    public int UserID;
    public string NickName;
    public int ShowID;
    public int Sex;
    public long Money;
    public int Hammer;
    public long BonusGrandValue;
    public int Star;
    public int MapID;
    public int[] MapBuild = new int[TQ_MapProfiles.MAP_BUILD_NUM];
    public int[] MapBuildStatus = new int[TQ_MapProfiles.MAP_BUILD_NUM];

    public string GameInfo()
    {
        string text = null;
        new TQ_PlayerNode().PackGameInfo(ref text, MapID, MapBuild, MapBuildStatus);
        return text;
    }
}

/// <summary>
/// The rules of the Tarnquill server, shared by the in-process test server and the loopback peer: the nine boards,
/// spins with their jackpot, fishing and raids, forging priced by the island texts, news of raids suffered and the
/// house players. It keeps no connection; each operation takes a seat and gives the records to send, in order. All
/// chances come from one seeded source, so a seed replays the same rounds; a forced board (the testers' selector)
/// or a list of boards set by a test replaces the draw.
/// </summary>
public sealed class TQ_ServerRules
{
    public const int LINE_NUM = 10000;
    public const int POLL_GAP = 15;
    public const int JACKPOT_FULL = 30;
    public const int MAX_MAP_ID = TQ_MapProfiles.MAX_MAP_NUM + 1;

    public static readonly int[] BetPerReel = { 1, 1, 1, 1, 1, 1, 1, 1, 1 };
    public static readonly int[] BetScopes = { 1, 2, 5, 10, 20, 50, 100 };

    public static readonly long[] BonusGrandInitValue =
    {
        16000000, 36000000, 76000000, 136000000, 176000000, 352000000, 880000000, 1232000000, 1760000000, 2640000000, 3520000000,
    };

    /// <summary>The nine boards: cells 0 to 8 of a 3 x 3 board (reel x 3 + row), the pay line cells 1, 4 and 7.</summary>
    public static readonly int[][] Boards =
    {
        new[] { 3, 6, 4, 5, 6, 7, 8, 6, 9 },
        new[] { 3, 7, 4, 5, 7, 7, 8, 7, 9 },
        new[] { 2, 4, 3, 5, 6, 7, 8, 7, 9 },
        new[] { 2, 5, 4, 3, 5, 6, 7, 5, 9 },
        new[] { 3, 2, 4, 5, 2, 7, 8, 2, 9 },
        new[] { 3, 9, 4, 5, 9, 7, 8, 9, 8 },
        new[] { 3, 6, 4, 5, 6, 7, 8, 7, 9 },
        new[] { 3, 6, 4, 5, 5, 7, 8, 7, 9 },
        new[] { 3, 8, 4, 5, 8, 7, 8, 8, 8 },
    };

    public static readonly int[] FishGroup = { 1, 1, 2, 2, 3, 3, 4, 4, 5, 5, 6, 6, 7, 7, 8, 8, 8, 7, 6, 5 };

    // the dig results a steal may have: coins (1001 to 1999, times the total bet) and hammers (2001 on)
    private static readonly int[][] DigResults =
    {
        new[] { 1001, 1002, 1003 }, new[] { 1001, 1002, 2015 }, new[] { 1001, 2015, 2015 },
        new[] { 2015, 2015, 2015 }, new[] { 1001, 1002, 0 }, new[] { 2015, 2015, 0 },
    };

    private readonly Random _random;
    private readonly Dictionary<int, TQ_MapInfo> _maps = new();
    private readonly List<TQ_FishInfo> _fish;

    /// <param name="mapTexts">The island texts "tq_map_1" to "tq_map_10" by island id.</param>
    /// <param name="fishText">The fish table "tq_free_game_1".</param>
    public TQ_ServerRules(IReadOnlyDictionary<int, string> mapTexts, string fishText, int seed = 1)
    {
        _random = new Random(seed);
        foreach ((int id, string text) in mapTexts)
        {
            var conf = new ConfFileReader();
            conf.LoadStr(text);
            _maps[id] = TQ_MapProfiles.ReadMap(id, conf);
        }
        var fish = new ConfFileReader();
        fish.LoadStr(fishText ?? "");
        _fish = TQ_FishProfiles.ReadTable(fish);
        House = new List<TQ_HousePlayer>
        {
            NewHouse(20001, "Marrow", 1, 1, 12),
            NewHouse(20002, "Brine", 2, 2, 31),
            NewHouse(20003, "Kestrel", 3, 1, 7),
        };
    }

    /// <summary>The rules with the texts of a pack folder holding "tq_map_1.txt" .. "tq_map_10.txt" and "tq_free_game_1.txt".</summary>
    public static TQ_ServerRules FromFolder(string folder, int seed = 1)
    {
        var maps = new Dictionary<int, string>();
        for (int n = 1; n <= TQ_MapProfiles.MAX_MAP_NUM; n++)
        {
            string path = Path.Combine(folder, "tq_map_" + n.ToString(CultureInfo.InvariantCulture) + ".txt");
            if (File.Exists(path))
            {
                maps[n] = File.ReadAllText(path);
            }
        }
        string fish = Path.Combine(folder, TQ_FishProfiles.CONF_NAME + ".txt");
        return new TQ_ServerRules(maps, File.Exists(fish) ? File.ReadAllText(fish) : "", seed);
    }

    /// <summary>The players the server knows besides the client.</summary>
    public List<TQ_HousePlayer> House { get; }

    /// <summary>A board 0 to 8 forced for every spin (the testers' selector); outside that range the boards are drawn.</summary>
    public int ResultIndex { get; set; } = -1;

    /// <summary>Boards taken one each spin, before the forced or drawn one.</summary>
    public Queue<int> NextBoards { get; } = new();

    /// <summary>The boards a draw picks from (indices 0 to 8, equally likely); null or empty: all nine.</summary>
    public int[] DrawBoards { get; set; }

    /// <summary>
    /// Whether a news raider may steal hammers (up to all of them). Off, the news still steal coins and break
    /// buildings: a run that has to forge its island through with the hammers it has (the desktop's) is not left
    /// stuck by the polls that happened to come during its spins.
    /// </summary>
    public bool NewsStealsHammers { get; set; } = true;

    private TQ_HousePlayer NewHouse(int id, string name, int showID, int sex, int stars)
    {
        var house = new TQ_HousePlayer
        {
            UserID = id,
            NickName = name,
            ShowID = showID,
            Sex = sex,
            Money = 100860000,
            Hammer = 2000,
            BonusGrandValue = 300000,
            Star = stars,
            MapID = _random.Next(1, 9),
        };
        for (int b = 0; b < house.MapBuild.Length; b++)
        {
            house.MapBuild[b] = _random.Next(1, 6);
        }
        return house;
    }

    private static long Bet(int unitBet, int betNum) => (long)unitBet * betNum;

    private static long TotalBet(int unitBet, int betNum) => checked(Bet(unitBet, betNum) * LINE_NUM);

    /// <summary>40976 for the seat.</summary>
    public BaseInfoNoticeDef BaseInfo(TQ_ServerSeat seat)
    {
        var notice = new BaseInfoNoticeDef();
        BaseInfoBase info = notice.baseInfoBase;
        info.iBigWinGrade = new[] { 1, 2, 3 };
        Array.Copy(new[] { 10, 100, 500, -1, -1 }, info.iAutoSpinTimes, 5);
        Array.Copy(BetPerReel, info.iBetPerReel, BetPerReel.Length);
        Array.Copy(BetScopes, info.iBetScopes, BetScopes.Length);
        info.iUnitBet = BetScopes[seat.BetIndex];
        info.iBetNum = BetPerReel[seat.BetIndex];
        info.iLineNum = LINE_NUM;
        info.iMaxBetIndex = BetScopes.Length - 1;
        info.iMinBetIndex = 0;
        notice.iBonusStatusGrade = new[] { 0, 1, JACKPOT_FULL };
        notice.iGetStealAttackGapTime = POLL_GAP;
        notice.iBonusAccumNum = seat.BonusAccumNum;
        notice.iBonusGrandValue = seat.BonusGrandValue;
        Array.Copy(BonusGrandInitValue, notice.iBonusGrandInitValue, BonusGrandInitValue.Length);
        notice.szGameInfo = seat.GameInfo();
        notice.iHammer = seat.Hammer;
        notice.iStar = seat.Star;
        return notice;
    }

    private int NextBoard()
    {
        if (NextBoards.Count > 0)
        {
            return NextBoards.Dequeue();
        }
        if (ResultIndex is >= 0 and < 9)
        {
            return ResultIndex;
        }
        int[] draw = DrawBoards?.Where(b => b is >= 0 and < 9).ToArray();
        return draw is { Length: > 0 } ? draw[_random.Next(draw.Length)] : _random.Next(Boards.Length);
    }

    private static bool Three(int[] board, int symbol) => board[1] == symbol && board[4] == symbol && board[7] == symbol;

    private static bool Has(int[] board, int symbol) => board[1] == symbol || board[4] == symbol || board[7] == symbol;

    /// <summary>
    /// A spin at the requested bet: refused (null, logged) when the seat cannot pay it; otherwise the bet is taken and
    /// won coins, stars, hammers and the jackpot are booked, and the messages come back in sending order: 40978 with
    /// its fishing appendix for a fishing spin, then 40981 after three 6 or 40982 after three 7.
    /// </summary>
    public List<(int MsgType, object[] Records)> Spin(TQ_ServerSeat seat, GameStartReqDef req)
    {
        int index = Array.FindIndex(BetScopes, s => s > 0 && s == req.iUnitBet);
        if (index >= 0 && index < BetPerReel.Length && BetPerReel[index] == req.iBetNum && req.iBetNum > 0)
        {
            seat.BetIndex = index;
        }
        int unit = BetScopes[seat.BetIndex];
        int betNum = BetPerReel[seat.BetIndex];
        long total = TotalBet(unit, betNum);
        if (seat.Money < total)
        {
            Log.Warning("TQ_ServerRules spin refused: balance " + seat.Money + " below the bet " + total);
            return null;
        }
        seat.Money -= total;

        int[] board = Boards[NextBoard()];
        var notice = new GameInfoNoticeDef();
        Array.Copy(board, notice.iResult, board.Length);
        long bet = Bet(unit, betNum);
        long win = 0;
        if (Has(board, 2))
        {
            seat.BonusAccumNum += 3;
            seat.BonusGrandValue += bet * LINE_NUM / 50;
        }
        if (Has(board, 3))
        {
            win += bet * _random.Next(0, 500) * LINE_NUM;
        }
        if (Has(board, 4))
        {
            win += bet * _random.Next(0, 200) * LINE_NUM;
        }
        var messages = new List<(int, object[])>();
        GameFishingInfoNoticeDef fishing = null;
        if (Three(board, 5))
        {
            notice.iFreeTimes = TQ_FactoryMessage.OUTCOME_FISHING;
            fishing = Fishing(seat, bet, out win);
        }
        else if (Three(board, 6))
        {
            notice.iFreeTimes = TQ_FactoryMessage.OUTCOME_STEAL;
        }
        else if (Three(board, 7))
        {
            notice.iFreeTimes = TQ_FactoryMessage.OUTCOME_ATTACK;
        }
        else if (Three(board, 8))
        {
            seat.Star++;
        }
        else if (Three(board, 9))
        {
            seat.Hammer++;
        }
        seat.Money += win;
        notice.lAllWin = win;
        notice.iBonusAccumNum = seat.BonusAccumNum;
        notice.iBonusGrandValue = seat.BonusGrandValue;
        notice.iHammer = seat.Hammer;
        notice.iStar = seat.Star;
        messages.Add((TQ_FactoryMessage.GAME_INFO_NOTICE_MSG, fishing == null ? new object[] { notice } : new object[] { notice, fishing }));
        if (notice.iFreeTimes == TQ_FactoryMessage.OUTCOME_STEAL)
        {
            messages.Add((TQ_FactoryMessage.GAME_STEAL_INFO_NOTICE_MSG, new object[] { Steal(seat, total) }));
        }
        else if (notice.iFreeTimes == TQ_FactoryMessage.OUTCOME_ATTACK)
        {
            messages.Add((TQ_FactoryMessage.GAME_ATTACK_INFO_NOTICE_MSG, new object[] { Attack(seat, total) }));
        }
        return messages;
    }

    // the catch pays what the client shows on the fish: each fish's gold value times the bet, and a won jackpot
    private GameFishingInfoNoticeDef Fishing(TQ_ServerSeat seat, long bet, out long win)
    {
        var fishing = new GameFishingInfoNoticeDef();
        Array.Copy(FishGroup, fishing.iFishGroup, FishGroup.Length);
        win = 0;
        foreach (int type in FishGroup)
        {
            win += bet * (_fish.Find(f => f.iFishType == type)?.iFishGoldValue ?? 0);
        }
        if (seat.BonusAccumNum >= JACKPOT_FULL)
        {
            fishing.iObtainBonusType = 4;
            if (_random.Next(0, 10000) >= 5000)
            {
                fishing.iObtainBonusValue = seat.BonusGrandValue + BonusGrandInitValue[seat.BetIndex];
                seat.BonusGrandValue = 0;
                win += fishing.iObtainBonusValue;
            }
            seat.BonusAccumNum = 0;
        }
        return fishing;
    }

    private TQ_HousePlayer Victim(TQ_ServerSeat seat)
    {
        TQ_HousePlayer victim = House[_random.Next(House.Count)];
        seat.RaidTargetID = victim.UserID;
        return victim;
    }

    private static GameUserGameInfoDef UserInfo(TQ_HousePlayer house) => new()
    {
        iUserID = house.UserID,
        szNickName = house.NickName,
        iShowID = house.ShowID,
        iSexType = house.Sex,
        szImgUrl = "",
        iMoney = house.Money,
        iHammer = house.Hammer,
        iBonusGrandValue = house.BonusGrandValue,
        szGameInfo = house.GameInfo(),
    };

    // the totals are those of the dig codes, so what the client shows for each dig adds up to what it is credited
    private GameStealInfoNoticeDef Steal(TQ_ServerSeat seat, long totalBet)
    {
        TQ_HousePlayer victim = Victim(seat);
        int[] digs = DigResults[_random.Next(DigResults.Length)];
        var notice = new GameStealInfoNoticeDef { msgUserGameInfo = UserInfo(victim) };
        Array.Copy(digs, notice.iStealResult, digs.Length);
        foreach (int code in digs)
        {
            if (code > 2000)
            {
                notice.iStealHammer += code % 2000;
            }
            else if (code > 1000)
            {
                notice.iStealMoney += totalBet * (code % 1000);
            }
        }
        seat.Hammer += notice.iStealHammer;
        seat.Money += notice.iStealMoney;
        victim.Hammer = Math.Max(0, victim.Hammer - notice.iStealHammer);
        victim.BonusGrandValue = Math.Max(0, victim.BonusGrandValue - notice.iStealMoney);
        return notice;
    }

    private GameAttackInfoNoticeDef Attack(TQ_ServerSeat seat, long totalBet)
    {
        TQ_HousePlayer victim = Victim(seat);
        long award = totalBet * 300;
        seat.Money += award;
        return new GameAttackInfoNoticeDef { msgUserGameInfo = UserInfo(victim), iAttackAwardMoney = award };
    }

    /// <summary>40983: the building the client bombed, on the target of the last attack notice; anything else is refused.</summary>
    public bool AttackBuilding(TQ_ServerSeat seat, GameAttackReqDef req)
    {
        TQ_HousePlayer target = House.Find(h => h.UserID == req.iUserID);
        if (target == null || req.iBuildID < 1 || req.iBuildID > TQ_MapProfiles.MAP_BUILD_NUM)
        {
            Log.Warning("TQ_ServerRules attack on user " + req.iUserID + " building " + req.iBuildID + " refused");
            return false;
        }
        seat.RaidTargetID = 0;
        Hit(target.MapBuild, target.MapBuildStatus, req.iBuildID - 1);
        return true;
    }

    /// <summary>A building hit by an attack: one already broken loses a level, a sound one breaks; level 0 has nothing to hit.</summary>
    public static void Hit(int[] levels, int[] statuses, int b)
    {
        if (levels[b] <= 0)
        {
            return;
        }
        if ((statuses[b] & TQ_PlayerNode.BUILD_STATUS_BROKEN) != 0)
        {
            levels[b]--;
        }
        else
        {
            statuses[b]++;
        }
    }

    /// <summary>
    /// 40979: forge one level up (type 0) or repair (type 1), paid in hammers as the island text prices it; null
    /// (logged) for a building outside 1 to 5, a forge at level 5, a repair of a sound building, an island the texts
    /// do not price or too few hammers. Completing the island moves the seat to the next one, past the tenth no further.
    /// </summary>
    public GameForgingResDef Forge(TQ_ServerSeat seat, GameForgingReqDef req)
    {
        int b = req.iBuildID - 1;
        if (b < 0 || b >= TQ_MapProfiles.MAP_BUILD_NUM || req.iMapID != seat.MapID || !_maps.TryGetValue(seat.MapID, out TQ_MapInfo map))
        {
            return Refuse(req, "no such building");
        }
        TQ_BuildInfo build = map.pBuildInfo[b];
        int level = seat.MapBuild[b];
        int status = seat.MapBuildStatus[b];
        bool broken = (status & TQ_PlayerNode.BUILD_STATUS_BROKEN) != 0;
        int cost;
        long award = 0;
        if (req.iType == 1)
        {
            if (!broken || level < 1)
            {
                return Refuse(req, "nothing to repair");
            }
            cost = build.iFixUseHammer[level - 1];
        }
        else if (req.iType == 0)
        {
            if (level >= TQ_MapProfiles.BUILD_FORGING_NUM)
            {
                return Refuse(req, "at the top level");
            }
            cost = build.iForgingUseHammer[level];
        }
        else
        {
            return Refuse(req, "unknown type");
        }
        if (seat.Hammer < cost)
        {
            return Refuse(req, "too few hammers");
        }
        seat.Hammer -= cost;
        if (req.iType == 1)
        {
            status &= ~TQ_PlayerNode.BUILD_STATUS_BROKEN;
        }
        else
        {
            level++;
            status &= ~TQ_PlayerNode.BUILD_STATUS_BROKEN;
            if (level >= TQ_MapProfiles.BUILD_FORGING_NUM && status == 0)
            {
                status = TQ_PlayerNode.BUILD_STATUS_COMPLETED;
                award = build.iForgingCompleteAwardMoney;
                seat.Money += award;
            }
        }
        seat.MapBuild[b] = level;
        seat.MapBuildStatus[b] = status;
        var res = new GameForgingResDef
        {
            iType = req.iType,
            iMapID = req.iMapID,
            iBuildID = req.iBuildID,
            iMapBuild = level,
            iMapBuildStatus = status,
            iUseHammer = cost,
            iAwardMoney = award,
        };
        if (seat.MapID < MAX_MAP_ID && Enumerable.Range(0, TQ_MapProfiles.MAP_BUILD_NUM)
                .All(i => seat.MapBuild[i] >= TQ_MapProfiles.BUILD_FORGING_NUM && seat.MapBuildStatus[i] == TQ_PlayerNode.BUILD_STATUS_COMPLETED))
        {
            seat.MapID++;
            seat.MapBuild = new int[TQ_MapProfiles.MAP_BUILD_NUM];
            seat.MapBuildStatus = new int[TQ_MapProfiles.MAP_BUILD_NUM];
        }
        return res;
    }

    private static GameForgingResDef Refuse(GameForgingReqDef req, string why)
    {
        Log.Warning("TQ_ServerRules forging type " + req.iType + " of building " + req.iBuildID + " on island " + req.iMapID + " refused: " + why);
        return null;
    }

    /// <summary>
    /// 40985: the raids other players made since the last poll, each booked on the seat (a coin steal from the pool,
    /// a hammer steal, an attack breaking a building) and stamped with <paramref name="iTime"/>; often none.
    /// </summary>
    public (GameStealAttackNoticeDef Head, GameStealAttackDataDef[] News) News(TQ_ServerSeat seat, int iTime)
    {
        var news = new List<GameStealAttackDataDef>();
        if (seat.BonusGrandValue > 0 && _random.Next(0, 10000) < 1000)
        {
            long coins = _random.NextInt64(0, seat.BonusGrandValue);
            seat.BonusGrandValue -= coins;
            news.Add(Raider(TQ_FactoryMessage.NEWS_STEAL, "1|4,5,4,4,5|0,2,0,0,3", 0, coins));
        }
        else if (NewsStealsHammers && seat.Hammer > 0 && _random.Next(0, 10000) < 1000)
        {
            int hammers = _random.Next(0, seat.Hammer);
            seat.Hammer -= hammers;
            news.Add(Raider(TQ_FactoryMessage.NEWS_STEAL, "2|4,5,4,4,5|0,2,0,0,3", hammers, 0));
        }
        for (int b = 0; b < TQ_MapProfiles.MAP_BUILD_NUM; b++)
        {
            if (seat.MapBuild[b] > 0 && _random.Next(0, 10000) < 1000)
            {
                Hit(seat.MapBuild, seat.MapBuildStatus, b);
                news.Add(Raider(TQ_FactoryMessage.NEWS_ATTACK, "2|4,5,4,4,5|0,2,0,0,3", seat.MapID, b + 1));
            }
        }
        foreach (GameStealAttackDataDef record in news)
        {
            record.iTime = iTime;
        }
        return (new GameStealAttackNoticeDef { iNum = news.Count }, news.ToArray());
    }

    private GameStealAttackDataDef Raider(int iType, string szGameInfo, long buff0, long buff1)
    {
        int id = 10000 + _random.Next(0, 100);
        return new GameStealAttackDataDef
        {
            iUserID = id,
            szNickName = id.ToString(CultureInfo.InvariantCulture),
            iShowID = 1,
            iSexType = 1,
            iMoney = 100860000,
            szGameInfo = szGameInfo,
            iType = iType,
            iBuff0 = buff0,
            iBuff1 = buff1,
        };
    }

    /// <summary>The house players as the friend list of HTTP 126.</summary>
    public TarnquillFriendDef[] Friends() => House.Select(h => new TarnquillFriendDef
    {
        iUserID = h.UserID,
        szNickName = h.NickName,
        iShowID = h.ShowID,
        iSexType = h.Sex,
        szMoney = h.Money.ToString(CultureInfo.InvariantCulture),
        iHammer = h.Hammer,
        szBonusGrandValue = h.BonusGrandValue.ToString(CultureInfo.InvariantCulture),
        szGameInfo = h.GameInfo(),
        szBuff1 = "",
    }).ToArray();

    /// <summary>The star ranking of HTTP 128: the house players and the player, most stars first.</summary>
    public TarnquillRankDef[] Rank(int iUserID, string szNickName, TQ_ServerSeat seat)
    {
        var rows = House.Select(h => (h.UserID, h.NickName, h.ShowID, h.Sex, h.Star)).ToList();
        rows.Add((iUserID, szNickName ?? "", 1, 1, seat.Star));
        return rows.OrderByDescending(r => r.Star).ThenBy(r => r.UserID)
            .Select((r, i) => new TarnquillRankDef { iRankNum = i + 1, iStar = r.Star, iUserID = r.UserID, szNickName = r.NickName, iShowID = r.ShowID, iSexType = r.Sex, szBuff1 = "" })
            .ToArray();
    }
}
