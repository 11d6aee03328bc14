using System.Globalization;
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;

namespace Norva.Client.billiards.eightball;

/// <summary>
/// The eight-ball chat's tables: the quick words, read once per process from the phrase file of the player's language,
/// and the emoji animations by index.
/// </summary>
public static class EB_ChatData
{
    public const string PHRASE_FILE = "0_urge_text_33_{0}";

    /// <summary>Phrase sections are "1" up to this.</summary>
    public const int MAX_SECTION = 199;

    public const int EMOJI_COUNT = 9;

    public sealed record ChatWordInfo(int iID, string strText);

    public static List<ChatWordInfo> g_allChatWord = new();

    public static bool g_bIsLoadData;

    public static readonly string[] g_strSkeletonDataName =
    {
        "eff_spine_qavix_jmbq_hi_SkeletonData",
        "eff_spine_qavix_jmbq_shengqi_SkeletonData",
        "eff_spine_qavix_jmbq_huachi_SkeletonData",
        "eff_spine_qavix_jmbq_polengshui_SkeletonData",
        "eff_spine_qavix_jmbq_zzz_SkeletonData",
        "eff_spine_qavix_jmbq_jigu_SkeletonData",
        "eff_spine_qavix_jmbq_yumen_SkeletonData",
        "eff_spine_qavix_jmbq_ganbei_SkeletonData",
        "eff_spine_qavix_jmbq_555_SkeletonData",
    };

    static EB_ChatData()
    {
        ProcessState.Register(ResetOrder.Client, () =>
        {
            g_allChatWord = new List<ChatWordInfo>();
            g_bIsLoadData = false;
        });
    }

    /// <summary>Loads the phrases once; the flag is set first, so a missing file is not looked for again.</summary>
    public static void CheckAndLoadData()
    {
        if (g_bIsLoadData)
        {
            return;
        }
        g_bIsLoadData = true;
        string name = string.Format(CultureInfo.InvariantCulture, PHRASE_FILE, GDUtil.globalParams?.m_iLanguageType ?? 0);
        if (AssetUtil.GetAsset(EB_GameScene.ASSET_TYPE, name) is not TextAsset text || text.Text == null)
        {
            return;
        }
        var conf = new ConfFileReader();
        conf.LoadStr(text.Text);
        for (int i = 1; i <= MAX_SECTION; i++)
        {
            string section = i.ToString(CultureInfo.InvariantCulture);
            int iID = conf.GetInt(section, "sound_index", -1);
            if (iID == -1)
            {
                break;
            }
            g_allChatWord.Add(new ChatWordInfo(iID, conf.GetString(section, "text", "")));
        }
    }

    public static string GetChatWord(int iID)
    {
        CheckAndLoadData();
        return g_allChatWord.FirstOrDefault(w => w.iID == iID)?.strText ?? "";
    }

    public static string GetChatAniSkeletonDataName(int iID) => iID >= 0 && iID < EMOJI_COUNT ? g_strSkeletonDataName[iID] : "";
}
