/*
 * Gives Vorkan tests a loaded scene, registered records, a parsed rule and a command to drive. The
 * constructor must finish before Me, Table or Global is read, since they look up records that
 * GDUtil.init registers. Tests feed Command through Net for server notices or Inside for client
 * messages, then read the outcome from those records.
 */
using System.Numerics;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Client.slot.vorkan;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Testing;

namespace Norva.Client.Tests.slot.vorkan;

/// <summary>A Vorkan scene's data on a stepped engine: the Vorkan records registered, Vorkan's rule read, ten gears.</summary>
internal sealed class VorkanBed : IDisposable
{
    /// <summary>
    /// Register and LoadSceneNow must be given the same name, so both take it from here.
    /// </summary>
    public const string Scene = "Vorkan";

    public readonly StepEngine Engine = StepEngine.Create();
    public readonly Vorkan_GameLogicCommand Command = new();

    public VorkanBed()
    {
        Engine.Loop.Scenes.Register(Scene, _ => { });
        Engine.Loop.Scenes.LoadSceneNow(Scene);
        GDUtil.init(typeof(Vorkan_PlayerNode), typeof(Vorkan_TableItem), typeof(Vorkan_GlobalParams));
        Slot_Base_GameRule.GetInstance().LoadGameConfStr(SlotRuleSamples.VorkanRule, "vorkan_game_rule");
    }

    /// <summary>
    /// Static, like the GDUtil store behind it, so it belongs to the bed built last.
    /// </summary>
    public static Vorkan_PlayerNode Me => GDUtil.MyPlay<Vorkan_PlayerNode>();

    public static Vorkan_TableItem Table => GDUtil.TableItem<Vorkan_TableItem>();

    public static Vorkan_GlobalParams Global => GDUtil.GlobalParams<Vorkan_GlobalParams>();

    public static BaseInfoBase Gears(int index = 0) => SlotCommandFeed.Gears(index);

    /// <summary>Six columns of five cells (image, cell and multiplier text), as the grid template lays them out.</summary>
    public static SceneObject Columns(StepEngine engine)
    {
        // Takes the engine as an argument, so a test can build the grid without a bed.
        SceneObject root = engine.NewObject("roller");
        for (int c = 0; c < 6; c++)
        {
            var col = new SceneObject("col" + c);
            col.Transform.SetParent(root.Transform, false);
            col.AddComponent<Vorkan_Roller>();
            for (int j = 0; j < 5; j++)
            {
                var cell = new SceneObject("cell" + j, true);
                cell.Transform.SetParent(col.Transform, false);
                // Rows run downwards 101 units apart: 201.5, 100.5, -0.5, -101.5 and -202.5.
                cell.Transform.LocalPosition = new Vector3(0, 201.5f - 101f * j, 0);
                cell.AddComponent<Image>();
                cell.AddComponent<Vorkan_Icon>();
                var text = new SceneObject("num", true);
                text.Transform.SetParent(cell.Transform, false);
                text.AddComponent<Text>();
            }
        }
        return root;
    }

    /// <summary>
    /// Hands the message straight to Command without a connection; a notice comes first, followed
    /// by the records that belong to it.
    /// </summary>
    public void Net(int msgType, params object[] records) => SlotCommandFeed.Net(Command, msgType, records);

    public void Inside(string name, object arg = null) => Command.HandleInsideMsg(name, arg);

    public void Dispose() => Engine.Dispose();
}
