using System.Numerics;

namespace Norva.Engine;

public enum ShadowQuality
{
    Disable,
    HardOnly,
    All,
}

public enum ShadowResolution
{
    Low,
    Medium,
    High,
    VeryHigh,
}

public enum ShadowProjection
{
    CloseFit,
    StableFit,
}

public enum ShadowmaskMode
{
    Shadowmask,
    DistanceShadowmask,
}

public enum AnisotropicFiltering
{
    Disable,
    Enable,
    ForceEnable,
}

public enum SkinWeights
{
    OneBone = 1,
    TwoBones = 2,
    FourBones = 4,
    Unlimited = 255,
}

/// <summary>What one quality level switches on the desktop renderer.</summary>
public sealed class QualityLevelPreset
{
    public string Name { get; init; }

    /// <summary>Multisample count: 0 (off), 2, 4 or 8.</summary>
    public int AntiAliasing { get; init; }

    public ShadowQuality Shadows { get; init; }

    public ShadowResolution ShadowResolution { get; init; }

    public float ShadowDistance { get; init; }

    /// <summary>Frames per second the renderer waits for at most; 0 for no cap.</summary>
    public int FrameRateCap { get; init; }

    public int PixelLightCount { get; init; }

    public float LodBias { get; init; }

    /// <summary>The render-pipeline asset chosen for this level (set at run time; opaque to the engine).</summary>
    public object RenderPipeline { get; set; }
}

/// <summary>A renderer whose materials a quality switch can swap; the 3D layer's renderers implement it.</summary>
public interface IMaterialRenderer
{
    /// <summary>The renderer's own material instance.</summary>
    object Material { get; set; }

    object[] Materials { get; set; }

    /// <summary>The shader of the renderer's own material instance.</summary>
    object Shader { get; set; }
}

/// <summary>
/// The engine's quality levels (indices 0 to 5) and the render settings they switch. The desktop renderer reads
/// <see cref="AntiAliasing"/>, <see cref="Shadows"/>, <see cref="FrameRateCap"/> and <see cref="VSyncCount"/>; the
/// other values are kept for the code that sets them and for renderers that come to use them.
/// </summary>
public static class QualitySettings
{
    private static readonly QualityLevelPreset[] Presets =
    {
        new() { Name = "Very Low", AntiAliasing = 0, Shadows = ShadowQuality.Disable, ShadowResolution = ShadowResolution.Low, ShadowDistance = 15f, FrameRateCap = 30, PixelLightCount = 0, LodBias = 0.3f },
        new() { Name = "Low", AntiAliasing = 0, Shadows = ShadowQuality.Disable, ShadowResolution = ShadowResolution.Low, ShadowDistance = 20f, FrameRateCap = 30, PixelLightCount = 0, LodBias = 0.4f },
        new() { Name = "Medium", AntiAliasing = 2, Shadows = ShadowQuality.HardOnly, ShadowResolution = ShadowResolution.Medium, ShadowDistance = 20f, FrameRateCap = 60, PixelLightCount = 1, LodBias = 0.7f },
        new() { Name = "High", AntiAliasing = 4, Shadows = ShadowQuality.All, ShadowResolution = ShadowResolution.Medium, ShadowDistance = 40f, FrameRateCap = 60, PixelLightCount = 2, LodBias = 1f },
        new() { Name = "Very High", AntiAliasing = 4, Shadows = ShadowQuality.All, ShadowResolution = ShadowResolution.High, ShadowDistance = 70f, FrameRateCap = 60, PixelLightCount = 3, LodBias = 1.5f },
        new() { Name = "Ultra", AntiAliasing = 8, Shadows = ShadowQuality.All, ShadowResolution = ShadowResolution.VeryHigh, ShadowDistance = 150f, FrameRateCap = 0, PixelLightCount = 4, LodBias = 2f },
    };

    /// <summary>The level a fresh process runs at.</summary>
    public const int DefaultLevel = 2;

    private static int _level = DefaultLevel;

    static QualitySettings()
    {
        Reset();
        ProcessState.Register(ResetOrder.Engine, () =>
        {
            Changed = null;
            Reset();
        });
    }

    /// <summary>Raised after a level change or any setting change.</summary>
    public static event Action Changed;

    public static IReadOnlyList<QualityLevelPreset> Levels => Presets;

    public static string[] Names => Presets.Select(p => p.Name).ToArray();

    public static int GetQualityLevel() => _level;

    /// <summary>Switches to a level and applies its switches; without <paramref name="applyExpensiveChanges"/> anti-aliasing stays as it is.</summary>
    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true)
    {
        index = Math.Clamp(index, 0, Presets.Length - 1);
        _level = index;
        var p = Presets[index];
        if (applyExpensiveChanges)
        {
            AntiAliasing = p.AntiAliasing;
        }
        Shadows = p.Shadows;
        ShadowResolution = p.ShadowResolution;
        ShadowDistance = p.ShadowDistance;
        FrameRateCap = p.FrameRateCap;
        PixelLightCount = p.PixelLightCount;
        LodBias = p.LodBias;
        RaiseChanged();
    }

    public static void RaiseChanged()
    {
        try
        {
            Changed?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    // ---- what the desktop renderer reads ----

    public static int AntiAliasing { get; set; }
    public static ShadowQuality Shadows { get; set; }
    public static int FrameRateCap { get; set; }
    public static int VSyncCount { get; set; }

    // ---- kept for the code that sets them ----

    /// <summary>The render-pipeline asset of the graphics settings (opaque to the engine).</summary>
    public static object DefaultRenderPipeline { get; set; }

    /// <summary>The render-pipeline asset of the current level.</summary>
    public static object RenderPipeline
    {
        get => Presets[_level].RenderPipeline;
        set => Presets[_level].RenderPipeline = value;
    }

    public static int PixelLightCount { get; set; }
    public static int MasterTextureLimit { get; set; }
    public static int MaxQueuedFrames { get; set; }
    public static AnisotropicFiltering AnisotropicFiltering { get; set; }
    public static bool SoftVegetation { get; set; }
    public static bool StreamingMipmapsAddAllCameras { get; set; }
    public static int StreamingMipmapsMaxFileIORequests { get; set; }
    public static int StreamingMipmapsMaxLevelReduction { get; set; }
    public static float StreamingMipmapsMemoryBudget { get; set; }
    public static bool SoftParticles { get; set; }
    public static bool RealtimeReflectionProbes { get; set; }
    public static bool BillboardsFaceCameraPosition { get; set; }
    public static float ResolutionScalingFixedDPIFactor { get; set; }
    public static bool StreamingMipmapsActive { get; set; }
    public static ShadowmaskMode ShadowmaskMode { get; set; }
    public static ShadowResolution ShadowResolution { get; set; }
    public static ShadowProjection ShadowProjection { get; set; }
    public static float ShadowDistance { get; set; }
    public static float ShadowNearPlaneOffset { get; set; }
    public static int ShadowCascades { get; set; }
    public static float ShadowCascade2Split { get; set; }
    public static Vector3 ShadowCascade4Split { get; set; }
    public static SkinWeights SkinWeights { get; set; }
    public static float LodBias { get; set; }
    public static int MaximumLODLevel { get; set; }
    public static int ParticleRaycastBudget { get; set; }
    public static int AsyncUploadTimeSlice { get; set; }
    public static int AsyncUploadBufferSize { get; set; }
    public static bool AsyncUploadPersistentBuffer { get; set; }

    /// <summary>Back to the default level with its switches and the defaults of the other values (a fresh start).</summary>
    public static void Reset()
    {
        foreach (var p in Presets)
        {
            p.RenderPipeline = null;
        }
        DefaultRenderPipeline = null;
        VSyncCount = 1;
        MasterTextureLimit = 0;
        MaxQueuedFrames = 2;
        AnisotropicFiltering = AnisotropicFiltering.Enable;
        SoftVegetation = false;
        StreamingMipmapsAddAllCameras = true;
        StreamingMipmapsMaxFileIORequests = 1024;
        StreamingMipmapsMaxLevelReduction = 2;
        StreamingMipmapsMemoryBudget = 512f;
        SoftParticles = false;
        RealtimeReflectionProbes = false;
        BillboardsFaceCameraPosition = false;
        ResolutionScalingFixedDPIFactor = 1f;
        StreamingMipmapsActive = false;
        ShadowmaskMode = ShadowmaskMode.Shadowmask;
        ShadowProjection = ShadowProjection.StableFit;
        ShadowNearPlaneOffset = 3f;
        ShadowCascades = 1;
        ShadowCascade2Split = 1f / 3f;
        ShadowCascade4Split = new Vector3(0.067f, 0.2f, 0.467f);
        SkinWeights = SkinWeights.TwoBones;
        MaximumLODLevel = 0;
        ParticleRaycastBudget = 256;
        AsyncUploadTimeSlice = 2;
        AsyncUploadBufferSize = 16;
        AsyncUploadPersistentBuffer = true;
        SetQualityLevel(DefaultLevel, true);
    }
}
