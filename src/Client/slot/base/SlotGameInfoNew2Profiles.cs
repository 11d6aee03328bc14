using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;

namespace Norva.Client.slot.slotbase;

/// <summary>
/// A small reader of "slot_game_info_new_2.conf" that keeps only each game's required level: the built-in copy
/// lists the games, a cache copy can update the levels of those games.
/// </summary>
public static class SlotGameInfoNew2Profiles
{
    public class GameInfo
    {
        public int m_iGameId;

        /// <summary>The required level; -1 when the file gives none.</summary>
        public int m_iLvlimit;
    }

    public static Dictionary<int, GameInfo> m_dicGameInfo = new Dictionary<int, GameInfo>();

    static SlotGameInfoNew2Profiles()
    {
        ProcessState.Register(ResetOrder.Client, Reset);
    }

    /// <summary>Empty, as a new process starts.</summary>
    internal static void Reset() => m_dicGameInfo = new Dictionary<int, GameInfo>();

    public static void ReadConf()
    {
        AnalyseLocalConf(VOV_CommMethod.VovAssets_FilePathCombine(Slot_Base_CocosProfiles.SLOT_GAME_INFO_FILE));
        string cache = ProfileFiles.Join(Tools.GetCacheResPath(), Slot_Base_CocosProfiles.SLOT_GAME_INFO_FILE);
        if (File.Exists(cache))
        {
            AnalyseNetConf(cache);
        }
    }

    public static void AnalyseLocalConf(string strConfPath) => Analyse(strConfPath, false);

    /// <summary>Updates only games the table already holds.</summary>
    public static void AnalyseNetConf(string strConfPath) => Analyse(strConfPath, true);

    private static void Analyse(string strConfPath, bool bIsNet)
    {
        byte[] bytes = ProfileFiles.TryRead(strConfPath);
        if (bytes == null)
        {
            Log.Error((bIsNet ? "error net slot_game_info_new_2 " : "error local slot_game_info_new_2 ") + strConfPath);
            return;
        }
        var conf = new ConfFileReader();
        conf.Load(bytes);
        Slot_Base_CocosProfiles.ForEachGameSection(conf, (section, iGameId) =>
        {
            if (!m_dicGameInfo.TryGetValue(iGameId, out GameInfo info))
            {
                if (bIsNet)
                {
                    return;
                }
                info = new GameInfo();
                m_dicGameInfo[iGameId] = info;
            }
            info.m_iGameId = iGameId;
            info.m_iLvlimit = conf.GetInt(section, "lv_limit", -1);
        });
    }
}
