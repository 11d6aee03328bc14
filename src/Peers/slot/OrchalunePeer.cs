using Norva.Client.framework;
using Norva.Client.slot.active;
using Norva.Client.slot.orchalune;
using Norva.Client.slot.slotbase;
using Norva.Engine;

namespace Norva.Peers.slot;

/// <summary>
/// Orchalune's game server on loopback: after a login the base info with the seat's pending bag, free-game choice or
/// free games; each spin decided whole from the seeded random source (the reels' symbols, now and then a bag of type
/// 2 to 5 in the bag cell with the wild cells its item makes) and priced with the client's rule engine on the game's
/// rule text and wild multipliers, so every board it sends pays the win it reports. Three shown scatters in the main
/// game leave the free-game choice pending (999) until the player picks a bag; its free games each carry that bag,
/// and three in a free game add that bag's games once more.
/// A salt or seed of the main game stays for the next spin, the salt's wilds a row higher, the seed's in place.
/// </summary>
public class OrchalunePeer : SlotPeer
{
    public const int LINE_NUM = 25;
    public const int FREE_CHOICE_SCATTERS = 3;
    public const int ROWS = 4;
    public const int GRID = OQ_FactoryMessage.GRID_NUM;
    public const int SILK_CELL = OQ_PlayerNode.SILK_CELL;

    /// <summary>Unit bets of the ten gears, one bet each on <see cref="LINE_NUM"/> ways.</summary>
    public static readonly int[] UNIT_BETS = { 100, 200, 500, 1000, 2000, 5000, 10000, 20000, 50000, 100000 };

    /// <summary>The free games of each bag type as the choice board offers them: shrimp 6, salt 12, needle 10, seed 8.</summary>
    public static readonly IReadOnlyDictionary<int, int> FREE_GAMES = new Dictionary<int, int>
    {
        [(int)IconId.Shrimp] = 6,
        [(int)IconId.Seed] = 8,
        [(int)IconId.Needle] = 10,
        [(int)IconId.Salt] = 12,
    };

    // the plain symbols of every reel, by value; the middle reels also carry wilds and scatters
    private static readonly (int Symbol, int Weight)[] OuterSymbols =
    {
        (6, 4), (7, 5), (8, 6), (9, 7), (10, 9), (11, 10), (12, 10), (13, 9), (14, 8), (15, 8),
    };

    private static readonly (int Symbol, int Weight)[] InnerSymbols =
    {
        (6, 4), (7, 5), (8, 6), (9, 7), (10, 9), (11, 10), (12, 10), (13, 9), (14, 8), (15, 8), (1, 2), (0, 6),
    };

    private static readonly (int Multiple, int Weight)[] ShrimpMarks = { (1, 6), (2, 3), (3, 1) };

    /// <summary>One spin in this many brings a bag in the main game.</summary>
    public const int BAG_CHANCE = 9;

    private readonly OQ_GameRule _rule = new();
    private readonly Random _random;
    private readonly Dictionary<int, OrchaluneSeat> _seats = new();

    /// <param name="ruleText">Orchalune's rule text; null reads the one shipped beside the binaries.</param>
    /// <param name="seed">The random source's seed: the same seed plays the same spins in the same order.</param>
    public OrchalunePeer(string ruleText = null, int seed = 1, IClock clock = null, int port = 0)
        : base(clock, port)
    {
        ServerName = "orchalune peer";
        GameID = (int)GameDefine.GAMEID.ORCHALUNE;
        _rule.LoadGameConfStr(ruleText ?? File.ReadAllText(DefaultRulePath), OQ_GameScene.GAME_RULE);
        _random = new Random(seed);
    }

    /// <summary>Where the client's Orchalune rule text ships.</summary>
    public static string DefaultRulePath => Path.Combine(AppContext.BaseDirectory, "Packs", "orchalune", "oq_game_rule", "oq_game_rule.txt");

    /// <summary>An Orchalune peer on a free pair of neighbouring ports.</summary>
    public static OrchalunePeer Start(string ruleText = null, int seed = 1, IClock clock = null) => Start(() => new OrchalunePeer(ruleText, seed, clock));

    /// <summary>The player's game state (made on first use); read it under the gate.</summary>
    public OrchaluneSeat Seat(int userID)
    {
        if (!_seats.TryGetValue(userID, out OrchaluneSeat seat))
        {
            seat = new OrchaluneSeat();
            _seats[userID] = seat;
        }
        return seat;
    }

    protected override void OnLoggedIn(SlotPlayer player)
    {
        base.OnLoggedIn(player);
        OrchaluneSeat seat = Seat(player.UserID);
        var notice = new BaseInfoNoticeDef
        {
            baseInfo = BetTable(seat, UNIT_BETS, LINE_NUM),
            iSpecialBagType = seat.PendingBag,
            iFreeGameNum = seat.FreeGameNum,
        };
        if (seat.LastBoard != null)
        {
            Array.Copy(seat.LastBoard, notice.szResult, GRID);
            Array.Copy(seat.LastItems, notice.szPosItems, GRID);
        }
        player.Send(OQ_FactoryMessage.BASE_INFO_NOTICE_MSG, notice);
    }

    protected override void OnGameMessage(SlotPlayer player, int msgType, byte[] msg)
    {
        switch (msgType)
        {
            case OQ_FactoryMessage.GAME_START_REQ_MSG:
                if (TryRead(msg, out GameStartReq req))
                {
                    Spin(player, req);
                }
                break;
            case OQ_FactoryMessage.SELECT_FREEGAME_REQ_MSG:
                if (TryRead(msg, out SelectFreeGameReqDef choice))
                {
                    Choose(player, choice.iFreeGameType);
                }
                break;
            default:
                base.OnGameMessage(player, msgType, msg);
                break;
        }
    }

    private void Spin(SlotPlayer player, GameStartReq req)
    {
        OrchaluneSeat seat = Seat(player.UserID);
        if (seat.FreeGameNum == OQ_FactoryMessage.FREE_GAME_CHOICE_PENDING)
        {
            Log.Warning(nameof(OrchalunePeer) + " refused a spin while the free-game choice is pending");
            return;
        }
        if (!BookSpin(player, seat, req, UNIT_BETS, LINE_NUM))
        {
            return;
        }
        if (seat.SpinGameType == 0)
        {
            seat.ChosenBag = 0;
            seat.FreeGameNum = 0;
        }
        long unitBet = UNIT_BETS[seat.BetIndex];
        OrchaluneSpin spin = Decide(seat);
        Price(spin, seat.SpinGameType, unitBet);
        player.Account.Money += spin.Win;
        if (seat.SpinGameType == 1)
        {
            seat.FreeTotalWin += spin.Win;
            if (spin.Scatters >= FREE_CHOICE_SCATTERS && FREE_GAMES.TryGetValue(seat.ChosenBag, out int added))
            {
                // the trigger in a free game adds the chosen bag's games once more
                seat.FreeGameNum = added;
                seat.FreeTimes += added;
                seat.FreeTotalRound += added;
            }
        }
        else if (spin.Scatters >= FREE_CHOICE_SCATTERS)
        {
            seat.FreeGameNum = OQ_FactoryMessage.FREE_GAME_CHOICE_PENDING;
        }
        Carry(seat, spin);
        float exp = seat.SpinGameType == 0 ? unitBet * LINE_NUM / 100000f : 0f;
        player.Account.Exp += exp;
        seat.LastBoard = spin.Board;
        seat.LastItems = spin.Items;
        player.Send(OQ_FactoryMessage.GAME_INFO_NOTICE_MSG, new GameInfoNoticeDef
        {
            szResult = (int[])spin.Board.Clone(),
            szPosFlags = (int[])spin.Flags.Clone(),
            szPosItems = (int[])spin.Items.Clone(),
            iGameType = seat.SpinGameType,
            iFreeGameNum = seat.FreeGameNum,
            iFreeTotalRound = seat.FreeTotalRound,
            lFreeTotalWin = seat.FreeTotalWin,
            iFreeTimes = seat.FreeTimes,
            fAddExp = exp,
            lAllWin = spin.Win,
        });
        if (seat.SpinGameType == 0)
        {
            Event?.OnPaidSpin(player);
        }
        if (seat.SpinGameType == 1 && seat.FreeTimes == 0)
        {
            // the series is over: a reconnect from now on finds the main game
            seat.SpinGameType = 0;
            seat.ChosenBag = 0;
            seat.FreeGameNum = 0;
        }
    }

    /// <summary>The choice of a pending free-game grant: its bag's games, answered with 40980; anything else is refused.</summary>
    private void Choose(SlotPlayer player, int bag)
    {
        OrchaluneSeat seat = Seat(player.UserID);
        if (seat.FreeGameNum != OQ_FactoryMessage.FREE_GAME_CHOICE_PENDING || !FREE_GAMES.TryGetValue(bag, out int games))
        {
            Log.Warning(nameof(OrchalunePeer) + " refused a free-game choice of " + bag + " with " + seat.FreeGameNum + " pending");
            return;
        }
        seat.EndSeries();
        seat.ChosenBag = bag;
        seat.FreeGameNum = games;
        seat.FreeTimes = games;
        seat.FreeTotalRound = games;
        seat.CarriedBag = 0;
        seat.CarriedWilds.Clear();
        player.Send(OQ_FactoryMessage.SELECT_FREEGAME_NOTICE_MSG, new SelectFreeGameNoticeDef
        {
            iFreeGameNum = seat.FreeGameNum,
            iFreeTotalRound = seat.FreeTotalRound,
            iFreeTimes = seat.FreeTimes,
        });
    }

    /// <summary>The spin's board and items: the reels' symbols, then the bag it brings or keeps with its wilds.</summary>
    private OrchaluneSpin Decide(OrchaluneSeat seat)
    {
        var spin = new OrchaluneSpin { Board = new int[GRID], Items = new int[GRID], Flags = new int[GRID] };
        for (int reel = 0; reel < 5; reel++)
        {
            bool scatter = false;
            for (int row = 0; row < ROWS; row++)
            {
                int cell = reel * ROWS + row;
                int s = Pick(_random, reel is 0 or 4 ? OuterSymbols : InnerSymbols);
                // a reel shows one scatter at most
                while (s == 0 && scatter)
                {
                    s = Pick(_random, OuterSymbols);
                }
                scatter |= s == 0;
                spin.Board[cell] = s;
                spin.Items[cell] = s == (int)IconId.Wild ? 1 : 0;
            }
        }
        int bag = seat.SpinGameType == 1 ? seat.ChosenBag
            : seat.CarriedBag != 0 ? seat.CarriedBag
            : _random.Next(BAG_CHANCE) == 0 ? (int)IconId.Shrimp + _random.Next(4) : 0;
        if (bag == 0)
        {
            return spin;
        }
        spin.Bag = bag;
        spin.Board[SILK_CELL] = bag;
        spin.Items[SILK_CELL] = 0;
        bool kept = seat.CarriedBag == bag || (seat.SpinGameType == 1 && seat.CarriedWilds.Count > 0);
        switch (bag)
        {
            case (int)IconId.Shrimp:
                foreach (int cell in Cells(2 + _random.Next(3)))
                {
                    Wild(spin, cell, Pick(_random, ShrimpMarks));
                }
                break;
            case (int)IconId.Salt:
                if (kept)
                {
                    // the salt's wilds rise one row; those on the top shown row leave the board
                    foreach (int cell in seat.CarriedWilds.Where(c => c % ROWS > 1))
                    {
                        Wild(spin, cell - 1, 1);
                    }
                }
                if (!kept || seat.SpinGameType == 1)
                {
                    foreach (int cell in Cells(1 + _random.Next(3)))
                    {
                        Wild(spin, cell, 1);
                    }
                }
                break;
            case (int)IconId.Needle:
                int reels = 1 + _random.Next(2);
                foreach (int reel in Enumerable.Range(0, 5).OrderBy(_ => _random.Next()).Take(reels))
                {
                    for (int row = 1; row < ROWS; row++)
                    {
                        Wild(spin, reel * ROWS + row, 1);
                    }
                }
                break;
            case (int)IconId.Seed:
                if (kept)
                {
                    foreach (int cell in seat.CarriedWilds)
                    {
                        Wild(spin, cell, 1);
                    }
                }
                if (!kept || seat.SpinGameType == 1)
                {
                    foreach (int cell in Cells(1 + _random.Next(3)))
                    {
                        Wild(spin, cell, 1);
                    }
                }
                break;
        }
        return spin;
    }

    // distinct shown cells of rows 1 to 3, drawn from the seeded source
    private IEnumerable<int> Cells(int count)
    {
        var cells = new List<int>();
        for (int cell = 0; cell < GRID; cell++)
        {
            if (cell % ROWS != 0)
            {
                cells.Add(cell);
            }
        }
        for (int n = 0; n < count && cells.Count > 0; n++)
        {
            int k = _random.Next(cells.Count);
            yield return cells[k];
            cells.RemoveAt(k);
        }
    }

    private static void Wild(OrchaluneSpin spin, int cell, int multiple)
    {
        spin.Board[cell] = (int)IconId.Wild;
        spin.Items[cell] = Math.Max(spin.Items[cell], multiple);
        spin.BagWilds.Add(cell);
    }

    /// <summary>The rule engine prices the board with its wild multipliers: prize items and scatter prize, in unit bets.</summary>
    private void Price(OrchaluneSpin spin, int gameType, long unitBet)
    {
        _rule.ParseGameInfo(spin.Board, gameType, spin.Items);
        Slot_Base_PrizeResult r = _rule.GetSlotPrizeResult();
        spin.Win = (r.lItemPrize + r.iScatterPrize) * unitBet;
        spin.Scatters = r.iScatterCount;
        List<int[]> lines = _rule.GetPrizeLines();
        if (lines.Count > 0)
        {
            Array.Copy(lines[^1], spin.Flags, GRID);
        }
    }

    /// <summary>What stays for the next spin: a main-game salt or seed once, and in free games with games left the chosen bag's wilds.</summary>
    private static void Carry(OrchaluneSeat seat, OrchaluneSpin spin)
    {
        bool again = spin.Bag is (int)IconId.Salt or (int)IconId.Seed
            && (seat.SpinGameType == 1 ? seat.FreeTimes > 0 : seat.CarriedBag != spin.Bag);
        seat.CarriedBag = again && seat.SpinGameType == 0 ? spin.Bag : 0;
        seat.CarriedWilds.Clear();
        if (again)
        {
            seat.CarriedWilds.AddRange(spin.BagWilds.Distinct().Where(c => c % ROWS != 0));
        }
    }
}

/// <summary>One player's Orchalune state at the peer.</summary>
public sealed class OrchaluneSeat : SlotSeat
{
    /// <summary>The free games of the current grant; 999 while a choice is pending.</summary>
    public int FreeGameNum;

    /// <summary>The bag the free games carry.</summary>
    public int ChosenBag;

    /// <summary>A main-game salt or seed that stays for the next spin.</summary>
    public int CarriedBag;

    /// <summary>The cells of the staying bag's wilds.</summary>
    public List<int> CarriedWilds { get; } = new();

    public int[] LastBoard;
    public int[] LastItems;

    /// <summary>The bag still to be played out: the staying main-game bag, or the free games' bag while games are left.</summary>
    public int PendingBag => CarriedBag != 0 ? CarriedBag : FreeTimes > 0 ? ChosenBag : 0;
}

/// <summary>One decided Orchalune spin.</summary>
public sealed class OrchaluneSpin
{
    public int[] Board;
    public int[] Items;
    public int[] Flags;
    public int Bag;
    public List<int> BagWilds { get; } = new();
    public long Win;
    public int Scatters;
}
