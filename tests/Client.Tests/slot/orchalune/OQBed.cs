using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.orchalune;
using Norva.Client.slot.slotbase;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Testing;

namespace Norva.Client.Tests.slot.orchalune;

/// <summary>An Orchalune scene's data on a stepped engine: the Orchalune records registered, the shipped rule read, ten gears.</summary>
internal sealed class OQBed : IDisposable
{
    public const string Scene = "Orchalune";

    public readonly StepEngine Engine = StepEngine.Create();
    public readonly OQ_GameLogicCommand Command = new();

    public OQBed()
    {
        Engine.Loop.Scenes.Register(Scene, _ => { });
        Engine.Loop.Scenes.LoadSceneNow(Scene);
        GDUtil.init(typeof(OQ_PlayerNode), typeof(OQ_TableItem), typeof(OQ_GlobalParams));
        OQ_GameRule.GetInstance().LoadGameConfStr(RuleText, OQ_GameScene.GAME_RULE);
    }

    /// <summary>The rule text the game ships.</summary>
    public static string RuleText => File.ReadAllText(Path.Combine(ContentCheck.RepositoryContent, "Packs", "orchalune", "oq_game_rule", "oq_game_rule.txt"));

    public static OQ_PlayerNode Me => GDUtil.MyPlay<OQ_PlayerNode>();

    public static OQ_GlobalParams Global => GDUtil.GlobalParams<OQ_GlobalParams>();

    public static OQ_TableItem Table => GDUtil.TableItem<OQ_TableItem>();

    public static Norva.Client.slot.slotbase.BaseInfoBase Gears(int index = 0) => SlotCommandFeed.Gears(index);

    public void Net(int msgType, params object[] records) => SlotCommandFeed.Net(Command, msgType, records);

    public void Inside(string name, object arg = null) => Command.HandleInsideMsg(name, arg);

    /// <summary>
    /// Five reels of five views (image and view) at their rest heights, spare view on top, under a main panel, set up
    /// from the node's board as the panel template lays them out.
    /// </summary>
    public OQ_MainPanel Reels()
    {
        OQ_MainPanel panel = Engine.NewComponent<OQ_MainPanel>("main");
        for (int r = 0; r < 5; r++)
        {
            var reel = new SceneObject("Reel" + r, true);
            reel.Transform.SetParent(panel.Transform, false);
            var roller = new SceneObject("Roller", true);
            roller.Transform.SetParent(reel.Transform, false);
            roller.AddComponent<OQ_Roller>();
            for (int i = 0; i < 5; i++)
            {
                var view = new SceneObject("Icon" + i, true);
                view.Transform.SetParent(roller.Transform, false);
                view.Transform.LocalPosition = new System.Numerics.Vector3(0, OQ_TableItem.ms_fReboundY + OQ_TableItem.ms_fIconSpace * (4 - i), 0);
                view.AddComponent<Image>();
                view.AddComponent<OQ_Icon>();
            }
        }
        panel.InitPanel();
        return panel;
    }

    public void Dispose() => Engine.Dispose();
}
