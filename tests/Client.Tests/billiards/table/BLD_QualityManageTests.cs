/*
 * Checks how the billiards render quality picks its level, what it sets on the engine and how
 * stepping moves between levels. Create puts the stored level, memory size and graphics name in
 * place and then makes the component, which decides the level at once. The switches go in twice: a
 * medium set when the component is made, then the level's own set, with its pipeline, when
 * ApplyQualityWithAssets is called. ChangeQuality has an effect only after that second call.
 */
using Norva.Client.billiards.table;
using Norva.Client.assets;
using Norva.Engine;
using Norva.Testing;
using static Norva.Client.billiards.table.BLD_QualityManage;

namespace Norva.Client.Tests.billiards.table;

/// <summary>The render quality: the level chosen for the device, its switches on the engine, and stepping through the levels.</summary>
public sealed class BLD_QualityManageTests : IDisposable
{
    private readonly StepEngine _e = StepEngine.Create();
    private readonly TempBaseFolder _base = new();

    public void Dispose()
    {
        _base.Dispose();
        _e.Dispose();
    }

    /// <summary>
    /// The inputs must be set before the component is made, because its level is already fixed when
    /// this returns. With null nothing is written, so the preference stays as it was.
    /// </summary>
    private BLD_QualityManage Create(int? stored, int memoryMB = 8000, string graphics = "OpenGL 4.5")
    {
        if (stored is { } s)
        {
            Prefs.SetInt(KEY_QA_LEVEL, s);
        }
        Device.SystemMemorySize = memoryMB;
        Device.GraphicsDeviceVersion = graphics;
        return _e.NewComponent<BLD_QualityManage>("EB_GameScene");
    }

    /// <summary>
    /// A stored level from 1 to 4 wins over memory; -1, 0 and 5 are ignored. By memory, level 2
    /// starts at 2622 MB, level 3 at 3646 and level 4 at 4670. Vulkan lowers anything above 2 to 2
    /// but leaves 1 alone, and it counts only at the start of the name, so "OpenGL ES 3.0 Vulkan"
    /// keeps level 4.
    /// </summary>
    [Theory]
    // stored level (none: null), memory in MB, graphics API; the level chosen and stored
    [InlineData(null, 2621, "OpenGL 4.5", 1)]
    [InlineData(-1, 2622, "OpenGL 4.5", 2)]
    [InlineData(0, 3645, "OpenGL 4.5", 2)]
    [InlineData(5, 3646, "OpenGL 4.5", 3)]
    [InlineData(null, 4669, "OpenGL 4.5", 3)]
    [InlineData(null, 4670, "OpenGL 4.5", 4)]
    [InlineData(1, 8000, "OpenGL 4.5", 1)]
    [InlineData(3, 1000, "OpenGL 4.5", 3)]
    [InlineData(3, 8000, "Vulkan 1.1.0", 2)]
    [InlineData(4, 8000, "Vulkan", 2)]
    [InlineData(null, 8000, "Vulkan 1.3", 2)]
    [InlineData(1, 8000, "Vulkan 1.3", 1)]
    [InlineData(4, 8000, "OpenGL ES 3.0 Vulkan", 4)]
    public void The_level_comes_from_the_stored_one_else_from_memory_and_Vulkan_caps_it_at_medium(int? stored, int memory, string graphics, int expected)
    {
        var q = Create(stored, memory, graphics);
        Assert.Equal((BLD_QualityLevel)expected, q.CurQualityLevel);
        // The default of -9 is no level, so a value that was never stored fails the check.
        Assert.Equal(expected, Prefs.GetInt(KEY_QA_LEVEL, -9));
        Assert.True(_e.Logged("m_qualityLevel = " + (BLD_QualityLevel)expected));
        Assert.Same(q, Instance);
    }

    [Fact]
    public void Until_the_packs_are_in_the_medium_switches_apply_and_stepping_does_nothing()
    {
        // The level is already very high, while the engine has the medium values: 1 sample and a
        // LOD bias of 0.7.
        var q = Create(4);
        Assert.True(q.m_bFirstSet);
        Assert.Equal(1, QualitySettings.AntiAliasing);
        Assert.Equal(0.7f, QualitySettings.LodBias);
        Assert.Null(QualitySettings.RenderPipeline);
        q.ChangeQuality(1);
        // Had the step counted, 4 + 1 would have wrapped to low.
        Assert.Equal(BLD_QualityLevel.QL_VERY_HIGH, q.CurQualityLevel);
    }

    /// <summary>
    /// Levels wrap in a ring of four, also for steps longer than the ring: 1 + 6 = 7 becomes 3, and
    /// 2 - 5 = -3 becomes 1.
    /// </summary>
    [Theory]
    [InlineData(1, -1, 4)]
    [InlineData(1, 6, 3)]
    [InlineData(4, 1, 1)]
    [InlineData(2, -5, 1)]
    [InlineData(3, 0, 3)]
    public void Stepping_wraps_between_low_and_very_high_and_leaves_the_stored_level(int start, int step, int expected)
    {
        var q = Create(start);
        q.ApplyQualityWithAssets();
        q.ChangeQuality(step);
        Assert.Equal((BLD_QualityLevel)expected, q.CurQualityLevel);
        // A step lasts for this run only; the preference still holds the level chosen at the
        // start.
        Assert.Equal(start, Prefs.GetInt(KEY_QA_LEVEL, -9));
    }

    [Theory]
    // level: anti-aliasing samples, probes and camera-facing billboards, skin weights, LOD bias, raycast budget, anisotropic filtering
    [InlineData(1, 0, false, SkinWeights.TwoBones, 0.4f, 16, AnisotropicFiltering.Enable)]
    [InlineData(2, 1, false, SkinWeights.TwoBones, 0.7f, 64, AnisotropicFiltering.Enable)]
    [InlineData(3, 2, true, SkinWeights.TwoBones, 1f, 256, AnisotropicFiltering.Enable)]
    [InlineData(4, 3, true, SkinWeights.FourBones, 1.5f, 1024, AnisotropicFiltering.ForceEnable)]
    public void Each_level_sets_its_switches_and_names_its_pipeline(int level, int samples, bool probes, SkinWeights skin, float lod, int budget, AnisotropicFiltering aniso)
    {
        string[] pipelines = { "ZVK_8Ball_LowQuality", "ZVK_8Ball_MediumQuality", "ZVK_8Ball_HighQuality", "ZVK_8Ball_VeryHighQuality" };
        var asset = new object();
        // Only this level's pipeline is registered, so the neighbouring level stepped to at the
        // end finds none.
        AssetUtil.SetAsset(2, pipelines[level - 1], asset);
        int changed = 0;
        // Attached before the component is made, so changes raised during its creation are counted
        // too.
        QualitySettings.Changed += () => changed++;
        var q = Create(level);
        q.ApplyQualityWithAssets();
        Assert.False(q.m_bFirstSet);
        Assert.Equal(samples, QualitySettings.AntiAliasing);
        Assert.Equal((probes, probes), (QualitySettings.RealtimeReflectionProbes, QualitySettings.BillboardsFaceCameraPosition));
        Assert.Equal(skin, QualitySettings.SkinWeights);
        Assert.Equal(lod, QualitySettings.LodBias);
        Assert.Equal(budget, QualitySettings.ParticleRaycastBudget);
        Assert.Equal(aniso, QualitySettings.AnisotropicFiltering);
        // The values in this line and the next are the same for all four levels.
        Assert.Equal((4, 0, true, 1, ShadowQuality.Disable), (QualitySettings.PixelLightCount, QualitySettings.MasterTextureLimit, QualitySettings.SoftParticles, QualitySettings.VSyncCount, QualitySettings.Shadows));
        Assert.Equal((2, 16, true, 0, false), (QualitySettings.AsyncUploadTimeSlice, QualitySettings.AsyncUploadBufferSize, QualitySettings.AsyncUploadPersistentBuffer, QualitySettings.MaximumLODLevel, QualitySettings.StreamingMipmapsActive));
        Assert.Same(asset, QualitySettings.RenderPipeline);
        Assert.Same(asset, QualitySettings.DefaultRenderPipeline);
        Assert.True(changed >= 2);

        // a level whose pipeline the packs lack clears it
        q.ChangeQuality(level == 4 ? -1 : 1);
        // Cleared rather than left, so the earlier level's pipeline does not stay in use under
        // another level's switches.
        Assert.Null(QualitySettings.RenderPipeline);
        Assert.Null(QualitySettings.DefaultRenderPipeline);
    }
}
