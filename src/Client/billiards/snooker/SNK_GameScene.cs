using Norva.Client.billiards.physics;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.uikit;
using Norva.Engine;
using Snooker = Norva.Client.billiards.physics.snooker.PhysicsManager;

namespace Norva.Client.billiards.snooker;

/// <summary>
/// The snooker scene: the billiards match scene with snooker's packs (its own with its zip on a first start),
/// records, fonts and sheets, the lobby's settings and rules panels, the snooker physics table and cameras, and
/// the 3D table with its cue, cue ball and aim, the shared shot controls, and the stand-in views that play the
/// HUD and panels until their own are placed. There is no tutorial.
/// </summary>
public partial class SNK_GameScene : BLD_MatchScene
{
    public const string SCENE_NAME = BLD_LoadingLayer.SCENE_SNOOKER;
    public const string OBJECT_NAME = "SNK_GameScene";
    public const string KEY_FIRST_LOADED = "snooker_first_loaded";
    public const string BEHAVIOR_TAG = "bld_snooker";
    public const string ZIP_SNOOKER = "billiards/billiards_game_snooker.zip";

    public static readonly GamePack[] Packs = WithSharedPacks(new GamePack("BLD_AB_Path_Snooker", "billiards_game_snooker", 1f, true, ZIP_SNOOKER));

    public static readonly string[] Fonts = { "snooker_num3", "snooker_num4" };

    public static readonly string[] SpriteSheets =
    {
        "common_ui", "A_Game_FaceAniIcon_ui_res", "A_Game_GetAward_ui_res", "snooker_Chat_ui_res", "snooker_Combo_ui_res",
        "snooker_Main_ui_res", "8ball_CommPop_ui_res",
    };

    public static SNK_GameScene Instance { get; private set; }

    public static bool m_bFirstStart = true;

    static SNK_GameScene()
    {
        ProcessState.Register(ResetOrder.Client, () =>
        {
            Instance = null;
            m_bFirstStart = true;
        });
    }

    /// <summary>Registers the scene: the UI root with its layers, and the scene object with the snooker physics table and this component.</summary>
    public static void RegisterScene(EngineLoop loop)
    {
        loop.Scenes.Register(SCENE_NAME, _ =>
        {
            SceneObject scene = BuildSceneObjects(OBJECT_NAME, physics => physics.AddComponent<Snooker>());
            new SceneObject(SNK_3D_Scene.ROOT_NAME).AddComponent<SNK_3D_Scene>();
            scene.AddComponent<SNK_CameraController>();
            scene.AddComponent<SNK_GameScene>();
        });
    }

    protected override IReadOnlyList<GamePack> GamePacks => Packs;

    protected override IReadOnlyList<string> GameSpriteSheets => SpriteSheets;

    protected override (Type Player, Type Table, Type GlobalParams) RecordTypes => (typeof(SNK_PlayerNode), typeof(SNK_TableItem), typeof(SNK_GlobalParams));

    protected override string BehaviorTag => BEHAVIOR_TAG;

    protected override BLD_LoadingLayer.ShowType LoadingShowType => BLD_LoadingLayer.ShowType.ST_SNOOKER;

    protected override string FirstLoadedKey => KEY_FIRST_LOADED;

    protected override bool FirstStart
    {
        get => m_bFirstStart;
        set => m_bFirstStart = value;
    }

    protected override int NewGameVersion => 0;

    protected override BLD_MatchMediator Mediator => SNK_LogicMediator.GetInstance();

    protected override BLD_SendMsg GameSender => SNK_SendMsg.GetInstance();

    protected override IGameLogicCommand CreateGameCommand() => AddComponent<SNK_LogicCommand>();

    protected override IGameLogicCommand CreateHttpCommand() => new SNK_HttpLogicCommand();

    protected override void SetInstance() => Instance = this;

    protected override void DropMediator() => SNK_LogicMediator.DestoryInstance();

    /// <summary>The pack's load mode on this process's first start or a later one.</summary>
    public static VOV_AssetLoadXmlMode PackMode(GamePack pack) => PackMode(pack, m_bFirstStart);

    protected override void PlaceGamePanels(BLD_MatchMediator mediator)
    {
        foreach (string font in Fonts)
        {
            UIFont.AddFont(font, ASSET_TYPE);
        }
        PlaceSetAndRules<BLD_RuleLayer>(mediator);
        (GetComponent<SNK_StandInViews>() ?? AddComponent<SNK_StandInViews>()).Attach((SNK_LogicMediator)mediator);
        PlaceShootControls((SNK_LogicMediator)mediator);
        PlaceHudAndPanels((SNK_LogicMediator)mediator);
        SNK_SendMsg.GetInstance().QualityLevelSource = () => (int)(BLD_QualityManage.Instance?.CurQualityLevel ?? 0);
        PlaceTestBallPanels();
    }

    partial void PlaceTestBallPanels();

    partial void PlaceHudAndPanels(SNK_LogicMediator mediator);

#if NORVA_TEST_TOOLS
    /// <summary>The layer of the testers' ball panels: over the table, its HUD and shot controls, under the match, result, settings and rules panels.</summary>
    public const string TEST_PANELS_LAYER = "10";

    // The testers' ball panels: the move panel removes itself unless the agent profile is the test one.
    partial void PlaceTestBallPanels()
    {
        if (Norva.Client.devscenes.DevScenes.Layout(Norva.Client.devscenes.DevScenes.SNOOKER_BALL_PANELS) is not { } layout)
        {
            return;
        }
        SceneObject panels = layout.Instantiate(null, active: true);
        panels.Name = Norva.Client.devscenes.DevScenes.SNOOKER_BALL_PANELS;
        panels.Transform.SetParent(Layer(TEST_PANELS_LAYER), false);
        panels.Transform.SetAsLastSibling();
        CommonMethod.AjustOrder(panels, int.Parse(TEST_PANELS_LAYER, System.Globalization.CultureInfo.InvariantCulture));
    }
#endif

    /// <summary>The snooker table: its models built to the physics table, then the 3D table's static parts (its balls come with the first frame).</summary>
    protected override IBLD_PhysicsTable CreatePhysicsTable(PhysicsManager pm)
    {
        var snooker = (Snooker)pm;
        SNK_TableModels.RegisterAssets(ASSET_TYPE, snooker);
        SNK_3D_Scene.Instance?.InitMediator();
        return new SNK_PhysicsTable(snooker);
    }

    public static void BackToLobby() => SwitchToLobby(Instance);

    protected override void GoBackToLobby() => BackToLobby();

    public override void OnDestroy()
    {
        base.OnDestroy();
        if (Instance == this)
        {
            Instance = null;
        }
    }
}
