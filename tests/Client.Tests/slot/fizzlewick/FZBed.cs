/*
 * Gives a Fizzlewick test its own stepped engine, a command and the game's player and global
 * records. The constructor loads the scene, then sets up the records, then reads the rule that win
 * flags are worked out from. Tests feed server records through Net and named inside messages
 * through Inside, and read the outcome from Me; Dispose ends the engine.
 */
using System.Numerics;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.fizzlewick;
using Norva.Client.slot.slotbase;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Testing;

namespace Norva.Client.Tests.slot.fizzlewick;

/// <summary>A Fizzlewick scene's data on a stepped engine: the Fizzlewick records registered, the shipped rule read, ten gears.</summary>
internal sealed class FZBed : IDisposable
{
    public const string Scene = "Fizzlewick";

    public readonly StepEngine Engine = StepEngine.Create();
    public readonly FZ_GameLogicCommand Command = new();

    public FZBed()
    {
        // Registered with an empty builder, so loading gives a bare scene to which tests add only
        // the objects they need.
        Engine.Loop.Scenes.Register(Scene, _ => { });
        Engine.Loop.Scenes.LoadSceneNow(Scene);
        GDUtil.init(typeof(FZ_PlayerNode), typeof(FZ_TableItem), typeof(FZ_GlobalParams));
        Slot_Base_GameRule.GetInstance().LoadGameConfStr(RuleText, FZ_GameScene.GAME_RULE);
    }

    /// <summary>The rule text the game ships.</summary>
    public static string RuleText => File.ReadAllText(Path.Combine(ContentCheck.RepositoryContent, "Packs", "fizzlewick", "fz_game_rule", "fz_game_rule.txt"));

    public static FZ_PlayerNode Me => GDUtil.MyPlay<FZ_PlayerNode>();

    public static FZ_GlobalParams Global => GDUtil.GlobalParams<FZ_GlobalParams>();

    public static BaseInfoBase Gears(int index = 0) => SlotCommandFeed.Gears(index);

    /// <summary>Six columns of five cells (image, cell and multiplier text) at their rest heights, top row first, as the grid template lays them out.</summary>
    public static SceneObject Columns(StepEngine engine)
    {
        SceneObject root = engine.NewObject("roller", ui: true);
        for (int c = 0; c < 6; c++)
        {
            var col = new SceneObject("col" + c, true);
            col.Transform.SetParent(root.Transform, false);
            // Columns are 94 apart and centred on 0: x runs from -235 for column 0 to 235 for
            // column 5.
            col.Transform.LocalPosition = new Vector3((c - 2.5f) * 94f, 14f, 0f);
            col.AddComponent<FZ_Roller>();
            for (int j = 0; j < 5; j++)
            {
                var cell = new SceneObject("cell" + j, true);
                cell.Transform.SetParent(col.Transform, false);
                // Heights fall by 94 from the top cell: 174, 80, -14, -108, -202.
                cell.Transform.LocalPosition = new Vector3(0, 174f - 94f * j, 0);
                cell.AddComponent<Image>();
                cell.AddComponent<FZ_Icon>();
                var text = new SceneObject("num", true);
                text.Transform.SetParent(cell.Transform, false);
                text.AddComponent<Text>();
                // The text starts hidden, as a cell shows it only when it has a multiplier.
                text.SetActive(false);
            }
        }
        return root;
    }

    public void Net(int msgType, params object[] records) => SlotCommandFeed.Net(Command, msgType, records);

    public void Inside(string name, object arg = null) => Command.HandleInsideMsg(name, arg);

    public void Dispose() => Engine.Dispose();
}
