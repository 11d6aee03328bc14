using Norva.Client.slot.slotbase;
using Norva.Testing;

namespace Norva.Client.Tests.slot.slotbase;

/// <summary>Small rule texts and grids written the way a reader sees them: one text per column, top row first.</summary>
internal static class RuleFixture
{
    /// <summary>An engine that has read "[MAIN]" and the given key=value lines.</summary>
    public static Slot_Base_GameRule Load(params string[] lines) => Load(new Slot_Base_GameRule(), lines);

    public static T Load<T>(T rule, params string[] lines) where T : Slot_Base_GameRule
    {
        rule.LoadGameConfStr("[MAIN]\n" + string.Join("\n", lines), "test");
        return rule;
    }

    /// <summary>The client's Vorkan rule, read from the shipped content.</summary>
    public static Slot_Base_GameRule Vorkan()
    {
        var rule = new Slot_Base_GameRule();
        rule.LoadGameConfStr(SlotRuleSamples.VorkanRule, "vorkan_game_rule");
        return rule;
    }

    public static Slot_Base_GameRule Lines20()
    {
        var rule = new Lines20GameRule();
        rule.LoadGameConfStr(SlotRuleSamples.Lines20Rule, "lines20");
        return rule;
    }

    /// <summary>The lines with each key of <paramref name="changes"/> replaced (or added).</summary>
    public static string[] With(string[] lines, params string[] changes)
    {
        static string Key(string l) => l.Split('=')[0];
        var changed = changes.Where(c => c != null).ToArray();
        return lines.Where(l => changed.All(c => Key(c) != Key(l))).Concat(changed).ToArray();
    }

    /// <summary>A grid from its columns ("3 3 _ 4": symbol ids top to bottom, "_" an empty cell).</summary>
    public static int[] Grid(params string[] columns)
    {
        return columns.SelectMany(c => c.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Select(t => t == "_" ? -1 : int.Parse(t)).ToArray();
    }

    /// <summary>Wild multipliers for a grid of the given cells: (cell, multiplier) pairs, 0 elsewhere.</summary>
    public static int[] Wilds(int cells, params (int pos, int w)[] wilds)
    {
        var a = new int[cells];
        foreach (var (pos, w) in wilds)
        {
            a[pos] = w;
        }
        return a;
    }

    /// <summary>The cells flagged 1, in order.</summary>
    public static int[] Cells(int[] flags) => flags.Select((f, i) => (f, i)).Where(x => x.f == 1).Select(x => x.i).ToArray();

    public static Slot_Base_PrizeItem[] Items(Slot_Base_GameRule rule)
    {
        var r = rule.GetSlotPrizeResult();
        return r.szItems.Take(r.iItemPrizeCount).ToArray();
    }

    /// <summary>A prize row paying the given multiple for each count from <paramref name="from"/> on.</summary>
    public static string Pays(int from, params int[] prizes) => string.Join(",", Enumerable.Repeat(0, from - 1).Concat(prizes));
}
