using System.Numerics;
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.uikit;
using Norva.Engine;

namespace Norva.Client.sample;

/// <summary>
/// "SampleGame", the template application's portrait game: the game server the lobby chose on two sockets (its
/// port and the one after it) and the platform API, authenticated on both sockets; it shows the server and returns
/// to the lobby, the screen turned back to landscape.
/// </summary>
public class GameScene : SampleScene
{
    public const int ASSET_TYPE = 2;
    public const string GAME_PANEL = "GamePanel";

    /// <summary>The portrait design size.</summary>
    public static readonly Vector2 PortraitSize = new(720, 1560);

    protected override Vector2 DesignSize => PortraitSize;

    protected override int AssetType => ASSET_TYPE;

    protected override string BackScene => nameof(GameDefine.GameScene.SampleLobby);

    protected override string[] RequiredAssets => new[] { GAME_PANEL };

    public override void InitInfo()
    {
        m_iCurScreenOrientation = 1;
        PlatformAPI.SetScreenOrientation("1");
        UiRoot();
        UIRootTools.SetCanvasScaler(GameObject, (int)PortraitSize.X, (int)PortraitSize.Y);
    }

    public override void InitBefore()
    {
        GDUtil.init(typeof(GM_PlayerNode), typeof(GM_TableItem), typeof(GM_GlobalParams));
        FactoryGlobalParams globals = GDUtil.globalParams;
        globals.SetGameInfo(ServerProfiles.GetHttpURL(), ServerProfiles.GetHttpURLBak());
        HttpServerInfo server = GlobeData.GetInstance().GetEnterServerInfo();
        globals.SetGameInfo(Tools.GetStrIP(server.iServerIP), (uint)server.iServerPort, Tools.GetStrIP(server.iServerIP2), (uint)server.iServerPort2);
    }

    public override SceneInitInfo GetSceneInitInfo()
    {
        var info = new SceneInitInfo
        {
            m_bLoadAsset = true,
            dispatcherInfo = DispatcherInfo.GameSocket(GDUtil.globalParams),
            m_bAllSockConnect = true,
            m_bInitUIAsset = true,
            m_sUIAssetRootName = "UI_Root",
            m_iUIAssetType = ASSET_TYPE,
        };
        info.m_lisResourceDataInfos.Add(Pack("common", "game"));
        info.m_lisGameLogicCommand.Add(AddComponent<GameLogicCommand>());
        info.m_lisGameLogicMediator.Add(GameLogicMediator.GetInstance());
        return info;
    }

    public override void InitAsset()
    {
        PlaceAsset(ASSET_TYPE, GAME_PANEL, "0");
        InstallMsgBox();
        CollectPanels();
    }

    public override void InitMediator()
    {
        base.InitMediator();
        GivePanels(panel =>
        {
            if (panel is not GamePanel game)
            {
                return false;
            }
            GameLogicMediator.GetInstance().gamePanel = game;
            return true;
        });
    }

    /// <summary>The second socket, then the platform API, each with its own command and out of the default fan-out.</summary>
    public override void InitOtherMsgForwardCenter()
    {
        FactoryGlobalParams globals = GDUtil.globalParams;
        if (m_sceneInitInfo.m_bAllSockConnect)
        {
            SimpleMsgDispatch all = AddComponent<SimpleMsgDispatch>();
            all.Init(DispatcherInfo.GameSocket(globals, bAllPort: true));
            all.AddCommand(new GameOtherLogicCommand());
            all.StartAction(false);
        }
        SimpleMsgDispatch http = AddComponent<SimpleMsgDispatch>();
        http.Init(PlatformHttp(globals));
        http.AddCommand(new GameHttpLogicCommand());
        http.StartAction(false);
    }

    public override void InitFinal()
    {
        base.InitFinal();
        RegisterClickSound(ASSET_TYPE);
        HideLoading();
    }

    /// <summary>The scene is over: back to landscape, before the next scene waits for it.</summary>
    public override void Destory()
    {
        PlatformAPI.SetScreenOrientation("0");
    }
}
