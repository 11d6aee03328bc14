using Norva.Client.slot.slotbase;

namespace Norva.Testing;

/// <summary>Rule texts shared by the rule engine's tests and its benchmark.</summary>
public static class SlotRuleSamples
{
    /// <summary>Where the client's own Vorkan rule text ships (the pack content beside the binaries).</summary>
    public static string VorkanRulePath => Path.Combine(AppContext.BaseDirectory, "Packs", "vorkan", "vorkan_game_rule", "vorkan_game_rule.txt");

    public static string VorkanRule => File.ReadAllText(VorkanRulePath);

    /// <summary>Five reels of three rows with 20 lines; read it with <see cref="Lines20GameRule"/>.</summary>
    public const string Lines20Rule = """
# Five reels of three rows, 20 lines paid from the left. Symbol 0 is the wild's own (wild cells come marked
# by their multiplier) and pays as a line of wilds; 1 to 8 plain symbols; 9 the scatter.
[MAIN]
COL_COUNT=5
ROW_COUNT=3
ITEM_COUNT=10
LINE_MODE=2
RULE_COUNT=20
BOTH_SIDES=0,0,0,0,0,0,0,0,0,0
USE_WILDS=0,1,1,1,1,1,1,1,1,0
BASE_NUMS=3,2,3,3,3,3,3,3,3,3
ITEM_PRIZES_0=0,0,50,200,1000
ITEM_PRIZES_1=0,2,25,100,500
ITEM_PRIZES_2=0,0,20,80,300
ITEM_PRIZES_3=0,0,15,60,200
ITEM_PRIZES_4=0,0,10,40,150
ITEM_PRIZES_5=0,0,8,30,100
ITEM_PRIZES_6=0,0,5,20,80
ITEM_PRIZES_7=0,0,5,15,60
ITEM_PRIZES_8=0,0,4,10,50
FULL_WILD_LINE=1
LINE_RULES_0=1,4,7,10,13
LINE_RULES_1=0,3,6,9,12
LINE_RULES_2=2,5,8,11,14
LINE_RULES_3=0,4,8,10,12
LINE_RULES_4=2,4,6,10,14
LINE_RULES_5=0,3,7,11,14
LINE_RULES_6=2,5,7,9,12
LINE_RULES_7=1,3,6,9,13
LINE_RULES_8=1,5,8,11,13
LINE_RULES_9=1,3,7,11,13
LINE_RULES_10=1,5,7,9,13
LINE_RULES_11=0,4,7,10,12
LINE_RULES_12=2,4,7,10,14
LINE_RULES_13=0,4,6,10,12
LINE_RULES_14=2,4,8,10,14
LINE_RULES_15=1,4,6,10,13
LINE_RULES_16=1,4,8,10,13
LINE_RULES_17=0,3,8,9,12
LINE_RULES_18=2,5,6,11,14
LINE_RULES_19=0,5,6,11,12
SCATTER_MODE=1
SCATTER_COUNT=1
SCATTER_ID=9
SCATTER_COLS=1,1,1,1,1
SCATTER_PRIZES=0,0,5,20,100
""";
}

/// <summary>An engine with room for the 20 lines of <see cref="SlotRuleSamples.Lines20Rule"/> on five reels of three rows.</summary>
public class Lines20GameRule : Slot_Base_GameRule
{
    public override void Init()
    {
        base.Init();
        PRIZE_MAX_COL = 5;
        PRIZE_MAX_ROW = 3;
        PRIZE_MAX_GRID_NUM = 15;
        PRIZE_MAX_LINE_COUNT = 20;
    }
}
