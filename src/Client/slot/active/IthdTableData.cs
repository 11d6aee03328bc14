using Norva.Client.common;
using Norva.Engine;

namespace Norva.Client.slot.active;

/// <summary>One ranking row.</summary>
public class RankData
{
    public int m_iUserId;
    public int m_iShowId;
    public long m_lPoint;
    public int m_iRankNum;

    /// <summary>The pool reward of the rank.</summary>
    public long m_lReward;
    public string m_strName = "";
}

/// <summary>One winner for the ticker.</summary>
public class IthdBullData
{
    public int iUserId;
    public int iShowId;
    public string strName = "";
    public long lWinMoney;

    /// <summary>-1, -2, -3 jackpot words 0, 1, 2; zero or more a stage rank reward, the stage being the value modulo 10.</summary>
    public int iType;
}

/// <summary>One reward of a settled result, in paying order.</summary>
public class IthdRewardData
{
    public List<int> m_listlId = new();
    public long m_lRewardWin;
    public bool m_bSkin;

    /// <summary>False only for the one merged reward of a several-round result.</summary>
    public bool m_bIsSingleRound;
    public List<long> m_listRewardWin = new();
    public List<bool> m_listSkin = new();
    public int m_iPropId;
    public int m_iPropNum;
}

/// <summary>One stage: its times, pool, ranking and reward bands.</summary>
public class IthdTableStageData
{
    public int m_iStartTime;
    public int m_iEndTime;
    public long lJPScore;
    public long lExtraWin;
    public List<RankData> listRanking = new();
    public List<long> listRewardGear = new();

    /// <summary>Per band, its part of the pool (share × pool / 10000).</summary>
    public List<long> listRewardJpGear = new();

    /// <summary>Per band, its last rank, ascending.</summary>
    public List<int> listRankingGear = new();

    /// <summary>The first band whose last rank is at least the rank; -1 when none.</summary>
    public int GetRewardGear(int iRankNum)
    {
        for (int i = 0; i < listRankingGear.Count; i++)
        {
            if (listRankingGear[i] >= iRankNum)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>The band's pool part, rounded down to a multiple of 1000; 0 for rank 0 or a rank without a paid band.</summary>
    public long GetReward(int iRankNum)
    {
        if (iRankNum == 0)
        {
            return 0;
        }
        int band = GetRewardGear(iRankNum);
        if (band == -1 || band >= listRewardGear.Count || band >= listRewardJpGear.Count)
        {
            return 0;
        }
        long part = listRewardJpGear[band];
        return part - part % 1000;
    }

    public long GetExtraReward(int iRankNum)
    {
        int band = GetRewardGear(iRankNum);
        return band >= 0 && band < listRewardGear.Count ? listRewardGear[band] : 0;
    }

    public int GetExtraWin(int iRankNum) => iRankNum == 1 && lJPScore >= lExtraWin ? 1 : 0;
}

/// <summary>
/// The table-wide treasure-dig state: the event's ids and switch, gears, prizes, the three stages and the winners,
/// with the event's clock and reward rules.
/// </summary>
public class IthdTableData
{
    public const int WORD_COUNT = 3;
    public const int NORMAL_SYMBOLS = 5;

    /// <summary>At most this many winners are kept for the ticker.</summary>
    public const int MAX_BULL_DATA = 50;

    /// <summary>Word completions are counted down from this.</summary>
    private const int WORD_COUNT_START = 10000;

    public int m_iTypeId;
    public int m_iId;
    public int m_iStageId;
    public int m_iState;
    public int[] m_szBetGear;
    public int[] m_szJpId;
    public int[] m_szJpRewardNum;
    public int[] m_szNormalIdRewardType;
    public long[] m_szNormalIdRewardNum;
    public List<IthdTableStageData> m_listTableStageData = new() { new(), new(), new() };
    public List<IthdBullData> m_listBullData = new();
    public int m_iReqBullDataEd;

    /// <summary>UTC seconds since 1970, the fraction cut off.</summary>
    public long GetTimeStamp() => (Time.UtcNow - DateTime.UnixEpoch).Ticks / TimeSpan.TicksPerSecond;

    /// <summary>0 before stage 1 starts, 1 until before stage 3 ends, 2 from stage 3's end on.</summary>
    public int GetState()
    {
        long now = GetTimeStamp();
        if (now < m_listTableStageData[0].m_iStartTime)
        {
            return 0;
        }
        return now < m_listTableStageData[2].m_iEndTime ? 1 : 2;
    }

    /// <summary>1 before stage 2 starts, 2 before stage 3 starts, else 3; never 0.</summary>
    public int GetCurStage()
    {
        long now = GetTimeStamp();
        if (now < m_listTableStageData[1].m_iStartTime)
        {
            return 1;
        }
        return now < m_listTableStageData[2].m_iStartTime ? 2 : 3;
    }

    /// <summary>0 before the stage's start, 2 once its end is strictly past, else 1 (the end second still runs).</summary>
    public int GetStageState(int iStage)
    {
        IthdTableStageData stage = Stage(iStage);
        long now = GetTimeStamp();
        if (now < stage.m_iStartTime)
        {
            return 0;
        }
        return now > stage.m_iEndTime ? 2 : 1;
    }

    public int GetCurStageState() => GetStageState(GetCurStage());

    public DateTime GetStageLocalDt(int iStage, bool bStartTime)
    {
        IthdTableStageData stage = Stage(iStage);
        DateTime utc = DateTime.UnixEpoch.AddSeconds(bStartTime ? stage.m_iStartTime : stage.m_iEndTime);
        return TimeZoneInfo.ConvertTimeFromUtc(utc, TimeZoneInfo.Local);
    }

    /// <summary>A stage 1 to 3 (clamped).</summary>
    public IthdTableStageData Stage(int iStage) => m_listTableStageData[Math.Clamp(iStage, 1, 3) - 1];

    /// <summary>Ids below 6 their three-of-a-kind amount; letters their word's prize; 0 (logged) for an id outside 1 to 20.</summary>
    public long GetSymbolPrizeWin(int iSymbolId)
    {
        if (!IthdPlayerData.ValidSymbol(iSymbolId, "GetSymbolPrizeWin"))
        {
            return 0;
        }
        if (iSymbolId < IthdPlayerData.FIRST_LETTER)
        {
            return At(m_szNormalIdRewardNum, iSymbolId - 1);
        }
        return At(m_szJpRewardNum, (iSymbolId - IthdPlayerData.FIRST_LETTER) / 5);
    }

    /// <summary>Word rewards, then n / 3 rewards of each symbol found n times.</summary>
    public Dictionary<int, int> CalSingleRoundReward(Dictionary<int, int> dicIdNum, List<IthdRewardData> listIdReward)
    {
        Dictionary<int, int> words = CalJpIdReward(dicIdNum, listIdReward);
        for (int id = 1; id <= NORMAL_SYMBOLS; id++)
        {
            int times = dicIdNum.GetValueOrDefault(id) / 3;
            long amount = At(m_szNormalIdRewardNum, id - 1);
            int kind = At(m_szNormalIdRewardType, id - 1);
            for (int t = 0; t < times; t++)
            {
                var reward = new IthdRewardData { m_lRewardWin = amount, m_bIsSingleRound = true };
                reward.m_listlId.AddRange(new[] { id, id, id });
                if (kind != 1)
                {
                    reward.m_bSkin = true;
                    reward.m_iPropId = kind;
                    reward.m_iPropNum = unchecked((int)amount);
                }
                listIdReward.Add(reward);
            }
        }
        return words;
    }

    /// <summary>Word rewards, then always one merged reward of every symbol found at least three times.</summary>
    public Dictionary<int, int> CalMergeRoundReward(Dictionary<int, int> dicIdNum, List<IthdRewardData> listIdReward)
    {
        Dictionary<int, int> words = CalJpIdReward(dicIdNum, listIdReward);
        var merged = new IthdRewardData { m_bIsSingleRound = false };
        for (int id = 1; id <= NORMAL_SYMBOLS; id++)
        {
            int count = dicIdNum.GetValueOrDefault(id);
            if (count < 3)
            {
                continue;
            }
            long amount = At(m_szNormalIdRewardNum, id - 1);
            int kind = At(m_szNormalIdRewardType, id - 1);
            merged.m_listlId.Add(id);
            merged.m_listRewardWin.Add(amount * (count / 3));
            merged.m_listSkin.Add(kind != 1);
            if (kind != 1)
            {
                merged.m_iPropId = kind;
                merged.m_iPropNum += count / 3 * unchecked((int)amount);
            }
        }
        listIdReward.Add(merged);
        return words;
    }

    /// <summary>Words 2, 1, 0: as many rewards as complete words; returns the complete words per word index.</summary>
    public Dictionary<int, int> CalJpIdReward(Dictionary<int, int> dicIdNum, List<IthdRewardData> listIdReward)
    {
        var words = new Dictionary<int, int>();
        for (int word = WORD_COUNT - 1; word >= 0; word--)
        {
            int first = IthdPlayerData.FIRST_LETTER + word * 5;
            int complete = WORD_COUNT_START;
            for (int id = first; id < first + 5; id++)
            {
                complete = Math.Min(complete, dicIdNum.GetValueOrDefault(id));
            }
            words[word] = complete;
            for (int t = 0; t < complete; t++)
            {
                var reward = new IthdRewardData { m_lRewardWin = At(m_szJpRewardNum, word), m_bIsSingleRound = true };
                for (int id = first; id < first + 5; id++)
                {
                    reward.m_listlId.Add(id);
                }
                listIdReward.Add(reward);
            }
        }
        return words;
    }

    /// <summary>The winners of one notice in place of the earlier ones, at most <see cref="MAX_BULL_DATA"/> of them.</summary>
    public void ReplaceBullData(IEnumerable<IthdBullData> entries)
    {
        m_listBullData.Clear();
        foreach (IthdBullData data in entries)
        {
            if (m_listBullData.Count == MAX_BULL_DATA)
            {
                Log.Warning("IthdTableData more winners than " + MAX_BULL_DATA + ", the rest dropped");
                break;
            }
            m_listBullData.Add(data);
        }
    }

    // the tables are unset until the board's notice came; a missing entry counts as 0
    private static T At<T>(T[] table, int i) => table != null && i >= 0 && i < table.Length ? table[i] : default;
}
