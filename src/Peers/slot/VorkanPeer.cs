using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Client.slot.vorkan;
using Norva.Engine;
using Norva.Peers.net;

namespace Norva.Peers.slot;

/// <summary>
/// Vorkan's game server on loopback: after a login the bet table and any unfinished spin (40976); each 40977 either
/// starts a spin (paid or free, checked against the peer's own balance and free games) or plays the next cascade
/// round of the spin in progress (40978). A spin is decided whole when it starts, from the peer's seeded random
/// source, and priced with the rule engine on Vorkan's rule text: every board it sends pays exactly the round win and
/// scatter win it reports, so the same seed replays the same rounds. The win is booked when its last round is sent.
/// </summary>
public class VorkanPeer : SlotPeer
{
    public const int LINE_NUM = 20;
    public const int FREE_GAMES = 15;
    public const int FREE_GAMES_AGAIN = 5;
    public const int MAIN_FREE_SCATTERS = 4;
    public const int FREE_AGAIN_SCATTERS = 3;
    private const int MAX_ROUNDS = 40;
    private const int GRID = Vorkan_FactoryMessage.GRID_NUM;
    private const int ROWS = 5;

    /// <summary>Unit bets of the ten gears, one bet each on <see cref="LINE_NUM"/> lines.</summary>
    public static readonly int[] UnitBets = { 100, 200, 500, 1000, 2000, 5000, 10000, 20000, 50000, 100000 };

    // how often each symbol falls in: plain symbols by value, scatters and orbs rarely
    private static readonly (int Symbol, int Weight)[] SymbolWeights =
    {
        (11, 16), (10, 15), (9, 14), (8, 13), (7, 12), (6, 9), (5, 8), (4, 6), (3, 5), (0, 2), (2, 2),
    };

    private static readonly (int Multiple, int Weight)[] OrbWeights =
    {
        (2, 30), (3, 20), (4, 14), (5, 10), (8, 8), (10, 6), (15, 4), (20, 3), (25, 2), (50, 1), (100, 1), (500, 1),
    };

    private readonly Slot_Base_GameRule _rule = new();
    private readonly Random _random;
    private readonly Dictionary<int, VorkanSeat> _seats = new();

    /// <param name="ruleText">Vorkan's rule text; null reads the one shipped beside the binaries.</param>
    /// <param name="seed">The random source's seed: the same seed plays the same spins in the same order.</param>
    public VorkanPeer(string ruleText = null, int seed = 1, IClock clock = null, int port = 0)
        : base(clock, port)
    {
        ServerName = "vorkan peer";
        GameID = (int)GameDefine.GAMEID.VORKAN;
        _rule.LoadGameConfStr(ruleText ?? File.ReadAllText(DefaultRulePath), "vorkan_game_rule");
        _random = new Random(seed);
    }

    /// <summary>Where the client's Vorkan rule text ships.</summary>
    public static string DefaultRulePath => Path.Combine(AppContext.BaseDirectory, "Packs", "vorkan", "vorkan_game_rule", "vorkan_game_rule.txt");

    /// <summary>A Vorkan peer on a free pair of neighbouring ports.</summary>
    public static VorkanPeer Start(string ruleText = null, int seed = 1, IClock clock = null) => Start(() => new VorkanPeer(ruleText, seed, clock));

    /// <summary>The player's game state (made on first use); read it under the gate.</summary>
    public VorkanSeat Seat(int userID)
    {
        if (!_seats.TryGetValue(userID, out VorkanSeat seat))
        {
            seat = new VorkanSeat();
            _seats[userID] = seat;
        }
        return seat;
    }

    protected override void OnLoggedIn(SlotPlayer player)
    {
        base.OnLoggedIn(player);
        VorkanSeat seat = Seat(player.UserID);
        var notice = new BaseInfoNoticeDef { baseInfo = BaseInfo(seat) };
        var records = new List<object> { notice };
        VorkanRound round = seat.Unfinished ? seat.Rounds[seat.Sent - 1] : null;
        if (round == null)
        {
            notice.szResult = Plain(seat.LastBoard);
            notice.szPosItems = (int[])seat.LastItems.Clone();
            player.Send(Vorkan_FactoryMessage.BASE_INFO_NOTICE_MSG, notice);
            return;
        }
        notice.szResult = (int[])round.Board.Clone();
        notice.szPosItems = (int[])round.Items.Clone();
        notice.iRoundNum = round.RoundNum;
        notice.lRoundWin = round.RoundWin;
        notice.iRoundMultiple = 1;
        notice.lSpinWin = round.SpinWin;
        notice.iSpinMultiple = round.SpinMultiple;
        notice.iFreeGameMultiple = seat.FreeMultiple;
        // the spin's symbol wins so far, for the client's win notes
        for (int r = 0; r < seat.Sent; r++)
        {
            records.AddRange(seat.Rounds[r].Notes);
        }
        notice.iPrizeNoteCount = records.Count - 1;
        player.Send(Vorkan_FactoryMessage.BASE_INFO_NOTICE_MSG, records.ToArray());
    }

    private static int[] Plain(int[] board) => board == null ? new int[GRID] : (int[])board.Clone();

    private BaseInfoBase BaseInfo(VorkanSeat seat)
    {
        var info = new BaseInfoBase
        {
            iGameType = seat.SpinGameType,
            iUnitBet = UnitBets[seat.BetIndex],
            iBetNum = 1,
            iLineNum = LINE_NUM,
            iFreeTotalRound = seat.FreeTotalRound,
            iFreeTotalWin = seat.FreeTotalWin,
            // an unfinished free spin still counts as to come: the client takes it off when it resumes the spin
            iFreeTimes = seat.FreeTimes + (seat.Unfinished && seat.SpinGameType == 1 ? 1 : 0),
            iMinBetIndex = 0,
            iMaxBetIndex = UnitBets.Length - 1,
        };
        info.iBigWinGrade[0] = 10;
        info.iBigWinGrade[1] = 30;
        info.iBigWinGrade[2] = 50;
        int[] auto = { -2, 10, 30, 50, 100 };
        Array.Copy(auto, info.iAutoSpinTimes, auto.Length);
        for (int i = 0; i < UnitBets.Length; i++)
        {
            info.iBetScopes[i] = UnitBets[i];
            info.iBetPerReel[i] = 1;
        }
        return info;
    }

    protected override void OnGameMessage(SlotPlayer player, int msgType, byte[] msg)
    {
        if (msgType != Vorkan_FactoryMessage.GAME_START_REQ_MSG)
        {
            base.OnGameMessage(player, msgType, msg);
            return;
        }
        if (!TryRead(msg, out GameStartReq req))
        {
            return;
        }
        VorkanSeat seat = Seat(player.UserID);
        if (seat.Unfinished)
        {
            SendRound(player, seat);
            return;
        }
        int gear = Array.IndexOf(UnitBets, req.iUnitBet);
        if (gear < 0 || req.iBetNum != 1 || req.iLineNum != LINE_NUM)
        {
            Log.Warning("VorkanPeer refused a bet of " + req.iUnitBet + " x " + req.iBetNum + " on " + req.iLineNum + " lines");
            return;
        }
        if (req.iGameType == 1)
        {
            if (seat.FreeTimes < 1)
            {
                Log.Warning("VorkanPeer refused a free spin with none left");
                return;
            }
            seat.FreeTimes--;
            seat.SpinGameType = 1;
        }
        else
        {
            long bet = (long)UnitBets[gear] * LINE_NUM;
            if (seat.FreeTimes > 0 || player.Account.Money < bet)
            {
                Log.Warning("VorkanPeer refused a paid spin of " + bet);
                return;
            }
            player.Account.Money -= bet;
            seat.SpinGameType = 0;
            seat.FreeTotalRound = 0;
            seat.FreeTotalWin = 0;
            seat.FreeMultiple = 0;
        }
        seat.BetIndex = gear;
        DecideSpin(seat, UnitBets[gear]);
        SendRound(player, seat);
    }

    /// <summary>The spin's rounds: a full drop, then a refill of the removed cells after every winning round.</summary>
    private void DecideSpin(VorkanSeat seat, long unitBet)
    {
        seat.Rounds.Clear();
        seat.Sent = 0;
        int[] board = new int[GRID];
        int[] items = new int[GRID];
        for (int i = 0; i < GRID; i++)
        {
            Fall(board, items, i);
        }
        long spinWin = 0;
        for (int r = 0; ; r++)
        {
            VorkanRound round = Price(board, items, seat.SpinGameType, unitBet);
            round.RoundNum = r;
            // a cascade ends by itself; past the limit the board is taken as it stands, without its win
            if (r == MAX_ROUNDS - 1 && round.RoundWin > 0)
            {
                round.RoundWin = 0;
                round.Notes.Clear();
            }
            spinWin += round.RoundWin;
            round.SpinWin = spinWin;
            seat.Rounds.Add(round);
            if (round.RoundWin <= 0)
            {
                break;
            }
            (board, items) = Cascade(board, items, round.Flags);
        }
    }

    private VorkanRound Price(int[] board, int[] items, int gameType, long unitBet)
    {
        _rule.ParseGameInfo(board, gameType, items);
        Slot_Base_PrizeResult r = _rule.GetSlotPrizeResult();
        var round = new VorkanRound
        {
            Board = (int[])board.Clone(),
            Items = (int[])items.Clone(),
            RoundWin = r.lItemPrize * unitBet,
            ScatterWin = (long)r.iScatterPrize * unitBet,
            Flags = new int[GRID],
        };
        for (int i = 0; i < r.iItemPrizeCount; i++)
        {
            Slot_Base_PrizeItem item = r.szItems[i];
            round.Notes.Add(new PrizeNote { iItemId = item.iItemId, iCount = item.iLineType, lPrizeNum = item.lPrize * unitBet });
        }
        List<int[]> lines = _rule.GetPrizeLines();
        if (lines.Count > 0)
        {
            Array.Copy(lines[^1], round.Flags, GRID);
        }
        for (int i = 0; i < GRID; i++)
        {
            if (items[i] > 0)
            {
                round.SpinMultiple += items[i];
            }
            if (board[i] == (int)Vorkan_GameDefine.Vorkan_IconId.Vorkan_Scatter)
            {
                round.Scatters++;
            }
        }
        return round;
    }

    /// <summary>Flagged cells other than scatters go; the rest slide down their column and new cells fall in on top.</summary>
    private (int[], int[]) Cascade(int[] board, int[] items, int[] flags)
    {
        int[] nextBoard = new int[GRID];
        int[] nextItems = new int[GRID];
        for (int c = 0; c < GRID / ROWS; c++)
        {
            int row = ROWS - 1;
            for (int k = ROWS - 1; k >= 0; k--)
            {
                int i = c * ROWS + k;
                if (flags[i] == 1 && board[i] != (int)Vorkan_GameDefine.Vorkan_IconId.Vorkan_Scatter)
                {
                    continue;
                }
                nextBoard[c * ROWS + row] = board[i];
                nextItems[c * ROWS + row] = items[i];
                row--;
            }
            for (; row >= 0; row--)
            {
                Fall(nextBoard, nextItems, c * ROWS + row);
            }
        }
        return (nextBoard, nextItems);
    }

    private void Fall(int[] board, int[] items, int i)
    {
        board[i] = Pick(SymbolWeights);
        items[i] = board[i] == (int)Vorkan_GameDefine.Vorkan_IconId.Vorkan_Bonus ? Pick(OrbWeights) : 0;
    }

    private int Pick((int Value, int Weight)[] table)
    {
        int total = 0;
        foreach ((int _, int w) in table)
        {
            total += w;
        }
        int roll = _random.Next(total);
        foreach ((int v, int w) in table)
        {
            if (roll < w)
            {
                return v;
            }
            roll -= w;
        }
        return table[^1].Value;
    }

    /// <summary>The next round of the spin; its last round books the spin's win and any free games it gave.</summary>
    private void SendRound(SlotPlayer player, VorkanSeat seat)
    {
        VorkanRound round = seat.Rounds[seat.Sent++];
        bool last = seat.Sent == seat.Rounds.Count;
        long unitBet = UnitBets[seat.BetIndex];
        if (last)
        {
            Settle(player, seat, round);
        }
        var notice = new GameInfoNoticeDef
        {
            iGameType = seat.SpinGameType,
            iFreeTotalRound = seat.FreeTotalRound,
            iFreeTimes = seat.FreeTimes,
            lFreeTotalWin = seat.FreeTotalWin,
            fAddExp = round.RoundNum == 0 && seat.SpinGameType == 0 ? unitBet * LINE_NUM / 100000f : 0f,
            szResult = (int[])round.Board.Clone(),
            szPosItems = (int[])round.Items.Clone(),
            iRoundNum = round.RoundNum,
            lRoundWin = round.RoundWin,
            iRoundMultiple = 1,
            lSpinWin = round.SpinWin,
            iSpinMultiple = round.SpinMultiple,
            iFreeGameMultiple = seat.FreeMultiple,
            lScatterWin = round.ScatterWin,
        };
        player.Account.Exp += notice.fAddExp;
        player.Send(Vorkan_FactoryMessage.GAME_INFO_NOTICE_MSG, notice);
        if (last)
        {
            seat.LastBoard = round.Board;
            seat.LastItems = round.Items;
            if (seat.SpinGameType == 1 && seat.FreeTimes == 0)
            {
                // the series is over: a reconnect from now on finds the main game
                seat.SpinGameType = 0;
                seat.FreeTotalRound = 0;
                seat.FreeTotalWin = 0;
                seat.FreeMultiple = 0;
            }
        }
    }

    private static void Settle(SlotPlayer player, VorkanSeat seat, VorkanRound round)
    {
        long win;
        if (seat.SpinGameType == 1)
        {
            if (round.SpinWin > 0)
            {
                seat.FreeMultiple += round.SpinMultiple;
            }
            win = round.SpinWin * Math.Max(1, seat.FreeMultiple) + round.ScatterWin;
            seat.FreeTotalWin += win;
            if (round.Scatters >= FREE_AGAIN_SCATTERS)
            {
                seat.FreeTimes += FREE_GAMES_AGAIN;
                seat.FreeTotalRound += FREE_GAMES_AGAIN;
            }
        }
        else
        {
            win = round.SpinWin * Math.Max(1, round.SpinMultiple) + round.ScatterWin;
            if (round.Scatters >= MAIN_FREE_SCATTERS)
            {
                seat.FreeTimes = FREE_GAMES;
                seat.FreeTotalRound = FREE_GAMES;
                seat.FreeTotalWin = 0;
                seat.FreeMultiple = 0;
            }
        }
        player.Account.Money += win;
    }
}

/// <summary>One player's Vorkan state at the peer.</summary>
public sealed class VorkanSeat
{
    public int BetIndex;

    /// <summary>0 main game, 1 free game: the game type of the spin in progress or last played.</summary>
    public int SpinGameType;
    public int FreeTimes;
    public int FreeTotalRound;
    public long FreeTotalWin;
    public int FreeMultiple;

    /// <summary>The rounds of the current spin, and how many of them were sent.</summary>
    public List<VorkanRound> Rounds { get; } = new();
    public int Sent;
    public int[] LastBoard;
    public int[] LastItems = new int[Vorkan_FactoryMessage.GRID_NUM];

    /// <summary>A round was sent with a win, so the client will ask for the next.</summary>
    public bool Unfinished => Sent > 0 && Sent < Rounds.Count;
}

/// <summary>One decided round: its board, orbs, flags and wins, and the symbol wins for the notes.</summary>
public sealed class VorkanRound
{
    public int RoundNum;
    public int[] Board;
    public int[] Items;
    public int[] Flags;
    public long RoundWin;
    public long SpinWin;
    public int SpinMultiple;
    public long ScatterWin;
    public int Scatters;
    public List<PrizeNote> Notes { get; } = new();
}
