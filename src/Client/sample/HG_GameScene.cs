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
public class HG_GameScene : BaseScene
{
    public const int ASSET_TYPE = 2;
    public const string UI_CANVAS = SceneCanvas.UI_CANVAS;
    public const string LOADING_PANEL = "Prefabs/HG_LoadingPanel";
    public const string MSGBOX_PANEL = "Prefabs/HG_MsgBoxPanel";
    public const string GAME_PANEL = "HG_GamePanel";
    public const string CLICK_SOUND = "Sounds/click_1";

    /// <summary>What the player is told when the pack cannot be loaded, as the games tell it.</summary>
    public const string LOAD_ERROR_TEXT = "Terjadi kesalahan saat memuat data game!\n[Err G5]";

    // the pack was built again after a failed load; a second failure returns to the host
    private bool m_bRebuilt;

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
        HG_PackInstall.Ensure();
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
        List<ResourceData> packs = m_sceneInitInfo?.m_lisResourceDataInfos;
        if (!m_bRebuilt && packs != null && m_iCurAssetLoadNum < packs.Count)
        {
            m_bRebuilt = true;
            if (HG_PackInstall.Ensure(rebuild: true))
            {
                ResourceData data = packs[m_iCurAssetLoadNum];
                RestartLoadingWatch();
                data.assetLoad.ReLoad(data.assetLoadMode, this, data.iType, data.wearhouses, AgentProfiles.IsTest());
                return;
            }
        }
        AppBackCocosManager.QuitGame_ErrMsgOnly(LOAD_ERROR_TEXT, error);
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
        if (m_sceneInitInfo.m_bInitUIAsset && m_sceneInitInfo.m_bLoadAsset && AssetUtil.GetAsset(ASSET_TYPE, GAME_PANEL) is SceneObject game)
        {
            game.Transform.SetParent(CanvasLayer("0"), false);
            game.Transform.SetAsLastSibling();
            game.SetActive(true);
        }
        SceneObject box = CreateBuiltIn(MSGBOX_PANEL, "100");
        if (box != null)
        {
            box.Name = "HG_MsgBoxPanel";
            box.SetActive(false);
            CMsgBox.ShareMsgBox().ImpMsgBox(box.GetComponent<HG_MsgBoxPanel>());
        }
        m_lisComponents.AddRange(UiRoot().GetComponentsInChildren<BasePanel>(true));
    }

    public override void InitMediator()
    {
        base.InitMediator();
        foreach (BasePanel panel in m_lisComponents)
        {
            if (panel is HG_GamePanel game)
            {
                HG_GameLogicMediator.GetInstance().gamePanel = game;
            }
            else
            {
                Log.Error(panel.GameObject.Name);
            }
        }
    }

    public override void InitFinal()
    {
        string file = Resources.FindFile(CLICK_SOUND, new[] { ".wav", ".ogg", ".mp3" });
        if (file != null)
        {
            AssetUtil.SetAsset(ASSET_TYPE, "click_1", AudioClip.FromBytes("click_1", File.ReadAllBytes(file)));
        }
        else
        {
            Log.Warning("HG_GameScene: no built-in " + CLICK_SOUND);
        }
        SoundFactory.GetInstance().SetAssetType(ASSET_TYPE);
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

    private static readonly System.Numerics.Vector2 DesignSize = new(1280, 720);

    /// <summary>The scene's canvas root (a landscape 1280 x 720 canvas with the layers 0, 10, 90 and 100 when it has to be made).</summary>
    private SceneObject UiRoot() => SceneCanvas.Root(Transform, DesignSize, "0", "10", "90", "100");

    private Transform CanvasLayer(string layer) => SceneCanvas.Layer(UiRoot(), layer, DesignSize);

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

    /// <summary>A copy of a built-in layout as the last child of a canvas layer; null (logged) when it is missing or broken.</summary>
    private SceneObject CreateBuiltIn(string path, string layer)
    {
        TextAsset text = Resources.LoadText(path);
        if (text == null)
        {
            Log.Error("HG_GameScene: no built-in layout " + path);
            return null;
        }
        ViewTemplate template;
        try
        {
            template = ViewTemplate.Parse(text.Text, path);
        }
        catch (InvalidDataException ex)
        {
            Log.Error("HG_GameScene: " + ex.Message);
            return null;
        }
        SceneObject view = template.Instantiate(CanvasLayer(layer), active: true, resolver: BuiltInAsset);
        view.Transform.SetAsLastSibling();
        return view;
    }
}
