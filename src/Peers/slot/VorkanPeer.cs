using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Client.slot.vorkan;
using Norva.Engine;

namespace Norva.Peers.slot;

/// <summary>
/// Vorkan's game server on loopback, on the falling-symbol slot's peer: orbs fall in every game, the unfinished
/// spin's symbol wins come with the base info for the client's win notes, a main-game spin pays its win times its
/// orbs and a free spin its win times the orbs gathered in the series so far.
/// </summary>
public class VorkanPeer : CascadeSlotPeer<VorkanSeat, VorkanRound>
{
    public const int LINE_NUM = 20;
    public const int FREE_GAMES = 15;
    public const int FREE_GAMES_AGAIN = 5;

    /// <summary>Unit bets of the ten gears, one bet each on <see cref="LINE_NUM"/> lines.</summary>
    public static readonly int[] UNIT_BETS = { 100, 200, 500, 1000, 2000, 5000, 10000, 20000, 50000, 100000 };

    // how often each symbol falls in: plain symbols by value, scatters and orbs rarely
    private static readonly (int Symbol, int Weight)[] Symbols =
    {
        (11, 16), (10, 15), (9, 14), (8, 13), (7, 12), (6, 9), (5, 8), (4, 6), (3, 5), (0, 2), (2, 2),
    };

    private static readonly (int Multiple, int Weight)[] OrbWeights =
    {
        (2, 30), (3, 20), (4, 14), (5, 10), (8, 8), (10, 6), (15, 4), (20, 3), (25, 2), (50, 1), (100, 1), (500, 1),
    };

    /// <param name="ruleText">Vorkan's rule text; null reads the one shipped beside the binaries.</param>
    /// <param name="seed">The random source's seed: the same seed plays the same spins in the same order.</param>
    public VorkanPeer(string ruleText = null, int seed = 1, IClock clock = null, int port = 0)
        : base(ruleText ?? File.ReadAllText(DefaultRulePath), Vorkan_GameScene.GAME_RULE, seed, clock, port)
    {
        ServerName = "vorkan peer";
        GameID = (int)GameDefine.GAMEID.VORKAN;
    }

    /// <summary>Where the client's Vorkan rule text ships.</summary>
    public static string DefaultRulePath => Path.Combine(AppContext.BaseDirectory, "Packs", "vorkan", "vorkan_game_rule", "vorkan_game_rule.txt");

    /// <summary>A Vorkan peer on a free pair of neighbouring ports.</summary>
    public static VorkanPeer Start(string ruleText = null, int seed = 1, IClock clock = null) => Start(() => new VorkanPeer(ruleText, seed, clock));

    protected override int[] UnitBets => UNIT_BETS;

    protected override int LineNum => LINE_NUM;

    protected override int FreeGames => FREE_GAMES;

    protected override int FreeGamesAgain => FREE_GAMES_AGAIN;

    protected override int BonusId => (int)Vorkan_GameDefine.Vorkan_IconId.Vorkan_Bonus;

    protected override (int Value, int Weight)[] SymbolWeights(int gameType) => Symbols;

    protected override (int Value, int Weight)[] MultipleWeights => OrbWeights;

    protected override void SendBaseInfo(SlotPlayer player, VorkanSeat seat, VorkanRound round)
    {
        var notice = new BaseInfoNoticeDef { baseInfo = BaseInfo(seat) };
        if (round == null)
        {
            notice.szResult = seat.LastBoard == null ? new int[GRID] : (int[])seat.LastBoard.Clone();
            notice.szPosItems = (int[])seat.LastItems.Clone();
            player.Send(Vorkan_FactoryMessage.BASE_INFO_NOTICE_MSG, notice);
            return;
        }
        var records = new List<object> { notice };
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

    protected override void OnPriced(VorkanRound round, Slot_Base_PrizeResult result, long unitBet)
    {
        for (int i = 0; i < result.iItemPrizeCount; i++)
        {
            Slot_Base_PrizeItem item = result.szItems[i];
            round.Notes.Add(new PrizeNote { iItemId = item.iItemId, iCount = item.iLineType, lPrizeNum = item.lPrize * unitBet });
        }
    }

    protected override void OnWinDropped(VorkanRound round) => round.Notes.Clear();

    protected override void SendRoundNotice(SlotPlayer player, VorkanSeat seat, VorkanRound round, float fAddExp)
    {
        player.Send(Vorkan_FactoryMessage.GAME_INFO_NOTICE_MSG, new GameInfoNoticeDef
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
            iRoundMultiple = 1,
            lSpinWin = round.SpinWin,
            iSpinMultiple = round.SpinMultiple,
            iFreeGameMultiple = seat.FreeMultiple,
            lScatterWin = round.ScatterWin,
        });
    }

    protected override long SpinPay(VorkanSeat seat, VorkanRound last)
    {
        if (seat.SpinGameType != 1)
        {
            return last.SpinWin * Math.Max(1, last.SpinMultiple) + last.ScatterWin;
        }
        if (last.SpinWin > 0)
        {
            seat.FreeMultiple += last.SpinMultiple;
        }
        return last.SpinWin * Math.Max(1, seat.FreeMultiple) + last.ScatterWin;
    }
}

/// <summary>One player's Vorkan state at the peer: the slot's, with the orbs gathered in a free series.</summary>
public sealed class VorkanSeat : CascadeSeat<VorkanRound>
{
    public int FreeMultiple;

    public override void EndSeries()
    {
        base.EndSeries();
        FreeMultiple = 0;
    }
}

/// <summary>One decided Vorkan round, with the symbol wins for the notes.</summary>
public sealed class VorkanRound : CascadeRound
{
    public List<PrizeNote> Notes { get; } = new();
}
