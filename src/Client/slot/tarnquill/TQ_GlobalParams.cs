using System.Globalization;
using System.Text;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Engine;

namespace Norva.Client.slot.tarnquill;

/// <summary>
/// Tarnquill's global parameters: the news of raids suffered (the last 50, oldest first), the friend list and the star
/// ranking, each mirrored in a cache file, and the times of the last friend and rank requests.
/// </summary>
public class TQ_GlobalParams : S_GlobalParams
{
    public const int MAX_STEAL_ATTACK_DATA_NUM = 50;

    /// <summary>The cache folder's name under the host's resource folder.</summary>
    public const string CACHE_FOLDER = "Tarnquill/";

    public List<GameStealAttackDataDef> lisGameStealAttackData = new();
    public List<TarnquillFriendDef> lisTarnquillFriend = new();
    public List<TarnquillRankDef> lisTarnquillRank = new();

    public TQ_GlobalParams()
    {
        ClearGameStealAttackData();
        ClearTarnquillFriend();
        ClearTarnquillRank();
    }

    /// <summary>Country and language from the host's start record.</summary>
    public override void SyncData(string strSceneName)
    {
        NorvaUserLoginDataDef data = GlobeData.GetInstance().m_pNorvaUserLoginData;
        m_iCountryID = data.iCountryID;
        m_iLanguageType = data.iLaguageType;
    }

    public void ClearGameStealAttackData() => lisGameStealAttackData.Clear();

    public void ClearTarnquillFriend() => lisTarnquillFriend.Clear();

    public void ClearTarnquillRank() => lisTarnquillRank.Clear();

    /// <summary>Appends a news record, dropping the oldest when the list is full.</summary>
    public void AddGameStealAttackData(GameStealAttackDataDef pGameStealAttackData)
    {
        if (lisGameStealAttackData.Count >= MAX_STEAL_ATTACK_DATA_NUM)
        {
            lisGameStealAttackData.RemoveAt(0);
        }
        lisGameStealAttackData.Add(pGameStealAttackData);
    }

    public void AddTarnquillFriend(TarnquillFriendDef pTarnquillFriend) => lisTarnquillFriend.Add(pTarnquillFriend);

    public void AddTarnquillRank(TarnquillRankDef pTarnquillRank) => lisTarnquillRank.Add(pTarnquillRank);

    /// <summary>A user's new island text, in every news record and friend entry of that user.</summary>
    public void UpdateGameInfo(int iUserID, string szGameInfo)
    {
        foreach (GameStealAttackDataDef news in lisGameStealAttackData)
        {
            if (news.iUserID == iUserID && news.szGameInfo != szGameInfo)
            {
                news.szGameInfo = szGameInfo;
            }
        }
        foreach (TarnquillFriendDef friend in lisTarnquillFriend)
        {
            if (friend.iUserID == iUserID && friend.szGameInfo != szGameInfo)
            {
                friend.szGameInfo = szGameInfo;
            }
        }
    }

    public void LoadGameStealAttackData(int iUserID) =>
        LoadCache(NewsFile(iUserID), lisGameStealAttackData, AddGameStealAttackData);

    public void LoadTarnquillFriend(int iUserID) => LoadCache(FriendFile(iUserID), lisTarnquillFriend, AddTarnquillFriend);

    public void LoadTarnquillRank() => LoadCache(RankFile(), lisTarnquillRank, AddTarnquillRank);

    public void SaveGameStealAttackData(int iUserID) => SaveCache(NewsFile(iUserID), lisGameStealAttackData);

    public void SaveTarnquillFriend(int iUserID) => SaveCache(FriendFile(iUserID), lisTarnquillFriend);

    public void SaveTarnquillRank() => SaveCache(RankFile(), lisTarnquillRank);

    public int GetLastGetTarnquillFriendTime(int iUserID) => GetLastTime(FriendTimeKey(iUserID));

    public void SetLastGetTarnquillFriendTime(int iUserID, int iTime) => SetLastTime(FriendTimeKey(iUserID), iTime);

    public int GetLastGetTarnquillRankTime() => GetLastTime(RANK_TIME_KEY);

    public void SetLastGetTarnquillRankTime(int iTime) => SetLastTime(RANK_TIME_KEY, iTime);

    private const string RANK_TIME_KEY = "last_get_tqr_time";

    private static string FriendTimeKey(int iUserID) => "last_get_tqf_time_" + iUserID.ToString(CultureInfo.InvariantCulture);

    public static string CacheFolder() => Tools.GetSDResPath() + CACHE_FOLDER;

    private static string NewsFile(int iUserID) => CacheFolder() + "gsad_" + iUserID.ToString(CultureInfo.InvariantCulture) + ".dat";

    private static string FriendFile(int iUserID) => CacheFolder() + "tqf_" + iUserID.ToString(CultureInfo.InvariantCulture) + ".dat";

    private static string RankFile() => CacheFolder() + "tqr.dat";

    // the key/value store first; a time it lacks (or holds as 0) from the XML store shared with the host
    private static int GetLastTime(string key)
    {
        int time = Prefs.GetInt(key, 0);
        return time != 0 ? time : UserPrefs.GetInt(key, 0);
    }

    private static void SetLastTime(string key, int iTime)
    {
        Prefs.SetInt(key, iTime);
        Prefs.Save();
        UserPrefs.SetInt(key, iTime, true);
    }

    /// <summary>
    /// Reads a cache file into a list through its add operation. A missing file leaves the list as it is. A line that
    /// does not decode (not hex, not Base64, too short for its record) is skipped with a warning, so a damaged file
    /// never stops the login and its good lines still load.
    /// </summary>
    private static void LoadCache<T>(string path, List<T> list, Action<T> add)
    {
        if (!File.Exists(path))
        {
            return;
        }
        list.Clear();
        Directory.CreateDirectory(Path.GetDirectoryName(path));
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path);
        }
        catch (IOException ex)
        {
            Log.Warning("TQ_GlobalParams read " + path + " failed: " + ex.Message);
            return;
        }
        for (int i = 0; i < lines.Length; i++)
        {
            if (DecodeLine(lines[i], out T record))
            {
                add(record);
            }
            else
            {
                Log.Warning("TQ_GlobalParams " + Path.GetFileName(path) + " line " + (i + 1) + " is not a " + typeof(T).Name + ", skipped");
            }
        }
    }

    /// <summary>One cache line: the record's bytes as Base64 text, that text's UTF-8 bytes as upper-case hex.</summary>
    public static string EncodeLine(object record) =>
        HexUtil.ConvertStringToHex(Convert.ToBase64String(XConvert.ToByte(record)));

    public static bool DecodeLine<T>(string line, out T record)
    {
        record = default;
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(Encoding.UTF8.GetString(HexUtil.HexString2Bytes(line.Trim())));
        }
        catch (FormatException)
        {
            return false;
        }
        int offset = 0;
        return RecordReader.TryRead(bytes, bytes.Length, ref offset, out record);
    }

    private static void SaveCache<T>(string path, List<T> list)
    {
        var text = new StringBuilder();
        foreach (T record in list)
        {
            text.Append(EncodeLine(record)).Append(Environment.NewLine);
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path));
            FileReplace.WriteAllBytes(path, Encoding.UTF8.GetBytes(text.ToString()));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("TQ_GlobalParams write " + path + " failed: " + ex.Message);
        }
    }
}
