using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.active;
using Norva.Client.slot.slotbase;

namespace Norva.Client.slot.vorkan;

/// <summary>The game's own socket message numbers.</summary>
public static class Vorkan_FactoryMessage
{
    /// <summary>Server to client: <see cref="BaseInfoNoticeDef"/>, then its <see cref="PrizeNote"/> records.</summary>
    public const int BASE_INFO_NOTICE_MSG = Slot_Active_CascadeMessage.BASE_INFO_NOTICE_MSG;

    /// <summary>Client to server: <see cref="GameStartReq"/>.</summary>
    public const int GAME_START_REQ_MSG = Slot_Active_CascadeMessage.GAME_START_REQ_MSG;

    /// <summary>Server to client: <see cref="GameInfoNoticeDef"/>.</summary>
    public const int GAME_INFO_NOTICE_MSG = Slot_Active_CascadeMessage.GAME_INFO_NOTICE_MSG;

    /// <summary>Cells of the grid: six columns of five rows, indexed column × 5 + row.</summary>
    public const int GRID_NUM = 30;
}

/// <summary>After login: the bet table and the state of an unfinished spin (616 bytes, then the notes).</summary>
public class BaseInfoNoticeDef
{
    public MsgHeadDef msgHeadInfo;
    public BaseInfoBase baseInfo;

    [MyAttribute(Vorkan_FactoryMessage.GRID_NUM)]
    public int[] szResult;

    [MyAttribute(Vorkan_FactoryMessage.GRID_NUM)]
    public int[] szPosItems;
    public int iRoundNum;
    public long lRoundWin;
    public int iRoundMultiple;
    public long lSpinWin;
    public int iSpinMultiple;
    public int iFreeGameMultiple;
    public int iPrizeNoteCount;

    public BaseInfoNoticeDef()
    {
        msgHeadInfo = new MsgHeadDef();
        baseInfo = new BaseInfoBase();
        szResult = new int[Vorkan_FactoryMessage.GRID_NUM];
        szPosItems = new int[Vorkan_FactoryMessage.GRID_NUM];
    }
}

/// <summary>One symbol win of the unfinished spin, for the win-note list.</summary>
public class PrizeNote
{
    public int iItemId;
    public int iCount;

    /// <summary>Priced again on receipt from the rule table and the current unit bet.</summary>
    public long lPrizeNum;
}

/// <summary>The result of one request: the first drop of a spin (round 0) or one cascade round (320 bytes).</summary>
public class GameInfoNoticeDef
{
    public MsgHeadDef msgHeadInfo;
    public int iGameType;
    public int iFreeTotalRound;
    public int iFreeTimes;
    public long lFreeTotalWin;
    public float fAddExp;

    [MyAttribute(Vorkan_FactoryMessage.GRID_NUM)]
    public int[] szResult;

    [MyAttribute(Vorkan_FactoryMessage.GRID_NUM)]
    public int[] szPosItems;
    public int iRoundNum;
    public long lRoundWin;
    public int iRoundMultiple;
    public long lSpinWin;
    public int iSpinMultiple;
    public int iFreeGameMultiple;
    public long lScatterWin;

    public GameInfoNoticeDef()
    {
        msgHeadInfo = new MsgHeadDef();
        szResult = new int[Vorkan_FactoryMessage.GRID_NUM];
        szPosItems = new int[Vorkan_FactoryMessage.GRID_NUM];
    }
}
