using Norva.Client.framework;
using Norva.Engine;

namespace Norva.Client.billiards.table;

/// <summary>
/// A player of a two-player table: the scene's own node in the registry, and one node per seat at the table. The
/// table fields mirror the player record the server sends.
/// </summary>
public class AG_PlayerNode : FactoryPlayerNode
{
    /// <summary>The scene that the template game runs in; its player node is never carried over.</summary>
    public const string SAMPLE_SCENE = "SampleGame";

    private static readonly DateTime Epoch = new DateTime(1970, 1, 1, 0, 0, 0);

    public int m_iLocalTablePos;
    public int m_iServerTablePos;
    public int m_iJiFen;

    /// <summary>Games won.</summary>
    public int m_iWinNum;

    /// <summary>Games played.</summary>
    public int m_iAllNum;

    /// <summary>1: ready.</summary>
    public int m_iIfReady;

    /// <summary>1: the connection is lost.</summary>
    public int m_iIfDis;

    /// <summary>1: auto-play.</summary>
    public int m_iIfTuoGuan;
    public int m_iShowNextTime;
    public int m_iVip;
    public long m_liIntoMoney;
    public long m_liCharmValue;
    public long m_liCharmAllValue;
    public int m_iUsePropID1;
    public int m_iUsePropID2;
    public int m_iUsePropID3;
    public int m_iUsePropID4;
    public int m_iUsePropID5;
    public int m_iBuff;
    public long m_liBuff_1;
    public long m_liBuff_2;
    public long m_liBuff_3;
    public long m_liBuff_4;

    /// <summary>The base reset, then no seat and every table field 0.</summary>
    public override void ResetNode()
    {
        base.ResetNode();
        m_iLocalTablePos = -1;
        m_iServerTablePos = -1;
        m_iJiFen = 0;
        m_iWinNum = 0;
        m_iAllNum = 0;
        m_iIfReady = 0;
        m_iIfDis = 0;
        m_iIfTuoGuan = 0;
        m_iShowNextTime = 0;
        m_iVip = 0;
        m_liIntoMoney = 0;
        m_liCharmValue = 0;
        m_liCharmAllValue = 0;
        m_iUsePropID1 = 0;
        m_iUsePropID2 = 0;
        m_iUsePropID3 = 0;
        m_iUsePropID4 = 0;
        m_iUsePropID5 = 0;
        m_iBuff = 0;
        m_liBuff_1 = 0;
        m_liBuff_2 = 0;
        m_liBuff_3 = 0;
        m_liBuff_4 = 0;
    }

    /// <summary>Copies the scene before's own node when it has one (the template game's excepted); otherwise fills from the host's start record.</summary>
    public override void SyncData(string strSceneName)
    {
        if (strSceneName != null && strSceneName != SAMPLE_SCENE && GDUtil.allPlay.TryGetValue(strSceneName, out FactoryPlayerNode before) && before != null)
        {
            base.SyncData(strSceneName);
            return;
        }
        NorvaUserLoginDataDef data = GlobeData.GetInstance().m_pNorvaUserLoginData;
        if (data == null)
        {
            return;
        }
        iUserID = data.iUserID;
        szUserName = data.szNickName;
        szNickName = data.szNickName;
        szUserToken = data.szUserToken;
        iVipType = data.iVipType;
        iShowID = data.iShowID;
        iSexType = data.iSexType;
        fNowExp = data.fNowExp;
        szShowUrl = data.szHeadUrl;
        iMoney = data.liMoney;
        iYBNum = data.liYBNum;
        iGemValue = data.iGemValue;
        iTotalInfullNum = data.iTotalInfullNum;
        iActiCoin = data.iActiCoin;
        iAgentID = AgentProfiles.GetAgentID();
        iClintLoginTime = (int)(Time.LocalNow - Epoch).TotalSeconds;
        iGameID = data.iGameID;
        iCenterServerID = data.iEnterBolckCenterServerID;
        iServerID = data.iEnterBolckServerID;
        iShowAlmsMoney = data.iShowAlmsMoney;
        iRemainReliefTimes = data.iRemainReliefTimes;
    }

    /// <summary>Hands this table node's experience and balances to the scene's own node, so they reach the lobby through the registry.</summary>
    public virtual void SyndDataToLobby()
    {
        FactoryPlayerNode me = OwnNode();
        if (me != null && me.iUserID == iUserID)
        {
            me.fNowExp = fNowExp;
            me.iMoney = iMoney;
            me.iYBNum = iYBNum;
        }
    }

    /// <summary>Called with the player record's bytes after its fields were copied; the player's own table node takes his VIP type.</summary>
    public virtual void SetPlayerInfo(byte[] pMsg)
    {
        FactoryPlayerNode me = OwnNode();
        if (me != null && me.iUserID == iUserID)
        {
            iVipType = me.iVipType;
        }
    }

    // The active scene's own node; none before the scene registered one.
    private static FactoryPlayerNode OwnNode()
    {
        return GDUtil.allPlay.TryGetValue(GDUtil.ActiveSceneName, out FactoryPlayerNode me) ? me : null;
    }
}
