using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.active;
using Norva.Client.slot.slotbase;

namespace Norva.Client.slot.fizzlewick;

/// <summary>The game's own socket message numbers.</summary>
public static class FZ_FactoryMessage
{
    /// <summary>Server to client: <see cref="BaseInfoNoticeDef"/>, when the game is entered.</summary>
    public const int BASE_INFO_NOTICE_MSG = Slot_Active_CascadeMessage.BASE_INFO_NOTICE_MSG;

    /// <summary>Client to server: <see cref="GameStartReq"/>, a spin or the next round of a cascade.</summary>
    public const int GAME_START_REQ_MSG = Slot_Active_CascadeMessage.GAME_START_REQ_MSG;

    /// <summary>Server to client: <see cref="GameInfoNoticeDef"/>, the reply to every request.</summary>
    public const int GAME_INFO_NOTICE_MSG = Slot_Active_CascadeMessage.GAME_INFO_NOTICE_MSG;

    /// <summary>Cells of the grid: six columns of five rows, indexed column × 5 + row.</summary>
    public const int GRID_NUM = 30;
}

/// <summary>After login: the bet table and the grid as last played (600 bytes).</summary>
public class BaseInfoNoticeDef
{
    public MsgHeadDef msgHeadInfo;
    public BaseInfoBase baseInfo;

    [MyAttribute(FZ_FactoryMessage.GRID_NUM)]
    public int[] szResult;

    [MyAttribute(FZ_FactoryMessage.GRID_NUM)]
    public int[] szPosItems;
    public int iRoundNum;
    public long lRoundWin;
    public long lSpinWin;
    public int iRoundMultiple;
    public int iSpinMultiple;

    public BaseInfoNoticeDef()
    {
        msgHeadInfo = new MsgHeadDef();
        baseInfo = new BaseInfoBase();
        szResult = new int[FZ_FactoryMessage.GRID_NUM];
        szPosItems = new int[FZ_FactoryMessage.GRID_NUM];
    }
}

/// <summary>The result of one request: the first drop of a spin (round 0) or one cascade round (312 bytes).</summary>
public class GameInfoNoticeDef
{
    public MsgHeadDef msgHeadInfo;
    public int iGameType;
    public int iFreeTotalRound;
    public int iFreeTimes;
    public long lFreeTotalWin;
    public float fAddExp;

    [MyAttribute(FZ_FactoryMessage.GRID_NUM)]
    public int[] szResult;

    [MyAttribute(FZ_FactoryMessage.GRID_NUM)]
    public int[] szPosItems;
    public int iRoundNum;

    /// <summary>The round's win; 0 ends the cascade.</summary>
    public long lRoundWin;
    public long lSpinWin;
    public int iRoundMultiple;

    /// <summary>The sum of the spin's bomb multipliers.</summary>
    public int iSpinMultiple;
    public long lScatterWin;

    public GameInfoNoticeDef()
    {
        msgHeadInfo = new MsgHeadDef();
        szResult = new int[FZ_FactoryMessage.GRID_NUM];
        szPosItems = new int[FZ_FactoryMessage.GRID_NUM];
    }
}
