/*
 * Supplies the scenery's two fixed looks as immutable data, and the code that writes a look's
 * material part. OQ_Environment.ApplyLook takes Main or Free, starts its sounds, looks up each
 * material by name and hands it to that entry's ApplyTo; it reads the sky, fog and waterfall
 * values straight from the record. The materials are shared and keep what was last written, so a
 * switch back is complete only because Main sets every property that Free sets.
 */
using Norva.Engine;
using Norva.Engine.Graphics;

namespace Norva.Client.slot.orchalune;

/// <summary>
/// One look of the scenery: its music, the properties it writes into the shared materials (a null leaves the
/// property as the other look left it), the skybox, the fog's start colour and the waterfall's state.
/// </summary>
public sealed record OQ_EnvironmentLook(string Music, string Ambient, OQ_EnvironmentLook.MaterialLook[] Materials, Color SkyTint, float SkyExposure,
    float SkyRotation, Color FogStart, string WaterFall)
{
    /// <summary>What a look writes into one material.</summary>
    public sealed record MaterialLook(string Material, Color? BaseColor = null, float? Brightness = null, float? Contrast = null, float? Saturation = null,
        Color? RimColor = null, float? RimStrength = null, string BaseMap = null, Color? Shallow = null, Color? Deep = null, Color? Foam = null)
    {
        /// <summary>
        /// Writes only the non-null values, so an entry can name just the properties its material
        /// needs. The caller supplies the texture lookup, which may return null.
        /// </summary>
        public void ApplyTo(Material m, Func<string, Texture> texture)
        {
            Set(m, "_BaseColor", BaseColor);
            Set(m, "_Brightness", Brightness);
            Set(m, "_Contrast", Contrast);
            Set(m, "_Saturation", Saturation);
            Set(m, "_RimColor", RimColor);
            Set(m, "_RimStrength", RimStrength);
            Set(m, "_DepthGradientShallow", Shallow);
            Set(m, "_DepthGradientDeep", Deep);
            Set(m, "_FoamColor", Foam);
            if (BaseMap != null && texture(BaseMap) is { } t)
            {
                // Reached only when the lookup found the texture; otherwise the material keeps the
                // one it has.
                m.SetTexture("_BaseMap", t);
            }
        }

        /// <summary>
        /// The argument's type, Color? or float?, picks between this overload and the one below.
        /// </summary>
        private static void Set(Material m, string name, Color? c)
        {
            if (c is Color v)
            {
                m.SetColor(name, v);
            }
        }

        private static void Set(Material m, string name, float? f)
        {
            // Only null is skipped: a 0 would still be written.
            if (f is float v)
            {
                m.SetFloat(name, v);
            }
        }
    }

    /// <summary>
    /// Alpha defaults to 255, so only entries with a fourth number, such as the lake's foam at 154,
    /// differ.
    /// </summary>
    private static Color C(byte r, byte g, byte b, byte a = 255) => Color.FromBytes(r, g, b, a);

    /// <summary>
    /// Must stay above Main and Free: static fields initialise in textual order, and both read it.
    /// </summary>
    private static readonly Color White = C(255, 255, 255);

    public static readonly OQ_EnvironmentLook Main = new(nameof(SoundClip.oq_main_bgm), nameof(SoundClip.oq_free_bgn_loop), new MaterialLook[]
    {
        new("oq_mat_emo", White, 1.3f, 1.02f, 1.05f, C(87, 123, 103), 0.41f),
        new("oq_mat_girl", White, 1f, 1.02f, 1.04f, C(176, 119, 85), 0.25f),
        new("oq_mat_rock", White, 1f, 1.02f),
        new("oq_mat_leaf", White, 1f, 1f, 1f),
        new("oq_mat_leaf_strong", White, 1f, 1f),
        new("oq_mat_leaf_weak", White, 1f, 1f),
        new("oq_mat_vine_1", White, 1f, RimColor: C(49, 79, 1)),
        new("oq_mat_middleshot_1", White, 1f, 1.01f, 1.15f, BaseMap: "oq_tex_middleshot"),
        new("oq_mat_mountainfar", White, 1f, 1.06f, 1.06f),
        new("oq_mat_lake", Shallow: C(132, 193, 202), Deep: C(13, 90, 190), Foam: C(221, 244, 253, 154)),
        new("oq_mat_cloud", BaseMap: "oq_tex_cloud"),
    }, C(201, 253, 237, 0), 0.55f, 241f, C(112, 239, 255, 25), nameof(FuseAnimState.oq_anim_waterfall_base));

    /// <summary>
    /// Names the same eleven materials as Main. A property added here needs a value in Main too, or
    /// it stays after the free games. The middleshot's null base colour keeps the white that Main
    /// wrote.
    /// </summary>
    public static readonly OQ_EnvironmentLook Free = new(nameof(SoundClip.oq_free_bgm), nameof(SoundClip.oq_free_bgn_loop), new MaterialLook[]
    {
        new("oq_mat_emo", C(226, 199, 189), 1.8f, 1.04f, 1.1f, C(87, 49, 26), 0.4f),
        new("oq_mat_girl", White, 0.93f, 1.1f, 1.1f, C(207, 136, 132), 0.4f),
        new("oq_mat_rock", C(234, 182, 146), 1.8f, 1.04f),
        new("oq_mat_leaf", C(237, 162, 65), 1.6f, 1f, 0.95f),
        new("oq_mat_leaf_strong", C(201, 126, 122), 4f, 0.99f),
        new("oq_mat_leaf_weak", C(205, 144, 101), 3f, 0.95f),
        new("oq_mat_vine_1", C(254, 177, 113), 2f, RimColor: C(153, 125, 60)),
        new("oq_mat_middleshot_1", null, 1.1f, 1f, 1f, BaseMap: "oq_tex_middleshot_free"),
        new("oq_mat_mountainfar", C(243, 148, 127), 4f, 0.5f, 0.8f),
        new("oq_mat_lake", Shallow: C(224, 168, 209), Deep: C(221, 149, 161), Foam: C(255, 213, 170, 200)),
        new("oq_mat_cloud", BaseMap: "oq_tex_cloud_free"),
    }, C(255, 88, 54), 1.24f, 241f, C(217, 141, 222, 25), nameof(FuseAnimState.oq_anim_waterfall_free));
}
