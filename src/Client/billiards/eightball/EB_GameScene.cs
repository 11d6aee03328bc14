using System.Globalization;
using Norva.Client.billiards.physics;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.uikit;
using Norva.Engine;

namespace Norva.Client.billiards.eightball;

/// <summary>
/// The eight-ball scene: the billiards match scene with eight-ball's packs, records and panels, its 3D table and
/// cameras, and the tutorial that plays before the table connects on a device's first game.
/// </summary>
public partial class EB_GameScene : BLD_MatchScene
{
    public const string SCENE_NAME = BLD_LoadingLayer.SCENE_8BALL;
    public const string OBJECT_NAME = "EB_GameScene";
    public const string KEY_FIRST_LOADED = "8ball_first_loaded";
    public const string KEY_USER_FIRST_LOADED = "{0}_8ball_first_loaded";
    public const string BEHAVIOR_TAG = "bld_8ball";

    public static readonly GamePack[] Packs = WithSharedPacks(new GamePack("BLD_AB_Path_8Ball", "billiards_game_8ball", 1f, true));

    public static readonly string[] SpriteSheets =
    {
        "common_ui", "A_Game_FaceAniIcon_ui_res", "A_Game_GetAward_ui_res", "8ball_PlayerDetail_ui_res", "8ball_Main_ui_res",
        "8ball_Combo_ui_res", "8ball_spralt_game_comm_ui_res", "8ball_CommPop_ui_res",
    };

    public static EB_GameScene Instance { get; private set; }

    public static bool m_bFirstStart = true;

    static EB_GameScene()
    {
        ProcessState.Register(ResetOrder.Client, () =>
        {
            Instance = null;
            m_bFirstStart = true;
        });
    }

    /// <summary>
    /// Registers the scene: the UI root with its layers, the 3D root with the table, the physics table, and the
    /// scene object with its cameras and this component.
    /// </summary>
    public static void RegisterScene(EngineLoop loop)
    {
        loop.Scenes.Register(SCENE_NAME, _ =>
        {
            SceneObject scene = BuildSceneObjects(OBJECT_NAME, physics => physics.AddComponent<PhysicsManager>());
            new SceneObject(EB_3D_Scene.ROOT_NAME).AddComponent<EB_3D_Scene>();
            scene.AddComponent<EB_CameraController>();
            scene.AddComponent<EB_GameScene>();
        });
    }

    protected override IReadOnlyList<GamePack> GamePacks => Packs;

    protected override IReadOnlyList<string> GameSpriteSheets => SpriteSheets;

    protected override (Type Player, Type Table, Type GlobalParams) RecordTypes => (typeof(EB_PlayerNode), typeof(EB_TableItem), typeof(EB_GlobalParams));

    protected override string BehaviorTag => BEHAVIOR_TAG;

    protected override BLD_LoadingLayer.ShowType LoadingShowType => BLD_LoadingLayer.ShowType.ST_8BALL;

    protected override string FirstLoadedKey => KEY_FIRST_LOADED;

    protected override bool FirstStart
    {
        get => m_bFirstStart;
        set => m_bFirstStart = value;
    }

    protected override BLD_MatchMediator Mediator => EB_LogicMediator.GetInstance();

    protected override BLD_SendMsg GameSender => EB_SendMsg.GetInstance();

    protected override IGameLogicCommand CreateGameCommand() => AddComponent<EB_LogicCommand>();

    protected override IGameLogicCommand CreateHttpCommand() => new EB_HttpLogicCommand();

    protected override void SetInstance() => Instance = this;

    protected override void DropMediator() => EB_LogicMediator.DestoryInstance();

    /// <summary>The pack's load mode on this process's first start or a later one; eight-ball's packs come without a zip.</summary>
    public static VOV_AssetLoadXmlMode PackMode(GamePack pack) => PackMode(pack, m_bFirstStart);

    protected override void NoteFirstLoaded()
    {
        int userID = GDUtil.MyPlay<EB_PlayerNode>()?.iUserID ?? Login.iUserID;
        Prefs.SetInt(string.Format(CultureInfo.InvariantCulture, KEY_USER_FIRST_LOADED, userID), 1);
    }

    protected override bool IsShowingGuide => EB_GuideLayer.IsShowingGuide();

    protected override void ShowGuide() => EB_GuideLayer.Instance.Show();

    /// <summary>The sheets' panels for the mediator, the 3D table and the cameras; a missing required panel ends the game.</summary>
    protected override void PlaceGamePanels(BLD_MatchMediator matchMediator)
    {
        var mediator = (EB_LogicMediator)matchMediator;
        PlaceSetAndRules<EB_RuleLayer>(mediator);
        PlaceShootControls(mediator);
        PlaceHudAndBanners(mediator);
        PlaceMatchAndResults(mediator);
        PlaceChatPropsAndDetail(mediator);
        PlaceGuideAndTestOverlay(mediator);
        EB_TableModels.RegisterAssets(ASSET_TYPE);
        EB_3D_Scene.Instance?.InitMediator();
    }

    // Each group of the table's panels places itself and hands its views to the mediator in a file of its own.
    partial void PlaceShootControls(EB_LogicMediator mediator);

    partial void PlaceHudAndBanners(EB_LogicMediator mediator);

    partial void PlaceMatchAndResults(EB_LogicMediator mediator);

    partial void PlaceChatPropsAndDetail(EB_LogicMediator mediator);

    partial void PlaceGuideAndTestOverlay(EB_LogicMediator mediator);

    // ---- the way back ----

    public static void BackToLobby() => SwitchToLobby(Instance);

    protected override void GoBackToLobby() => BackToLobby();

    /// <summary>The game id, and for the two handlers known to fail the focus flag and their breadcrumb.</summary>
    public override string ExceptionInfo(string text)
    {
        string info = base.ExceptionInfo(text);
        string focus = m_bHaveFocus ? "True" : "False";
        if (text.Contains("HandleHitServer", StringComparison.Ordinal))
        {
            info += string.Format(CultureInfo.InvariantCulture, "[0][{0}]-[{1}]", focus, EB_LogicMediator.m_iExceptionTag_HitServer);
        }
        else if (text.Contains("HandlePlayerLeaveTableNotice", StringComparison.Ordinal))
        {
            info += string.Format(CultureInfo.InvariantCulture, "[1][{0}][{1}]", focus, EB_LogicMediator.m_iExceptionTag_PlayerLeave);
        }
        return info;
    }

    // ---- teardown ----

    public override void OnDestroy()
    {
        base.OnDestroy();
        if (Instance == this)
        {
            Instance = null;
        }
    }
}
