using Norva.Client.common;

namespace Norva.Client.framework;

// Requests of the platform API. Each opens with the signed header; field order is the wire layout.

/// <summary>First start of the app on a device (340 bytes).</summary>
public class AppActivateReqDef
{
    public LBMsgHeadDef msgHead = new LBMsgHeadDef();

    /// <summary>"1" when the player accepted the privacy terms, else "0".</summary>
    [MyAttribute(32)]
    public string szBuff;
    [MyAttribute(32)]
    public string szLanguageName;
    [MyAttribute(32)]
    public string szDeviceCountryCode;
    [MyAttribute(32)]
    public string szDeviceLanguageName;
    [MyAttribute(32)]
    public string szDeviceBrand;
    [MyAttribute(32)]
    public string szDeviceModel;
}

/// <summary>Login through an external account (468 bytes).</summary>
public class FBThirdLoginReqDef
{
    public LBMsgHeadDef msgHead = new LBMsgHeadDef();
    [MyAttribute(64)]
    public string szThirdOpenID;
    [MyAttribute(256)]
    public string szThirdOpenKey;
}

/// <summary>Guest login (1140 bytes).</summary>
public class GuestLoginReqDef
{
    public LBMsgHeadDef msgHead = new LBMsgHeadDef();
    [MyAttribute(64)]
    public string szGuestCode;
    [MyAttribute(32)]
    public string szMobileName;
    [MyAttribute(64)]
    public string szAfid;
    [MyAttribute(64)]
    public string szDeviceId;
    [MyAttribute(64)]
    public string szPackageId;
    [MyAttribute(64)]
    public string szAndroidId;
    [MyAttribute(64)]
    public string szGaid;
    [MyAttribute(64)]
    public string szTessalId;

    /// <summary>The app version times 100.</summary>
    public int iCheckVersion;
    [MyAttribute(508)]
    public string szBuff;
}

/// <summary>Login of the user named in the header (1044 bytes).</summary>
public class UserLoginReqDef
{
    public LBMsgHeadDef msgHead = new LBMsgHeadDef();
    [MyAttribute(64)]
    public string szAfid;
    [MyAttribute(64)]
    public string szDeviceId;
    [MyAttribute(64)]
    public string szPackageId;
    [MyAttribute(64)]
    public string szAndroidId;
    [MyAttribute(64)]
    public string szGaid;
    [MyAttribute(64)]
    public string szTessalId;
    public int iCheckVersion;
    [MyAttribute(508)]
    public string szBuff;
}

/// <summary>Login by user id and password (276 bytes).</summary>
public class UserIDPwdLoginReqDef
{
    public LBMsgHeadDef msgHead = new LBMsgHeadDef();

    /// <summary>A secret: never logged.</summary>
    [MyAttribute(64)]
    public string szSecondPwd;
    public int iType;
    [MyAttribute(8)]
    public string szMsgCode;
    public int iIfNewPhone;
    [MyAttribute(48)]
    public string szBuff;
}

/// <summary>Room and server list (156 bytes).</summary>
public class RoomInfoMsg
{
    public LBMsgHeadDef msgHead = new LBMsgHeadDef();
    public int iGameID;
    public int iFlag;
}

/// <summary>Online counts of a game's rooms (152 bytes).</summary>
public class GetRoomOnLineNumReqDef
{
    public LBMsgHeadDef msgHead = new LBMsgHeadDef();
    public int iGameID;
}

/// <summary>Nick name, sex and shown id of the player (188 bytes).</summary>
public class SetUserInfoReqDef
{
    public LBMsgHeadDef msgHead = new LBMsgHeadDef();
    [MyAttribute(32)]
    public string szNickName;
    public int iSex;
    public int iShowID;
}

/// <summary>Per-game statistics of one user (152 bytes).</summary>
public class GetOneUserGameInfoReqDef
{
    public LBMsgHeadDef msgHead = new LBMsgHeadDef();
    public int iUserId;
}

/// <summary>A new proxy list, leaving out the addresses that could not be reached (168 bytes).</summary>
public class GetProxyInfoReqDef
{
    public LBMsgHeadDef msgHead = new LBMsgHeadDef();
    [MyAttribute(5)]
    public int[] iNotConnectIP = new int[5];
}

/// <summary>Avatar address of a user (152 bytes).</summary>
public class GetUserURLReqDef
{
    public LBMsgHeadDef msgHead = new LBMsgHeadDef();
    public int iSearchUserID;
}

/// <summary>A user's public facts (152 bytes).</summary>
public class SearchUserInfoReq
{
    public LBMsgHeadDef msgHead = new LBMsgHeadDef();
    public int iSearchUserID;
}

/// <summary>Where a user plays now (152 bytes).</summary>
public class FindUserNowGameReq
{
    public LBMsgHeadDef msgHead = new LBMsgHeadDef();
    public int iSearchUserID;
}

/// <summary>Claim of an award of a kind (152 bytes).</summary>
public class GetOtherAwardReqDef
{
    public LBMsgHeadDef msgHead = new LBMsgHeadDef();
    public int iType;
}

/// <summary>Telemetry: a behaviour point of the player (192 bytes).</summary>
public class GameMobOrPCUserGameStateDef
{
    public LBMsgHeadDef msgHead = new LBMsgHeadDef();
    public int iState;
    public int iType;
    public int iGameID;
    public int iBuffA;
    public int iBuffB;
    [MyAttribute(12)]
    public string cBuffC;
    [MyAttribute(12)]
    public string cBuffD;
}
