using System.Globalization;
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Client.slot.orchalune;

/// <summary>
/// The intro video's pack: downloaded once from the rule panel with its progress shown, loaded into memory from its
/// local copy before a showing, and kept there for the rest of the scene. A showing starts once the pack is in
/// memory; a pack that fails to load ends the showing at once, so the game starts or its panels come back.
/// </summary>
public class OQ_CGManager : Component, IAssetLoadEvent
{
    /// <summary>The video pack as the resource server holds it.</summary>
    public static readonly Slot_Base_GameScene.SlotPack CG_PACK =
        new("orchalune_cg", "OQ_AssetBundlesPath_CG", "game/orchalune/orchalune_cg.zip", "game/orchalune/orchalune_cg.dat");

    public const string SKIP_ZIP_TAG = "orcha_lune_cg";
    public const string ASSET_FILE_HASH = "OQ_AssetFileHash_CG";
    public const string VIDEO_ASSET = "oq_video_cg";

    /// <summary>The bundle that carries the video; its file in the local folder marks a finished download.</summary>
    public const string VIDEO_BUNDLE = "oq_cg";

    private static OQ_CGManager ms_instance;

    public Image m_imgDownLoading;
    public Text m_textDownLoading;
    public Action m_doSucCallBack;

    /// <summary>What a failed load does: the rule panel offers the download again, a showing ends.</summary>
    public Action m_doFailCallBack;

    public bool m_bIsDoDownLoad;
    public bool m_bLoadedMemory;
    public bool m_bClickPlayCG;

    private AssetBundleManifestLoad m_loader;

    static OQ_CGManager()
    {
        ProcessState.Register(ResetOrder.Client, () => ms_instance = null);
    }

    public override void Awake() => ms_instance = this;

    public override void OnDestroy()
    {
        if (ms_instance == this)
        {
            ms_instance = null;
        }
    }

    public static OQ_CGManager GetInstance() => ms_instance != null && EngineObject.IsAlive(ms_instance) ? ms_instance : null;

    /// <summary>The video pack's load mode: downloaded, or read from its local copy (<paramref name="bLocal"/>).</summary>
    public static VOV_AssetLoadXmlMode CGMode(bool bLocal)
    {
        var mode = new OQ_AssetLoadXmlMode();
        mode.Set_GameTag_Of_SkipZip(SKIP_ZIP_TAG);
        mode.Init(CG_PACK.FileLists, CG_PACK.Tags);
        mode.SetAssetBundleZipFile(VOV_AssetLoadXmlMode.DownloadZipPathCombine(CG_PACK.Zip));
        mode.SetAssetBundleMD5File(VOV_AssetLoadXmlMode.DownloadZipPathCombine(CG_PACK.Md5List));
        mode.SetAssetFileHashName(ASSET_FILE_HASH);
        mode.SetUseAssetFileMD5(true);
        mode.SetAssetDecrypt(true);
        mode.SetAssetBundleFullPath(Tools.GetSDResPath());
        if (VOV_CommMethod.IsUseStreamingAsset())
        {
            mode.SetStreamAssetMode();
        }
        else if (bLocal)
        {
            mode.SetLocalByDownloadMode();
        }
        else
        {
            mode.SetDownloadMode(true, "");
        }
        return mode;
    }

    /// <summary>Downloads the video pack, showing its progress, and runs <paramref name="onLoaded"/> once it is in memory.</summary>
    public void DownLoadCG(Image imgBar, Text textBar, Action onLoaded, Action onFailed = null)
    {
        m_bIsDoDownLoad = true;
        m_imgDownLoading = imgBar;
        m_textDownLoading = textBar;
        m_doSucCallBack = onLoaded;
        m_doFailCallBack = onFailed;
        if (m_imgDownLoading != null)
        {
            m_imgDownLoading.FillAmount = 0f;
        }
        Slot_Base_BottomPanel.SetText(m_textDownLoading, "0%");
        StartLoad(CGMode(false));
    }

    /// <summary>Starts a showing: at once when the pack is in memory, else once it has loaded from its local copy.</summary>
    public virtual void PlayCG(bool bClickPlayCG)
    {
        m_bClickPlayCG = bClickPlayCG;
        if (m_bLoadedMemory)
        {
            LoadSucPlay();
            return;
        }
        m_doSucCallBack = LoadSucPlay;
        m_doFailCallBack = LoadFailStop;
        LoadCGMemory();
    }

    public void LoadCGMemory() => StartLoad(CGMode(true));

    public void LoadSucPlay()
    {
        if (m_bClickPlayCG)
        {
            InsideMsgUtil.SendInsideMsg(OQ_GameDefine.ClickPlayCG, true);
        }
        else
        {
            InsideMsgUtil.SendInsideMsg(OQ_GameDefine.AutoPlayCG, null);
        }
    }

    // a pack that cannot be read ends the showing before it began
    private void LoadFailStop() => InsideMsgUtil.SendInsideMsg(OQ_GameDefine.StopCG, new[] { m_bClickPlayCG, false });

    /// <summary>Whether the video pack has been downloaded: its bundle is in the folder its local copy is read from.</summary>
    public virtual bool GetDownLoadSuc() => File.Exists(LocalBundlePath());

    /// <summary>Where the downloaded video bundle lies.</summary>
    public static string LocalBundlePath() => Path.Combine(CGMode(true).GetAssetBundleFullPath(), VIDEO_BUNDLE);

    private void StartLoad(VOV_AssetLoadXmlMode mode)
    {
        m_loader ??= GameObject.AddComponent<AssetBundleManifestLoad>();
        try
        {
            m_loader.StartLoad(mode, this, OQ_GameScene.ASSET_TYPE, GameObject, false);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            LoadAssetError(e.Message);
        }
    }

    /// <summary>The whole load counted in sixths, one for each of its stages.</summary>
    public static float Overall(int iStage, float fProgress) => (iStage + fProgress) * 100f / 600f;

    public static string OverallText(float fOverall) => ((int)(fOverall * 100f)).ToString(CultureInfo.InvariantCulture) + "%";

    public void SetCurrentProcess(int iType, int iCurrentNum, int iTotalNum, float fProgress)
    {
        if (!m_bIsDoDownLoad)
        {
            return;
        }
        float overall = Overall(iType, fProgress);
        if (m_imgDownLoading != null)
        {
            m_imgDownLoading.FillAmount = overall;
        }
        Slot_Base_BottomPanel.SetText(m_textDownLoading, OverallText(overall));
    }

    public void LoadAssetError(string error)
    {
        Log.Warning(nameof(OQ_CGManager) + " the intro video's pack did not load: " + error);
        m_bIsDoDownLoad = false;
        Action fail = m_doFailCallBack;
        m_doFailCallBack = null;
        m_doSucCallBack = null;
        fail?.Invoke();
    }

    public void LoadAssetFinal()
    {
        m_bLoadedMemory = true;
        m_bIsDoDownLoad = false;
        Action done = m_doSucCallBack;
        m_doSucCallBack = null;
        m_doFailCallBack = null;
        done?.Invoke();
    }
}
