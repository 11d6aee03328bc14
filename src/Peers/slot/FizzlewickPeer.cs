using Norva.Client.framework;
using Norva.Client.slot.fizzlewick;
using Norva.Engine;

namespace Norva.Peers.slot;

/// <summary>
/// Fizzlewick's game server on loopback, on the falling-symbol slot's peer: bombs fall in free games only; a
/// main-game spin pays its win as it is, a free spin its win times the sum of its bombs (when there are any), and
/// the scatter win comes on top of either.
/// </summary>
public class FizzlewickPeer : CascadeSlotPeer<FizzlewickSeat, CascadeRound>
{
    public const int LINE_NUM = 20;
    public const int FREE_GAMES = 15;
    public const int FREE_GAMES_AGAIN = 5;

    /// <summary>Unit bets of the ten gears, one bet each on <see cref="LINE_NUM"/> lines.</summary>
    public static readonly int[] UNIT_BETS = { 100, 200, 500, 1000, 2000, 5000, 10000, 20000, 50000, 100000 };

    // plain symbols by value, scatters rarely; in the free game bombs besides
    private static readonly (int Symbol, int Weight)[] MainSymbols =
    {
        (11, 16), (10, 15), (9, 14), (8, 13), (7, 12), (6, 9), (5, 8), (4, 6), (3, 5), (0, 3),
    };

    private static readonly (int Symbol, int Weight)[] FreeSymbols =
    {
        (11, 16), (10, 15), (9, 14), (8, 13), (7, 12), (6, 9), (5, 8), (4, 6), (3, 5), (0, 3), (2, 4),
    };

    // the three tiers: up to 8, up to 20, up to 100
    private static readonly (int Multiple, int Weight)[] BombWeights =
    {
        (2, 30), (3, 22), (4, 14), (5, 10), (8, 8), (10, 6), (12, 4), (15, 3), (20, 2), (25, 2), (50, 1), (100, 1),
    };

    /// <param name="ruleText">Fizzlewick's rule text; null reads the one shipped beside the binaries.</param>
    /// <param name="seed">The random source's seed: the same seed plays the same spins in the same order.</param>
    public FizzlewickPeer(string ruleText = null, int seed = 1, IClock clock = null, int port = 0)
        : base(ruleText ?? File.ReadAllText(DefaultRulePath), FZ_GameScene.GAME_RULE, seed, clock, port)
    {
        ServerName = "fizzlewick peer";
        GameID = (int)GameDefine.GAMEID.FIZZLEWICK;
    }

    /// <summary>Where the client's Fizzlewick rule text ships.</summary>
    public static string DefaultRulePath => Path.Combine(AppContext.BaseDirectory, "Packs", "fizzlewick", "fz_game_rule", "fz_game_rule.txt");

    /// <summary>A Fizzlewick peer on a free pair of neighbouring ports.</summary>
    public static FizzlewickPeer Start(string ruleText = null, int seed = 1, IClock clock = null) => Start(() => new FizzlewickPeer(ruleText, seed, clock));

    protected override int[] UnitBets => UNIT_BETS;

    protected override int LineNum => LINE_NUM;

    protected override int FreeGames => FREE_GAMES;

    protected override int FreeGamesAgain => FREE_GAMES_AGAIN;

    protected override int BonusId => (int)FZ_GameDefine.FZ_IconId.FZ_BONUS;

    protected override (int Value, int Weight)[] SymbolWeights(int gameType) => gameType == 1 ? FreeSymbols : MainSymbols;

    protected override (int Value, int Weight)[] MultipleWeights => BombWeights;

    protected override void SendBaseInfo(SlotPlayer player, FizzlewickSeat seat, CascadeRound round)
    {
        var notice = new BaseInfoNoticeDef { baseInfo = BaseInfo(seat) };
        if (round == null)
        {
            notice.szResult = seat.LastBoard == null ? new int[GRID] : (int[])seat.LastBoard.Clone();
            notice.szPosItems = (int[])seat.LastItems.Clone();
        }
        else
        {
            notice.szResult = (int[])round.Board.Clone();
            notice.szPosItems = (int[])round.Items.Clone();
            notice.iRoundNum = round.RoundNum;
            notice.lRoundWin = round.RoundWin;
            notice.lSpinWin = round.SpinWin;
            notice.iRoundMultiple = 1;
            notice.iSpinMultiple = round.SpinMultiple;
        }
        player.Send(FZ_FactoryMessage.BASE_INFO_NOTICE_MSG, notice);
    }

    protected override void SendRoundNotice(SlotPlayer player, FizzlewickSeat seat, CascadeRound round, float fAddExp)
    {
        player.Send(FZ_FactoryMessage.GAME_INFO_NOTICE_MSG, new GameInfoNoticeDef
        {
            iGameType = seat.SpinGameType,
            iFreeTotalRound = seat.FreeTotalRound,
            iFreeTimes = seat.FreeTimes,
            lFreeTotalWin = seat.FreeTotalWin,
            fAddExp = fAddExp,
            szResult = (int[])round.Board.Clone(),
            szPosItems = (int[])round.Items.Clone(),
            iRoundNum = round.RoundNum,
            lRoundWin = round.RoundWin,
            lSpinWin = round.SpinWin,
            iRoundMultiple = 1,
            iSpinMultiple = round.SpinMultiple,
            lScatterWin = round.ScatterWin,
        });
    }

    protected override long SpinPay(FizzlewickSeat seat, CascadeRound last) =>
        seat.SpinGameType == 1 && last.SpinMultiple > 0 ? last.SpinWin * last.SpinMultiple + last.ScatterWin : last.SpinWin + last.ScatterWin;
}

/// <summary>One player's Fizzlewick state at the peer.</summary>
public sealed class FizzlewickSeat : CascadeSeat<CascadeRound>
{
}
