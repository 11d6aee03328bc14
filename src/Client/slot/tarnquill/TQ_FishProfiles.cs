using System.Globalization;
using Norva.Client.common;
using Norva.Engine;

namespace Norva.Client.slot.tarnquill;

/// <summary>One fish type of the fish table: its gold value (times the bet multiple), scale and two depth bands.</summary>
public class TQ_FishInfo
{
    public int iFishType;
    public int iFishGoldValue;
    public float fFishScale;
    public int[] iOrderLayer = new int[2];
}

/// <summary>The fish table, read from the pack's "tq_free_game_1": sections "FISH_CONF_1" on, up to 200.</summary>
public static class TQ_FishProfiles
{
    public const string CONF_NAME = "tq_free_game_1";
    public const int MAX_FISH_CONF = 200;

    public static List<TQ_FishInfo> m_vcFishInfo = new();

    /// <summary>Picks one of a type's two depth bands; a seeded one in tests.</summary>
    internal static Random ms_random = Random.Shared;

    static TQ_FishProfiles()
    {
        ProcessState.Register(ResetOrder.Client, () =>
        {
            m_vcFishInfo.Clear();
            ms_random = Random.Shared;
        });
    }

    /// <summary>The table anew; a missing or empty text leaves the table as it was.</summary>
    public static void LoadAssetConfig()
    {
        var conf = new ConfFileReader();
        if (!TQ_MapProfiles.ReadConfAsset("TQ_FishProfiles LoadConfig ", CONF_NAME, conf))
        {
            return;
        }
        m_vcFishInfo.Clear();
        m_vcFishInfo.AddRange(ReadTable(conf));
    }

    /// <summary>The rows of a parsed fish table, in file order, up to the first section without a type.</summary>
    public static List<TQ_FishInfo> ReadTable(ConfFileReader conf)
    {
        var rows = new List<TQ_FishInfo>();
        for (int n = 1; n <= MAX_FISH_CONF; n++)
        {
            string section = "FISH_CONF_" + n.ToString(CultureInfo.InvariantCulture);
            int type = conf.GetInt(section, "FISH_TYPE", 0);
            if (type == 0)
            {
                break;
            }
            rows.Add(new TQ_FishInfo
            {
                iFishType = type,
                iFishGoldValue = conf.GetInt(section, "FISH_GOLD_VALUE", 0),
                fFishScale = conf.GetFloat(section, "FISH_SCALE", 1f),
                iOrderLayer = Tools.splitStrToIntArr(conf.GetString(section, "ORDER_LAYER", "1,1"), 2),
            });
        }
        return rows;
    }

    /// <summary>The first row's gold value of the type; 0 when the table has none.</summary>
    public static int GetFishGoldValue(int type) => Find(type)?.iFishGoldValue ?? 0;

    /// <summary>The first row's scale of the type; 0 (not seen) when the table has none.</summary>
    public static float GetFishScale(int type) => Find(type)?.fFishScale ?? 0f;

    /// <summary>One of the type's two depth bands, drawn anew on every call; 1 when the table has none.</summary>
    public static int GetOrderLayer(int type) => Find(type) is TQ_FishInfo info ? info.iOrderLayer[ms_random.Next(2)] : 1;

    private static TQ_FishInfo Find(int type) => m_vcFishInfo.Find(f => f.iFishType == type);
}
