using System.Globalization;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Engine;

namespace Norva.Client.slot.active;

/// <summary>The player's data for one stage of the event.</summary>
public class IthdPlayerStageData
{
    /// <summary>1 once the ranking last asked for has arrived; 0 from the request on.</summary>
    public int m_iRankNoticeEd;

    /// <summary>Seconds since the application started at the last ranking request; 0 never asked.</summary>
    public float m_fReqRankTime;
    public int m_iMyNo;
    public long m_lMyPoint;

    /// <summary>0 not ranked.</summary>
    public int m_iMyRankNum;
}

/// <summary>
/// The player's treasure-dig state: keys, gear, the round in progress, collected letters and the rewards of the last
/// settled result. The command writes it on the main thread; the event panels read it.
/// </summary>
public class IthdPlayerData
{
    public const int SHELL_COUNT = 12;
    public const int LETTER_COUNT = 15;
    public const int FIRST_LETTER = 6;
    public const int LAST_SYMBOL = 20;

    /// <summary>A ranking is asked again once it is this old (seconds since the application started).</summary>
    public const float RANK_REFRESH_SECONDS = 300f;

    public const string OPEN_STATE_KEY = "slot_lthd_icon_user_{0}_activity_{1}";
    public const string GUIDE_STATE_KEY = "slot_user_{0}_activity_{1}_guide";

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public float m_fKeyFill;
    public long m_lKeyNum;

    /// <summary>1 while keys brought by 61184 wait for the entry panel's flight.</summary>
    public int m_iKeyFly;
    public int m_iBetIndex;
    public int m_iBetKeyNum;
    public List<IthdPlayerStageData> m_listStageData = new() { new(), new(), new() };

    /// <summary>-1: no guide.</summary>
    public int m_iGuideState;

    /// <summary>0 none, 1 paid and being opened, 2 one-key round settled, 3 several rounds settled at once.</summary>
    public int m_iGameState;
    public int[] m_szOpendPos = new int[SHELL_COUNT];

    /// <summary>Index: letter id minus 6.</summary>
    public int[] m_szOpendJpWord = new int[LETTER_COUNT];
    public int[] m_szGameResult;
    public int m_iWinSkinId;
    public int m_iWinSkinNum;
    public long m_lWinGoldNum;
    public int m_iOpenReqEd;
    public int m_iOpenNoticeEd;

    /// <summary>Shells whose shake ended before the result came, in that order.</summary>
    public List<int> m_listOpen = new();
    public int[] m_szClicked = new int[SHELL_COUNT];
    public int m_iAllowChangeBet;
    public int m_iOpendNum;
    public List<IthdRewardData> m_listRewardData = new();

    /// <summary>Every round value back to its start; the collected letters too.</summary>
    public void ResetRoundData()
    {
        ResetDataAfterSettlement();
        Array.Clear(m_szOpendJpWord);
    }

    /// <summary>The round's values back to their start; collected letters carry on to the next round.</summary>
    public void ResetDataAfterSettlement()
    {
        m_iGameState = 0;
        Array.Clear(m_szClicked);
        Array.Clear(m_szOpendPos);
        if (m_szGameResult != null)
        {
            Array.Clear(m_szGameResult);
        }
        m_iWinSkinId = 0;
        m_iWinSkinNum = 0;
        m_lWinGoldNum = 0;
        m_iOpenReqEd = 0;
        m_iOpenNoticeEd = 0;
        m_listOpen.Clear();
        m_iAllowChangeBet = 1;
        m_iOpendNum = 0;
    }

    public void NoteActCoinNum(long iAddNum)
    {
        m_lKeyNum += iAddNum;
    }

    /// <summary>The player's data of a stage 1 to 3 (clamped).</summary>
    public IthdPlayerStageData Stage(int iStage) => m_listStageData[Math.Clamp(iStage, 1, 3) - 1];

    /// <summary>1 when the stage's ranking was never asked or is at least 300 seconds old.</summary>
    public int NeedReqRank(int iStage)
    {
        float asked = Stage(iStage).m_fReqRankTime;
        return asked == 0f || Time.RealtimeSinceStartup - asked >= RANK_REFRESH_SECONDS ? 1 : 0;
    }

    /// <summary>A one-round result: the symbols under the twelve shells, plus one for every collected letter.</summary>
    public Dictionary<int, int> CalSingleRoundIdNum(int[] iResult)
    {
        var counts = new Dictionary<int, int>();
        int shells = Math.Min(SHELL_COUNT, iResult?.Length ?? 0);
        for (int i = 0; i < shells; i++)
        {
            if (ValidSymbol(iResult[i], "CalSingleRoundIdNum"))
            {
                Add(counts, iResult[i], 1);
            }
        }
        AddCollectedLetters(counts);
        return counts;
    }

    /// <summary>A several-round result: element k counts symbol k + 1; plus one for every collected letter.</summary>
    public Dictionary<int, int> CalMergeRoundIdNum(int[] iResult)
    {
        var counts = new Dictionary<int, int>();
        int n = Math.Min(LAST_SYMBOL, iResult?.Length ?? 0);
        for (int k = 0; k < n; k++)
        {
            if (iResult[k] < 0)
            {
                Log.Error("CalMergeRoundIdNum negative count " + iResult[k] + " of symbol " + (k + 1) + ", dropped");
                continue;
            }
            Add(counts, k + 1, iResult[k]);
        }
        AddCollectedLetters(counts);
        return counts;
    }

    /// <summary>Each letter stays collected when its count is above the complete words of its word.</summary>
    public void CalJpIdNum(Dictionary<int, int> dicIdNum, Dictionary<int, int> dicJpNum)
    {
        for (int id = FIRST_LETTER; id <= LAST_SYMBOL; id++)
        {
            int word = (id - FIRST_LETTER) / 5;
            int left = dicIdNum.GetValueOrDefault(id) - dicJpNum.GetValueOrDefault(word);
            m_szOpendJpWord[id - FIRST_LETTER] = left >= 1 ? 1 : 0;
        }
    }

    /// <summary>The opened shells stored for the event; none when nothing is stored.</summary>
    public string ReadIthdBkOpenState(int iActiveId)
    {
        Slot_Base_CocosProfiles profiles = Slot_Base_CocosProfiles.GetInstance();
        profiles.ReadSlotUserDefault();
        return profiles.m_dicXml.TryGetValue(OpenStateKey(iActiveId), out string text) ? text : null;
    }

    public void WriteIthdBkOpenState(int iActiveId, int[] szState)
    {
        string text = string.Join(",", szState.Select(v => v.ToString(Inv)));
        Slot_Base_CocosProfiles.GetInstance().WriteSlotUserDefault(OpenStateKey(iActiveId), text);
    }

    /// <summary>-1 once the guide is over (without reading when the server says so); else the stored step, 0 when none.</summary>
    public int ReadIthdGuideState(int iActiveId)
    {
        if (m_iGuideState == -1)
        {
            return -1;
        }
        Slot_Base_CocosProfiles profiles = Slot_Base_CocosProfiles.GetInstance();
        profiles.ReadSlotUserDefault();
        return profiles.m_dicXml.TryGetValue(GuideStateKey(iActiveId), out string text)
            && int.TryParse(text, NumberStyles.Integer, Inv, out int step) ? step : 0;
    }

    public void WriteIthdGuideState(int iActiveId, int iGuideIndex)
    {
        Slot_Base_CocosProfiles.GetInstance().WriteSlotUserDefault(GuideStateKey(iActiveId), iGuideIndex.ToString(Inv));
    }

    /// <summary>
    /// The stored open state as at most twelve shell values; null (logged) when it is not a list of integers that
    /// fits the board, since only such a list is ever written.
    /// </summary>
    public static int[] ParseOpenState(string strState)
    {
        if (string.IsNullOrEmpty(strState))
        {
            return null;
        }
        string[] parts = strState.Split(',');
        var values = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.Integer, Inv, out values[i]))
            {
                Log.Error("stored open state is no list of numbers, dropped: " + strState);
                return null;
            }
        }
        if (values.Length > SHELL_COUNT)
        {
            Log.Error("stored open state has " + values.Length + " entries for " + SHELL_COUNT + " shells, dropped: " + strState);
            return null;
        }
        return values;
    }

    /// <summary>A symbol id 1 to 20; any other is logged and not counted.</summary>
    public static bool ValidSymbol(int iSymbolId, string strWhere)
    {
        if (iSymbolId >= 1 && iSymbolId <= LAST_SYMBOL)
        {
            return true;
        }
        Log.Error(strWhere + " symbol id " + iSymbolId + " outside 1 to " + LAST_SYMBOL + ", dropped");
        return false;
    }

    private void AddCollectedLetters(Dictionary<int, int> counts)
    {
        for (int i = 0; i < LETTER_COUNT; i++)
        {
            if (m_szOpendJpWord[i] == 1)
            {
                Add(counts, i + FIRST_LETTER, 1);
            }
        }
    }

    private static void Add(Dictionary<int, int> counts, int id, int n) => counts[id] = counts.GetValueOrDefault(id) + n;

    private static string OpenStateKey(int iActiveId) => string.Format(Inv, OPEN_STATE_KEY, HostUserId(), iActiveId);

    private static string GuideStateKey(int iActiveId) => string.Format(Inv, GUIDE_STATE_KEY, HostUserId(), iActiveId);

    private static int HostUserId() => GlobeData.GetInstance().m_pNorvaUserLoginData.iUserID;
}
