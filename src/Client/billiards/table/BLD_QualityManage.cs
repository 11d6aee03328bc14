using Norva.Client.assets;
using Norva.Client.framework;
using Norva.Engine;

namespace Norva.Client.billiards.table;

/// <summary>
/// A billiards scene's render quality: one of four levels chosen for the device (from the stored level, else
/// from its memory, capped on Vulkan), remembered in "bld_qa_level", applied to the engine's quality settings with
/// the level's render-pipeline asset from the game's packs.
/// </summary>
public class BLD_QualityManage : Component
{
    public const string KEY_QA_LEVEL = "bld_qa_level";

    public enum BLD_QualityLevel
    {
        QL_MIN = 0,
        QL_LOW = 1,
        QL_MEDIUM = 2,
        QL_HIGH = 3,
        QL_VERY_HIGH = 4,
        QL_MAX = 5,
    }

    public static BLD_QualityManage Instance { get; private set; }

    public BLD_QualityLevel m_qualityLevel = BLD_QualityLevel.QL_MEDIUM;

    /// <summary>The level's render assets have not been applied yet (the packs are still loading).</summary>
    public bool m_bFirstSet = true;

    static BLD_QualityManage()
    {
        ProcessState.Register(ResetOrder.Client, () => Instance = null);
    }

    public BLD_QualityLevel CurQualityLevel
    {
        get => m_qualityLevel;
        set { }
    }

    public override void Awake()
    {
        Instance = this;
        m_qualityLevel = ChooseLevel(Prefs.GetInt(KEY_QA_LEVEL, -1), Device.SystemMemorySize, Device.GraphicsDeviceVersion);
        Log.Info("m_qualityLevel = " + m_qualityLevel);
        Prefs.SetInt(KEY_QA_LEVEL, (int)m_qualityLevel);
        Prefs.Save();
        // until the packs are in: the engine's own pipeline and the medium settings
        QualityFactory.SetRenderPipelineAsset(null);
        SetQuality_Medium();
    }

    public override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>The stored level when it is 1 to 4, else one by memory (megabytes); at most medium on Vulkan.</summary>
    public static BLD_QualityLevel ChooseLevel(int stored, int memoryMB, string graphicsVersion)
    {
        var level = stored is >= 1 and <= 4 ? (BLD_QualityLevel)stored
            : memoryMB < 2622 ? BLD_QualityLevel.QL_LOW
            : memoryMB < 3646 ? BLD_QualityLevel.QL_MEDIUM
            : memoryMB < 4670 ? BLD_QualityLevel.QL_HIGH
            : BLD_QualityLevel.QL_VERY_HIGH;
        if ((graphicsVersion ?? "").StartsWith("Vulkan", StringComparison.Ordinal) && level > BLD_QualityLevel.QL_MEDIUM)
        {
            level = BLD_QualityLevel.QL_MEDIUM;
        }
        return level;
    }

    /// <summary>Applies the current level with its render-pipeline asset (the packs are loaded).</summary>
    public void ApplyQualityWithAssets()
    {
        m_bFirstSet = false;
        switch (m_qualityLevel)
        {
            case BLD_QualityLevel.QL_MEDIUM:
                SetQuality_RenderPipeline("ZVK_8Ball_MediumQuality");
                SetQuality_Medium();
                break;
            case BLD_QualityLevel.QL_HIGH:
                SetQuality_RenderPipeline("ZVK_8Ball_HighQuality");
                SetQuality_High();
                break;
            case BLD_QualityLevel.QL_VERY_HIGH:
                SetQuality_RenderPipeline("ZVK_8Ball_VeryHighQuality");
                SetQuality_VeryHigh();
                break;
            default:
                SetQuality_RenderPipeline("ZVK_8Ball_LowQuality");
                SetQuality_Low();
                break;
        }
    }

    /// <summary>Steps the level |iAddLevel| times, wrapping between 1 and 4, and applies it; the preference keeps the chosen level.</summary>
    public void ChangeQuality(int iAddLevel)
    {
        if (m_bFirstSet)
        {
            return;
        }
        int level = (int)m_qualityLevel;
        for (int i = 0; i < Math.Abs(iAddLevel); i++)
        {
            level = iAddLevel > 0 ? (level >= 4 ? 1 : level + 1) : (level <= 1 ? 4 : level - 1);
        }
        m_qualityLevel = (BLD_QualityLevel)level;
        ApplyQualityWithAssets();
    }

    /// <summary>The named asset of group 2 as the pipeline of the graphics settings and of the level; none clears both.</summary>
    public void SetQuality_RenderPipeline(string strAssetName)
    {
        // the desktop renderer has one pipeline: whatever the packs name is kept for the code that asks
        object asset = strAssetName == null ? null : AssetUtil.GetAsset(2, strAssetName);
        QualityFactory.SetRenderPipelineAsset(asset);
    }

    public void SetQuality_Low() => Apply(AnisotropicFiltering.Enable, 0, false, SkinWeights.TwoBones, 0.4f, 16);

    public void SetQuality_Medium() => Apply(AnisotropicFiltering.Enable, 1, false, SkinWeights.TwoBones, 0.7f, 64);

    public void SetQuality_High() => Apply(AnisotropicFiltering.Enable, 2, true, SkinWeights.TwoBones, 1f, 256);

    public void SetQuality_VeryHigh() => Apply(AnisotropicFiltering.ForceEnable, 3, true, SkinWeights.FourBones, 1.5f, 1024);

    private static void Apply(AnisotropicFiltering anisotropic, int antiAliasing, bool probesAndBillboards, SkinWeights skin, float lodBias, int raycastBudget)
    {
        QualitySettings.AnisotropicFiltering = anisotropic;
        QualitySettings.RealtimeReflectionProbes = probesAndBillboards;
        QualitySettings.BillboardsFaceCameraPosition = probesAndBillboards;
        QualitySettings.SkinWeights = skin;
        QualitySettings.LodBias = lodBias;
        QualitySettings.ParticleRaycastBudget = raycastBudget;
        QualitySettings.PixelLightCount = 4;
        QualitySettings.MasterTextureLimit = 0;
        QualitySettings.SoftParticles = true;
        QualitySettings.ResolutionScalingFixedDPIFactor = 1f;
        QualitySettings.StreamingMipmapsActive = false;
        QualitySettings.MaximumLODLevel = 0;
        QualitySettings.AsyncUploadTimeSlice = 2;
        QualitySettings.AsyncUploadBufferSize = 16;
        QualitySettings.AsyncUploadPersistentBuffer = true;
        // the switches the renderer acts on: the sample count sizes the 3D view's supersampling, no shadows, one frame per vertical sync
        QualitySettings.AntiAliasing = antiAliasing;
        QualitySettings.Shadows = ShadowQuality.Disable;
        QualitySettings.VSyncCount = 1;
        QualitySettings.RaiseChanged();
    }
}
