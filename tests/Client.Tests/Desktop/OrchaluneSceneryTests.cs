/*
 * Runs the Orchalune game on the desktop test bed and checks the scenery object its mediator
 * holds. One test goes through the layers, cameras, materials and textures, then switches to the
 * free look and back, and after each switch compares the shared materials, sky, mist and waterfall
 * with the look's values. The other measures how far the cloud texture and the island layer move
 * in a counted number of frames. Both enter the game before reading the scenery, and a look is
 * compared only after some frames have run.
 */
using System.Numerics;
using Norva.Client.assets;
using Norva.Client.slot.orchalune;
using Norva.Desktop;
using Norva.Engine;
using Norva.Engine.Graphics;
using Norva.Engine.UI;
using Norva.Testing;

namespace Norva.Client.Tests.Desktop;

/// <summary>
/// The shipped Orchalune scenery in the desktop's game: every layer, the tree, waterfall, mist and cloud it names;
/// every material and texture of both looks in the packs, held by what the scenery draws, and each look written
/// into them as it says; the cloud's texture drifting while the layers stand; a camera and a layer of its own.
/// </summary>
public sealed class OrchaluneSceneryTests
{
    /// <summary>
    /// The length of one frame in seconds: 60 frames make one second of game time, 30 make half a
    /// second.
    /// </summary>
    private const float DT = 1f / 60;

    // the layer the scenery's objects stand on, which its camera alone sees
    private const int SCENERY_LAYER = 8;

    [Fact]
    public void The_shipped_scenery_has_its_layers_and_both_looks_find_and_write_every_material_and_texture()
    {
        using var bed = new OrchaluneDesktopBed(OfflinePeers.ORCHALUNE_SEED);
        bed.Entered();
        OQ_Environment env = OrchaluneDesktopBed.Mediator.m_environment;
        Assert.NotNull(env);
        Assert.True(env.GameObject.ActiveInHierarchy);

        Assert.Equal(4, env.m_objIsLand.Length);
        Assert.Equal(2, env.m_objRiver.Length);
        Assert.Equal(2, env.m_objMoutain.Length);
        Assert.Equal(2, env.m_renMoutainFar.Length);
        Assert.NotEmpty(env.m_objVine);
        Assert.All(env.m_objIsLand.Concat(env.m_objVine).Concat(env.m_objRiver).Concat(env.m_objMoutain), o => Assert.NotNull(o));
        Assert.All(env.m_renMoutainFar, r => Assert.NotNull(r));
        // A speed of zero would leave its layer standing even while scrolling is on.
        Assert.All(new[] { env.m_fIsLandSpeed, env.m_fVineSpeed, env.m_fRiverSpeed, env.m_fMoutainSpeed, env.m_fSkySpeed }, s => Assert.True(s > 0f));
        AssertStates(env.m_atorTree, "oq_anim_plantmove_in", "oq_anim_plantmove_out");
        AssertStates(env.m_atorWaterFall, nameof(FuseAnimState.oq_anim_waterfall_base), nameof(FuseAnimState.oq_anim_waterfall_free));
        Assert.NotNull(env.m_sysFrog);
        // The fallback to true makes a missing sprite fail like a placeholder one.
        Assert.False(env.m_sysFrog.Sprite?.IsPlaceholder ?? true, "the mist has no picture");
        // A missing filter or mesh makes the count null, and null > 0 is false, so this one check
        // covers both cases.
        Assert.True(env.m_mfCloud?.SharedMesh?.VertexCount > 0, "the cloud has no mesh");

        // the scenery's camera sees its layer alone, the character's camera everything but it
        Camera3D camera = Assert.Single(env.GetComponentsInChildren<Camera3D>(true));
        // The mask has one bit for each layer: 1 << 8 is 256, bit 8 alone. Any further layer would
        // add its bit and break the equality.
        Assert.Equal(1 << SCENERY_LAYER, camera.CullingMask);
        Assert.Equal(CameraClearFlags.Skybox, camera.ClearFlags);
        Assert.False(OrchaluneDesktopBed.Mediator.m_modelContain.m_camModel.Draws(SCENERY_LAYER));
        MeshRenderer[] drawn = env.GetComponentsInChildren<MeshRenderer>(true);
        Assert.All(drawn, r => Assert.Equal(SCENERY_LAYER, r.GameObject.Layer));
        Assert.Equal(SCENERY_LAYER, env.m_sysFrog.GameObject.Layer);
        // the character's panel, drawn over the 3D view, lets the scenery through once the game shows
        RawImage backdrop = OrchaluneDesktopBed.Mediator.m_modelPanel.GetComponent<RawImage>();
        // The panel may have no RawImage at all or a disabled one; an enabled one fails.
        Assert.True(backdrop == null || !backdrop.Enabled, "the character's panel covers the scenery with its picture");

        // every material and texture of the looks is in the packs (no look passes one over) and the scenery draws with it
        Material skybox = RenderSettings.Skybox;
        Assert.NotNull(skybox);
        Assert.NotNull(skybox.MainTexture);
        // These are the shared materials the renderers use, inactive objects included. A look
        // writes into the packs' materials, so a change shows only if some renderer draws with
        // that very material.
        var held = drawn.Select(r => r.SharedMaterial).ToHashSet();
        foreach (OQ_EnvironmentLook look in new[] { OQ_EnvironmentLook.Main, OQ_EnvironmentLook.Free })
        {
            foreach (OQ_EnvironmentLook.MaterialLook m in look.Materials)
            {
                // Presence is checked before the asset is fetched, so a missing one fails with its
                // name in the message.
                Assert.True(AssetUtil.HasAsset(OQ_GameScene.ASSET_TYPE, m.Material), m.Material + " is in no pack");
                Material material = Assert.IsType<Material>(AssetUtil.GetAsset(OQ_GameScene.ASSET_TYPE, m.Material));
                Assert.True(held.Contains(material), m.Material + " is drawn by nothing of the scenery");
                Assert.NotNull(material.MainTexture);
                // A look without a base map names no texture for this material, so there is
                // nothing to find in the packs.
                if (m.BaseMap != null)
                {
                    Assert.True(AssetUtil.HasAsset(OQ_GameScene.ASSET_TYPE, m.BaseMap), m.BaseMap + " is in no pack");
                    Assert.IsAssignableFrom<Texture>(AssetUtil.GetAsset(OQ_GameScene.ASSET_TYPE, m.BaseMap));
                }
            }
        }

        // The free look goes first and the main one second. Both write into the same shared
        // materials, so the second comparison holds only if the main look writes back every value
        // in which the two differ.
        env.SetToFreeGame();
        bed.Frames(2, DT);
        AssertApplied(env, OQ_EnvironmentLook.Free);
        env.SetToMainGame();
        bed.Frames(2, DT);
        AssertApplied(env, OQ_EnvironmentLook.Main);
    }

    [Fact]
    public void The_shipped_clouds_drift_while_the_layers_stand_and_the_layers_scroll_when_asked()
    {
        using var bed = new OrchaluneDesktopBed(OfflinePeers.ORCHALUNE_SEED);
        bed.Entered();
        OQ_Environment env = OrchaluneDesktopBed.Mediator.m_environment;
        // Scrolling is stopped before the positions are taken, otherwise the layers would move
        // during the 60 frames and the comparison below would fail.
        env.SetIslandMove(false);
        Vector3[] before = env.m_objIsLand.Select(o => o.Transform.Position).ToArray();
        Vector2[] uv = env.m_mfCloud.Mesh.Uv;

        bed.Frames(60, DT);

        Vector2[] drifted = env.m_mfCloud.Mesh.Uv;
        Assert.Equal(uv.Length, drifted.Length);
        for (int i = 0; i < uv.Length; i++)
        {
            // 60 frames of 1/60 s are one second, so U grows by the cloud speed itself: at 0.02 a
            // vertex at 0.30 ends at 0.32. Three decimals leave room for the rounding of 60 small
            // float steps.
            Assert.Equal(uv[i].X + 60 * DT * env.m_fCloudSpeed, drifted[i].X, 3);
            Assert.Equal(uv[i].Y, drifted[i].Y, 5);
        }
        // The positions are compared exactly, as a layer that stands is not written to at all.
        Assert.Equal(before, env.m_objIsLand.Select(o => o.Transform.Position).ToArray());

        env.SetIslandMove(true);
        bed.Frames(30, DT);
        env.SetIslandMove(false);
        // 30 frames are half a second, so at a speed of 2 the first island moves by 1 towards
        // positive X. The position taken at the start still serves, as the layers stood until now.
        Assert.Equal(before[0].X + 30 * DT * env.m_fIsLandSpeed, env.m_objIsLand[0].Transform.Position.X, 2);
    }

    /// <summary>
    /// Looks the states up by name in the controller's first layer only. A missing state is
    /// reported before its clip is read, so the failure names the state instead of ending in a null
    /// reference.
    /// </summary>
    private static void AssertStates(Animator animator, params string[] states)
    {
        Assert.NotNull(animator);
        Assert.False(animator.RuntimeAnimatorController.IsPlaceholder, animator.GameObject.Name + " has no controller of its own");
        foreach (string s in states)
        {
            AnimatorState state = animator.RuntimeAnimatorController.Layers[0].Find(s);
            Assert.True(state != null, s + " is not a state of " + animator.GameObject.Name);
            Assert.False(state.Clip.IsPlaceholder, s + " plays a stand-in clip");
        }
    }

    // what the look writes is what the shared materials, the sky, the mist and the waterfall hold
    private static void AssertApplied(OQ_Environment env, OQ_EnvironmentLook look)
    {
        // Only what the look sets is compared. The method runs no frames itself, so the caller
        // must switch the look and step the game first.
        foreach (OQ_EnvironmentLook.MaterialLook m in look.Materials)
        {
            var material = (Material)AssetUtil.GetAsset(OQ_GameScene.ASSET_TYPE, m.Material);
            foreach ((string property, Color? value) in new[]
            {
                ("_BaseColor", m.BaseColor), ("_RimColor", m.RimColor), ("_DepthGradientShallow", m.Shallow), ("_DepthGradientDeep", m.Deep), ("_FoamColor", m.Foam),
            })
            {
                // A null colour means the look says nothing about this property, and the pattern
                // skips it: a material with only BaseColor set has one of the five compared.
                if (value is Color c)
                {
                    Assert.True(c == material.GetColor(property), m.Material + " " + property + " is " + material.GetColor(property) + ", not " + c);
                }
            }
            foreach ((string property, float? value) in new[]
            {
                ("_Brightness", m.Brightness), ("_Contrast", m.Contrast), ("_Saturation", m.Saturation), ("_RimStrength", m.RimStrength),
            })
            {
                if (value is float f)
                {
                    // The floats are compared without tolerance, since a value that is only stored
                    // and read back comes out unchanged.
                    Assert.True(f == material.GetFloat(property), m.Material + " " + property + " is " + material.GetFloat(property) + ", not " + f);
                }
            }
            if (m.BaseMap != null)
            {
                // The very texture object from the pack is required; an equal-looking copy would
                // fail.
                Assert.Same(AssetUtil.GetAsset(OQ_GameScene.ASSET_TYPE, m.BaseMap), material.MainTexture);
            }
        }
        Material sky = RenderSettings.Skybox;
        Assert.Equal(look.SkyTint, sky.GetColor("_Tint"));
        Assert.Equal(look.SkyExposure, sky.GetFloat("_Exposure"));
        Assert.Equal(look.SkyRotation, sky.GetFloat("_Rotation"));
        Assert.Equal(look.FogStart, env.m_sysFrog.StartColor);
        // This reads the state the animator is in now, not the one last asked for, so a switch
        // that has not taken effect yet fails here.
        Assert.True(env.m_atorWaterFall.GetCurrentAnimatorStateInfo(0).IsName(look.WaterFall), "the waterfall is not in " + look.WaterFall);
    }
}
