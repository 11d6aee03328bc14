/*
 * Turns a configuration text into two static lists that the lobby reads. Both load methods pick
 * the file by the current language and hand ParseConfFile to ProfileFiles as the callback; each
 * parse replaces the previous results. GDUtil.init must have run for the active scene first, since
 * the language and country come from its global parameters.
 */
using System.Globalization;
using Norva.Client.common;
using Norva.Engine;

namespace Norva.Client.framework;

/// <summary>Holds a lobby's game list and the ids of the games on its main page, from "game_info_" + language.</summary>
public static class GameProfiles
{
    private const int MaxGames = 200;

    public static List<int> m_vcLobbyMainShowGameID = new List<int>();
    public static List<GameInfo> m_vcGameInfo = new List<GameInfo>();

    public static void LoadResourceConfig() =>
        ProfileFiles.ParseResource("Configs/Common/game_info_" + Num(GDUtil.globalParams.m_iLanguageType), ParseConfFile);

    /// <summary>Reads the cache folder's "game_info_" + language + ".conf" when it is there, else the built-in "conf_common" one.</summary>
    public static void LoadAssetConfig()
    {
        // Language 2, for example, gives "game_info_2.conf", the name used for both the cache copy
        // and the built-in one.
        string fileName = "game_info_" + Num(GDUtil.globalParams.m_iLanguageType) + ".conf";
        string builtIn = ProfileFiles.Join(ProfileFiles.Join(AppPaths.StreamingAssetsPath, "conf_common"), fileName);
        ProfileFiles.ParseFile(ProfileFiles.PreferCacheCopy(fileName, builtIn), ParseConfFile);
    }

    public static void ParseConfFile(byte[] bytes)
    {
        var conf = new ConfFileReader();
        conf.Load(bytes);

        // The country selects the key: country 5 reads "lobby_main_show_gameid_5", with
        // "10,11,12,15" passed as the default.
        string key = "lobby_main_show_gameid_" + Num(GDUtil.globalParams.m_iCountryID);
        int[] ids = Tools.splitStrToIntArr(conf.GetString("lobby_info", key, "10,11,12,15"), ",", false);
        // A null split result becomes an empty list, so readers can enumerate without a null
        // check.
        m_vcLobbyMainShowGameID = ids == null ? new List<int>() : ids.ToList();

        // Cleared in place, so code holding this list sees the new games, whereas the id list
        // above is a new object.
        m_vcGameInfo.Clear();
        // Sections are read as "0", "1" and so on up to "199"; the first without a non-zero
        // game_id ends the list, so a gap at "3" hides "4" and later.
        for (int n = 0; n < MaxGames; n++)
        {
            string section = Num(n);
            int gameId = conf.GetInt(section, "game_id", 0);
            if (gameId == 0)
            {
                break;
            }
            m_vcGameInfo.Add(new GameInfo
            {
                iGameID = gameId,
                iOpenState = conf.GetInt(section, "game_state", 1),
                cShowMsg = conf.GetString(section, "error_text", ""),
                iLvLimit = conf.GetInt(section, "lv_limit", 0),
                iOrderNum = conf.GetInt(section, "order_num", 0),
                szLuaGameDir = conf.GetString(section, "lua_game_dir", ""),
                szLuaGameMain = conf.GetString(section, "lua_game_main", ""),
                szLuaGameSize = conf.GetString(section, "lua_game_size", ""),
            });
        }
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    static GameProfiles()
    {
        ProcessState.Register(ResetOrder.Client, Reset);
    }

    /// <summary>Empties both lists, as a new process would (a new loop does this).</summary>
    internal static void Reset()
    {
        // New lists instead of Clear leave a list someone still holds untouched.
        m_vcLobbyMainShowGameID = new List<int>();
        m_vcGameInfo = new List<GameInfo>();
    }
}
