using System.Numerics;
using Norva.Client.common;
using Norva.Engine;

namespace Norva.Client.framework;

/// <summary>
/// The process-wide graphics quality level: restored from the preferences, applied to the engine's quality settings,
/// and told to every registered listener each time it is set.
/// </summary>
public static class QualityFactory
{
    /// <summary>The inside message sent each time a level is set.</summary>
    public const string QUALITY_ANALYZE_MSG = "qualityAnalyze";

    public static string strQualityLevelKey = "QualityLevel";

    public static QualityLevel eQualityLevel = QualityLevel.Medium;

    public static List<IQualitySettingInterface> lisQualitySettingInterface = new();

    public static List<IQualityMaterialInterface> lisQualityMaterialInterface = new();

    public static List<IQualityShaderInterface> lisQualityShaderInterface = new();

    public static List<IQualityActiveInterface> lisQualityActiveInterface = new();

    /// <summary>Where the level and the analysis verdicts are saved (the engine's preferences once they are wired in).</summary>
    public static IPrefsStore Prefs { get; set; } = new EnginePrefsStore();

    /// <summary>Sends an inside message (name, argument): through the bus to the default handlers unless a test sets its own.</summary>
    public static Action<string, object> InsideMsgSender { get; set; } = InsideMsgUtil.SendInsideMsg;

    public static QualityLevel GetQualityLevel() => eQualityLevel;

    /// <summary>Takes the engine's level, then applies the saved level (Medium when none) clamped to [min, max].</summary>
    public static void SetDefaultQualityLevel(QualityLevel eMinQualityLevel, QualityLevel eMaxQualityLevel, string strQualityLevelKey)
    {
        QualityFactory.strQualityLevelKey = strQualityLevelKey;
        eQualityLevel = (QualityLevel)QualitySettings.GetQualityLevel();
        int saved = Prefs.GetInt(strQualityLevelKey, (int)QualityLevel.Medium);
        if (saved < (int)eMinQualityLevel)
        {
            saved = (int)eMinQualityLevel;
        }
        else if (saved > (int)eMaxQualityLevel)
        {
            saved = (int)eMaxQualityLevel;
        }
        SetQualityLevel((QualityLevel)saved);
    }

    /// <summary>A new level is saved and switched to; every call then sends "qualityAnalyze" and tells all four listener lists.</summary>
    public static void SetQualityLevel(QualityLevel eQualityLevel)
    {
        if (eQualityLevel != QualityFactory.eQualityLevel)
        {
            QualityFactory.eQualityLevel = eQualityLevel;
            Prefs.SetInt(strQualityLevelKey, (int)eQualityLevel);
            Prefs.Save();
            QualitySettings.SetQualityLevel((int)eQualityLevel, true);
        }
        InsideMsgSender?.Invoke(QUALITY_ANALYZE_MSG, null);
        SetQualitySetting(eQualityLevel);
        SetQualityMaterial(eQualityLevel);
        SetQualityShader(eQualityLevel);
        SetQualityActive(eQualityLevel);
    }

    public static void RegisterQualitySetting(IQualitySettingInterface listener)
    {
        if (listener == null)
        {
            return;
        }
        lisQualitySettingInterface.Add(listener);
        listener.SetQualitySetting(eQualityLevel);
    }

    public static void RegisterQualityMaterial(IQualityMaterialInterface listener)
    {
        if (listener == null)
        {
            return;
        }
        lisQualityMaterialInterface.Add(listener);
        listener.SetQualityMaterial(eQualityLevel);
    }

    public static void RegisterQualityShader(IQualityShaderInterface listener)
    {
        if (listener == null)
        {
            return;
        }
        lisQualityShaderInterface.Add(listener);
        listener.SetQualityShader(eQualityLevel);
    }

    public static void RegisterQualityActive(IQualityActiveInterface listener)
    {
        if (listener == null)
        {
            return;
        }
        lisQualityActiveInterface.Add(listener);
        listener.SetQualityActive(eQualityLevel);
    }

    // listeners may register more listeners while being told, so each list is walked as a copy

    public static void SetQualitySetting(QualityLevel eQualityLevel)
    {
        foreach (var l in lisQualitySettingInterface.ToArray())
        {
            l.SetQualitySetting(eQualityLevel);
        }
    }

    public static void SetQualityMaterial(QualityLevel eQualityLevel)
    {
        foreach (var l in lisQualityMaterialInterface.ToArray())
        {
            l.SetQualityMaterial(eQualityLevel);
        }
    }

    public static void SetQualityShader(QualityLevel eQualityLevel)
    {
        foreach (var l in lisQualityShaderInterface.ToArray())
        {
            l.SetQualityShader(eQualityLevel);
        }
    }

    public static void SetQualityActive(QualityLevel eQualityLevel)
    {
        foreach (var l in lisQualityActiveInterface.ToArray())
        {
            l.SetQualityActive(eQualityLevel);
        }
    }

    /// <summary>Sets the render-pipeline asset as the graphics settings' asset and as the current level's.</summary>
    public static void SetRenderPipelineAsset(object asset)
    {
        QualitySettings.DefaultRenderPipeline = asset;
        QualitySettings.RenderPipeline = asset;
    }

    // ---- pass-through setters of the engine's current quality settings ----

    public static void SetPixelLightCount(int value) => QualitySettings.PixelLightCount = value;
    public static void SetMasterTextureLimit(int value) => QualitySettings.MasterTextureLimit = value;
    public static void SetMaxQueuedFrames(int value) => QualitySettings.MaxQueuedFrames = value;
    public static void SetAnisotropicFiltering(AnisotropicFiltering value) => QualitySettings.AnisotropicFiltering = value;
    public static void SetSoftVegetation(bool value) => QualitySettings.SoftVegetation = value;
    public static void SetStreamingMipmapsAddAllCameras(bool value) => QualitySettings.StreamingMipmapsAddAllCameras = value;
    public static void SetStreamingMipmapsMaxFileIORequests(int value) => QualitySettings.StreamingMipmapsMaxFileIORequests = value;
    public static void SetStreamingMipmapsMaxLevelReduction(int value) => QualitySettings.StreamingMipmapsMaxLevelReduction = value;
    public static void SetStreamingMipmapsMemoryBudget(float value) => QualitySettings.StreamingMipmapsMemoryBudget = value;
    public static void SetAntiAliasing(int value) => Changed(() => QualitySettings.AntiAliasing = value);
    public static void SetSoftParticles(bool value) => QualitySettings.SoftParticles = value;
    public static void SetRealtimeReflectionProbes(bool value) => QualitySettings.RealtimeReflectionProbes = value;
    public static void SetBillboardsFaceCameraPosition(bool value) => QualitySettings.BillboardsFaceCameraPosition = value;
    public static void SetResolutionScalingFixedDPIFactor(float value) => QualitySettings.ResolutionScalingFixedDPIFactor = value;
    public static void SetStreamingMipmapsActive(bool value) => QualitySettings.StreamingMipmapsActive = value;
    public static void SetShadowmaskMode(ShadowmaskMode value) => QualitySettings.ShadowmaskMode = value;
    public static void SetShadowQuality(ShadowQuality value) => Changed(() => QualitySettings.Shadows = value);
    public static void SetShadowResolution(ShadowResolution value) => QualitySettings.ShadowResolution = value;
    public static void SetShadowProjection(ShadowProjection value) => QualitySettings.ShadowProjection = value;
    public static void SetShadowDistance(float value) => QualitySettings.ShadowDistance = value;
    public static void SetShadowNearPlaneOffset(float value) => QualitySettings.ShadowNearPlaneOffset = value;
    public static void SetShadowCascades(int value) => QualitySettings.ShadowCascades = value;
    public static void SetShadowCascade2Split(float value) => QualitySettings.ShadowCascade2Split = value;
    public static void SetShadowCascade4Split(Vector3 value) => QualitySettings.ShadowCascade4Split = value;
    public static void SetSkinWeights(SkinWeights value) => QualitySettings.SkinWeights = value;
    public static void SetVSyncCount(int value) => Changed(() => QualitySettings.VSyncCount = value);
    public static void SetLODBias(int value) => QualitySettings.LodBias = value;
    public static void SetMaximumLODLevel(int value) => QualitySettings.MaximumLODLevel = value;
    public static void SetParticleRaycastBudget(int value) => QualitySettings.ParticleRaycastBudget = value;
    public static void SetAsyncUploadTimeSlice(int value) => QualitySettings.AsyncUploadTimeSlice = value;
    public static void SetAsyncUploadBufferSize(int value) => QualitySettings.AsyncUploadBufferSize = value;
    public static void SetAsyncUploadPersistentBuffer(bool value) => QualitySettings.AsyncUploadPersistentBuffer = value;

    // the renderer's own switches are announced so that the desktop renderer picks them up at once
    private static void Changed(Action set)
    {
        set();
        QualitySettings.RaiseChanged();
    }

    static QualityFactory()
    {
        ProcessState.Register(ResetOrder.Client, Reset);
    }

    /// <summary>Back to the state of a fresh process (a new loop does this; the engine's settings reset themselves).</summary>
    internal static void Reset()
    {
        strQualityLevelKey = "QualityLevel";
        eQualityLevel = QualityLevel.Medium;
        lisQualitySettingInterface = new();
        lisQualityMaterialInterface = new();
        lisQualityShaderInterface = new();
        lisQualityActiveInterface = new();
        Prefs = new EnginePrefsStore();
        InsideMsgSender = InsideMsgUtil.SendInsideMsg;
    }
}
