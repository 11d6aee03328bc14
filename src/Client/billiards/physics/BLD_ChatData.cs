using System.Globalization;
using Norva.Client.assets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;

namespace Norva.Client.billiards.physics;

/// <summary>
/// A billiards game's chat tables: its quick words, read once per process from its own phrase file in the player's
/// language, and the emoji animations by index. Each game keeps a list of its own, so a game entered after another
/// shows its own phrases.
/// </summary>
public sealed class BLD_ChatData
{
    /// <summary>Phrase sections are "1" up to this.</summary>
    public const int MAX_SECTION = 199;

    public const int EMOJI_COUNT = 9;

    public sealed record ChatWordInfo(int iID, string strText);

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

    private static readonly Dictionary<string, BLD_ChatData> s_byFile = new(StringComparer.Ordinal);

    static BLD_ChatData()
    {
        ProcessState.Register(ResetOrder.Client, () => s_byFile.Clear());
    }

    /// <summary>The tables of the game whose phrase file name (with "{0}" for the language) this is.</summary>
    public static BLD_ChatData Of(string strPhraseFile)
    {
        if (!s_byFile.TryGetValue(strPhraseFile, out BLD_ChatData data))
        {
            data = new BLD_ChatData(strPhraseFile);
            s_byFile[strPhraseFile] = data;
        }
        return data;
    }

    private BLD_ChatData(string strPhraseFile) => PhraseFile = strPhraseFile;

    public string PhraseFile { get; }

    public List<ChatWordInfo> g_allChatWord = new();

    public bool g_bIsLoadData;

    /// <summary>Loads the phrases once; the flag is set first, so a missing file is not looked for again.</summary>
    public void CheckAndLoadData()
    {
        if (g_bIsLoadData)
        {
            return;
        }
        g_bIsLoadData = true;
        string name = string.Format(CultureInfo.InvariantCulture, PhraseFile, GDUtil.globalParams?.m_iLanguageType ?? 0);
        if (AssetUtil.GetAsset(BLD_MatchScene.ASSET_TYPE, name) is not TextAsset text || text.Text == null)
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

    public string GetChatWord(int iID)
    {
        CheckAndLoadData();
        return g_allChatWord.FirstOrDefault(w => w.iID == iID)?.strText ?? "";
    }

    public static string GetChatAniSkeletonDataName(int iID) => iID >= 0 && iID < EMOJI_COUNT ? g_strSkeletonDataName[iID] : "";
}
