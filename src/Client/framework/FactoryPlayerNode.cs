using Norva.Client.common;

namespace Norva.Client.framework;

/// <summary>A player's record in a scene: the own player's through the registry, the others' at the table.</summary>
public class FactoryPlayerNode : ISyncData
{
    public int iUserID;
    public string szUserName;
    public string szNickName;

    /// <summary>The session token: a secret, never logged.</summary>
    public string szUserToken;
    public int iLoginType;
    public int iVipType;
    public long iMoney;
    public long iYBNum;
    public float fNowExp;
    public int iSexType;
    public int iShowID;
    public string szShowUrl;
    public string szLoginIP;
    public int iTotalInfullNum;
    public long iCharmValue;
    public long iCharmAllValue;
    public int iUsePropID1;
    public int iUsePropID2;
    public int iUsePropID3;
    public int iUsePropID4;
    public int iUsePropID5;

    /// <summary>The client's time stamp (seconds) when <see cref="iServerTimeStamp"/> was taken.</summary>
    public int iClintLoginTime;
    public int iServerTimeStamp;
    public int iGameID;
    public int iCenterServerID;
    public int iServerID;
    public int iAgentID;
    public int iGemValue;
    public int iActiCoin;
    public int iShowAlmsMoney;
    public int iRemainReliefTimes;
    public int iCZDoubleTime;

    /// <summary>Recharge flag bits.</summary>
    public int iChargeFlagOne;
    public int iSpeedUpFlag;

    /// <summary>Every number 0 and every text empty, except the agent, the double-recharge time and the recharge flags.</summary>
    public virtual void ResetNode()
    {
        iUserID = 0;
        szUserName = "";
        szNickName = "";
        szUserToken = "";
        iLoginType = 0;
        iVipType = 0;
        iMoney = 0;
        iYBNum = 0;
        fNowExp = 0;
        iSexType = 0;
        iShowID = 0;
        szShowUrl = "";
        szLoginIP = "";
        iTotalInfullNum = 0;
        iCharmValue = 0;
        iCharmAllValue = 0;
        iUsePropID1 = 0;
        iUsePropID2 = 0;
        iUsePropID3 = 0;
        iUsePropID4 = 0;
        iUsePropID5 = 0;
        iClintLoginTime = 0;
        iServerTimeStamp = 0;
        iGameID = 0;
        iCenterServerID = 0;
        iServerID = 0;
        iGemValue = 0;
        iActiCoin = 0;
        iShowAlmsMoney = 0;
        iRemainReliefTimes = 0;
        iSpeedUpFlag = 0;
    }

    /// <summary>Copies the named scene's own player node, except the agent, the double-recharge time and the recharge flags.</summary>
    public virtual void SyncData(string strSceneName)
    {
        if (strSceneName == null || !GDUtil.allPlay.TryGetValue(strSceneName, out FactoryPlayerNode p) || p == null)
        {
            return;
        }
        iUserID = p.iUserID;
        szUserName = p.szUserName;
        szNickName = p.szNickName;
        szUserToken = p.szUserToken;
        iLoginType = p.iLoginType;
        iVipType = p.iVipType;
        iMoney = p.iMoney;
        iYBNum = p.iYBNum;
        fNowExp = p.fNowExp;
        iSexType = p.iSexType;
        iShowID = p.iShowID;
        szShowUrl = p.szShowUrl;
        szLoginIP = p.szLoginIP;
        iTotalInfullNum = p.iTotalInfullNum;
        iCharmValue = p.iCharmValue;
        iCharmAllValue = p.iCharmAllValue;
        iUsePropID1 = p.iUsePropID1;
        iUsePropID2 = p.iUsePropID2;
        iUsePropID3 = p.iUsePropID3;
        iUsePropID4 = p.iUsePropID4;
        iUsePropID5 = p.iUsePropID5;
        iClintLoginTime = p.iClintLoginTime;
        iServerTimeStamp = p.iServerTimeStamp;
        iGameID = p.iGameID;
        iCenterServerID = p.iCenterServerID;
        iServerID = p.iServerID;
        iGemValue = p.iGemValue;
        iActiCoin = p.iActiCoin;
        iShowAlmsMoney = p.iShowAlmsMoney;
        iRemainReliefTimes = p.iRemainReliefTimes;
        iSpeedUpFlag = p.iSpeedUpFlag;
    }

    /// <summary>The server's time now: its stamp plus the client seconds since, unless the client clock went back.</summary>
    public virtual int GetServerTime()
    {
        int elapsed = Tools.GetTimeStamp() - iClintLoginTime;
        return elapsed > 0 ? iServerTimeStamp + elapsed : iServerTimeStamp;
    }

    /// <summary>The VIP level of an amount recharged; -1 stands for this player's own total.</summary>
    public virtual int GetVip(int iInfullNum)
    {
        return GlobeData.GetInstance().GetVip(iInfullNum == -1 ? iTotalInfullNum : iInfullNum);
    }

    public virtual int GetUserChargeOneBit(int iBitIndex) => GlobeData.FlagBit(iChargeFlagOne, iBitIndex);

    public virtual int GetUserInfoFlagOneBit(int iLoginFlagOne, int iBitIndex) => GlobeData.FlagBit(iLoginFlagOne, iBitIndex);

    public virtual bool IfActRealStart() => false;
}
