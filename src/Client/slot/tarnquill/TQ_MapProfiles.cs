using System.Globalization;
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Engine;

namespace Norva.Client.slot.tarnquill;

/// <summary>One building of one island: forge and repair costs by level, level-up effect sizes and completion award.</summary>
public class TQ_BuildInfo
{
    /// <summary>Element L: hammers to forge from level L to L + 1.</summary>
    public int[] iForgingUseHammer = new int[TQ_MapProfiles.BUILD_FORGING_NUM];

    /// <summary>Element L - 1: hammers to repair the broken building at level L.</summary>
    public int[] iFixUseHammer = new int[TQ_MapProfiles.BUILD_FORGING_NUM];

    /// <summary>Element L - 1: scale of the level-up effect on reaching level L.</summary>
    public float[] fEffectLevelUpScale = new float[TQ_MapProfiles.BUILD_FORGING_NUM];

    /// <summary>The award as configured; the one paid comes with the server's forging result.</summary>
    public long iForgingCompleteAwardMoney;
}

/// <summary>One island and its five buildings.</summary>
public class TQ_MapInfo
{
    public int iMapID;
    public TQ_BuildInfo[] pBuildInfo = new TQ_BuildInfo[TQ_MapProfiles.MAP_BUILD_NUM];
}

/// <summary>The ten islands' building costs, effect sizes and awards, read from the packs' "tq_map_1" to "tq_map_10".</summary>
public static class TQ_MapProfiles
{
    public const int MAX_MAP_NUM = 10;
    public const int MAP_BUILD_NUM = 5;
    public const int BUILD_FORGING_NUM = 5;
    public const int MAP_STEAL_NUM = 4;

    /// <summary>Asset group of the profile texts.</summary>
    public const int ASSET_TYPE = 2;

    public static Dictionary<int, TQ_MapInfo> m_dicMapInfo = new();

    static TQ_MapProfiles()
    {
        ProcessState.Register(ResetOrder.Client, () => m_dicMapInfo.Clear());
    }

    /// <summary>Islands 1 to 10 anew; a missing or empty text stops there, keeping the islands read before it.</summary>
    public static void LoadAssetConfig()
    {
        m_dicMapInfo.Clear();
        var conf = new ConfFileReader();
        for (int n = 1; n <= MAX_MAP_NUM; n++)
        {
            if (!ReadConfAsset("TQ_MapProfiles LoadAssetConfig ", "tq_map_" + n.ToString(CultureInfo.InvariantCulture), conf))
            {
                return;
            }
            m_dicMapInfo[n] = ReadMap(n, conf);
        }
    }

    /// <summary>Island <paramref name="n"/> from its parsed text: the five "BUILD_" sections, missing keys 0.</summary>
    public static TQ_MapInfo ReadMap(int n, ConfFileReader conf)
    {
        var map = new TQ_MapInfo { iMapID = n };
        for (int b = 1; b <= MAP_BUILD_NUM; b++)
        {
            string section = "BUILD_" + b.ToString(CultureInfo.InvariantCulture);
            map.pBuildInfo[b - 1] = new TQ_BuildInfo
            {
                iForgingUseHammer = Tools.splitStrToIntArr(conf.GetString(section, "FORGING_USE_HAMMER", "0"), BUILD_FORGING_NUM),
                iFixUseHammer = Tools.splitStrToIntArr(conf.GetString(section, "FIX_USE_HAMMER", "0"), BUILD_FORGING_NUM),
                fEffectLevelUpScale = Tools.splitStrToFloatArr(conf.GetString(section, "EFFECT_LEVELUP_SCALE", "0"), BUILD_FORGING_NUM),
                iForgingCompleteAwardMoney = Money(conf.GetString(section, "FORGING_COMPLETE_AWARD_MONEY", "0"), n, b),
            };
        }
        return map;
    }

    /// <summary>The island's entry, or null for an id not in the table (past 10 too).</summary>
    public static TQ_MapInfo GetMapInfo(int iMapID) => m_dicMapInfo.GetValueOrDefault(iMapID);

    /// <summary>The level-up effect's scale of a building reaching a level; 1 when the island, building or level is unknown.</summary>
    public static float GetEffectLevelUpScale(int iMapID, int iBuildIndex, int iMapBuild)
    {
        if (GetMapInfo(iMapID) is not TQ_MapInfo map || iBuildIndex < 0 || iBuildIndex >= MAP_BUILD_NUM
            || iMapBuild < 1 || iMapBuild > BUILD_FORGING_NUM || map.pBuildInfo[iBuildIndex] is not TQ_BuildInfo build)
        {
            return 1f;
        }
        return build.fEffectLevelUpScale[iMapBuild - 1];
    }

    /// <summary>
    /// Parses the text asset <paramref name="strName"/> of group 2 into <paramref name="conf"/>; false, with the log's
    /// error under <paramref name="strWho"/>, when the asset is missing or its text is empty.
    /// </summary>
    internal static bool ReadConfAsset(string strWho, string strName, ConfFileReader conf)
    {
        if (AssetUtil.GetAsset(ASSET_TYPE, strName) is not TextAsset asset)
        {
            Log.Error(strWho + strName + " textAsset == null");
            return false;
        }
        string text = asset.Text;
        if (string.IsNullOrEmpty(text))
        {
            Log.Error(strWho + strName + " strAssetText == null || strAssetText.Length == 0");
            return false;
        }
        conf.LoadStr(text);
        return true;
    }

    // an award that is not a whole number reads as none, and says so
    private static long Money(string text, int iMapID, int iBuild)
    {
        if (long.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out long money))
        {
            return money;
        }
        Log.Warning("TQ_MapProfiles tq_map_" + iMapID + " BUILD_" + iBuild + " FORGING_COMPLETE_AWARD_MONEY is not a number: " + text);
        return 0;
    }
}
