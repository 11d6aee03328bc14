using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;

namespace Norva.Client.sample;

/// <summary>
/// The landscape template game: loads its pack, connects to its in-process server, authenticates, shows the game
/// panel and returns to the host on exit.
/// </summary>
public class HG_GameScene : SampleSceneBase
{
    public const int ASSET_TYPE = 2;
    public const string UI_CANVAS = SceneCanvas.UI_CANVAS;
    public const string LOADING_PANEL = "Prefabs/HG_LoadingPanel";
    public const string MSGBOX_PANEL = "Prefabs/HG_MsgBoxPanel";
    public const string GAME_PANEL = "HG_GamePanel";

    /// <summary>What the player is told when the pack cannot be loaded, as the games tell it.</summary>
    public const string LOAD_ERROR_TEXT = "Terjadi kesalahan saat memuat data game!\n[Err G5]";

    public override void InitInfo()
    {
        AppInfo.SetDesignInfo();
        AttributionFactory.GetInstance().Init(AgentProfiles.IsTest());
    }

    public override void InitBefore()
    {
        GDUtil.init(typeof(HG_PlayerNode), typeof(HG_TableItem), typeof(HG_GlobalParams));
        FactoryGlobalParams globals = GDUtil.globalParams;
        globals.SetGameInfo(ServerProfiles.GetHttpURL(), ServerProfiles.GetHttpURLBak());
        HttpServerInfo server = GlobeData.GetInstance().GetEnterServerInfo();
        globals.SetGameInfo(Tools.GetStrIP(server.iServerIP), (uint)server.iServerPort, Tools.GetStrIP(server.iServerIP2), (uint)server.iServerPort2);
    }

    public override SceneInitInfo GetSceneInitInfo()
    {
        // the pack ships as content and is built into the cache folder before its first load
        HG_PackInstall.Pack.Ensure();
        FactoryGlobalParams globals = GDUtil.globalParams;
        var info = new SceneInitInfo { m_bLoadAsset = true };
        var house = new SceneObject("wearseHouse");
        var mode = new AssetLoadXmlMode();
        mode.Init(new[] { "AssetBundlesPath", "HG_AssetBundlesPath" }, new[] { "common", "hg_game" });
        info.m_lisResourceDataInfos.Add(new ResourceData
        {
            assetLoadMode = mode,
            assetLoad = house.AddComponent<AssetBundleManifestLoad>(),
            wearhouses = house,
            iType = ASSET_TYPE,
        });
        // the template game's server runs inside the client
        info.dispatcherInfo = DispatcherInfo.GameSocket(globals);
        info.dispatcherInfo.m_type = DispatcherInfo.DispathcerType.SINGLE;
        info.dispatcherInfo.m_virtualServer = AddComponent<HG_GameLogic>();
        info.dispatcherInfo.m_bUseDPlus = true;
        info.dispatcherInfo.m_dicDPlusIP = ServerProfiles.GetDNSInfo();
        info.m_bInitUIAsset = true;
        info.m_sUIAssetRootName = "UI_Root";
        info.m_iUIAssetType = ASSET_TYPE;
        info.m_lisGameLogicCommand.Add(AddComponent<HG_GameLogicCommand>());
        info.m_lisGameLogicMediator.Add(HG_GameLogicMediator.GetInstance());
        return info;
    }

    public override void CallBackLoadingBefor()
    {
        if (m_iCurAssetLoadNum != 0)
        {
            return;
        }
        SceneObject panel = CreateBuiltIn(LOADING_PANEL, "90");
        panel?.GetComponent<HG_LoadingPanel>()?.SetProcess(0f);
    }

    public override void CallBackLoadingProcess(int iType, float process)
    {
        HG_LoadingPanel loading = HG_LoadingPanel.GetInstance();
        if (EngineObject.IsAlive(loading))
        {
            loading.SetProcess(process);
        }
    }

    /// <summary>
    /// The pack failed to load or stalled. It is built on this device, so it is built once more from the shipped
    /// content (a bundle damaged in the cache) and loaded again; when that fails too the game returns to the host
    /// with the load error.
    /// </summary>
    public override void CallBaclLoadingError(string error, int iType)
    {
        if (!ReloadAfterRebuild(HG_PackInstall.Pack))
        {
            AppBackCocosManager.QuitGame_ErrMsgOnly(LOAD_ERROR_TEXT, error);
        }
    }

    public override void CallBackLoadingFinal()
    {
        HideLoading();
    }

    /// <summary>A pack without the game panel is a load error: the scene builds nothing.</summary>
    public override void InitStart()
    {
        if (m_sceneInitInfo.m_bInitUIAsset && m_sceneInitInfo.m_bLoadAsset && MissingAsset(ASSET_TYPE, new[] { GAME_PANEL }, nameof(HG_GameScene)) is { } missing)
        {
            AppBackCocosManager.QuitGame_ErrMsgOnly(LOAD_ERROR_TEXT, "HG_GameScene: the pack has no " + missing);
            return;
        }
        base.InitStart();
    }

    public override void InitAsset()
    {
        if (m_sceneInitInfo.m_bInitUIAsset && m_sceneInitInfo.m_bLoadAsset)
        {
            PlaceAsset(ASSET_TYPE, GAME_PANEL, "0");
        }
        InstallMsgBox<HG_MsgBoxPanel>(MSGBOX_PANEL, "HG_MsgBoxPanel");
        CollectPanels();
    }

    public override void InitMediator()
    {
        base.InitMediator();
        GivePanels(panel =>
        {
            if (panel is not HG_GamePanel game)
            {
                return false;
            }
            HG_GameLogicMediator.GetInstance().gamePanel = game;
            return true;
        });
    }

    public override void InitFinal()
    {
        RegisterClickSound(ASSET_TYPE);
        HideLoading();
    }

    private static void HideLoading()
    {
        HG_LoadingPanel loading = HG_LoadingPanel.GetInstance();
        if (EngineObject.IsAlive(loading))
        {
            loading.ShowUI(false, false);
        }
    }

    protected override System.Numerics.Vector2 DesignSize => new(1280, 720);

    /// <summary>The built-in layouts, with their pictures as PNG files beside them.</summary>
    protected override ViewTemplate BuiltInTemplate(string path, out Func<string, Type, object> resolver)
    {
        resolver = BuiltInAsset;
        return ResourceTemplate(path, nameof(HG_GameScene));
    }

    /// <summary>Pictures of the built-in layouts: PNG files beside them, as sprites over the whole picture.</summary>
    private static object BuiltInAsset(string name, Type type)
    {
        if (type != typeof(Sprite) && type != typeof(Texture2D))
        {
            return null;
        }
        string file = Resources.FindFile("Prefabs/" + name, new[] { ".png", ".jpg" });
        if (file == null)
        {
            return null;
        }
        try
        {
            Texture2D texture = Texture2D.FromBytes(File.ReadAllBytes(file), name);
            return type == typeof(Texture2D) ? texture : Sprite.FromTexture(texture);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException)
        {
            Log.Warning("HG_GameScene: picture " + name + " unreadable: " + ex.Message);
            return null;
        }
    }
}
