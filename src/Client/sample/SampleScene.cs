using Norva.Client.assets;
using Norva.Client.framework;
using Norva.Engine;

namespace Norva.Client.sample;

/// <summary>
/// Base of the template application's three scenes: its built-in panels from the application's pack, the loading
/// bar over the pack loads, the platform API connection, and what a pack that cannot be loaded does (built once more
/// from the shipped content, else a warning whose OK goes back to the scene before).
/// </summary>
public abstract class SampleScene : SampleSceneBase
{
    public const string LOADING_PANEL = "Prefabs/LoadingPanel";
    public const string MSGBOX_PANEL = "Prefabs/MsgBoxPanel";
    public const string MSGBOX_NAME = "MsgBoxPanel";

    /// <summary>The pack descriptions of the lobby's and the game's packs: the app's common one and the template's own.</summary>
    public static readonly string[] PackDescriptions = { "AssetBundlesPath", "Sample_AssetBundlesPath" };

    // the load failed for good: the scene builds nothing more
    private bool m_bLoadFailed;

    /// <summary>The scene a failed start goes back to.</summary>
    protected abstract string BackScene { get; }

    /// <summary>The assets of the packs the scene cannot start without.</summary>
    protected virtual string[] RequiredAssets => Array.Empty<string>();

    protected abstract int AssetType { get; }

    protected override ViewTemplate BuiltInTemplate(string path, out Func<string, Type, object> resolver)
    {
        // the pictures are the bundle's own
        resolver = null;
        return SampleBuiltIn.Template(path);
    }

    /// <summary>One pack of the template's own descriptions with the tags, loaded into the scene's asset group.</summary>
    protected ResourceData Pack(params string[] tags)
    {
        SamplePackInstall.Pack.Ensure();
        var house = new SceneObject("wearseHouse");
        var mode = new AssetLoadXmlMode();
        mode.Init(PackDescriptions, tags);
        return new ResourceData
        {
            assetLoadMode = mode,
            assetLoad = house.AddComponent<AssetBundleManifestLoad>(),
            wearhouses = house,
            iType = AssetType,
        };
    }

    /// <summary>The platform API connection of the scene's HTTP key, signed, with the fallback DNS on.</summary>
    protected static DispatcherInfo PlatformHttp(FactoryGlobalParams globals) =>
        DispatcherInfo.PlatformHttp(globals.m_strHttpKey, globals.m_strUrl, globals.m_strBakUrl, true);

    public override void CallBackLoadingBefor()
    {
        if (m_iCurAssetLoadNum != 0 || EngineObject.IsAlive(LoadingPanel.GetInstance()))
        {
            return;
        }
        CreateBuiltIn(LOADING_PANEL, "90")?.GetComponent<LoadingPanel>()?.SetProcess(0f);
    }

    public override void CallBackLoadingProcess(int iType, float process)
    {
        LoadingPanel loading = LoadingPanel.GetInstance();
        if (EngineObject.IsAlive(loading))
        {
            loading.SetProcess(process);
        }
    }

    public override void CallBackLoadingFinal() => HideLoading();

    public override void CallBaclLoadingError(string error, int iType)
    {
        if (!ReloadAfterRebuild(SamplePackInstall.Pack))
        {
            LoadFailed(error);
        }
    }

    /// <summary>Packs without a panel the scene needs are a load error: nothing is built.</summary>
    public override void InitStart()
    {
        if (m_bLoadFailed)
        {
            return;
        }
        if (m_sceneInitInfo.m_bLoadAsset && MissingAsset(AssetType, RequiredAssets, GetType().Name) is { } missing)
        {
            LoadFailed(GetType().Name + ": the pack has no " + missing);
            return;
        }
        base.InitStart();
    }

    /// <summary>The built-in message box, installed as the scene's.</summary>
    protected void InstallMsgBox() => InstallMsgBox<MsgBoxPanel>(MSGBOX_PANEL, MSGBOX_NAME);

    /// <summary>The player is told and goes back to the scene before once he confirms.</summary>
    private void LoadFailed(string error)
    {
        m_bLoadFailed = true;
        Log.Error(GetType().Name + " load failed: " + error);
        HideLoading();
        if (!(UiRoot().Transform.Find("100/" + MSGBOX_NAME) is { } box && box.GameObject != null))
        {
            InstallMsgBox();
        }
        string back = BackScene;
        CMsgBox.ShareMsgBox().Show(SampleText.Get(SampleText.KEY_LOAD_ERROR, SampleText.LOAD_ERROR), MsgBoxType.MESSAGE_WORNING,
            () => EngineLoop.Current?.Scenes.LoadScene(back));
    }

    protected static void HideLoading()
    {
        LoadingPanel loading = LoadingPanel.GetInstance();
        if (EngineObject.IsAlive(loading))
        {
            loading.ShowUI(false, false);
        }
    }
}
