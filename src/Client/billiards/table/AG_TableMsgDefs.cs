using Norva.Client.common;
using Norva.Client.framework;

namespace Norva.Client.billiards.table;

// The seat, ready and leave records of a table game. Field order is the wire layout: do not reorder. Seats are the
// server's numbers (0 to the table size - 1; -1 not seated).

/// <summary>The table's parameters, server to client (120 bytes).</summary>
public class GameInfoResDef
{
    public MsgHeadDef msgHeadInfo;

    /// <summary>0: the client asks for a seat at once; other values belong to the game.</summary>
    public sbyte cResType;
    public sbyte cGameType;

    /// <summary>Seated players needed before the client declares itself ready.</summary>
    public sbyte cMinStartNum;
    public sbyte cGameBanker;
    public int iBaseScore;
    public int iTableMoney;
    public int iAutoStarTime;
    public int iSendCardTime;
    public float fTuoGuanAutoTime;

    /// <summary>The game's own parameters.</summary>
    [MyAttribute(16)]
    public int[] iGameInfo;
    public long liKickMoney;
    public long liBackUpIntoMoney;

    public GameInfoResDef()
    {
        msgHeadInfo = new MsgHeadDef();
        iGameInfo = new int[16];
    }
}

/// <summary>One player at the table, the player himself included, server to client (432 bytes).</summary>
public class ClientPlayerInfoDef
{
    public MsgHeadDef msgHeadInfo;
    public int iUserID;
    [MyAttribute(32)]
    public string szUserName;
    [MyAttribute(32)]
    public string szNickName;

    /// <summary>Avatar address.</summary>
    [MyAttribute(200)]
    public string szShowUrl;
    [MyAttribute(20)]
    public string szIP;
    public long liMoney;
    public long liYBNum;
    public float fExpTime;
    public int iShowID;
    public int iJiFen;
    public int iWinNum;
    public int iAllNum;

    /// <summary>-1 when the player has no seat.</summary>
    public sbyte cServerTablePos;
    public sbyte cSexType;
    public sbyte cIfReady;

    /// <summary>1: the player's connection is lost.</summary>
    public sbyte cIfDis;
    public sbyte cIfTuoGuan;
    public sbyte cShowNextTime;
    public sbyte cVip;
    public sbyte cBuff;
    public long liIntoMoney;
    public long liCharmValue;
    public long liCharmAllValue;
    public int iUsePropID1;
    public int iUsePropID2;
    public int iUsePropID3;
    public int iUsePropID4;
    public int iUsePropID5;
    public int iBuff;

    /// <summary>The games give the four buffers their meaning.</summary>
    public long liBuff_1;
    public long liBuff_2;
    public long liBuff_3;
    public long liBuff_4;

    public ClientPlayerInfoDef()
    {
        msgHeadInfo = new MsgHeadDef();
        szUserName = "";
        szNickName = "";
        szShowUrl = "";
        szIP = "";
    }
}

/// <summary>Leave request, client to server (16 bytes).</summary>
public class PlayerLeaveTableReqDef
{
    public const int LEAVE_TABLE = 0;

    /// <summary>Leave this table and be seated at another.</summary>
    public const int LEAVE_CHANGE_TABLE = 2;

    public MsgHeadDef msgHeadInfo;
    public int iLeaveState;

    public PlayerLeaveTableReqDef()
    {
        msgHeadInfo = new MsgHeadDef();
    }
}

/// <summary>A player left, lost or regained his connection, or stood up; server to client (24 bytes).</summary>
public class PlayerLeaveTableNoticeDef
{
    public const int LEAVE_TABLE = 0;
    public const int LEAVE_DISCONNECT = 1;
    public const int LEAVE_CHANGE_TABLE = 2;
    public const int LEAVE_CLEAR_TABLE = 3;
    public const int LEAVE_GAME = 10;
    public const int LEAVE_STAND_UP = 99;
    public const int LEAVE_BACK_ONLINE = -1;

    public MsgHeadDef msgHeadInfo;

    /// <summary>0 left; 1 lost the connection (keeps the seat); 2 left to be seated again; 3 left, the client clears its table; 10 must leave the game; 99 stood up; -1 back online.</summary>
    public int iLeaveState;
    public int iUserID;

    /// <summary>That player's seat.</summary>
    public sbyte cTableNumExtra;

    public PlayerLeaveTableNoticeDef()
    {
        msgHeadInfo = new MsgHeadDef();
    }
}

/// <summary>Ready request, client to server (12 bytes): the header alone.</summary>
public class GamePlayerReadyReqDef
{
    public MsgHeadDef msgHeadInfo;

    public GamePlayerReadyReqDef()
    {
        msgHeadInfo = new MsgHeadDef();
    }
}

/// <summary>A seat is ready, server to client (16 bytes).</summary>
public class GamePlayerReadyNoticeDef
{
    public MsgHeadDef msgHeadInfo;
    public sbyte cTableNumExtra;

    public GamePlayerReadyNoticeDef()
    {
        msgHeadInfo = new MsgHeadDef();
    }
}

/// <summary>The common first part of a reconnect message (24 bytes); the game's own record follows at byte 24.</summary>
public class GameAgainLoginResDef
{
    public MsgHeadDef msgHeadInfo;

    /// <summary>Carried, not interpreted: the game's record is read from byte 24 whatever this says.</summary>
    public int iBaseAgainMsgLen;
    public int iTableID;
    public sbyte cRandSit;
    public sbyte cFreeGame;
    public sbyte cGameState;
    public sbyte cBuffAlign;

    public GameAgainLoginResDef()
    {
        msgHeadInfo = new MsgHeadDef();
    }
}

/// <summary>Sit request, client to server (28 bytes). The client always asks for table 0, seat -1, no player to join.</summary>
public class GameSitDownReqDef
{
    public MsgHeadDef msgHeadInfo;
    public int iTableID;
    public int iTrackUserID;
    public sbyte cTableNumExtra;
    [MyAttribute(3)]
    public sbyte[] cTemp;
    public int iCheckCode;

    public GameSitDownReqDef()
    {
        msgHeadInfo = new MsgHeadDef();
        cTemp = new sbyte[3];
    }
}

/// <summary>Sit result, server to client (32 bytes).</summary>
public class GameSitDownResDef
{
    public const sbyte STATE_SEATED = 0;
    public const sbyte STATE_WATCH = 1;
    public const sbyte STATE_STANDING = 2;

    public MsgHeadDef msgHeadInfo;

    /// <summary>Not examined by the client.</summary>
    public sbyte cResult;

    /// <summary>0 seated, 1 watching, 2 standing.</summary>
    public sbyte cPlayerState;
    public sbyte cTableNumExtra;
    public sbyte cFreeGame;
    public sbyte cRandSit;

    /// <summary>1: the client declares itself ready at once.</summary>
    public sbyte cIFSendReady;
    public sbyte cBuff1;
    public sbyte cBuff2;
    public int iTableID;
    public long liBackUpIntoMoney;

    public GameSitDownResDef()
    {
        msgHeadInfo = new MsgHeadDef();
    }
}

/// <summary>The player's location, client to server (184 bytes); defined, never sent.</summary>
public class ClientGPSInfoReqDef
{
    public MsgHeadDef msgHeadInfo;
    public float fLongitude;
    public float fLatitude;
    public float fHeight;
    [MyAttribute(32)]
    public string szCity;
    [MyAttribute(32)]
    public string szDistrict;
    [MyAttribute(64)]
    public string szStreet;
    [MyAttribute(32)]
    public string szStreetNum;

    public ClientGPSInfoReqDef()
    {
        msgHeadInfo = new MsgHeadDef();
        szCity = "";
        szDistrict = "";
        szStreet = "";
        szStreetNum = "";
    }
}

/// <summary>Money into the table, client to server (24 bytes); defined, never sent.</summary>
public class GameIntoMoneyReqDef
{
    public MsgHeadDef msgHeadInfo;
    public sbyte cTableNumExtra;
    public sbyte cIfAutoIntoMoney;
    public sbyte cIntoMoneyType;
    public sbyte cTemp;
    public long liIntoMoney;

    public GameIntoMoneyReqDef()
    {
        msgHeadInfo = new MsgHeadDef();
    }
}

/// <summary>The answer to a money-into-table request, server to client (16 bytes); defined, not handled.</summary>
public class GameIntoMoneyResDef
{
    public MsgHeadDef msgHeadInfo;
    public sbyte cErrorType;
    public sbyte cTableNumExtra;
    [MyAttribute(2)]
    public sbyte[] cTemp;

    public GameIntoMoneyResDef()
    {
        msgHeadInfo = new MsgHeadDef();
        cTemp = new sbyte[2];
    }
}
