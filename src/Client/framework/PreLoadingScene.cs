/*
 * Runs a scene that loads one asset pack behind a splash and then hands over to a configured
 * engine scene. SetSceneConf supplies the configuration; InitBefore, GetSceneInitInfo and the
 * switch read it, so it must be set before they run. Loader callbacks create the splash, move its
 * bar and handle errors: the first error reloads the pack, the next one quits to the host.
 * InitFinal and a real-time timer each raise a flag and call TrySwithToDstScene, so whichever
 * finishes last starts the switch. OnDestroy tears down in isolated steps, and the hold flag
 * decides whether the loaded assets go too.
 */
using System.Collections;
using System.Globalization;
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.uikit;
using Norva.Engine;

namespace Norva.Client.framework;

/// <summary>
/// The scene a game goes through when its own scene is a separate engine scene: loads the game's pack under a
/// splash with a progress figure, reports three behaviour points, keeps the pack for the game and then switches to
/// the game's scene, not before the splash was shown for its minimum time. Failures return to the host.
/// </summary>
public class PreLoadingScene : BaseScene
{
    /// <summary>
    /// The number is passed to the splash as an int, so the values must match what ShowSplash
    /// expects.
    /// </summary>
    public enum ScreenDir
    {
        LANDSCAPE = 0,
        PORTRAIT = 1,
    }

    /// <summary>
    /// Key under which InitBefore creates the dispatcher and SendBehavior selects it; both must use
    /// the same text.
    /// </summary>
    public const string PLS_DISPATHCER = "PreSceneDispathcer";
    public const string DISPATCH_OBJECT = "pre_load_Dispatch";
    public const string WAREHOUSE_OBJECT = "pre_load_wearseHouse";
    public const int PACK_ASSET_TYPE = 99;
    public const string UI_ROOT = "UI_Root";
    public const float MIN_SHOW_TIME = 1.6f;

    /// <summary>
    /// Texts for the ways this scene gives up: P1 when the target scene cannot be switched to, P3
    /// for an error in a stage below 1, P4 for stage 2, P6 for the other stages.
    /// </summary>
    public const string ERR_P1 = "Gagal memulai permainan!\n[Err P1]";
    public const string ERR_P3 = "Terjadi kesalahan saat memuat data game![Err P3]";
    public const string ERR_P4 = "Terjadi kesalahan saat memuat data game![Err P4]";
    public const string ERR_P6 = "Terjadi kesalahan saat memuat data game![Err P6]";

    public ScreenDir m_ScreenOrientation;
    public string m_strGameSceneName = "";
    public string[] m_strXMLFileNames = Array.Empty<string>();
    public string[] m_strSectionNames = Array.Empty<string>();
    public string m_strZipFilePath = "";
    public string m_strSkipZipTag = "";
    public int m_iGameID;
    /// <summary>
    /// Shared by all packs and not set back between them: 0 allows one reload, a higher value makes
    /// the next error quit.
    /// </summary>
    public int m_iLoadErrorCount;

    public bool IsAlreadyShowMinTime { get; private set; }

    public bool IsLoadingEnd { get; private set; }

    public bool IsSwithScene { get; private set; }

    /// <summary>
    /// Read twice: GetSceneInitInfo uses it to keep the warehouse object across the scene change,
    /// OnDestroy to skip destroying the assets. Changing it between the two would make them
    /// disagree.
    /// </summary>
    public bool IsHoldLoadedRes { get; set; } = true;

    /// <summary>The splash shown while the first pack loads; null before that or when the scene has no UI root.</summary>
    public SplashPanel m_splashPanel;

    // the base empties its pack list once every pack is in, but the progress still needs the count
    private int m_iPackCount;

    // ---- configuration ----

    public void SetSceneConf(ScreenDir screenOrientation, string strSceneName, string[] strFileName, string[] strSection, string strZipFilePath, string strSkipZipTag, bool bHoldLoadedRes)
    {
        // Null strings and arrays are stored as empty ones, so the code that reads these fields
        // needs no null checks.
        m_ScreenOrientation = screenOrientation;
        m_strGameSceneName = strSceneName ?? "";
        m_strXMLFileNames = strFileName ?? Array.Empty<string>();
        m_strSectionNames = strSection ?? Array.Empty<string>();
        m_strZipFilePath = strZipFilePath ?? "";
        m_strSkipZipTag = strSkipZipTag ?? "";
        IsHoldLoadedRes = bHoldLoadedRes;
    }

    /// <summary>
    /// The overloads with a single file or section wrap it in a one-element array and end in the
    /// array version.
    /// </summary>
    public void SetSceneConf(ScreenDir screenOrientation, string strSceneName, string strFileName, string[] strSection, string strZipFilePath, string strSkipZipTag, bool bHoldLoadedRes) =>
        SetSceneConf(screenOrientation, strSceneName, new[] { strFileName }, strSection, strZipFilePath, strSkipZipTag, bHoldLoadedRes);

    public void SetSceneConf(ScreenDir screenOrientation, string strSceneName, string[] strFileName, string strSection, string strZipFilePath, string strSkipZipTag, bool bHoldLoadedRes) =>
        SetSceneConf(screenOrientation, strSceneName, strFileName, new[] { strSection }, strZipFilePath, strSkipZipTag, bHoldLoadedRes);

    public void SetSceneConf(ScreenDir screenOrientation, string strSceneName, string strFileName, string strSection, string strZipFilePath, string strSkipZipTag, bool bHoldLoadedRes) =>
        SetSceneConf(screenOrientation, strSceneName, new[] { strFileName }, new[] { strSection }, strZipFilePath, strSkipZipTag, bHoldLoadedRes);

    // ---- start sequence ----

    public override void InitInfo()
    {
        SetLoadingStackTimeOut(8);
        // The timer is started here so that the minimum time runs alongside the load instead of
        // being added to it.
        StartCoroutine(CheckShowMinTime());
    }

    public override void InitBefore()
    {
        GDUtil.init(typeof(FactoryPlayerNode), typeof(FactoryTableItem), typeof(FactoryGlobalParams));
        FactoryGlobalParams globals = GDUtil.globalParams;
        globals.SetGameInfo(ServerProfiles.GetHttpURL(), ServerProfiles.GetHttpURLBak());

        // The host's start record supplies the identity and language; the game number kept here
        // goes into the behaviour reports and error details.
        NorvaUserLoginDataDef login = GlobeData.GetInstance().GetNorvaUserLoginData();
        m_iGameID = login.iGameID;
        FactoryPlayerNode player = GDUtil.myPlay;
        player.iUserID = login.iUserID;
        player.szUserToken = login.szUserToken;
        globals.m_iLanguageType = login.iLaguageType;
        globals.m_iCountryID = login.iCountryID;

        DispatcherInfo info = DispatcherInfo.PlatformHttp(PLS_DISPATHCER, globals.m_strUrl, globals.m_strBakUrl, true);
        var dispatchObject = new SceneObject(DISPATCH_OBJECT);
        // The dispatcher's object is not tied to the scene's unloading; OnDestroy ends it through
        // DestoryAllDispatcher.
        EngineObject.DontDestroyOnLoad(dispatchObject);
        SimpleMsgDispatch dispatch = dispatchObject.AddComponent<SimpleMsgDispatch>();
        dispatch.Init(info);
        dispatch.StartAction(false);

        // Sent only now because SendBehavior needs the dispatcher registered above and the game
        // number from the login record.
        SendBehavior(AppBehaviorDefine.V_COMM_PRE_SCENE_SHOW);

        InitScreenOrientation(m_ScreenOrientation == ScreenDir.LANDSCAPE, true, 1560);
    }

    public override SceneInitInfo GetSceneInitInfo()
    {
        var warehouse = new SceneObject(WAREHOUSE_OBJECT, ui: true);
        if (IsHoldLoadedRes)
        {
            EngineObject.DontDestroyOnLoad(warehouse);
        }
        var mode = new VOV_AssetLoadXmlMode();
        mode.Init(m_strXMLFileNames, m_strSectionNames);
        // The zip path matters only in download mode; with streaming assets it is not passed on.
        if (VOV_CommMethod.IsUseStreamingAsset())
        {
            mode.SetStreamAssetMode();
        }
        else
        {
            mode.SetDownloadMode(true, m_strZipFilePath);
        }
        mode.Set_GameTag_Of_SkipZip(m_strSkipZipTag);

        var info = new SceneInitInfo
        {
            m_bLoadAsset = true,
            m_bInitUIAsset = false,
            m_sUIAssetRootName = UI_ROOT,
            m_iUIAssetType = 2,
            dispatcherInfo = new DispatcherInfo { m_type = DispatcherInfo.DispathcerType.SINGLE },
        };
        // One object carries both the loader component and the loaded assets, so keeping the
        // warehouse keeps both.
        info.m_lisResourceDataInfos.Add(new ResourceData
        {
            assetLoadMode = mode,
            assetLoad = warehouse.AddComponent<AssetBundleManifestLoad>(),
            wearhouses = warehouse,
            iType = PACK_ASSET_TYPE,
        });
        m_iPackCount = info.m_lisResourceDataInfos.Count;
        return info;
    }

    public override void CallBackLoadingBefor()
    {
        // Only the first pack creates the splash; later ones would go on using it.
        if (m_iCurAssetLoadNum != 0)
        {
            return;
        }
        // A missing root or canvas only costs the splash: the method returns and loading goes on
        // without a picture.
        Transform parent = SceneObject.Find(m_sceneInitInfo.m_sUIAssetRootName)?.Transform.Find("UI Canvas/100");
        if (parent == null)
        {
            Log.Warning("PreLoadingScene: no " + m_sceneInitInfo.m_sUIAssetRootName + "/UI Canvas/100 for the splash");
            return;
        }
        SceneObject view = FrameworkViews.Create(FrameworkViews.SplashPanel, parent);
        if (view == null)
        {
            return;
        }
        // Last among its siblings, the splash is drawn over the other views of that canvas layer.
        view.Transform.SetAsLastSibling();
        m_splashPanel = view.GetComponent<SplashPanel>();
        if (m_ScreenOrientation == ScreenDir.LANDSCAPE)
        {
            m_splashPanel?.ShowSplash((int)m_ScreenOrientation, 1560, 720);
        }
        else
        {
            m_splashPanel?.ShowSplash((int)m_ScreenOrientation, 720, 1560);
        }
    }

    /// <summary>The overall fraction over all packs, each pack's six loader stages counting equally.</summary>
    public static float OverallProgress(int iPackIndex, int iPackCount, int iType, float process)
    {
        // Also covers a count of 0, which would otherwise divide by zero below.
        if (iPackIndex >= iPackCount)
        {
            return 1f;
        }
        // The cast keeps the division from truncating. Example: pack 1 of 2 (the second), stage 3,
        // half done gives 1/2 + (3.5 / 6) / 2, about 0.79. Stage 5 at 1.0 gives exactly the start
        // of the next pack.
        return (float)iPackIndex / iPackCount + ((iType + process) / 6f) / iPackCount;
    }

    public override void CallBackLoadingProcess(int iType, float process)
    {
        // Without this, a report before the packs are counted would show a full bar, as
        // OverallProgress returns 1 for a count of 0.
        if (m_iPackCount == 0)
        {
            return;
        }
        float overall = OverallProgress(m_iCurAssetLoadNum, m_iPackCount, iType, process);
        if (EngineObject.IsAlive(m_splashPanel))
        {
            m_splashPanel.SetProcess(overall);
        }
    }

    public override void CallBaclLoadingError(string error, int iType)
    {
        List<ResourceData> packs = m_sceneInitInfo.m_lisResourceDataInfos;
        // a report with no pack left to load again counts as the second error
        if (m_iLoadErrorCount == 0 && m_iCurAssetLoadNum < packs.Count)
        {
            m_iLoadErrorCount = 1;
            if (iType >= 0 && iType <= 2)
            {
                // the zip is the likely culprit of an early stage: go on pack by pack from here
                for (int i = m_iCurAssetLoadNum; i < packs.Count; i++)
                {
                    (packs[i].assetLoadMode as VOV_AssetLoadXmlMode)?.SetSkipZip(true);
                }
            }
            // Reloads the same pack with its own mode, type and warehouse; the watch is restarted
            // first so that the second try is timed anew.
            ResourceData cur = packs[m_iCurAssetLoadNum];
            RestartLoadingWatch();
            cur.assetLoad.ReLoad(cur.assetLoadMode, this, cur.iType, cur.wearhouses, false);
            return;
        }
        m_iLoadErrorCount++;
        // Stage 1 falls through to P6 along with 3 and above, although the first error treats 0 to
        // 2 alike. The loader's own error text is passed on only with P3; the others report the
        // stage or pack index.
        if (iType < 1)
        {
            AppBackCocosManager.QuitGame_ErrMsgOnly(ERR_P3, "[P3]" + string.Format(CultureInfo.InvariantCulture, "[{0}]{1}", m_iGameID, error));
        }
        else if (iType == 2)
        {
            AppBackCocosManager.QuitGame_ErrMsgOnly(ERR_P4, "[P4]" + string.Format(CultureInfo.InvariantCulture, "[{0}]Pre Unzip[{1}] too long time", m_iGameID, m_iCurAssetLoadNum));
        }
        else
        {
            AppBackCocosManager.QuitGame_ErrMsgOnly(ERR_P6, "[P6]" + string.Format(CultureInfo.InvariantCulture, "[{0}]Pre loading too long time[type:{1}][asset{2}]", m_iGameID, iType, m_iCurAssetLoadNum));
        }
    }

    public override void InitFinal()
    {
        IsLoadingEnd = true;
        SendBehavior(AppBehaviorDefine.V_COMM_PRE_SCENE_LOAD_OK);
        TrySwithToDstScene();
    }

    private IEnumerator CheckShowMinTime()
    {
        // Real time, so a changed time scale does not stretch or shorten the minimum.
        yield return new WaitForSecondsRealtime(MIN_SHOW_TIME);
        IsAlreadyShowMinTime = true;
        TrySwithToDstScene();
    }

    /// <summary>Switches once, when the pack is in and the splash was shown long enough.</summary>
    public void TrySwithToDstScene()
    {
        if (!IsLoadingEnd || !IsAlreadyShowMinTime || IsSwithScene)
        {
            return;
        }
        // Set before the scene check, so a failed check cannot lead to a second quit either.
        IsSwithScene = true;
        // An unregistered name, including the empty default if nobody registered it, returns to
        // the host before any switch is reported.
        if (EngineLoop.Current == null || !EngineLoop.Current.Scenes.IsRegistered(m_strGameSceneName))
        {
            AppBackCocosManager.QuitGame_ErrMsgOnly(ERR_P1, null);
            return;
        }
        SendBehavior(AppBehaviorDefine.V_COMM_PRE_SCENE_TRY_CHANGE_SCENE);
        StartCoroutine(AsynChangeScene());
    }

    private IEnumerator AsynChangeScene()
    {
        // One frame and then 0.1 seconds pass between the last behaviour report and the load
        // request.
        yield return null;
        yield return new WaitForSeconds(0.1f);
        SceneLoadOperation op = EngineLoop.Current.Scenes.LoadSceneAsync(m_strGameSceneName);
        // With no operation there is nothing to wait for, and the coroutine just ends.
        if (op != null)
        {
            op.AllowSceneActivation = true;
            yield return op;
        }
    }

    private void SendBehavior(int iValue)
    {
        // The key is chosen before each send, so a report goes through this scene's dispatcher
        // whatever key was used last.
        BaseHttpSendMsg.UseDispatcherKey(PLS_DISPATHCER);
        BaseHttpSendMsg.SendRecordGameState(AppBehaviorDefine.T_COMMON, iValue, m_iGameID, AppInfo.GetAppVersion_Int(), 0, "", AppBehaviorDefine.GetTmpD());
    }

    public override void OnDestroy()
    {
        // replaces the base's teardown: the pack stays for the game scene unless it is not to be held
        Step(() => Log.Info("OnDestroy()"));
        // The font, atlas and frame registries are emptied even when the pack is held; only the
        // assets themselves depend on the flag.
        Step(UIFont.Clear);
        Step(UISpriteAtlas.Clear);
        Step(UISpriteFrame.Clear);
        if (!IsHoldLoadedRes)
        {
            Step(AssetUtil.DestoryAsset);
        }
        Step(DispatcherUtil.DestoryAllDispatcher);
        Step(Destory);
    }

    private static void Step(Action step)
    {
        // Each step has its own catch, so one that throws is logged and the following ones, down
        // to Destory, still run.
        try
        {
            step();
        }
        catch (Exception ex)
        {
            // logged as an error: an exception entry would end the run through the entry's handler
            Log.Error("PreLoadingScene OnDestroy: " + ex);
        }
    }
}
