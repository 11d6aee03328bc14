/*
 * Carries configuration values as plain public fields, with no methods or checks, so any code
 * holding an instance can read or change them. No field has an initializer: on a new instance
 * numbers are 0 while texts and arrays are null, so an unfilled number looks the same as one set
 * to 0.
 */
namespace Norva.Client.framework;

/// <summary>The platform's game configuration, plus the resource version and VIP thresholds of the start record.</summary>
public class ServerConfig
{
    public int iIfGetGameConfig;
    public int iIfIOSReview;
    public int iTestNetWorkTime;
    public int iMaxKickCount;
    public int iGameConfFlagOne;
    /// <summary>
    /// Null until assigned, like the other texts here, whereas the address texts of ServerInfo
    /// start as empty text.
    /// </summary>
    public string szFXText;
    /// <summary>
    /// Null until assigned, so test it before indexing or reading its length.
    /// </summary>
    public int[] iSignInAward;
    public int iShowAlmsMoney;
    public string szSharePicture;
    public int iShareAwardMoney;
    public string szAppGroupUrl;
    public int iOneDayShareAwardMoney;
    public int iLimitOneGetYBToShare;
    public int iFBLoginBtnIcoShow;
    public string szSpreadTaskConfig;
    public int iBindSpreaderAward;
    public string szSpreadSmallUrl;
    public int iQuickIntoGameID;
    public string szAwardChangeConf;
    public string szFBShareURL;
    public string szFBFanPageURL;
    public string szGWLBCode;
    public int iHaoPingAwardType;
    public int iHaoPingAwardNum;
    public string szKeFuUrl;
    public string szChatBull;
    public string szSetSecondPwdConf;
    public string szOthCHUrl;
    public string szGWUrl;
    public int iGWLBAwardMoney;
    public string szVipInfullNumConf;
    public string szVipAwardConf;
    public string szVipSendMoneyConf;
    public string szSjLvAwardConf;
    public string szloginChangePwdUrl;
    public int iCZMsgBoxType;
    public int iClientResVersion;

    /// <summary>Hours the slot broadcast clock adds to server times.</summary>
    public int iServerTimeEquation;
    public int iIfMailOpen;
    public string szAutoSkinDir;
    public string szAwardChangeUrl;
    /// <summary>
    /// A 64-bit amount; copying it to an int could lose anything above 2,147,483,647.
    /// </summary>
    public long llShowSecondPwdMoney;
    public long llShowSecondPwdLottery;
    public long llSetSecondPwdAwardMoney;

    /// <summary>Recharge thresholds of VIP levels 1 to 4 (0: the level has none).</summary>
    public long[] llVipInfullNum;
    /// <summary>
    /// Null until assigned, and nothing here ties its length to that of the thresholds above.
    /// </summary>
    public long[] llVipAward;
    public long[] llVipSendMoney;
    public long llSjLvLBAwardMoney;
    public long llSjLvLBAwardLottery;
}
