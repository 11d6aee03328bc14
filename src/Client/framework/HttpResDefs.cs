using Norva.Client.common;

namespace Norva.Client.framework;

// Replies of the platform API. They carry no header: a reply's bytes start with CommonRes. Field order is the
// wire layout.

/// <summary>Opens every reply (4 bytes): 0 and the reply record follow, else a <see cref="CommonError"/>.</summary>
public class CommonRes
{
    public int iResult;
}

/// <summary>The server's error text for the player (128 bytes).</summary>
public class CommonError
{
    [MyAttribute(128)]
    public string szEorrContent;
}

/// <summary>Version check (36 bytes); the update message and URL texts follow when both lengths are above 0.</summary>
public class CheckVersionResDef
{
    [MyAttribute(12)]
    public string szNowVersionNum;
    [MyAttribute(12)]
    public string szNowVersionNumLast;

    /// <summary>0 none, 1 update offered, 2 update required.</summary>
    public int iUpdateLev;
    public int iUpdateMsgLen;
    public int iUpdateUrlLen;
}

/// <summary>The platform's game configuration (2384 bytes).</summary>
public class GameConfResDef
{
    public int iFlagOne;
    public int iIfIOSReview;
    public int iTestNetWorkTime;
    public int iMaxKickCount;
    [MyAttribute(128)]
    public string szFXText;
    [MyAttribute(10)]
    public int[] iSignInAward = new int[10];
    public int iShowAlmsMoney;
    [MyAttribute(32)]
    public string szSharePicture;
    public int iShareAwardMoney;
    [MyAttribute(128)]
    public string szAppGroupUrl;
    public int iOneDayShareAwardMoney;
    public int iLimitOneGetYBToShare;
    public int iFBLoginBtnIcoShow;
    [MyAttribute(128)]
    public string szSpreadTaskConfig;
    public int iBindSpreaderAward;
    [MyAttribute(128)]
    public string szSpreadSmallUrl;
    public int iQuickIntoGameID;
    [MyAttribute(128)]
    public string szAwardChangeConf;
    [MyAttribute(128)]
    public string szFBShareURL;
    [MyAttribute(128)]
    public string szFBFanPageURL;
    [MyAttribute(32)]
    public string szGWLBCode;
    public int iHaoPingAwardType;
    public int iHaoPingAwardNum;
    [MyAttribute(128)]
    public string szKeFuUrl;
    [MyAttribute(256)]
    public string szChatBull;
    [MyAttribute(64)]
    public string szSetSecondPwdConf;
    [MyAttribute(128)]
    public string szOthCHUrl;
    [MyAttribute(128)]
    public string szGWUrl;
    public int iGWLBAwardMoney;
    [MyAttribute(128)]
    public string szVipInfullNumConf;
    [MyAttribute(128)]
    public string szVipAwardConf;
    [MyAttribute(128)]
    public string szVipSendMoneyConf;
    [MyAttribute(64)]
    public string szSjLvAwardConf;
    [MyAttribute(128)]
    public string szloginChangePwdUrl;
    public int iCZMsgBoxType;
    public int iClientResVersion;
    public int iServerTimeEquation;
    public int iIfMailOpen;
    [MyAttribute(32)]
    public string szAutoSkinDir;
}

/// <summary>Declared for the roll notice (4 bytes); the client reads no such reply.</summary>
public class RollNoticeResDef
{
    public int iSize;
}

/// <summary>External-account login (104 bytes).</summary>
public class ThirdLoginResDef
{
    public int iUserID;

    /// <summary>The session token: a secret, never logged.</summary>
    [MyAttribute(32)]
    public string szUserToken;
    public int iRegSucc;
    [MyAttribute(64)]
    public string szLoginCode;
}

/// <summary>Guest login (100 bytes).</summary>
public class GuestLoginResDef
{
    public int iUserID;
    [MyAttribute(32)]
    public string szUserToken;
    [MyAttribute(64)]
    public string szGuestCode;
}

/// <summary>Login by user id and password (36 bytes).</summary>
public class UserIDPwdLoginResDef
{
    public int iUserID;
    [MyAttribute(32)]
    public string szUserToken;
}

/// <summary>The logged-in player's facts (840 bytes).</summary>
public class UserLoginResDef
{
    [MyAttribute(32)]
    public string szNickName = "";
    public int iSex;
    [MyAttribute(200)]
    public string szImgUrl = "";

    /// <summary>Balance, decimal text.</summary>
    [MyAttribute(20)]
    public string szMoney = "";
    [MyAttribute(8)]
    public string szNowExp;
    public int iServerTimeStamp;
    public int iGameID;
    public int iServerID;
    public int iCenterServerID;
    public int iTotalInfullNum;
    public int iRemainReliefTimes;
    public int iVipType;
    public int iSpreaderId;
    public int iLoginIP;
    public int iRegAgentID;
    public int iLoginFlagOne;
    public int iLoginFlagTwo;
    public int iLoginFlagFour;
    public int iLoginAwardDay;
    public int iLoginAwardState;
    public int iShowID;
    public int iLoginType;
    public int iChargeFlagOne;
    public int iFBLoginAward;
    public int iAllGameNum;
    public int iAllGameTime;
    public int iExAwardMoney;
    [MyAttribute(20)]
    public string szLotteryNum = "";
    public int iSpreaderLottery;
    public int iSpreaderNum;
    public int iExchangeHFNum;
    [MyAttribute(20)]
    public string szWhatsappID = "";
    [MyAttribute(128)]
    public string szUserRemark = "";
    public int iCZDoubleTime;
    [MyAttribute(20)]
    public string szBindPhone = "";
    [MyAttribute(128)]
    public string szSignInAwardInfo = "";
    public int iVipBagState;
    [MyAttribute(64)]
    public string szActiChargeKey = "";
    public int iShowActiChargeState;
    [MyAttribute(64)]
    public string szAdvertisementVideoInfo = "";
    public int iChatLenLimit;
    public int iGemValue;
    public int iGapDay;
    public int iMsgType;
    public int iRegTime;
}

/// <summary>Head of the room list (8 bytes): the counts of the room types and servers that follow.</summary>
public class RoomInfoRes
{
    public int iRoomTypeNum;
    public int iServerNum;
}

/// <summary>Head of the online counts (4 bytes).</summary>
public class GetRoomOnLineNumResDef
{
    public int iSize;
}

/// <summary>Online count of one server's room (8 bytes).</summary>
public class RoomOnLineNumDef
{
    public int iServerID;
    public int iRoomOnLineNum;
}

/// <summary>Relief money (8 bytes).</summary>
public class GetReliefRes
{
    public int iLeftRelieNum;
    public int iRelieMoney;
}

/// <summary>Declared for the telemetry reply (36 bytes); the client reads no such reply.</summary>
public class GameRecordGameStateResDef
{
    public int iRt;
    [MyAttribute(8)]
    public int[] iNowState = new int[8];
}

/// <summary>Head of a user's per-game statistics (8 bytes).</summary>
public class GetOneUserGameInfoResDef
{
    public int iUserID;
    public int iSize;
}

/// <summary>One game's statistics of a user (32 bytes).</summary>
public class OneUserGameInfoDef
{
    public int iGameID;
    public int iAllGameNum;
    public int iWinNum;
    [MyAttribute(20)]
    public string szMaxWinMoney;
}

/// <summary>Head of the proxy list (4 bytes).</summary>
public class GetProxyInfoResDef
{
    public int iSize;
}

/// <summary>A user's avatar address (204 bytes).</summary>
public class GetUserURLResDef
{
    public int iUserID;
    [MyAttribute(200)]
    public string szUrl;
}

/// <summary>Declared for the where-plays-now reply (24 bytes); the client reads no such reply.</summary>
public class FindUserNowGameRes
{
    public int iUserID;
    public int iPlayGameID;
    public int iPlayerServerID;
    public int iPlayCenterServerID;
    public int iTableID;
    public int iLastGameTime;
}

/// <summary>Declared for the award reply (4 bytes); the client reads no such reply.</summary>
public class GetAwardResDef
{
    public int iSize;
}

/// <summary>Declared for the award reply (8 bytes).</summary>
public class GetAwardInfoDef
{
    public int iAwardID;
    public int iAwardNum;
}

/// <summary>Balance after a top-up (32 bytes).</summary>
public class RefreshInfullRes
{
    /// <summary>The new balance, decimal text.</summary>
    [MyAttribute(20)]
    public string szMoneyNum;

    /// <summary>The number of top-ups so far.</summary>
    public int iTotalInfullNum;
    public int iChargeFlagOne;
    public int iGemValue;
}

/// <summary>Declared for the user search reply (272 bytes); the client reads no such reply.</summary>
public class SearchUserInfoRes
{
    public int iUserID;
    [MyAttribute(32)]
    public string szUserNick;
    public int iShowID;
    [MyAttribute(200)]
    public string szUrl;
    public int iSex;
    [MyAttribute(20)]
    public string szMoney;
    public int iNowExp;
    public int iVipExp;
}
