using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;

namespace Norva.Client.slot.tarnquill;

/// <summary>Tarnquill's socket message numbers and the board's shape.</summary>
public static class TQ_FactoryMessage
{
    /// <summary>Server to client, once after login: <see cref="BaseInfoNoticeDef"/>.</summary>
    public const int BASE_INFO_NOTICE_MSG = 0xA010;

    /// <summary>Client to server, one per spin: <see cref="GameStartReqDef"/>.</summary>
    public const int GAME_START_REQ_MSG = 0xA011;

    /// <summary>Server to client, the spin result: <see cref="GameInfoNoticeDef"/>, then <see cref="GameFishingInfoNoticeDef"/> for fishing.</summary>
    public const int GAME_INFO_NOTICE_MSG = 0xA012;

    /// <summary>Client to server, forge or repair one building: <see cref="GameForgingReqDef"/>.</summary>
    public const int GAME_FORGING_REQ_MSG = 0xA013;

    /// <summary>Server to client: <see cref="GameForgingResDef"/>.</summary>
    public const int GAME_FORGING_RES_MSG = 0xA014;

    /// <summary>Server to client after a spin that won a steal raid: <see cref="GameStealInfoNoticeDef"/>.</summary>
    public const int GAME_STEAL_INFO_NOTICE_MSG = 0xA015;

    /// <summary>Server to client after a spin that won an attack raid: <see cref="GameAttackInfoNoticeDef"/>.</summary>
    public const int GAME_ATTACK_INFO_NOTICE_MSG = 0xA016;

    /// <summary>Client to server, the building chosen to hit: <see cref="GameAttackReqDef"/>.</summary>
    public const int GAME_ATTACK_REQ_MSG = 0xA017;

    /// <summary>Server to client, news of raids suffered: <see cref="GameStealAttackNoticeDef"/>, then its records.</summary>
    public const int GAME_STEAL_ATTACK_NOTICE_MSG = 0xA018;

    /// <summary>Client to server, a poll for news: the bare header.</summary>
    public const int GAME_GET_STEAL_ATTACK_REQ_MSG = 0xA019;

    /// <summary>Cells of a result: 3 reels by 3 rows in cells 0 to 8 (reel × 3 + row), the rest unused.</summary>
    public const int RESULT_NUM = 20;

    /// <summary>Jackpot base amounts, one per bet index.</summary>
    public const int BET_NUM = 30;

    public const int FISH_GROUP_NUM = 20;
    public const int STEAL_DIG_NUM = 3;

    /// <summary>Outcome kinds of a spin (<see cref="GameInfoNoticeDef.iFreeTimes"/>).</summary>
    public const int OUTCOME_NONE = 0;
    public const int OUTCOME_FISHING = 1;
    public const int OUTCOME_STEAL = 2;
    public const int OUTCOME_ATTACK = 3;

    /// <summary>News kinds (<see cref="GameStealAttackDataDef.iType"/>).</summary>
    public const int NEWS_STEAL = 2;
    public const int NEWS_ATTACK = 3;
}

/// <summary>Tarnquill's requests to the platform's HTTP API.</summary>
public static class TQ_HttpMsgType
{
    public const int HANDLE_GET_TARN_QUILL_FRIEND = 126;
    public const int HANDLE_GET_TARN_QUILL_RANK = 128;
}

/// <summary>40976: the bet table, the jackpot settings and the player's island, hammers and stars (808 bytes).</summary>
public class BaseInfoNoticeDef
{
    public MsgHeadDef msgHeadInfo = new();
    public BaseInfoBase baseInfoBase = new();

    /// <summary>Jackpot accumulation grades; element 2 fills the jackpot bar.</summary>
    [MyAttribute(3)]
    public int[] iBonusStatusGrade = new int[3];

    /// <summary>Seconds between two news polls; 0 or less: no polling.</summary>
    public int iGetStealAttackGapTime;
    public int iBonusAccumNum;
    public long iBonusGrandValue;

    [MyAttribute(TQ_FactoryMessage.BET_NUM)]
    public long[] iBonusGrandInitValue = new long[TQ_FactoryMessage.BET_NUM];

    /// <summary>The player's island text.</summary>
    [MyAttribute(200)]
    public string szGameInfo;
    public int iHammer;
    public int iStar;
}

/// <summary>40977: one spin at the player's current bet (28 bytes).</summary>
public class GameStartReqDef
{
    public MsgHeadDef msgHeadInfo = new();

    /// <summary>Always 0.</summary>
    public int iGameType;
    public int iUnitBet;
    public int iBetNum;
    public int iLineNum;
}

/// <summary>40978: the spin's board and outcome (232 bytes).</summary>
public class GameInfoNoticeDef
{
    public MsgHeadDef msgHeadInfo = new();

    [MyAttribute(TQ_FactoryMessage.RESULT_NUM)]
    public int[] iResult = new int[TQ_FactoryMessage.RESULT_NUM];

    [MyAttribute(TQ_FactoryMessage.RESULT_NUM)]
    public int[] iPosFlags = new int[TQ_FactoryMessage.RESULT_NUM];
    public int iGameType;
    public int iFreeTotalRound;
    public long iFreeTotalWin;

    /// <summary>The outcome: 0 none, 1 fishing (the fishing record follows), 2 steal raid, 3 attack raid.</summary>
    public int iFreeTimes;
    public float fAddExp;
    public long lAllWin;
    public int iBonusAccumNum;
    public long iBonusGrandValue;
    public int iHammer;
    public int iStar;
}

/// <summary>The fishing appendix of a 40978 (96 bytes, no header).</summary>
public class GameFishingInfoNoticeDef
{
    /// <summary>Above 0: the jackpot shark comes in this fishing game.</summary>
    public int iObtainBonusType;

    /// <summary>The jackpot the caught shark pays; 0: the shark gets away.</summary>
    public long iObtainBonusValue;

    [MyAttribute(TQ_FactoryMessage.FISH_GROUP_NUM)]
    public int[] iFishGroup = new int[TQ_FactoryMessage.FISH_GROUP_NUM];
}

/// <summary>Another player as a raid target (472 bytes, no header).</summary>
public class GameUserGameInfoDef
{
    public int iUserID;

    [MyAttribute(32)]
    public string szNickName;
    public int iShowID;
    public int iSexType;

    [MyAttribute(200)]
    public string szImgUrl;
    public long iMoney;
    public int iHammer;
    public long iBonusGrandValue;

    [MyAttribute(200)]
    public string szGameInfo;
}

/// <summary>40981: the victim of a steal raid and the results of its three digs (512 bytes).</summary>
public class GameStealInfoNoticeDef
{
    public MsgHeadDef msgHeadInfo = new();
    public GameUserGameInfoDef msgUserGameInfo = new();

    /// <summary>Dig codes in dig order: above 2000 hammers, 1001 to 2000 coins times the total bet, else nothing.</summary>
    [MyAttribute(TQ_FactoryMessage.STEAL_DIG_NUM)]
    public int[] iStealResult = new int[TQ_FactoryMessage.STEAL_DIG_NUM];
    public int iStealHammer;
    public long iStealMoney;
}

/// <summary>40982: the target of an attack raid and what the attack pays (496 bytes).</summary>
public class GameAttackInfoNoticeDef
{
    public MsgHeadDef msgHeadInfo = new();
    public GameUserGameInfoDef msgUserGameInfo = new();
    public long iAttackAwardMoney;
}

/// <summary>40983: the building hit (24 bytes).</summary>
public class GameAttackReqDef
{
    public MsgHeadDef msgHeadInfo = new();
    public int iUserID;
    public int iMapID;

    /// <summary>1 to 5.</summary>
    public int iBuildID;
}

/// <summary>40979: forge (0) or repair (1) one building of the player's island (24 bytes).</summary>
public class GameForgingReqDef
{
    public MsgHeadDef msgHeadInfo = new();
    public int iType;
    public int iMapID;
    public int iBuildID;
}

/// <summary>40980: the building after a forge or repair (48 bytes).</summary>
public class GameForgingResDef
{
    public MsgHeadDef msgHeadInfo = new();
    public int iType;
    public int iMapID;
    public int iBuildID;
    public int iMapBuild;
    public int iMapBuildStatus;
    public int iUseHammer;

    /// <summary>Non-zero when the building has just been completed.</summary>
    public long iAwardMoney;
}

/// <summary>40984's head: the number of news records that follow back to back (16 bytes).</summary>
public class GameStealAttackNoticeDef
{
    public MsgHeadDef msgHeadInfo = new();
    public int iNum;
}

/// <summary>One raid suffered: a news record, also the line record of the news cache (288 bytes).</summary>
public class GameStealAttackDataDef
{
    public int iUserID;

    [MyAttribute(32)]
    public string szNickName;
    public int iShowID;
    public int iSexType;
    public long iMoney;

    [MyAttribute(200)]
    public string szGameInfo;

    /// <summary>2 steal, 3 attack; other values are ignored.</summary>
    public int iType;

    /// <summary>Steal: hammers taken; attack: the island hit.</summary>
    public long iBuff0;

    /// <summary>Steal: pool coins taken; attack: the building hit, 1 to 5.</summary>
    public long iBuff1;

    /// <summary>Server time of the raid, in seconds.</summary>
    public int iTime;
}

/// <summary>HTTP 126: the player's friends (180 bytes).</summary>
public class GetTarnquillFriendReqDef
{
    public LBMsgHeadDef msgHead = new();

    [MyAttribute(32)]
    public string szBuff1 = "";
}

/// <summary>HTTP 126's reply head after <see cref="CommonRes"/>: the number of friend records that follow.</summary>
public class GetTarnquillFriendResDef
{
    public int iSize;
}

/// <summary>One friend: an entry of the 126 reply, also the line record of the friend cache (272 bytes).</summary>
public class TarnquillFriendDef
{
    public int iUserID;

    [MyAttribute(32)]
    public string szNickName;
    public int iShowID;
    public int iSexType;

    /// <summary>The friend's coins as decimal digits.</summary>
    [MyAttribute(32)]
    public string szMoney;
    public int iHammer;

    [MyAttribute(32)]
    public string szBonusGrandValue;

    [MyAttribute(128)]
    public string szGameInfo;

    [MyAttribute(32)]
    public string szBuff1;
}

/// <summary>HTTP 128: the star ranking (180 bytes).</summary>
public class GetTarnquillRankReqDef
{
    public LBMsgHeadDef msgHead = new();

    [MyAttribute(32)]
    public string szBuff1 = "";
}

/// <summary>HTTP 128's reply head after <see cref="CommonRes"/>; only the count is used.</summary>
public class GetTarnquillRankResDef
{
    public int iMyRankNum;
    public int iMyStar;
    public int iSize;
}

/// <summary>One ranking row: an entry of the 128 reply, also the line record of the rank cache (84 bytes).</summary>
public class TarnquillRankDef
{
    /// <summary>Place, 1 the best.</summary>
    public int iRankNum;
    public int iStar;
    public int iUserID;

    [MyAttribute(32)]
    public string szNickName;
    public int iShowID;
    public int iSexType;

    [MyAttribute(32)]
    public string szBuff1;
}
