using Norva.Client.common;

namespace Norva.Client.framework;

/// <summary>
/// The start record the host app writes (776 bytes, natural alignment). Field order is the byte layout the host
/// shares with the client: do not reorder. The session token is a secret and is never logged.
/// </summary>
public class NorvaUserLoginDataDef
{
    public int iUserID;
    [MyAttribute(32)]
    public string szNickName;
    [MyAttribute(32)]
    public string szUserToken;
    public int iVipType;
    public int iShowID;
    public float fNowExp;
    [MyAttribute(256)]
    public string szHeadUrl;
    public int iSexType;
    public long liMoney;
    public long liYBNum;
    public int iGemValue;
    public int iTotalInfullNum;
    public int iActiCoin;
    public int iGameID;
    public int iLaguageType;
    public int iCountryID;
    public int iClientResVersion;
    public int iShowAlmsMoney;
    public int iRemainReliefTimes;
    [MyAttribute(4)]
    public long[] llVipInfullNum;
    public byte bIsEnterBlock;
    public int iEnterBolckCenterServerID;
    public int iEnterBolckServerID;
    public int iServerIP;
    public int iServerPort;
    public int iServerIP2;
    public int iServerPort2;
    public int iProxyServerIP;
    public int iProxyServerPort;
    [MyAttribute(20)]
    public string szRoomMinLimitedMoney;
    [MyAttribute(20)]
    public string szRoomMaxLimitedMoney;
    [MyAttribute(128)]
    public string szCocosSDCardPath;
    [MyAttribute(128)]
    public string szCocosWritablePath;
    public int iSpeedUpFlag;
    public int iSlotSkinId;
    public int iGotoHallCharge;

    public NorvaUserLoginDataDef()
    {
        llVipInfullNum = new long[4];
    }
}
