using System.Globalization;
using System.Numerics;
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.uikit;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.framework;

/// <summary>
/// The component every scene derives from. It fixes the order a scene comes up in (orientation, canvas adaptation,
/// black mask, packs with progress and stall detection, UI root, mediators, commands, default connection, final
/// initialisation) and releases the scene's registries and connections when its object is destroyed.
/// </summary>
public class BaseScene : Component, IAssetLoadEvent
{
    // the stall watchdog looks this often, so a loader that stops reporting is caught too
    private const float LoadingWatchPeriod = 0.5f;

    /// <summary>Seconds a scene waits for the screen to reach its orientation; a screen that never turns ends the game.</summary>
    public const float ORIENTATION_TIME_OUT = 5f;

    public const string ERR_ORIENTATION = "Gagal memulai permainan!\n[Err A6]";

    public List<BasePanel> m_lisComponents = new();
    public List<IGameLogicMediator> m_lisMediators = new();
    public List<IGameLogicCommand> m_lisCommands = new();
    public int m_iCurAssetLoadNum;
    public int m_iCurScreenOrientation;
    public SceneInitInfo m_sceneInitInfo;
    public int m_iBackGroundMaxTime = 900;
    public int m_iLoadingStackTimeOut = 15;
    public float m_fLastEnterBackGroundTime;
    public SimpleMsgDispatch m_defaultMsgDispatch;
    public bool m_bUseDefaultAutoAdaptUI;
    public int m_iMaxOfLongSideOf720Short;

    public int m_iLastLoadingAssetLoadNum = -1;
    public int m_iLastLoadingType = -1;
    public int m_iLastLoadingCurNum = -1;
    public int m_iLastLoadingTotalNum = -1;
    public float m_fLastLoadingProcess;
    public float m_fLastLoadingStateTime;

    public bool m_bLastHaveFocus = true;

    // the watchdog's own state: when the current pack started and whether this stall was already reported
    private float m_fCurAssetLoadStartTime;
    private bool m_bStallReported;

    // when the orientation poll started
    private float m_fOrientationWaitStart;

    /// <summary>Called by the loader with its stage, counts and progress.</summary>
    public virtual void SetCurrentProcess(int iType, int iCurrentNum, int iTotalNum, float fProgress)
    {
        Log.Info("SetCurrentProcess(" + iType + ", " + iCurrentNum + ", " + iTotalNum + ", " + fProgress.ToString(CultureInfo.InvariantCulture) + ")");
        float now = Time.RealtimeSinceStartup;
        if (m_iLastLoadingType >= 0 && m_iLastLoadingType == iType && m_iLastLoadingAssetLoadNum == m_iCurAssetLoadNum
            && m_iLastLoadingCurNum == iCurrentNum && m_iLastLoadingTotalNum == iTotalNum && m_fLastLoadingProcess == fProgress)
        {
            if (now - m_fLastLoadingStateTime >= m_iLoadingStackTimeOut)
            {
                m_bStallReported = true;
                CallBaclLoadingError(StallText(), iType);
                return;
            }
        }
        else
        {
            m_iLastLoadingAssetLoadNum = m_iCurAssetLoadNum;
            m_iLastLoadingType = iType;
            m_iLastLoadingCurNum = iCurrentNum;
            m_iLastLoadingTotalNum = iTotalNum;
            m_fLastLoadingProcess = fProgress;
            m_fLastLoadingStateTime = now;
            m_bStallReported = false;
        }
        int packs = m_sceneInitInfo?.m_lisResourceDataInfos.Count ?? 0;
        CallBackCurrentProcess(iType, iCurrentNum, iTotalNum, m_iCurAssetLoadNum + 1, packs);
        CallBackLoadingProcess(iType, iTotalNum == 0 ? 0f : (float)((iCurrentNum + (double)fProgress) / iTotalNum));
    }

    public virtual void LoadAssetError(string error)
    {
        Log.Error(error);
        // the loader is idle now; whatever follows is the subclass's choice, so the watchdog stays quiet
        CancelInvoke(nameof(CheckLoadingStall));
        CallBaclLoadingError(error, -1);
    }

    public virtual void LoadAssetFinal()
    {
        m_iCurAssetLoadNum++;
        if (m_sceneInitInfo != null && m_iCurAssetLoadNum < m_sceneInitInfo.m_lisResourceDataInfos.Count)
        {
            LoadAsset();
            return;
        }
        CancelInvoke(nameof(CheckLoadingStall));
        m_sceneInitInfo?.m_lisResourceDataInfos.Clear();
        CallBackLoadingProcess(5, 1f);
        // the engine keeps no unreferenced assets; the open bundles stay open until the teardown, so only a collection is left.
        // It hands the room back as well: the load's pictures were decoded into large buffers that went to the GPU and
        // were dropped, and a plain collection keeps that room committed for later (some 90 MiB resident on a slot
        // screen, which on its own allocates too little ever to reuse it). Giving it back costs some 10-40 ms more,
        // on the loading screen's last frame.
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        CancelInvoke(nameof(InitStart));
        Invoke(nameof(InitStart), InitStart, 0.1f);
    }

    public virtual SceneInitInfo GetSceneInitInfo() => new();

    public virtual void InitInfo()
    {
    }

    public virtual void InitBefore()
    {
    }

    public virtual void InitFinal()
    {
    }

    public virtual void Destory()
    {
    }

    public virtual void CallBackCheckOrientationOK()
    {
    }

    public virtual void CallBackLoadingBefor()
    {
    }

    public virtual void CallBackLoadingProcess(int iType, float process)
    {
    }

    public virtual void CallBaclLoadingError(string error, int iType)
    {
    }

    public virtual void CallBackLoadingFinal()
    {
    }

    public virtual void InitOtherMsgForwardCenter()
    {
    }

    public virtual void CallBackCurrentProcess(int iType, int iCurNum, int iCurLoadTotalNum, int iCurLoadFinishalNum, int iTotalNum)
    {
    }

    public virtual void CallBackEnterBackGround()
    {
    }

    public virtual void CallBackEnterForeGround()
    {
    }

    /// <summary>
    /// The first of the assets a scene's screen is built from that group <paramref name="iType"/> lacks (logged as an
    /// error with <paramref name="who"/>); null when all are in. A scene asks before it builds anything, so packs
    /// without one end in the load error rather than a half-built screen.
    /// </summary>
    public static string MissingAsset(int iType, IEnumerable<string> names, string who)
    {
        foreach (string name in names)
        {
            if (!AssetUtil.HasAsset(iType, name))
            {
                Log.Error(who + ": the packs have no " + name);
                return name;
            }
        }
        return null;
    }

    public virtual void InitStart()
    {
        InitAsset();
        InitMediator();
        InitCommand();
        InitMsgForwardCenter();
        InitFinal();
    }

    public virtual void InitAsset()
    {
        if (m_sceneInitInfo == null || !m_sceneInitInfo.m_bInitUIAsset)
        {
            return;
        }
        if (AssetUtil.GetAsset(m_sceneInitInfo.m_iUIAssetType, m_sceneInitInfo.m_sUIAssetRootName) is not SceneObject root)
        {
            return;
        }
        root.SetActive(true);
        Transform parent = root.Transform.Parent;
        root.Transform.SetParent(parent?.Parent, false);
        root.Transform.LocalPosition = Vector3.Zero;
        root.Transform.LocalScale = Vector3.One;
        m_lisComponents.AddRange(root.GetComponentsInChildren<BasePanel>(false));
    }

    public virtual void InitMediator()
    {
        if (m_sceneInitInfo != null)
        {
            m_lisMediators.AddRange(m_sceneInitInfo.m_lisGameLogicMediator);
        }
    }

    public virtual void InitCommand()
    {
        if (m_sceneInitInfo != null)
        {
            m_lisCommands.AddRange(m_sceneInitInfo.m_lisGameLogicCommand);
        }
    }

    public virtual void InitMsgForwardCenter()
    {
        m_defaultMsgDispatch = AddComponent<SimpleMsgDispatch>();
        m_defaultMsgDispatch.m_dispatcherInfo = m_sceneInitInfo?.dispatcherInfo ?? new DispatcherInfo();
        m_defaultMsgDispatch.AddCommand(m_lisCommands);
        m_defaultMsgDispatch.AddMediator(m_lisMediators);
        m_defaultMsgDispatch.StartAction(true);
        InitOtherMsgForwardCenter();
    }

    // ---- other operations ----

    public void InitScreenOrientation(bool bLandSpace, bool bAutoAdaptUI, int iMaxOfLongSideOf720Short)
    {
        m_iMaxOfLongSideOf720Short = iMaxOfLongSideOf720Short;
        m_bUseDefaultAutoAdaptUI = bAutoAdaptUI;
        m_iCurScreenOrientation = bLandSpace ? 0 : 1;
        PlatformAPI.SetScreenOrientation(bLandSpace ? "0" : "1");
    }

    public void SetLoadingStackTimeOut(int iTime)
    {
        m_iLoadingStackTimeOut = Math.Max(iTime, 3);
    }

    /// <summary>Fits every canvas scaler below "UI_Root" to the screen's shape.</summary>
    public void AdaptUI_Default()
    {
        SceneObject uiRoot = SceneObject.Find("UI_Root");
        if (uiRoot == null)
        {
            return;
        }
        int w = Screen.Width;
        int h = Screen.Height;
        bool portrait = m_iCurScreenOrientation == 1;
        int ratio = portrait ? (w == 0 ? 0 : h / w) : (h == 0 ? 0 : w / h);
        foreach (CanvasScaler scaler in uiRoot.GetComponentsInChildren<CanvasScaler>(true))
        {
            scaler.ScreenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
            Vector2 reference = scaler.ReferenceResolution;
            if (portrait && ratio > 1)
            {
                if (reference.X > reference.Y)
                {
                    scaler.ReferenceResolution = new Vector2(reference.Y, reference.X);
                }
                scaler.MatchWidthOrHeight = 0f;
            }
            else if (portrait)
            {
                scaler.ReferenceResolution = new Vector2(720, 1280);
                scaler.MatchWidthOrHeight = 1f;
            }
            else if (ratio > 1)
            {
                if (reference.Y > reference.X)
                {
                    scaler.ReferenceResolution = new Vector2(reference.Y, reference.X);
                }
                scaler.MatchWidthOrHeight = 1f;
            }
            else
            {
                scaler.ReferenceResolution = new Vector2(1280, 720);
                scaler.MatchWidthOrHeight = 0f;
            }
        }
    }

    /// <summary>Black bars over everything outside the centred design box of 720 x L (or L x 720).</summary>
    public void AddBlackMask_OutSafeArea(int iMaxOfLongSideOf720Short)
    {
        SceneObject uiRoot = SceneObject.Find("UI_Root");
        Transform canvas100 = uiRoot?.Transform.Find("UI Canvas/100");
        if (canvas100 == null)
        {
            return;
        }
        Transform mask = uiRoot.Transform.Find("UI Canvas/10000_mask");
        if (mask == null)
        {
            SceneObject copy = EngineObject.Instantiate(canvas100.GameObject, canvas100.Parent);
            copy.Name = "10000_mask";
            mask = copy.Transform;
        }
        CommonExtensions.RemoveAllChildren(mask);
        Canvas maskCanvas = mask.GameObject.GetComponent<Canvas>();
        if (maskCanvas != null)
        {
            maskCanvas.SortingOrder = 10000;
        }

        float L = iMaxOfLongSideOf720Short;
        float a = L / 720f;
        float sw = Screen.Width;
        float sh = Screen.Height;
        bool portrait = m_iCurScreenOrientation == 1;
        float s = portrait ? sh / sw : sw / sh;
        const float wide = 1.7777778f;
        bool topBottom = false;
        bool leftRight = false;
        Vector2 size = Vector2.Zero;
        if (portrait)
        {
            if (s > a)
            {
                topBottom = true;
                size = new Vector2(720, 720 * s);
            }
            else if (s < wide)
            {
                leftRight = true;
                size = new Vector2(sw * 1280f / sh, 1280);
            }
        }
        else
        {
            if (s < wide)
            {
                topBottom = true;
                size = new Vector2(1280, sh * 1280f / sw);
            }
            else if (s > a)
            {
                leftRight = true;
                size = new Vector2(720 * s, 720);
            }
        }
        float d = portrait ? L : 720f;
        float e = portrait ? 720f : L;
        if (topBottom)
        {
            AddBar(mask, "bgBorder_top", size, new Vector2(0.5f, 0f), new Vector2(0, d / 2));
            AddBar(mask, "bgBorder_bottom", size, new Vector2(0.5f, 1f), new Vector2(0, -d / 2));
        }
        if (leftRight)
        {
            AddBar(mask, "bgBorder_left", size, new Vector2(1f, 0.5f), new Vector2(-e / 2, 0));
            AddBar(mask, "bgBorder_right", size, new Vector2(0f, 0.5f), new Vector2(e / 2, 0));
        }
    }

    private static void AddBar(Transform mask, string name, Vector2 size, Vector2 pivot, Vector2 position)
    {
        var bar = new SceneObject(name, ui: true);
        bar.Transform.SetParent(mask, false);
        var image = bar.AddComponent<Image>();
        image.Color = Color.Black;
        RectTransform rt = bar.RectTransform;
        rt.SizeDelta = size;
        rt.Pivot = pivot;
        rt.AnchoredPosition = position;
        rt.LocalScale = Vector3.One;
    }

    public void DoEnterBackGround()
    {
        m_fLastEnterBackGroundTime = Time.RealtimeSinceStartup;
        CallBackEnterBackGround();
    }

    public void DoEnterForeGround()
    {
        if (Time.RealtimeSinceStartup - m_fLastEnterBackGroundTime > m_iBackGroundMaxTime)
        {
            AppBackCocosManager.QuitGame_ToLogin();
            return;
        }
        CallBackEnterForeGround();
    }

    // ---- engine entry points ----

    public override void Awake()
    {
        InitInfo();
    }

    public override void Start()
    {
        InitBefore();
        m_sceneInitInfo = GetSceneInitInfo();
        if (m_sceneInitInfo == null)
        {
            Log.Error("screen Init Info = null");
            return;
        }
        CancelInvoke(nameof(CheckScreenOrientation));
        m_fOrientationWaitStart = Time.RealtimeSinceStartup;
        InvokeRepeating(nameof(CheckScreenOrientation), CheckScreenOrientation, 0.1f, 0.1f);
        CheckScreenOrientation();
    }

    /// <summary>Waits for the wanted orientation, then adapts the canvases, masks and starts loading; a bounded wait.</summary>
    public void CheckScreenOrientation()
    {
        if (PlatformAPI.GetScreenOrientation() != m_iCurScreenOrientation)
        {
            if (Time.RealtimeSinceStartup - m_fOrientationWaitStart >= ORIENTATION_TIME_OUT)
            {
                // a screen that does not turn (a host that cannot) would keep the game waiting for ever
                CancelInvoke(nameof(CheckScreenOrientation));
                Log.Error("screen orientation " + m_iCurScreenOrientation + " not reached in " + ORIENTATION_TIME_OUT.ToString(CultureInfo.InvariantCulture) + " s");
                AppBackCocosManager.QuitGame_ErrMsgOnly(ERR_ORIENTATION, null);
            }
            return;
        }
        CancelInvoke(nameof(CheckScreenOrientation));
        CallBackCheckOrientationOK();
        if (m_bUseDefaultAutoAdaptUI)
        {
            AdaptUI_Default();
        }
        if (m_iMaxOfLongSideOf720Short > 0)
        {
            AddBlackMask_OutSafeArea(Math.Max(1280, m_iMaxOfLongSideOf720Short));
        }
        if (m_sceneInitInfo.m_bLoadAsset)
        {
            LoadAsset();
        }
        else
        {
            InitStart();
        }
    }

    /// <summary>Starts the pack <see cref="m_iCurAssetLoadNum"/> of the list.</summary>
    public void LoadAsset()
    {
        CallBackLoadingBefor();
        ResourceData data = m_sceneInitInfo.m_lisResourceDataInfos[m_iCurAssetLoadNum];
        StartLoadingWatch();
        data.assetLoad.StartLoad(data.assetLoadMode, this, data.iType, data.wearhouses, AgentProfiles.IsTest());
    }

    /// <summary>
    /// For a subclass that starts the current pack's loader again after an error report (a reload): an error stops
    /// the watchdog, so without this a retry that never reports would wait for ever. Call it right before the reload.
    /// </summary>
    protected void RestartLoadingWatch()
    {
        // the retry begins from nothing, so the failed attempt's last progress neither names its stage nor dates it
        m_iLastLoadingType = -1;
        StartLoadingWatch();
    }

    private void StartLoadingWatch()
    {
        m_fCurAssetLoadStartTime = Time.RealtimeSinceStartup;
        m_bStallReported = false;
        CancelInvoke(nameof(CheckLoadingStall));
        InvokeRepeating(nameof(CheckLoadingStall), CheckLoadingStall, LoadingWatchPeriod, LoadingWatchPeriod);
    }

    /// <summary>
    /// The watchdog: a pack whose last progress (or whose start, before any report) is the time-out old counts as
    /// stalled even when the loader has gone silent; each stall is reported once until progress moves again.
    /// </summary>
    public void CheckLoadingStall()
    {
        if (m_bStallReported)
        {
            return;
        }
        bool snapshotOfThisPack = m_iLastLoadingType >= 0 && m_iLastLoadingAssetLoadNum == m_iCurAssetLoadNum;
        float since = snapshotOfThisPack ? Math.Max(m_fLastLoadingStateTime, m_fCurAssetLoadStartTime) : m_fCurAssetLoadStartTime;
        if (Time.RealtimeSinceStartup - since < m_iLoadingStackTimeOut)
        {
            return;
        }
        m_bStallReported = true;
        int stage = snapshotOfThisPack ? m_iLastLoadingType : -1;
        CallBaclLoadingError(snapshotOfThisPack ? StallText() : string.Format(CultureInfo.InvariantCulture, "Loading Unknown Error![{0}:{1}:{2}/{3}:{4:0.00}]", m_iCurAssetLoadNum, -1, -1, -1, 0f), stage);
    }

    private string StallText() => string.Format(CultureInfo.InvariantCulture, "Loading Unknown Error![{0}:{1}:{2}/{3}:{4:0.00}]",
        m_iLastLoadingAssetLoadNum, m_iLastLoadingType, m_iLastLoadingCurNum, m_iLastLoadingTotalNum, m_fLastLoadingProcess);

    public override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus && m_bLastHaveFocus)
        {
            m_bLastHaveFocus = false;
            DoEnterBackGround();
        }
        else if (hasFocus && !m_bLastHaveFocus)
        {
            m_bLastHaveFocus = true;
            DoEnterForeGround();
        }
    }

    public override void OnDestroy()
    {
        // each step on its own, so one failure cannot leave connections open into the next scene
        Step(() => Log.Info("BaseScene OnDestroy " + Name));
        Step(UIFont.Clear);
        Step(UISpriteAtlas.Clear);
        Step(UISpriteFrame.Clear);
        Step(AssetUtil.DestoryAsset);
        Step(DispatcherUtil.DestoryAllDispatcher);
        Step(Destory);
    }

    private static void Step(Action step)
    {
        try
        {
            step();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }
}
