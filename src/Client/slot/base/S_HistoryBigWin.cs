using System.Globalization;
using System.Text;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;

namespace Norva.Client.slot.slotbase;

/// <summary>
/// The player's newest and largest big wins, ten of each, for one user at a time, kept in the cache folder as
/// "History_" + user id + ".cf": one upper-case hex line per record, the newest list first, then the top list.
/// </summary>
public static class S_HistoryBigWin
{
    public const int MAX_COUNT = 10;
    public const int TYPE_NEW = 0;
    public const int TYPE_TOP = 1;

    public static int m_iHistoryBigWinUserID = 0;

    /// <summary>Newest first.</summary>
    public static List<LocalHistoryBigWinDef> m_vcHistoryNewBigWin = new List<LocalHistoryBigWinDef>();

    /// <summary>Largest first.</summary>
    public static List<LocalHistoryBigWinDef> m_vcHistoryTopBigWin = new List<LocalHistoryBigWinDef>();

    static S_HistoryBigWin()
    {
        ProcessState.Register(ResetOrder.Client, CleanHistoryInfo);
    }

    public static string GetHistoryPath(int iUserID) =>
        ProfileFiles.Join(Tools.GetCacheResPath(), "History_" + iUserID.ToString(CultureInfo.InvariantCulture) + ".cf");

    /// <summary>
    /// Switches to the user (emptying the lists for another one) and, while both lists are empty, loads the user's
    /// file. Lines that do not hold a whole record are skipped: the history is display data.
    /// </summary>
    public static void ReadHistoryInfo(int iUserID)
    {
        if (m_iHistoryBigWinUserID == 0 || m_iHistoryBigWinUserID != iUserID)
        {
            m_vcHistoryNewBigWin.Clear();
            m_vcHistoryTopBigWin.Clear();
            m_iHistoryBigWinUserID = iUserID;
        }
        if (m_vcHistoryNewBigWin.Count > 0 || m_vcHistoryTopBigWin.Count > 0)
        {
            return;
        }
        string path = GetHistoryPath(iUserID);
        if (!File.Exists(path))
        {
            return;
        }
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("big-win history unreadable: " + path + " " + ex.Message);
            return;
        }
        int skipped = 0;
        foreach (string raw in lines)
        {
            string line = raw.Trim();
            if (line.Length == 0)
            {
                continue;
            }
            if (TryDecode(line, out LocalHistoryBigWinDef history))
            {
                AddHistoryInfo(history);
            }
            else
            {
                skipped++;
            }
        }
        if (skipped > 0)
        {
            Log.Warning("big-win history " + path + ": " + skipped + " damaged lines skipped");
        }
    }

    /// <summary>Files the record in its list (type 0 newest, 1 top; others ignored), dropping the list's last entry beyond ten.</summary>
    public static void AddHistoryInfo(LocalHistoryBigWinDef history)
    {
        if (history == null)
        {
            return;
        }
        switch (history.iHistoryType)
        {
            case TYPE_TOP:
                Insert(m_vcHistoryTopBigWin, history, h => h.iWinMoney);
                break;
            case TYPE_NEW:
                Insert(m_vcHistoryNewBigWin, history, h => h.iGameTime);
                break;
        }
    }

    /// <summary>Adds a win shown now to both lists of the held user (loading the history first) and rewrites the file.</summary>
    public static void AddHistoryInfo(int iGameID, int iWinType, long iWinMoney)
    {
        ReadHistoryInfo(m_iHistoryBigWinUserID);
        int now = Tools.GetTimeStamp();
        foreach (int type in new[] { TYPE_NEW, TYPE_TOP })
        {
            AddHistoryInfo(new LocalHistoryBigWinDef
            {
                iGameID = iGameID,
                iGameTime = now,
                iHistoryType = type,
                iWinType = iWinType,
                iWinMoney = iWinMoney,
            });
        }
        WriteHistoryInfo();
    }

    /// <summary>Rewrites the held user's file, creating the cache folder when missing; a failure is logged.</summary>
    public static void WriteHistoryInfo()
    {
        string path = GetHistoryPath(m_iHistoryBigWinUserID);
        var text = new StringBuilder();
        foreach (LocalHistoryBigWinDef h in m_vcHistoryNewBigWin.Concat(m_vcHistoryTopBigWin))
        {
            text.Append(HexUtil.Bytes2HexString(XConvert.ToByte(h))).Append('\n');
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path));
            File.WriteAllText(path, text.ToString());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("big-win history not saved: " + path + " " + ex.Message);
        }
    }

    public static void CleanHistoryInfo()
    {
        m_iHistoryBigWinUserID = 0;
        m_vcHistoryNewBigWin.Clear();
        m_vcHistoryTopBigWin.Clear();
    }

    // after every entry of the same value, so equal wins keep the order in which they came
    private static void Insert(List<LocalHistoryBigWinDef> list, LocalHistoryBigWinDef history, Func<LocalHistoryBigWinDef, long> key)
    {
        long value = key(history);
        int at = list.FindIndex(h => key(h) < value);
        list.Insert(at < 0 ? list.Count : at, history);
        if (list.Count > MAX_COUNT)
        {
            list.RemoveAt(list.Count - 1);
        }
    }

    private static bool TryDecode(string line, out LocalHistoryBigWinDef history)
    {
        history = null;
        byte[] bytes;
        try
        {
            bytes = HexUtil.HexString2Bytes(line);
        }
        catch (FormatException)
        {
            return false;
        }
        int offset = 0;
        return RecordReader.TryRead(bytes, bytes.Length, ref offset, out history);
    }
}
