/*
 * Fills the player node from the login record held in GlobeData, so the game can start without a
 * player from an earlier scene. SyncData ignores the scene name it is given, and with no record
 * held it leaves the fields as they were.
 */
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Engine;

namespace Norva.Client.sample;

/// <summary>The template game's player node, filled from the host's start record rather than from an earlier scene.</summary>
public class HG_PlayerNode : S_PlayerNode
{
    public override void SyncData(string strSceneName)
    {
        NorvaUserLoginDataDef data = GlobeData.GetInstance().m_pNorvaUserLoginData;
        if (data == null)
        {
            return;
        }
        iUserID = data.iUserID;
        szUserName = data.szNickName;
        szNickName = data.szNickName;
        szUserToken = data.szUserToken;
        iMoney = data.liMoney;
        fNowExp = data.fNowExp;
        iShowID = data.iShowID;
        szShowUrl = data.szHeadUrl;
        // Whole seconds from the Unix epoch to Time.LocalNow; the cast to int cuts the fraction
        // off.
        iClintLoginTime = (int)(Time.LocalNow - new DateTime(1970, 1, 1, 0, 0, 0)).TotalSeconds;
        iGameID = data.iGameID;
        iCenterServerID = data.iEnterBolckCenterServerID;
        iServerID = data.iEnterBolckServerID;
    }
}
