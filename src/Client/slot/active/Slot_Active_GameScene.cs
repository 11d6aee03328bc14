using System.Globalization;
using System.Numerics;
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Client.uikit;
using Norva.Engine;

namespace Norva.Client.slot.active;

/// <summary>
/// Scene base of the reel-slot games: the slot scene with the event's texts and atlas, and the event's own signed
/// HTTP connection "Slot_Active" serving the scene's commands and mediators; the games' six packs, downloaded with
/// their zips and MD5 lists, and their panels placed on the canvas layers.
/// </summary>
public class Slot_Active_GameScene : Slot_Base_GameScene
{

    /// <summary>The event connection's dispatch once opened.</summary>
    public SimpleMsgDispatch m_ithdMsgDispatch;

    /// <summary>The packs the start-up splash covers; the game's loading panel shows from the next one on.</summary>
    public const int SPLASH_PACKS = 2;

    /// <summary>The language number of the texts and words, from the start record.</summary>
    protected static string Language => GDUtil.globalParams.m_iLanguageType.ToString(CultureInfo.InvariantCulture);

    // the packs' descriptions made anew for the decoding ahead; the bundles it opened ahead of their packs
    private Func<IEnumerable<IAssetLoadMode>> m_packModesAhead;
    private PackDecodeAhead m_decodeAhead;

    /// <summary>
    /// The start record of a game scene that loads its <paramref name="packs"/> one after another (on one holder of
    /// the loaders: a loader is busy until its last report has returned), each with the description
    /// <paramref name="modeOf"/> makes, plays on the game socket and opens the second socket after the login; the game
    /// adds its command and mediator. From the first pack's start on, the bundles the device holds of all of them are
    /// opened and decoded ahead of their turn, the first pack's first, so that its decoding runs beside its checks
    /// (see <see cref="PackDecodeAhead"/>).
    /// </summary>
    protected SceneInitInfo PackedSceneInitInfo(IReadOnlyList<SlotPack> packs, Func<SlotPack, VOV_AssetLoadXmlMode> modeOf)
    {
        m_packModesAhead = () => packs.Select(modeOf).ToList();
        return PackedSceneInitInfo(packs.Select(modeOf));
    }

    /// <summary>As <see cref="PackedSceneInitInfo(IReadOnlyList{SlotPack}, Func{SlotPack, VOV_AssetLoadXmlMode})"/>, without decoding ahead.</summary>
    protected static SceneInitInfo PackedSceneInitInfo(IEnumerable<VOV_AssetLoadXmlMode> modes)
    {
        var info = new SceneInitInfo
        {
            m_bLoadAsset = true,
            m_bInitUIAsset = true,
            m_sUIAssetRootName = "UI_Root",
            m_iUIAssetType = ASSET_TYPE,
            m_bAllSockConnect = true,
        };
        var house = new SceneObject("wearseHouse");
        foreach (VOV_AssetLoadXmlMode mode in modes)
        {
            info.m_lisResourceDataInfos.Add(new ResourceData
            {
                assetLoadMode = mode,
                assetLoad = house.AddComponent<AssetBundleManifestLoad>(),
                wearhouses = house,
                iType = ASSET_TYPE,
            });
        }
        info.dispatcherInfo = DispatcherInfo.GameSocket(GDUtil.globalParams);
        return info;
    }

    /// <summary>
    /// A pack's share <paramref name="width"/> of the loading bar from <paramref name="start"/> at stage
    /// <paramref name="s"/> with progress <paramref name="p"/>: over six stages with a zip, over the last three without.
    /// </summary>
    public static float PackShare(float start, float width, bool bHaveZip, int s, float p) =>
        bHaveZip ? start + (s + p) / 6f * width : start + (s - 3 + p) / 3f * width;

    /// <summary>
    /// The loading bar of six packs at stage <paramref name="s"/> with progress <paramref name="p"/> of pack
    /// <paramref name="iPack"/> (2 to 5): packs 2, 3 and 4 fill to 0.1, 0.4 and 0.5 over their six stages (three
    /// without a zip); the last pack fills the rest, with a zip 0.7 after its stage 0, 0.8 after stage 4 and 1 after
    /// stage 5, without one 0.6, 0.7 and 1 after stages 3, 4 and 5; null where the bar stays as it is.
    /// </summary>
    public static float? StagedLoadingProgress(int iPack, bool bHaveZip, int s, float p)
    {
        switch (iPack)
        {
            case 2:
                return PackShare(0f, 0.1f, bHaveZip, s, p);
            case 3:
                return PackShare(0.1f, 0.3f, bHaveZip, s, p);
            case 4:
                return PackShare(0.4f, 0.1f, bHaveZip, s, p);
            case 5 when bHaveZip:
                return s switch
                {
                    0 => 0.5f + p * 0.2f,
                    >= 1 and <= 4 => 0.7f + (s - 1 + p) * 0.025f,
                    _ => 0.8f + p * 0.2f,
                };
            case 5:
                return s switch
                {
                    3 => 0.5f + p * 0.1f,
                    4 => 0.6f + p * 0.1f,
                    5 => 0.7f + p * 0.3f,
                    _ => null,
                };
            default:
                return null;
        }
    }

    /// <summary>
    /// Before each pack: the splash (of the given size) before the first; before the one after the splash the game's
    /// words (<paramref name="strLanguageAtlas"/>, none for a game that registers them later) and its loading panel
    /// take over from it.
    /// </summary>
    protected void LoadingBefore(string strLanguageAtlas, string strLoadingPanel, int iSplashWidth = 2000, int iSplashHeight = 1000)
    {
        m_bCurPartHaveZip = false;
        if (m_iCurAssetLoadNum == 0)
        {
            AddSplash(SPLASH_PACKS, iSplashWidth, iSplashHeight);
            if (m_packModesAhead != null && m_decodeAhead == null)
            {
                m_decodeAhead = new PackDecodeAhead();
                m_decodeAhead.Start(m_packModesAhead());
            }
        }
        else if (m_iCurAssetLoadNum == SPLASH_PACKS)
        {
            if (strLanguageAtlas != null)
            {
                UISpriteAtlas.AddSpriteAtlas(strLanguageAtlas, ASSET_TYPE);
            }
            SceneObject loading = Place(strLoadingPanel, "90");
            if (loading == null)
            {
                // the loading panel is part of the game's start: without it the packs are a load error
                NeedsMissing(strLoadingPanel);
                return;
            }
            loading.SetActive(true);
            loading.Transform.SetAsLastSibling();
            if (loading.GetComponent<Slot_Base_LoadingPanel>() is { } panel)
            {
                panel.m_strTemplate = strLoadingPanel;
            }
            RemoveSplash();
        }
    }

    /// <summary>
    /// Whether a panel the screen is built from is missing from the packs; when one is, that is a load error and
    /// the scene builds nothing.
    /// </summary>
    protected bool PanelsMissing(IEnumerable<string> assets)
    {
        if (MissingAsset(ASSET_TYPE, assets, GetType().Name) is not { } missing)
        {
            return false;
        }
        NeedsMissing(missing);
        return true;
    }

    private void NeedsMissing(string asset) =>
        AppBackCocosManager.QuitGame_ErrMsgOnly(LOAD_ERROR_TEXT, GetType().Name + ": the packs have no " + asset);

    /// <summary>
    /// One loading report of the game's <paramref name="iPacks"/> packs: the splash moves; a zip stage marks the pack;
    /// from the pack after the splash the loading bar takes the game's share (<paramref name="bar"/>, null: it
    /// stays), the report after the last pack moving nothing. The last pack reports stage 5 once per bundle: the
    /// sound controller and the loading sound come once the controller's bundle is in, and at the latest with the
    /// report after the last pack (which reports it missing), so the items and clips added after have it.
    /// </summary>
    protected void LoadingProcess(int iType, float process, int iPacks, Func<int, bool, int, float, float?> bar, string strAudioController)
    {
        RefreshSplashProgress(iType, process);
        if (iType == 0)
        {
            m_bCurPartHaveZip = true;
        }
        if (m_iCurAssetLoadNum < SPLASH_PACKS)
        {
            return;
        }
        Slot_Base_LoadingPanel loading = Slot_Base_LoadingPanel.GetInstance();
        if (m_iCurAssetLoadNum < iPacks && EngineObject.IsAlive(loading) && bar(m_iCurAssetLoadNum, m_bCurPartHaveZip, iType, process) is float shown)
        {
            loading.SetProcess(shown);
        }
        if (iType == 5 && m_iCurAssetLoadNum >= iPacks - 1 && !m_bPlayLoadingSound
            && (m_iCurAssetLoadNum >= iPacks || AssetUtil.HasAsset(ASSET_TYPE, strAudioController)))
        {
            PlaySoundOfLoadAssetEnd(strAudioController);
        }
    }

    /// <summary>A template of the UI assets under a layer of the scene's canvas, at the origin at scale 1; null (logged) when the packs lack it.</summary>
    protected SceneObject Place(string asset, string layer)
    {
        if (AssetUtil.GetAsset(ASSET_TYPE, asset) is not SceneObject panel)
        {
            Log.Error(GetType().Name + ": the packs have no " + asset);
            return null;
        }
        panel.Transform.SetParent(CanvasLayer(layer), false);
        panel.Transform.LocalPosition = Vector3.Zero;
        panel.Transform.LocalScale = Vector3.One;
        return panel;
    }

    public override void InitAsset()
    {
        base.InitAsset();
        Slot_Base_CocosProfiles.GetInstance().ReadSlotServer();
        GlobeText.ReadBaseGameText("ithd_text_" + Language, ASSET_TYPE);
        UISpriteAtlas.AddSpriteAtlas("ithd_language_" + Language, ASSET_TYPE);
    }

    public override void InitFinal()
    {
        base.InitFinal();
        InitHttpIthd();
    }

    /// <summary>
    /// Opens the event connection once, at the event service's address, with the platform API's signer and hex body
    /// and no fallback DNS; it is no default connection, so unkeyed inside messages stay with the game connection.
    /// </summary>
    public void InitHttpIthd()
    {
        if (m_ithdMsgDispatch != null && Norva.Engine.EngineObject.IsAlive(m_ithdMsgDispatch))
        {
            return;
        }
        string url = Slot_Base_CocosProfiles.GetInstance().m_strActiveUrl ?? "";
        DispatcherInfo info = DispatcherInfo.PlatformHttp(Slot_Active_GlobalParams.ms_strHttpKey, url, url, false);
        m_ithdMsgDispatch = AddComponent<SimpleMsgDispatch>();
        m_ithdMsgDispatch.Init(info);
        m_ithdMsgDispatch.AddCommand(new Slot_Active_HttpRoute(m_lisCommands, m_lisMediators));
        m_ithdMsgDispatch.StartAction(false);
    }

    // ---- an exception of game code ----

    // the game returns to the host once; the exceptions that follow the first are the same failure
    private bool m_bQuitOnException;

    /// <summary>The game's id, "[id]" before the exception report.</summary>
    protected virtual int ReportGameId => 0;

    /// <summary>The report of an exception: "[id]" before its text and stack.</summary>
    protected virtual string ExceptionReport(string condition, string stackTrace, LogKind type)
    {
        return string.Format(CultureInfo.InvariantCulture, "[{0}]{1}", ReportGameId, condition + "\n" + stackTrace);
    }

    /// <summary>An exception of game code ends the game with the report of where it happened (the scene must have registered the hook).</summary>
    public override void Application_logMessageReceived(string condition, string stackTrace, LogKind type)
    {
        if (type != LogKind.Exception || m_bQuitOnException)
        {
            return;
        }
        m_bQuitOnException = true;
        AppBackCocosManager.QuitGame_ErrMsgOnly(AppDelegate.ERR_A4, ExceptionReport(condition, stackTrace, type));
    }

    /// <summary>After the last pack the bundles opened ahead that no load took are closed.</summary>
    public override void LoadAssetFinal()
    {
        base.LoadAssetFinal();
        if (m_sceneInitInfo != null && m_sceneInitInfo.m_lisResourceDataInfos.Count == 0)
        {
            m_decodeAhead?.Release();
        }
    }

    public override void Destory()
    {
        m_decodeAhead?.Release();
        base.Destory();
        RemoveLogMsgCallBack();
    }
}
