using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.active;
using Norva.Client.slot.slotbase;

namespace Norva.Client.slot.orchalune;

/// <summary>The game's own socket message numbers; the spin request is the slot games' shared <see cref="GameStartReq"/>.</summary>
public static class OQ_FactoryMessage
{
    /// <summary>Server to client: <see cref="BaseInfoNoticeDef"/>, once after entering.</summary>
    public const int BASE_INFO_NOTICE_MSG = 0xA010;

    /// <summary>Client to server: <see cref="GameStartReq"/>, each spin.</summary>
    public const int GAME_START_REQ_MSG = 0xA011;

    /// <summary>Server to client: <see cref="GameInfoNoticeDef"/>, each spin's result.</summary>
    public const int GAME_INFO_NOTICE_MSG = 0xA012;

    /// <summary>Client to server: <see cref="SelectFreeGameReqDef"/>, the free-game choice.</summary>
    public const int SELECT_FREEGAME_REQ_MSG = 0xA013;

    /// <summary>Server to client: <see cref="SelectFreeGameNoticeDef"/>, the answer to the choice.</summary>
    public const int SELECT_FREEGAME_NOTICE_MSG = 0xA014;

    /// <summary>Cells of the board: five reels of four rows, indexed reel × 4 + row.</summary>
    public const int GRID_NUM = 20;

    /// <summary>The free-game count while a free-game choice is pending.</summary>
    public const int FREE_GAME_CHOICE_PENDING = 999;
}

/// <summary>After entering: the bet table, the board as last played and what the last visit left open (496 bytes).</summary>
public class BaseInfoNoticeDef
{
    public MsgHeadDef msgHeadInfo;
    public BaseInfoBase baseInfo;

    [MyAttribute(OQ_FactoryMessage.GRID_NUM)]
    public int[] szResult;

    /// <summary>Wild multiplier per cell, 0 for none.</summary>
    [MyAttribute(OQ_FactoryMessage.GRID_NUM)]
    public int[] szPosItems;

    /// <summary>Bag type 2 to 5 still to be played out, 0 for none.</summary>
    public int iSpecialBagType;

    /// <summary>Free games of the current grant; 999 while a free-game choice is pending.</summary>
    public int iFreeGameNum;

    public BaseInfoNoticeDef()
    {
        msgHeadInfo = new MsgHeadDef();
        baseInfo = new BaseInfoBase();
        szResult = new int[OQ_FactoryMessage.GRID_NUM];
        szPosItems = new int[OQ_FactoryMessage.GRID_NUM];
    }
}

/// <summary>One spin's result (288 bytes); cell 8 holds the bag type 2 to 5 when the spin brought a bag.</summary>
public class GameInfoNoticeDef
{
    public MsgHeadDef msgHeadInfo;

    [MyAttribute(OQ_FactoryMessage.GRID_NUM)]
    public int[] szResult;

    [MyAttribute(OQ_FactoryMessage.GRID_NUM)]
    public int[] szPosFlags;

    [MyAttribute(OQ_FactoryMessage.GRID_NUM)]
    public int[] szPosItems;

    /// <summary>0 main game, 1 free game.</summary>
    public int iGameType;
    public int iFreeGameNum;
    public int iFreeTotalRound;
    public long lFreeTotalWin;
    public int iFreeTimes;
    public float fAddExp;
    public long lAllWin;

    public GameInfoNoticeDef()
    {
        msgHeadInfo = new MsgHeadDef();
        szResult = new int[OQ_FactoryMessage.GRID_NUM];
        szPosFlags = new int[OQ_FactoryMessage.GRID_NUM];
        szPosItems = new int[OQ_FactoryMessage.GRID_NUM];
    }
}

/// <summary>The free-game choice: the chosen bag type 2 to 5 (16 bytes).</summary>
public class SelectFreeGameReqDef
{
    public MsgHeadDef msgHeadInfo;
    public int iFreeGameType;

    public SelectFreeGameReqDef()
    {
        msgHeadInfo = new MsgHeadDef();
    }
}

/// <summary>The answer to the free-game choice: the games granted (24 bytes).</summary>
public class SelectFreeGameNoticeDef
{
    public MsgHeadDef msgHeadInfo;
    public int iFreeGameNum;
    public int iFreeTotalRound;
    public int iFreeTimes;

    public SelectFreeGameNoticeDef()
    {
        msgHeadInfo = new MsgHeadDef();
    }
}
