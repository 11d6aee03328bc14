using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;

namespace Norva.Client.slot.slotbase;

/// <summary>The own player's node in a slot scene: bet gear, free and automatic spins, spin status and pending broadcasts.</summary>
public class S_PlayerNode : FactoryPlayerNode
{
    public int iGameType = 0;
    public int iUnitBet = 0;
    public int iBetNum = 0;
    public int iLineNum = 0;
    public int iFreeTotalRound = 0;
    public long iFreeTotalWin = 0;
    public int iFreeTimes = 0;
    public int iMaxBetIndex = 0;
    public int iMinBetIndex = 0;
    public int iBetIndex = 0;

    /// <summary>Automatic spins left; -1 without limit, -2 until the bonus.</summary>
    public int iAutoSpinTimes = 0;

    /// <summary>Highest gear unlocked by level or VIP; -1 when no threshold is reached (then no gear is locked).</summary>
    public int iBetUnLockIndex = -1;
    public S_GameStatus pGameStatus = S_GameStatus.Idle;
    public int iGameStatus = 0;
    public long m_lTotalBet = 0;

    /// <summary>The last spin request: 1 free, 0 paid, -1 refused or stopped.</summary>
    public int m_iReqType = 0;
    public bool m_bHandStop = false;
    public int m_iSlotSkinId = 0;
    public List<CommBullMsgDef> m_listCommBullMsg = new List<CommBullMsgDef>();
    public List<CommBullMsgDef> m_listInsertBullMsg = new List<CommBullMsgDef>();

    /// <summary>Real time since start (seconds) at which the last spin result arrived.</summary>
    public float m_lTickSpinTime = 0;
    public TransToCocosData m_transToCocosData = new TransToCocosData();
    public int iLevelUpNum = 0;

    /// <summary>What the last accepted spin took locally until its request is out: the bet paid, and whether a free game was used.</summary>
    public long m_lBookedBet = 0;
    public bool m_bBookedFree = false;

    /// <summary>The entered game's minimum time between a spin request and its result, from the slot configuration.</summary>
    internal static Func<float> GetInterval = ConfiguredInterval;

    static S_PlayerNode()
    {
        ProcessState.Register(ResetOrder.Client, ResetStatics);
    }

    /// <summary>Back to the slot configuration's interval (a new loop does this).</summary>
    internal static void ResetStatics() => GetInterval = ConfiguredInterval;

    private static float ConfiguredInterval() => Slot_Base_CocosProfiles.GetInstance().GetInterval();

    /// <summary>The player's own values from the host's start record, and the client's login time.</summary>
    protected void CopyStartRecord()
    {
        NorvaUserLoginDataDef data = GlobeData.GetInstance().m_pNorvaUserLoginData;
        iUserID = data.iUserID;
        szNickName = data.szNickName;
        szUserToken = data.szUserToken;
        iMoney = data.liMoney;
        iYBNum = data.liYBNum;
        iGemValue = data.iGemValue;
        iActiCoin = data.iActiCoin;
        fNowExp = data.fNowExp;
        iVipType = data.iVipType;
        iShowID = data.iShowID;
        szShowUrl = data.szHeadUrl;
        iTotalInfullNum = data.iTotalInfullNum;
        iGameID = data.iGameID;
        iShowAlmsMoney = data.iShowAlmsMoney;
        iRemainReliefTimes = data.iRemainReliefTimes;
        iSpeedUpFlag = data.iSpeedUpFlag;
        iClintLoginTime = Tools.GetTimeStamp();
    }

    // money is 64-bit: a product beyond it throws rather than wrapping into a wrong bet
    public long GetTotalBet() => GetTotalBet(iUnitBet, iBetNum);

    public long GetTotalBet(int iUnitBet, int iBetNum) => checked((long)iUnitBet * iBetNum * iLineNum);

    public long GetBetMultiple() => checked((long)iUnitBet * iBetNum);

    /// <summary>Whether the balance covers the total bet of a unit bet and bet count; a total beyond 64 bits is never covered.</summary>
    public bool CanPay(int iUnitBet, int iBetNum) => (Int128)iUnitBet * iBetNum * iLineNum <= iMoney;

    /// <summary>Forgets the booking: the request went out, or the server's balance replaced the local one.</summary>
    public void ClearSpinBooking()
    {
        m_lBookedBet = 0;
        m_bBookedFree = false;
    }

    /// <summary>1 for a player without an avatar address, else 0.</summary>
    public int GetUserType() => (szShowUrl?.Length ?? 0) < 5 ? 1 : 0;

    /// <summary>Queues a broadcast of the player's own win when it reaches the banner's threshold; callers check <see cref="AllowInsertSelfBull"/> first.</summary>
    public virtual void CheckInsertSelfBull(long lWin)
    {
        if (lWin < BullProfiles.ms_lSelfShowMoney)
        {
            return;
        }
        var msg = new CommBullMsgDef
        {
            cOtherType = 3,
            iUserID = iUserID,
            iGameID = GlobeData.GetInstance().GetEnterServerInfo().iGameID,
            szImgUrl = szShowUrl ?? "",
            iShowID = iShowID,
            szBullContent = "null !@ null ^&* " + Tools.GetMonyString(lWin, 1, false) + " ^&* null",
        };
        if ((szShowUrl?.Length ?? 0) > 4)
        {
            string name = szNickName ?? "";
            int space = name.IndexOf(' ');
            msg.szNickName = space >= 0 ? name.Substring(0, space) : name;
        }
        m_listInsertBullMsg.Add(msg);
    }

    public virtual bool AllowInsertSelfBull() => BullProfiles.ms_iBullSwitch != 0 && (szShowUrl?.Length ?? 0) > 4;

    /// <summary>Levels that the added experience crosses; the node's experience itself is not changed.</summary>
    public virtual void CheckLevelUpNum(float fAddExp)
    {
        float after = fNowExp + fAddExp;
        iLevelUpNum = (int)after - (int)fNowExp;
    }

    public virtual int GetLevelUpNum() => iLevelUpNum;

    /// <summary>
    /// Seconds still to wait before the next spin request. Above time scale 1 the remainder is stretched, so that a
    /// caller waiting in scaled time waits the remaining real seconds.
    /// </summary>
    public float GetReqResultWaitTime()
    {
        float wait = GetInterval() - (Time.RealtimeSinceStartup - m_lTickSpinTime);
        if (!(wait > 0f))
        {
            return 0f;
        }
        float scale = Time.TimeScale;
        return scale > 1f ? wait * scale : wait;
    }
}
