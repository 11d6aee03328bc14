using Norva.Client.common;
using Norva.Client.framework;

namespace Norva.Client.slot.active;

// The timed event's socket records. Field order is the wire layout: do not reorder. Symbol ids: 1 to 5 the reward
// symbols (5 the pearl), 6 to 10, 11 to 15 and 16 to 20 the letters of jackpot words 0, 1 and 2.

/// <summary>The event header (24 bytes) that opens every event socket record.</summary>
public class ActMsgHeadDef
{
    public MsgHeadDef msgHeadInfo;
    public int iActivityID;
    public int iActivityType;

    /// <summary>The running number of this edition of the event.</summary>
    public int iActivityNumber;

    public ActMsgHeadDef()
    {
        msgHeadInfo = new MsgHeadDef();
    }
}

/// <summary>Keys earned by spinning (32 bytes).</summary>
public class SlotActGameCoinNoticeDef
{
    public ActMsgHeadDef msgActHeadInfo;
    public int iCoinNum;

    /// <summary>Fill level of the progress bar towards the next key.</summary>
    public float fDropProgress;

    public SlotActGameCoinNoticeDef()
    {
        msgActHeadInfo = new ActMsgHeadDef();
    }
}

/// <summary>The event's state for the player (144 bytes, aligned to 8); the body of message 61185, behind its header.</summary>
public class ActBaseInfoNoticeDef
{
    public int iActivityID;
    public int iActivityType;
    public int iActivityNumber;

    /// <summary>The player's serial number in each of the three stages (0 none).</summary>
    [MyAttribute(3)]
    public int[] iActivityRankNo;
    [MyAttribute(3)]
    public long[] iActivityPoint;
    public int iIconShowTimeBegin;
    public int iIconShowTimeEnd;

    /// <summary>Stage starts and ends, seconds since 1970-01-01 00:00 UTC.</summary>
    public int iStartTime1;
    public int iEndTime1;
    public int iStartTime2;
    public int iEndTime2;
    public int iStartTime3;
    public int iEndTime3;

    /// <summary>1 while the event is switched on.</summary>
    public int iActivityState;
    public long llActivityCoin;
    public float fDropProgress;

    /// <summary>The player's key gear, an index into <see cref="iActBetMoney"/>.</summary>
    public int iActBetIndex;

    /// <summary>Keys one round costs at each gear.</summary>
    [MyAttribute(10)]
    public int[] iActBetMoney;

    public ActBaseInfoNoticeDef()
    {
        iActivityRankNo = new int[3];
        iActivityPoint = new long[3];
        iActBetMoney = new int[10];
    }
}

/// <summary>Message 61185 as a whole (168 bytes): the header, then the body at offset 24.</summary>
public class SlotActBaseInfoNotice
{
    public ActMsgHeadDef msgActHeadInfo;
    public ActBaseInfoNoticeDef msgBaseInfo;

    public SlotActBaseInfoNotice()
    {
        msgActHeadInfo = new ActMsgHeadDef();
        msgBaseInfo = new ActBaseInfoNoticeDef();
    }
}

/// <summary>The player opens the event board (28 bytes).</summary>
public class SlotActUserEnterReqDef
{
    public ActMsgHeadDef msgActHeadInfo;

    /// <summary>Always 0.</summary>
    public int iType;

    public SlotActUserEnterReqDef()
    {
        msgActHeadInfo = new ActMsgHeadDef();
    }
}

/// <summary>The event board's state (248 bytes), followed by <see cref="iBullSize"/> entries of 56 bytes.</summary>
public class WaBaoActGameEnterNoticeDef
{
    public ActMsgHeadDef msgActHeadInfo;

    /// <summary>0 no round; otherwise as in <see cref="WaBaoActGameStartNoticeDef.iUserState"/>.</summary>
    public int iUserState;

    /// <summary>-1: no guide to see.</summary>
    public int iGuideState;

    /// <summary>The symbol under each of the twelve shells.</summary>
    [MyAttribute(12)]
    public int[] iResultIcon;

    /// <summary>One character per shell; "1" marks one already opened.</summary>
    [MyAttribute(12)]
    public string szResultFlag;

    /// <summary>One character per jackpot letter (ids 6 to 20); "1" marks one already collected.</summary>
    [MyAttribute(15)]
    public string szZiMuGetPos;

    /// <summary>Reward kind of symbols 1 to 5: 1 gold, otherwise the id of the prop won.</summary>
    [MyAttribute(5)]
    public int[] iItemPrizesType;

    /// <summary>Reward amount of symbols 1 to 5 for three of a kind.</summary>
    [MyAttribute(5)]
    public long[] iItemPrizesValue;

    /// <summary>Rule values of the three jackpot words, five each; stored, not read.</summary>
    [MyAttribute(15)]
    public int[] iJPRule;
    [MyAttribute(3)]
    public int[] iJPPrizes;
    public int iRankNo;
    public int iBullSize;

    public WaBaoActGameEnterNoticeDef()
    {
        msgActHeadInfo = new ActMsgHeadDef();
        iResultIcon = new int[12];
        szResultFlag = "";
        szZiMuGetPos = "";
        iItemPrizesType = new int[5];
        iItemPrizesValue = new long[5];
        iJPRule = new int[15];
        iJPPrizes = new int[3];
    }
}

/// <summary>One winner behind message 61187 (56 bytes).</summary>
public class IthdBullDataNotice
{
    public int iUserId;
    public int iShowId;

    /// <summary>-1, -2, -3 jackpot words 0, 1, 2; zero or more a stage rank reward, the stage being the value modulo 10.</summary>
    public int iType;
    [MyAttribute(32)]
    public string szNickName;
    public long lWinMoney;

    public IthdBullDataNotice()
    {
        szNickName = "";
    }
}

/// <summary>Opens shells (32 bytes): a shell 0 to 11 pays a round and opens it first; -1 finishes or plays a gear.</summary>
public class WaBaoActGameStartReqDef
{
    public ActMsgHeadDef msgActHeadInfo;
    public int iPos;
    public int iBetIndex;

    public WaBaoActGameStartReqDef()
    {
        msgActHeadInfo = new ActMsgHeadDef();
    }
}

/// <summary>The result of an open request (128 bytes).</summary>
public class WaBaoActGameStartNoticeDef
{
    public ActMsgHeadDef msgActHeadInfo;

    /// <summary>States 1 and 2: the symbol under each shell (0 to 11); state 3: the count of each symbol 1 to 20.</summary>
    [MyAttribute(20)]
    public int[] iResult;

    /// <summary>1 round paid, shells being opened; 2 one-key round settled; 3 several rounds played and settled at once.</summary>
    public int iUserState;
    public int iPropID;
    public int iPropNum;
    public long lMoneyWin;

    public WaBaoActGameStartNoticeDef()
    {
        msgActHeadInfo = new ActMsgHeadDef();
        iResult = new int[20];
    }
}
