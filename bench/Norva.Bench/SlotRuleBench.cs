using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Norva.Client.slot.slotbase;
using Norva.Testing;

namespace Norva.Bench;

/// <summary>
/// Spins evaluated by the rule engine on the Vorkan rule (count anywhere, 6 x 5) and on a 5 x 3, 20-line rule, beside
/// an evaluator hand-written for each of the two rules that finds the same wins, prizes and cells (<see cref="SlotRuleHand"/>,
/// which the tests hold the engine to as well; the engine fills more than they do: the scatter cells and columns, the
/// multiplier copy and the display lists). Each operation is one spin (one grid of a fixed set of random grids); spins
/// per second are 1e9 / the mean in ns.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class SlotRuleBench
{
    // more distinct grids than a branch predictor learns: over a short set replayed again and again, branchy code
    // comes to predict the grids themselves (the hand-written Vorkan evaluator ran a third faster over 1024 grids)
    private const int Grids = 8192;

    private Slot_Base_GameRule _vorkan;
    private Slot_Base_GameRule _lines20;
    private readonly VorkanHandEvaluator _vorkanHand = new();
    private readonly Lines20HandEvaluator _lines20Hand = new();
    private int[][] _vorkanGrids;
    private int[][] _vorkanOrbs;
    private int[][] _lineGrids;
    private int[][] _lineWilds;

    [GlobalSetup]
    public void Setup()
    {
        _vorkan = new Slot_Base_GameRule();
        _vorkan.LoadGameConfStr(SlotRuleSamples.VorkanRule, "vorkan_game_rule");
        _lines20 = new Lines20GameRule();
        _lines20.LoadGameConfStr(SlotRuleSamples.Lines20Rule, "lines20");

        var rnd = new Random(27);
        (_vorkanGrids, _vorkanOrbs) = SlotRuleHand.VorkanGrids(rnd, Grids);
        (_lineGrids, _lineWilds) = SlotRuleHand.Lines20Grids(rnd, Grids);

        int vorkanWins = 0, lineWins = 0;
        for (int g = 0; g < Grids; g++)
        {
            _vorkan.ParseGameInfo(_vorkanGrids[g], 0, _vorkanOrbs[g]);
            _vorkanHand.Evaluate(_vorkanGrids[g], _vorkanOrbs[g]);
            vorkanWins += Agree(_vorkan, _vorkanHand.Result, "Vorkan grid " + g);
            _lines20.ParseGameInfo(_lineGrids[g], 0, _lineWilds[g]);
            _lines20Hand.Evaluate(_lineGrids[g], _lineWilds[g]);
            lineWins += Agree(_lines20, _lines20Hand.Result, "20-line grid " + g);
        }
        if (vorkanWins < Grids / 10 || lineWins < Grids / 10)
        {
            throw new InvalidOperationException("too few winning grids to measure: " + vorkanWins + ", " + lineWins);
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Grids)]
    [BenchmarkCategory("Vorkan")]
    public long VorkanHandWritten()
    {
        long sum = 0;
        for (int g = 0; g < Grids; g++)
        {
            sum += _vorkanHand.Evaluate(_vorkanGrids[g], _vorkanOrbs[g]);
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Grids)]
    [BenchmarkCategory("Vorkan")]
    public long VorkanParseGameInfo()
    {
        long sum = 0;
        for (int g = 0; g < Grids; g++)
        {
            _vorkan.ParseGameInfo(_vorkanGrids[g], 0, _vorkanOrbs[g]);
            sum += _vorkan.m_prizeResult.lItemPrize;
        }
        return sum;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Grids)]
    [BenchmarkCategory("Lines20")]
    public long Lines20HandWritten()
    {
        long sum = 0;
        for (int g = 0; g < Grids; g++)
        {
            sum += _lines20Hand.Evaluate(_lineGrids[g], _lineWilds[g]);
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Grids)]
    [BenchmarkCategory("Lines20")]
    public long Lines20ParseGameInfo()
    {
        long sum = 0;
        for (int g = 0; g < Grids; g++)
        {
            _lines20.ParseGameInfo(_lineGrids[g], 0, _lineWilds[g]);
            sum += _lines20.m_prizeResult.lItemPrize;
        }
        return sum;
    }

    /// <summary>Throws unless the engine found what the hand-written evaluator found; 1 for a grid that won.</summary>
    private static int Agree(Slot_Base_GameRule rule, SlotRuleHandResult hand, string where)
    {
        if (!SlotRuleHand.Agrees(rule, hand))
        {
            throw new InvalidOperationException("the engine and the hand-written evaluator disagree on " + where);
        }
        return hand.Count > 0 || hand.ScatterPrize > 0 ? 1 : 0;
    }
}
