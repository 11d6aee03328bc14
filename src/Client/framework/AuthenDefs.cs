using Norva.Client.common;

namespace Norva.Client.framework;

// Authentication after the socket links. Field order is the wire layout: do not reorder.

/// <summary>Authentication request, client to server (72 bytes). The token is a secret and is never logged.</summary>
public class AuthenReqDef
{
    public MsgHeadDef msgHeadInfo;
    public int iUserID;

    /// <summary>The held (block) server to enter, sent once; 0 otherwise.</summary>
    public int iServerID;
    [MyAttribute(32)]
    public string szUserToken;
    [MyAttribute(12)]
    public string szVersionNum;
    public sbyte cNewGameVer;
    public sbyte cVipType;
    public sbyte cLoginType;
    public sbyte cNowVerType;
    public sbyte cLanguageType;
    public sbyte cBuff;

    public AuthenReqDef()
    {
        msgHeadInfo = new MsgHeadDef();
        szUserToken = "";
        szVersionNum = "";
    }
}

/// <summary>Authentication result, server to client (68 bytes).</summary>
public class AuthenResDef
{
    public const sbyte ERROR_IN_OTHER_GAME = 1;
    public const sbyte ERROR_OTHER_DEVICE = 2;

    public MsgHeadDef msgHeadInfo;

    /// <summary>0 or below: success; 1: the account is busy in another game; 2: logged in on another device; above: an error code.</summary>
    public sbyte cError;
    public int iUserID;
    public int iGameID;
    public int iPlayServerID;
    public int iCenterServerID;
    [MyAttribute(32)]
    public string szPlayServerName;

    /// <summary>The server's time stamp in seconds.</summary>
    public int iServerTime;

    public AuthenResDef()
    {
        msgHeadInfo = new MsgHeadDef();
        szPlayServerName = "";
    }
}
