/*
 * Checks the fixed tables of the game and the parsers that fill them from text assets. A test
 * first puts texts into the asset store, either the shipped files or a small text of its own, then
 * calls a load method and reads the static tables it filled. Shipped texts are held to general
 * rules such as rising costs, while the small texts bring out padding, defaults, gaps and limits.
 * The panel table, the lanes and the camera shake need no text. The store is emptied after each
 * test, so no text reaches the next one.
 */
using System.Numerics;
using System.Text;
using Norva.Client.assets;
using Norva.Client.slot.tarnquill;
using Norva.Engine;
using Norva.Testing;

namespace Norva.Client.Tests.slot.tarnquill;

// The panel table, the build camera's shake, the island profiles, the swim lanes and the fish table, read from the
// texts the game's pack ships.
public sealed class TQTablesTests : IDisposable
{
    private readonly StepEngine _engine = StepEngine.Create();

    public void Dispose()
    {
        // The asset store is reached through static calls and is not part of the engine, so it is
        // emptied separately, while the engine still exists.
        AssetUtil.DestoryAsset();
        _engine.Dispose();
    }

    private static string ShippedConfig => Path.Combine(ContentCheck.RepositoryContent, "Packs", "tarnquill", "tq_config");

    // the shipped texts as the pack gives them: text assets of group 2 named after their files
    private static void UseShippedTexts(params string[] except)
    {
        foreach (string file in Directory.GetFiles(ShippedConfig, "*.txt"))
        {
            string name = Path.GetFileNameWithoutExtension(file);
            if (!except.Contains(name))
            {
                AssetUtil.SetAsset(2, name, new TextAsset(name, File.ReadAllBytes(file)));
            }
        }
    }

    /// <summary>
    /// Stores under the same group and key form as the shipped texts, so calling it after
    /// UseShippedTexts replaces a single file.
    /// </summary>
    private static void UseText(string name, string text) => AssetUtil.SetAsset(2, name, new TextAsset(name, Encoding.UTF8.GetBytes(text)));

    [Fact]
    public void The_panel_table_walks_fourteen_panels_in_order()
    {
        Assert.Equal(new[]
        {
            "TQ_GamePanel", "TQ_TopPanel", "TQ_AttackPanel", "TQ_StolePanel", "TQ_TargetPanel", "TQ_NewsPanel", "TQ_RankPanel",
            "TQ_RulePanel", "TQ_ShopPanel", "TQ_MapPanel", "TQ_SettingPanel", "TQ_EffectPanel", "TQ_BullPanel", "TQ_GuidePanel",
        }, TQ_GameDefine.g_dicGamePanels.Keys);
        // Matched to the names above by position: the game panel has 0, the top panel 10, the nine
        // from attack to setting share 20, and the last three have 30, 40 and 50.
        Assert.Equal(new[] { 0, 10, 20, 20, 20, 20, 20, 20, 20, 20, 20, 30, 40, 50 }, TQ_GameDefine.g_dicGamePanels.Values);
        // Reflection picks out the public string constants, so a constant added later without the
        // tq prefix fails here as well.
        Assert.All(typeof(TQ_GameDefine).GetFields().Where(f => f.IsLiteral && f.FieldType == typeof(string)), f => Assert.StartsWith("tq", (string)f.GetValue(null)));
    }

    [Fact]
    public void The_build_camera_gets_one_shake_component_and_shakes_each_time()
    {
        SceneObject cam = _engine.NewObject("Cam_Build");
        TQ_GameController controller = TQ_GameController.GetInstance();
        // The shake acts on the registered camera, so registration has to come first.
        controller.RegisterBuildCamera(cam.AddComponent<Camera3D>());

        controller.SetBuildCameraShake();
        CameraShake shake = Assert.Single(cam.GetComponents<CameraShake>());
        Assert.Equal((4, new Vector3(1.2f, 0.3f, 1f), Vector3.Zero, 0.6f, 40f, 0.5f),
            (shake.NumberOfShakes, shake.ShakeAmount, shake.RotationAmount, shake.Distance, shake.Speed, shake.Decay));
        Assert.True(shake.IsShaking);
        Assert.True(_engine.StepUntil(() => !shake.IsShaking, 2));
        // A finished shake must leave no offset, or repeated shakes would let the camera drift.
        Assert.Equal(Vector3.Zero, cam.Transform.LocalPosition);

        // The second call finds the component of the first and restarts it, so the count stays at
        // one.
        controller.SetBuildCameraShake();
        Assert.Single(cam.GetComponents<CameraShake>());
        Assert.True(shake.IsShaking);
    }

    [Fact]
    public void The_shipped_islands_load_with_costs_rising_by_island_and_level()
    {
        UseShippedTexts();
        TQ_MapProfiles.LoadAssetConfig();
        // Loading twice must neither fail on keys that are already there nor add any: ten islands
        // remain.
        TQ_MapProfiles.LoadAssetConfig();

        Assert.Equal(Enumerable.Range(1, 10), TQ_MapProfiles.m_dicMapInfo.Keys.Order());
        for (int id = 1; id <= 10; id++)
        {
            TQ_MapInfo map = TQ_MapProfiles.GetMapInfo(id);
            Assert.All(map.pBuildInfo, b =>
            {
                // Zipping the list with itself shifted by one pairs each cost with the next, so
                // the costs must rise strictly from level to level.
                Assert.True(b.iForgingUseHammer.Zip(b.iForgingUseHammer.Skip(1)).All(p => p.First < p.Second));
                Assert.All(b.iFixUseHammer, c => Assert.True(c > 0));
                Assert.True(b.iForgingCompleteAwardMoney > 0);
            });
            // Island 1 has no predecessor; from island 2 on, the first building's first level must
            // cost more than it did one island earlier.
            if (id > 1)
            {
                Assert.True(map.pBuildInfo[0].iForgingUseHammer[0] > TQ_MapProfiles.GetMapInfo(id - 1).pBuildInfo[0].iForgingUseHammer[0]);
            }
        }
        Assert.Null(TQ_MapProfiles.GetMapInfo(11));
        // Levels count from 1 and buildings from 0, so level 5 reads index 4. Level 0, building 5
        // and island 12 lie outside the table and give the neutral scale 1.
        Assert.Equal(1f, TQ_MapProfiles.GetEffectLevelUpScale(1, 0, 0));
        Assert.Equal(1f, TQ_MapProfiles.GetEffectLevelUpScale(1, 5, 3));
        Assert.Equal(TQ_MapProfiles.GetMapInfo(1).pBuildInfo[0].fEffectLevelUpScale[4], TQ_MapProfiles.GetEffectLevelUpScale(1, 0, 5));
        Assert.Equal(1f, TQ_MapProfiles.GetEffectLevelUpScale(12, 0, 5));
        Assert.Empty(_engine.Messages(LogKind.Error));
    }

    [Fact]
    public void A_missing_island_stops_the_load_and_keeps_those_before()
    {
        UseShippedTexts(except: "tq_map_4");
        TQ_MapProfiles.LoadAssetConfig();
        // The texts of islands 5 to 10 are in the store, but loading goes in order and ends at the
        // first gap.
        Assert.Equal(new[] { 1, 2, 3 }, TQ_MapProfiles.m_dicMapInfo.Keys.Order());
        Assert.Null(TQ_MapProfiles.GetMapInfo(5));
        Assert.Contains("TQ_MapProfiles LoadAssetConfig tq_map_4 textAsset == null", _engine.Messages(LogKind.Error));

        UseText("tq_map_4", "");
        TQ_MapProfiles.LoadAssetConfig();
        Assert.Contains("TQ_MapProfiles LoadAssetConfig tq_map_4 strAssetText == null || strAssetText.Length == 0", _engine.Messages(LogKind.Error));
    }

    [Fact]
    public void Short_lists_fill_with_zeros_and_bad_numbers_read_as_zero()
    {
        UseShippedTexts();
        // Section BUILD_1 fills index 0. Three costs are padded to five, the letter between 5 and
        // 7 becomes 0 without shifting the 7, and the award that is no number becomes 0 with a
        // warning.
        UseText("tq_map_1", "[BUILD_1]\nFORGING_USE_HAMMER=10,20,30\nFIX_USE_HAMMER=\nFORGING_COMPLETE_AWARD_MONEY=lots\n[BUILD_2]\nFORGING_USE_HAMMER=5,a,7\n");
        TQ_MapProfiles.LoadAssetConfig();

        TQ_BuildInfo first = TQ_MapProfiles.GetMapInfo(1).pBuildInfo[0];
        Assert.Equal(new[] { 10, 20, 30, 0, 0 }, first.iForgingUseHammer);
        Assert.Equal(new int[5], first.iFixUseHammer);
        Assert.Equal(new float[5], first.fEffectLevelUpScale);
        Assert.Equal(0, first.iForgingCompleteAwardMoney);
        Assert.Equal(new[] { 5, 0, 7, 0, 0 }, TQ_MapProfiles.GetMapInfo(1).pBuildInfo[1].iForgingUseHammer);
        // The text has no section for the fifth building, yet it exists with five zeros, so
        // readers need no null check there.
        Assert.Equal(new int[5], TQ_MapProfiles.GetMapInfo(1).pBuildInfo[4].iForgingUseHammer);
        // Bad values do not stop the load as a missing text does: the other nine islands still
        // follow.
        Assert.Equal(10, TQ_MapProfiles.m_dicMapInfo.Count);
        Assert.Contains(_engine.Messages(LogKind.Warning), m => m.Contains("FORGING_COMPLETE_AWARD_MONEY", StringComparison.Ordinal));
    }

    [Fact]
    public void The_lanes_lie_one_above_the_other_and_are_built_once()
    {
        TQ_FishTrack.LoadAllTrackData();
        Assert.Equal(101, TQ_FishTrack.m_dicTrack.Count);
        // Lanes lie 0.69 apart, so lane n is at -6.1 - 0.69 x (n - 1); lane 81 gives -6.1 - 55.2 =
        // -61.3.
        foreach ((int lane, float y) in new[] { (1, -6.1f), (2, -6.79f), (80, -60.61f), (81, -61.3f), (100, -74.41f) })
        {
            TQ_TrackDef track = TQ_FishTrack.GetTrack(lane);
            Assert.Equal(y, track.vecCreate.Y, 0.0001f);
            Assert.Equal(track.vecCreate.Y, track.vecTarget.Y);
            // Odd lanes run from 3 to -3 and even lanes the other way, so neighbours swim in
            // opposite directions.
            Assert.Equal(lane % 2 == 1 ? (3f, -3f) : (-3f, 3f), (track.vecCreate.X, track.vecTarget.X));
        }
        // Lane 101 is the exception: it stays at x 0 and rises five units.
        Assert.Equal((new Vector3(0, -91, 0), new Vector3(0, -86, 0)), (TQ_FishTrack.GetTrack(101).vecCreate, TQ_FishTrack.GetTrack(101).vecTarget));
        Assert.Throws<KeyNotFoundException>(() => TQ_FishTrack.GetTrack(0));

        // Lane 1 is blanked as a marker; a second load that built the lanes again would overwrite
        // it.
        TQ_FishTrack.m_dicTrack[1] = default;
        TQ_FishTrack.LoadAllTrackData();
        Assert.Equal(default, TQ_FishTrack.GetTrack(1));
    }

    [Fact]
    public void The_shipped_fish_table_gives_nine_fish_and_the_shark()
    {
        UseShippedTexts();
        TQ_FishProfiles.LoadAssetConfig();
        Assert.Equal(Enumerable.Range(1, 9), TQ_FishProfiles.m_vcFishInfo.Select(f => f.iFishType));
        // Gold is required of types 1 to 8 only, while type 9 must merely exist and have a scale.
        Assert.All(Enumerable.Range(1, 8), t => Assert.True(TQ_FishProfiles.GetFishGoldValue(t) > 0));
        Assert.True(TQ_FishProfiles.GetFishGoldValue(8) > TQ_FishProfiles.GetFishGoldValue(1));
        Assert.All(Enumerable.Range(1, 9), t => Assert.True(TQ_FishProfiles.GetFishScale(t) > 0));
        Assert.Empty(_engine.Messages(LogKind.Error));
    }

    [Fact]
    public void The_fish_table_stops_at_a_gap_or_after_two_hundred_and_has_defaults()
    {
        // Section 3 is missing, so section 4 is never reached and type 5 stays out. Fish 3 leaves
        // out the scale and the layers, and fish 4 gives one layer where two are kept.
        UseText("tq_free_game_1", "[FISH_CONF_1]\nFISH_TYPE=3\nFISH_GOLD_VALUE=5\n[FISH_CONF_2]\nFISH_TYPE=4\nORDER_LAYER=7\n[FISH_CONF_4]\nFISH_TYPE=5\n");
        // A fixed seed makes the random layer picks below the same in every run.
        TQ_FishProfiles.ms_random = new Random(1);
        TQ_FishProfiles.LoadAssetConfig();
        Assert.Equal(new[] { 3, 4 }, TQ_FishProfiles.m_vcFishInfo.Select(f => f.iFishType));
        Assert.Equal((5, 1f), (TQ_FishProfiles.GetFishGoldValue(3), TQ_FishProfiles.GetFishScale(3)));
        Assert.Equal(new[] { 1, 1 }, TQ_FishProfiles.m_vcFishInfo[0].iOrderLayer);
        // A single number fills the first place and leaves 0 in the second, whereas leaving the
        // key out gives 1 and 1.
        Assert.Equal(new[] { 7, 0 }, TQ_FishProfiles.m_vcFishInfo[1].iOrderLayer);
        // Each call picks one of the fish's two layers; fifty draws are enough to see both with
        // this seed.
        Assert.Equal(new[] { 0, 7 }, Enumerable.Range(0, 50).Select(_ => TQ_FishProfiles.GetOrderLayer(4)).Distinct().Order());
        // a type the table lacks: no gold, not seen, the first band
        Assert.Equal((0, 0f, 1), (TQ_FishProfiles.GetFishGoldValue(9), TQ_FishProfiles.GetFishScale(9), TQ_FishProfiles.GetOrderLayer(9)));

        UseText("tq_free_game_1", string.Concat(Enumerable.Range(1, 210).Select(n => "[FISH_CONF_" + n + "]\nFISH_TYPE=" + n + "\n")));
        TQ_FishProfiles.LoadAssetConfig();
        // 210 sections are offered and 200 kept; the two fish of the earlier load are gone, so a
        // load replaces the table.
        Assert.Equal(200, TQ_FishProfiles.m_vcFishInfo.Count);

        // a missing text leaves the table as it was
        AssetUtil.DestoryAsset();
        TQ_FishProfiles.LoadAssetConfig();
        Assert.Equal(200, TQ_FishProfiles.m_vcFishInfo.Count);
        Assert.Contains("TQ_FishProfiles LoadConfig tq_free_game_1 textAsset == null", _engine.Messages(LogKind.Error));
    }
}
