using System.Globalization;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;

namespace Norva.Client.slot.slotbase;

/// <summary>
/// The slot configuration shared with the host app: per-game data of "slot_game_info_new_2.conf", the user defaults
/// of "Slot_UserDefault.xml" and the timed event's address from "slot_common_res/slot_server.conf".
/// </summary>
public class Slot_Base_CocosProfiles
{
    public const string SLOT_GAME_INFO_FILE = "slot_game_info_new_2.conf";
    public const string SLOT_SERVER_FILE = "slot_common_res/slot_server.conf";
    public const string ACTIVE_URL_KEY = "slot_act_http_url";
    private const string LobbySection = "slot lobby";

    /// <summary>Game sections are "0" to this count less one.</summary>
    internal const int GAME_SECTION_COUNT = 200;

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    private static Slot_Base_CocosProfiles s_instance;

    static Slot_Base_CocosProfiles()
    {
        ProcessState.Register(ResetOrder.Client, Reset);
    }

    public Dictionary<int, SubGameData> m_dicSubGameData = new Dictionary<int, SubGameData>();

    /// <summary>The address the speed-up button's download question opens; none when the conf gives none.</summary>
    public string m_strSpeedUpUrl;

    /// <summary>The built-in copy's speed-up address, which names the only host the cache copy may point at.</summary>
    public string m_strBuiltInSpeedUpUrl;

    /// <summary>Whether <see cref="m_strSpeedUpUrl"/> came from the writable cache copy.</summary>
    public bool m_bSpeedUpUrlFromCache;

    /// <summary>The timed event's HTTP address; none until read, or when no copy gives one.</summary>
    public string m_strActiveUrl;

    /// <summary>One game's entry of "slot_game_info_new_2.conf".</summary>
    public class SubGameData
    {
        public int m_iGameId;

        /// <summary>The level at which the game is unlocked.</summary>
        public int m_iLvlimit;

        /// <summary>The lowest level at which the player may spin here; 0 for no limit.</summary>
        public int m_iSpinLvLimit;

        /// <summary>Seconds between a spin request and showing its result, at least.</summary>
        public float m_fMinInterval;

        /// <summary>Nonzero lets the player's block bit switch the speed-up off.</summary>
        public int m_iSpeedUpAllowSwitch;

        /// <summary>The time-scale factor of each speed level.</summary>
        public float[] m_szLevel;

        /// <summary>The label number shown for each speed level.</summary>
        public int[] m_szSpeedUI;
    }

    public static Slot_Base_CocosProfiles GetInstance() => s_instance ??= new Slot_Base_CocosProfiles();

    /// <summary>Forgets the instance, as a new process would.</summary>
    internal static void Reset() => s_instance = null;

    /// <summary>
    /// The user defaults: the same table as the framework's own cache of "Slot_UserDefault.xml", so neither rewrite
    /// drops keys the other wrote. Empty until the file was read.
    /// </summary>
    public OrderedDictionary<string, string> m_dicXml =>
        Slot_Base_ConfData.GetInstance().m_dicConfData.TryGetValue(Slot_Base_ConfData.USER_DEFAULT_FILE, out OrderedDictionary<string, string> table)
            ? table
            : new OrderedDictionary<string, string>(StringComparer.Ordinal);

    public void ReadProfiles()
    {
        ReadSlotGameInfoNew2();
        ReadSlotUserDefault();
    }

    /// <summary>The built-in copy, then the cache copy when there is one: it can only change games the built-in copy lists.</summary>
    public void ReadSlotGameInfoNew2()
    {
        AnalySlotGameInfoNew2(VOV_CommMethod.VovAssets_FilePathCombine(SLOT_GAME_INFO_FILE), false);
        string cache = ProfileFiles.Join(Tools.GetCacheResPath(), SLOT_GAME_INFO_FILE);
        if (File.Exists(cache))
        {
            AnalySlotGameInfoNew2(cache, true);
        }
    }

    /// <summary>
    /// Reads one copy. Each copy read sets the speed-up address; a game section replaces the game's whole entry, keys
    /// it lacks included. An unreadable copy changes nothing.
    /// </summary>
    public void AnalySlotGameInfoNew2(string strConfPath, bool bIsNet)
    {
        byte[] bytes = ProfileFiles.TryRead(strConfPath);
        if (bytes == null)
        {
            Log.Error(string.Format(Inv, "Null[slot_game_info_new_2] IsNet[{0}] path[{1}]", bIsNet, strConfPath));
            return;
        }
        var conf = new ConfFileReader();
        conf.Load(bytes);
        m_strSpeedUpUrl = conf.GetString(LobbySection, "speed_up_url", null);
        m_bSpeedUpUrlFromCache = bIsNet;
        if (!bIsNet)
        {
            m_strBuiltInSpeedUpUrl = m_strSpeedUpUrl;
        }
        ForEachGameSection(conf, (section, iGameId) =>
        {
            if (!m_dicSubGameData.TryGetValue(iGameId, out SubGameData data))
            {
                if (bIsNet)
                {
                    return;
                }
                data = new SubGameData { m_iGameId = iGameId };
                m_dicSubGameData[iGameId] = data;
            }
            data.m_iLvlimit = conf.GetInt(section, "lv_limit", 0);
            data.m_fMinInterval = conf.GetInt(section, "game_min_interval", 0) / 1000f;
            data.m_iSpeedUpAllowSwitch = conf.GetInt(section, "speed_up_switch", 0);
            data.m_szLevel = StringToSzFloat(conf.GetString(section, "speed_up_mul_new", "100,200,300,400"), 100);
            data.m_szSpeedUI = StringToSzInt(conf.GetString(section, "speed_up_name", "1,2,4,8"), 1);
            data.m_iSpinLvLimit = conf.GetInt(section, "lv_limit_ingame", 0);
        });
    }

    /// <summary>
    /// Visits the game sections "0" to "199" in order with their "game_id"; a section without one, or with one that
    /// does not parse, is skipped (as -1).
    /// </summary>
    internal static void ForEachGameSection(ConfFileReader conf, Action<string, int> visit)
    {
        for (int i = 0; i < GAME_SECTION_COUNT; i++)
        {
            string section = i.ToString(Inv);
            int iGameId = conf.GetInt(section, "game_id", -1);
            if (iGameId != -1)
            {
                visit(section, iGameId);
            }
        }
    }

    /// <summary>The game's entry; a game without one gets an empty entry, which is kept.</summary>
    public SubGameData GetSubGameData(int iGameId)
    {
        if (!m_dicSubGameData.TryGetValue(iGameId, out SubGameData data))
        {
            data = new SubGameData { m_iGameId = iGameId };
            m_dicSubGameData[iGameId] = data;
        }
        return data;
    }

    /// <summary>The entered game's lowest spin level; 0 for no limit.</summary>
    public int GetSpinLvLimit() => GetSubGameData(EnteredGameId()).m_iSpinLvLimit;

    /// <summary>The entered game's minimum seconds between a spin request and its result.</summary>
    public float GetInterval() => GetSubGameData(EnteredGameId()).m_fMinInterval;

    /// <summary>
    /// The comma list's numbers, each divided by <paramref name="fCoe"/>; none for an empty text, and none (logged)
    /// when an item is not a number: a made-up factor would change the game's speed.
    /// </summary>
    public static float[] StringToSzFloat(string str, float fCoe)
    {
        if (string.IsNullOrEmpty(str))
        {
            return null;
        }
        string[] items = str.Split(',');
        var result = new float[items.Length];
        for (int i = 0; i < items.Length; i++)
        {
            if (!float.TryParse(items[i], NumberStyles.Float, Inv, out float v) || !float.IsFinite(v))
            {
                Log.Warning("slot conf: a speed list item is not a number; the list is not used");
                return null;
            }
            result[i] = v / fCoe;
        }
        return result;
    }

    /// <summary>The comma list's integers, each divided by <paramref name="iCoe"/> (truncated); none as for <see cref="StringToSzFloat"/>.</summary>
    public static int[] StringToSzInt(string str, int iCoe)
    {
        if (string.IsNullOrEmpty(str))
        {
            return null;
        }
        string[] items = str.Split(',');
        var result = new int[items.Length];
        for (int i = 0; i < items.Length; i++)
        {
            if (!int.TryParse(items[i], NumberStyles.Integer, Inv, out int v))
            {
                Log.Warning("slot conf: a speed label item is not a number; the list is not used");
                return null;
            }
            result[i] = v / iCoe;
        }
        return result;
    }

    public string GetSlotUserDefaultPath() => ProfileFiles.Join(Tools.GetCacheResPath(), Slot_Base_ConfData.USER_DEFAULT_FILE);

    /// <summary>Reads the user defaults once per process into the table shared with the framework; a failure is logged.</summary>
    public void ReadSlotUserDefault()
    {
        try
        {
            Slot_Base_ConfData.GetInstance().ReadUserDefault();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("slot user defaults unreadable: " + GetSlotUserDefaultPath() + " " + ex.Message);
        }
    }

    /// <summary>
    /// Sets the key and rewrites the whole file (escaped, through a temporary file). A file not yet read is read
    /// first, so its keys are kept. A failed write is logged; the file keeps its last good state.
    /// </summary>
    public void WriteSlotUserDefault(string strKey, string strValue)
    {
        Slot_Base_ConfData conf = Slot_Base_ConfData.GetInstance();
        try
        {
            conf.ReadUserDefault();
            conf.SetXmlData(Slot_Base_ConfData.USER_DEFAULT_FILE, strKey, strValue);
            conf.WriteXml(Slot_Base_ConfData.USER_DEFAULT_FILE);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("slot user defaults not saved: " + GetSlotUserDefaultPath() + " " + ex.Message);
        }
    }

    /// <summary>
    /// The event's address, key "slot_act_http_url" of the agent's section: from the writable copy when there is one,
    /// else from the built-in copy. The writable copy may not send the player's token elsewhere: an address of it
    /// that is neither https nor loopback is refused (logged) and the built-in one used.
    /// </summary>
    public void ReadSlotServer()
    {
        string section = AgentProfiles.GetUseSection();
        string path = ProfileFiles.Join(Tools.GetCacheResPath(), SLOT_SERVER_FILE);
        Log.Info("Ithd_RankUrlPath1:" + path);
        if (File.Exists(path))
        {
            byte[] bytes = ProfileFiles.TryRead(path);
            if (bytes != null)
            {
                string url = ReadConfKey(bytes, section, path);
                if (url == null || IsTrustedEventUrl(url))
                {
                    m_strActiveUrl = url;
                    return;
                }
                Log.Warning("slot_server.conf: the event address of " + path + " is neither https nor loopback; the built-in address is used");
            }
            else
            {
                Log.Error("read " + path + " error");
            }
        }
        path = VOV_CommMethod.VovAssets_FilePathCombine(SLOT_SERVER_FILE);
        Log.Info("Ithd_RankUrlPath2:" + path);
        byte[] builtIn = ProfileFiles.Read(path);
        if (builtIn != null)
        {
            m_strActiveUrl = ReadConfKey(builtIn, section, path);
        }
    }

    /// <summary>
    /// Whether the speed-up address may open: the built-in copy's as it is; the writable copy's only as https on the
    /// host the built-in copy names, since anything on the device can write that copy.
    /// </summary>
    public bool IsSpeedUpUrlAllowed()
    {
        // no address at all takes the missing-address path of the speed-up
        if (!m_bSpeedUpUrlFromCache || string.IsNullOrEmpty(m_strSpeedUpUrl))
        {
            return true;
        }
        return Uri.TryCreate(m_strSpeedUpUrl, UriKind.Absolute, out Uri url)
            && Uri.TryCreate(m_strBuiltInSpeedUpUrl, UriKind.Absolute, out Uri builtIn)
            && url.Scheme == Uri.UriSchemeHttps
            && string.Equals(url.Host, builtIn.Host, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>An https address, or a plain http one to this machine.</summary>
    internal static bool IsTrustedEventUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri uri))
        {
            return false;
        }
        return uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback);
    }

    // the path only: conf bytes may hold addresses and settings that have no place in a log
    private static string ReadConfKey(byte[] bytes, string section, string path)
    {
        Log.Info("pGetFileBytes:" + path);
        var conf = new ConfFileReader();
        conf.Load(bytes);
        return conf.GetString(section, ACTIVE_URL_KEY, null);
    }

    private static int EnteredGameId() => GlobeData.GetInstance().m_pNorvaUserLoginData.iGameID;
}
