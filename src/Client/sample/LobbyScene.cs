/*
 * Sets the lobby up in steps that build on each other. InitBefore chooses the node types and puts
 * the API addresses into the global parameters, from which GetSceneInitInfo then makes the
 * connection. InitAsset places and collects the panels, and InitMediator hands them to
 * LobbyLogicMediator, which needs them to show anything. InitFinal loads the profiles and hides
 * the loading screen.
 */
using System.Numerics;
using Norva.Client.framework;
using Norva.Engine;

namespace Norva.Client.sample;

/// <summary>
/// "SampleLobby": loads the lobby's pack, shows the player and the lobby's games over the platform API connection,
/// and enters "SampleGame" for a room or quick play; its exit returns to "SampleLogin".
/// </summary>
public class LobbyScene : SampleScene
{
    public const int ASSET_TYPE = 1;
    public const string LOBBY_PANEL = "LobbyPanel";
    public const string ROOM_PANEL = "RoomPanel";

    protected override Vector2 DesignSize => new(1280, 720);

    protected override int AssetType => ASSET_TYPE;

    protected override string BackScene => nameof(GameDefine.GameScene.SampleLogin);

    protected override string[] RequiredAssets => new[] { LOBBY_PANEL, ROOM_PANEL };

    public override void InitBefore()
    {
        // Comes before SetGameInfo, which works on the global parameters whose type is chosen
        // here.
        GDUtil.init(typeof(LB_PlayerNode), typeof(LB_TableItem), typeof(LB_GlobalParams));
        GDUtil.globalParams.SetGameInfo(ServerProfiles.GetHttpURL(), ServerProfiles.GetHttpURLBak());
    }

    public override SceneInitInfo GetSceneInitInfo()
    {
        var info = new SceneInitInfo
        {
            m_bLoadAsset = true,
            dispatcherInfo = PlatformHttp(GDUtil.globalParams),
            m_bInitUIAsset = true,
            m_sUIAssetRootName = "UI_Root",
            m_iUIAssetType = ASSET_TYPE,
        };
        info.m_lisResourceDataInfos.Add(Pack("common", "lobby"));
        info.m_lisGameLogicCommand.Add(AddComponent<LobbyLogicCommand>());
        // The command is a component added to this scene, but the mediator is one shared instance
        // that outlasts it. InitMediator must therefore give it the panels of the present scene on
        // each visit.
        info.m_lisGameLogicMediator.Add(LobbyLogicMediator.GetInstance());
        return info;
    }

    public override void InitAsset()
    {
        PlaceAsset(ASSET_TYPE, LOBBY_PANEL, "0");
        PlaceAsset(ASSET_TYPE, ROOM_PANEL, "10");
        InstallMsgBox();
        CollectPanels();
    }

    public override void InitMediator()
    {
        base.InitMediator();
        LobbyLogicMediator mediator = LobbyLogicMediator.GetInstance();
        // The callback answers true for a panel it has taken and false for a type it does not
        // know.
        GivePanels(panel =>
        {
            switch (panel)
            {
                case LobbyPanel lobby:
                    mediator.lobbyPanel = lobby;
                    return true;
                case RoomPanel room:
                    mediator.roomPanel = room;
                    return true;
                default:
                    return false;
            }
        });
    }

    public override void InitFinal()
    {
        base.InitFinal();
        RegisterClickSound(ASSET_TYPE);
        GameProfiles.LoadResourceConfig();
        ShopProfiles.LoadResourceConfig();
        HideLoading();
    }
}
