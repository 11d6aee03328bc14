using Norva.Client.slot.active;
using Norva.Client.slot.slotbase;
using Norva.Engine;

namespace Norva.Peers.slot;

/// <summary>
/// The game server of a falling-symbol slot (six columns of five) on loopback: after a login the game's base info
/// with any unfinished spin; each start request either starts a spin (paid or free, checked against the peer's own
/// balance and free games) or sends the next cascade round of the spin in progress. A spin is decided whole when it
/// starts, from the peer's seeded random source, and priced with the rule engine on the game's rule text: every
/// board it sends pays exactly the round win and scatter win it reports, and each cascade board is the one before
/// with its winning cells (scatters stay) removed, the rest moved down and new cells on top, so the same seed
/// replays the same rounds. The win is booked when the spin's last round is sent. A game gives its records, its
/// symbols and what a spin pays.
/// </summary>
public abstract class CascadeSlotPeer<TSeat, TRound> : SlotPeer
    where TSeat : CascadeSeat<TRound>, new()
    where TRound : CascadeRound, new()
{
    public const int MAIN_FREE_SCATTERS = 4;
    public const int FREE_AGAIN_SCATTERS = 3;
    protected const int GRID = 30;
    protected const int ROWS = 5;
    private const int MAX_ROUNDS = 40;
    private const int SCATTER = 0;

    protected readonly Slot_Base_GameRule Rule = new();
    private readonly Random _random;
    private readonly Dictionary<int, TSeat> _seats = new();

    protected CascadeSlotPeer(string ruleText, string ruleName, int seed, IClock clock, int port)
        : base(clock, port)
    {
        Rule.LoadGameConfStr(ruleText, ruleName);
        _random = new Random(seed);
    }

    /// <summary>Unit bets of the gears, one bet each on <see cref="LineNum"/> lines.</summary>
    protected abstract int[] UnitBets { get; }

    protected abstract int LineNum { get; }

    /// <summary>Free games that four scatters of the main game give, and that three of a free game add.</summary>
    protected abstract int FreeGames { get; }

    protected abstract int FreeGamesAgain { get; }

    /// <summary>The multiplier symbol's id.</summary>
    protected abstract int BonusId { get; }

    /// <summary>How often each symbol falls in, in the game type's spins.</summary>
    protected abstract (int Value, int Weight)[] SymbolWeights(int gameType);

    /// <summary>How often each multiplier comes with a multiplier symbol.</summary>
    protected abstract (int Value, int Weight)[] MultipleWeights { get; }

    /// <summary>The game's base info after a login, with the unfinished round when there is one (else null).</summary>
    protected abstract void SendBaseInfo(SlotPlayer player, TSeat seat, TRound unfinished);

    /// <summary>One round's notice, with the experience it gives.</summary>
    protected abstract void SendRoundNotice(SlotPlayer player, TSeat seat, TRound round, float fAddExp);

    /// <summary>What the spin whose last round this is pays in all (a free spin's pay adds to the series total).</summary>
    protected abstract long SpinPay(TSeat seat, TRound last);

    /// <summary>The player's game state (made on first use); read it under the gate.</summary>
    public TSeat Seat(int userID)
    {
        if (!_seats.TryGetValue(userID, out TSeat seat))
        {
            seat = new TSeat();
            _seats[userID] = seat;
        }
        return seat;
    }

    protected override void OnLoggedIn(SlotPlayer player)
    {
        base.OnLoggedIn(player);
        TSeat seat = Seat(player.UserID);
        SendBaseInfo(player, seat, seat.Unfinished ? seat.Rounds[seat.Sent - 1] : null);
    }

    /// <summary>The bet table and the free-game state of the seat.</summary>
    protected BaseInfoBase BaseInfo(TSeat seat)
    {
        BaseInfoBase info = BetTable(seat, UnitBets, LineNum);
        // an unfinished free spin still counts as to come: the client takes it off when it resumes the spin
        info.iFreeTimes = seat.FreeTimes + (seat.Unfinished && seat.SpinGameType == 1 ? 1 : 0);
        return info;
    }

    protected override void OnGameMessage(SlotPlayer player, int msgType, byte[] msg)
    {
        if (msgType != Slot_Active_CascadeMessage.GAME_START_REQ_MSG)
        {
            base.OnGameMessage(player, msgType, msg);
            return;
        }
        if (!TryRead(msg, out GameStartReq req))
        {
            return;
        }
        TSeat seat = Seat(player.UserID);
        if (seat.Unfinished)
        {
            SendRound(player, seat);
            return;
        }
        if (!BookSpin(player, seat, req, UnitBets, LineNum))
        {
            return;
        }
        DecideSpin(seat, UnitBets[seat.BetIndex]);
        SendRound(player, seat);
        if (req.iGameType != 1)
        {
            Event?.OnPaidSpin(player);
        }
    }

    /// <summary>The spin's rounds: a full drop, then a refill of the removed cells after every winning round.</summary>
    private void DecideSpin(TSeat seat, long unitBet)
    {
        seat.Rounds.Clear();
        seat.Sent = 0;
        int[] board = new int[GRID];
        int[] items = new int[GRID];
        for (int i = 0; i < GRID; i++)
        {
            Fall(board, items, i, seat.SpinGameType);
        }
        long spinWin = 0;
        for (int r = 0; ; r++)
        {
            TRound round = Price(board, items, seat.SpinGameType, unitBet);
            round.RoundNum = r;
            // a cascade ends by itself; past the limit the board is taken as it stands, without its win
            if (r == MAX_ROUNDS - 1 && round.RoundWin > 0)
            {
                round.RoundWin = 0;
                OnWinDropped(round);
            }
            spinWin += round.RoundWin;
            round.SpinWin = spinWin;
            seat.Rounds.Add(round);
            if (round.RoundWin <= 0)
            {
                break;
            }
            (board, items) = Cascade(board, items, round.Flags, seat.SpinGameType);
        }
    }

    private TRound Price(int[] board, int[] items, int gameType, long unitBet)
    {
        Rule.ParseGameInfo(board, gameType, items);
        Slot_Base_PrizeResult r = Rule.GetSlotPrizeResult();
        var round = new TRound
        {
            Board = (int[])board.Clone(),
            Items = (int[])items.Clone(),
            RoundWin = r.lItemPrize * unitBet,
            ScatterWin = (long)r.iScatterPrize * unitBet,
            Flags = new int[GRID],
        };
        OnPriced(round, r, unitBet);
        List<int[]> lines = Rule.GetPrizeLines();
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
            if (board[i] == SCATTER)
            {
                round.Scatters++;
            }
        }
        return round;
    }

    /// <summary>The rule engine priced the round; a game notes what else it sends of the prize.</summary>
    protected virtual void OnPriced(TRound round, Slot_Base_PrizeResult result, long unitBet)
    {
    }

    /// <summary>The last round a cascade may have was taken without its win.</summary>
    protected virtual void OnWinDropped(TRound round)
    {
    }

    /// <summary>Flagged cells other than scatters go; the rest slide down their column and new cells fall in on top.</summary>
    private (int[], int[]) Cascade(int[] board, int[] items, int[] flags, int gameType)
    {
        int[] nextBoard = new int[GRID];
        int[] nextItems = new int[GRID];
        for (int c = 0; c < GRID / ROWS; c++)
        {
            int row = ROWS - 1;
            for (int k = ROWS - 1; k >= 0; k--)
            {
                int i = c * ROWS + k;
                if (flags[i] == 1 && board[i] != SCATTER)
                {
                    continue;
                }
                nextBoard[c * ROWS + row] = board[i];
                nextItems[c * ROWS + row] = items[i];
                row--;
            }
            for (; row >= 0; row--)
            {
                Fall(nextBoard, nextItems, c * ROWS + row, gameType);
            }
        }
        return (nextBoard, nextItems);
    }

    private void Fall(int[] board, int[] items, int i, int gameType)
    {
        board[i] = Pick(SymbolWeights(gameType));
        items[i] = board[i] == BonusId ? Pick(MultipleWeights) : 0;
    }

    private int Pick((int Value, int Weight)[] table) => Pick(_random, table);

    /// <summary>The next round of the spin; its last round books the spin's win and any free games it gave.</summary>
    private void SendRound(SlotPlayer player, TSeat seat)
    {
        TRound round = seat.Rounds[seat.Sent++];
        bool last = seat.Sent == seat.Rounds.Count;
        if (last)
        {
            Settle(player, seat, round);
        }
        float exp = round.RoundNum == 0 && seat.SpinGameType == 0 ? UnitBets[seat.BetIndex] * LineNum / 100000f : 0f;
        player.Account.Exp += exp;
        SendRoundNotice(player, seat, round, exp);
        if (last)
        {
            seat.LastBoard = round.Board;
            seat.LastItems = round.Items;
            if (seat.SpinGameType == 1 && seat.FreeTimes == 0)
            {
                // the series is over: a reconnect from now on finds the main game
                seat.SpinGameType = 0;
                seat.EndSeries();
            }
        }
    }

    private void Settle(SlotPlayer player, TSeat seat, TRound round)
    {
        long win = SpinPay(seat, round);
        if (seat.SpinGameType == 1)
        {
            seat.FreeTotalWin += win;
            if (round.Scatters >= FREE_AGAIN_SCATTERS)
            {
                seat.FreeTimes += FreeGamesAgain;
                seat.FreeTotalRound += FreeGamesAgain;
            }
        }
        else if (round.Scatters >= MAIN_FREE_SCATTERS)
        {
            seat.EndSeries();
            seat.FreeTimes = FreeGames;
            seat.FreeTotalRound = FreeGames;
        }
        player.Account.Money += win;
    }
}

/// <summary>One player's state at a falling-symbol slot's peer.</summary>
public class CascadeSeat<TRound> : SlotSeat where TRound : CascadeRound
{
    /// <summary>The rounds of the current spin, and how many of them were sent.</summary>
    public List<TRound> Rounds { get; } = new();
    public int Sent;
    public int[] LastBoard;
    public int[] LastItems = new int[30];

    /// <summary>A round was sent with a win, so the client will ask for the next.</summary>
    public bool Unfinished => Sent > 0 && Sent < Rounds.Count;

}

/// <summary>One decided round: its board, multipliers, flags and wins.</summary>
public class CascadeRound
{
    public int RoundNum;
    public int[] Board;
    public int[] Items;
    public int[] Flags;
    public long RoundWin;
    public long SpinWin;

    /// <summary>The sum of the multipliers on the board.</summary>
    public int SpinMultiple;
    public long ScatterWin;
    public int Scatters;
}
