using Norva.Client.common;
using Norva.Client.framework;

namespace Norva.Client.billiards.table;

// The chat, face, auto-play, level, balance, task and gift records of a table game. Field order is the wire
// layout: do not reorder. Relayed records are sent by one client and come back from the server to the table.

/// <summary>A face animation thrown from one seat at another, relayed (20 bytes).</summary>
public class FaceChatMsgDef
{
    public MsgHeadDef msgHeadInfo;

    /// <summary>0 in a request; a received record with another value is ignored.</summary>
    public sbyte cRes;

    /// <summary>The thrower's seat.</summary>
    public sbyte cSendPos;

    /// <summary>The target's seat; a received record aimed at its own thrower is ignored.</summary>
    public sbyte cAceptPos;

    /// <summary>Face id.</summary>
    public sbyte cType;
    public int iUseMoney;

    public FaceChatMsgDef()
    {
        msgHeadInfo = new MsgHeadDef();
    }
}

/// <summary>A quick word or an emoji, relayed (272 bytes).</summary>
public class GameChatInfoDef
{
    public const sbyte CHAT_QUICK_WORD = 1;
    public const sbyte CHAT_EMOJI = 2;

    public MsgHeadDef msgHeadInfo;

    /// <summary>0 in a request; the relayed copy carries the sender's seat.</summary>
    public sbyte cTableNumExtra;

    /// <summary>1 quick word, 2 emoji.</summary>
    public sbyte cChatType;
    public sbyte cIndex;

    /// <summary>Free text; the client sends it empty.</summary>
    [MyAttribute(256)]
    public string szContent;

    public GameChatInfoDef()
    {
        msgHeadInfo = new MsgHeadDef();
        szContent = "";
    }
}

/// <summary>Auto-play on or off, client to server (16 bytes).</summary>
public class PlayerTuoguanDef
{
    public MsgHeadDef msgHeadInfo;

    /// <summary>0 in a request.</summary>
    public sbyte cTableNumExtra;

    /// <summary>1 on, 0 off.</summary>
    public sbyte cIfTuoGuan;

    public PlayerTuoguanDef()
    {
        msgHeadInfo = new MsgHeadDef();
    }
}

/// <summary>A level-up, server to client (24 bytes).</summary>
public class PlayerUpdateLvdDef
{
    public MsgHeadDef msgHeadInfo;

    /// <summary>The new experience.</summary>
    public float fNowExp;

    /// <summary>Money added to the balance.</summary>
    public int iAwardMoney;
    public sbyte cType;
    [MyAttribute(3)]
    public sbyte[] cBuff;

    public PlayerUpdateLvdDef()
    {
        msgHeadInfo = new MsgHeadDef();
        cBuff = new sbyte[3];
    }
}

/// <summary>Balance refresh request, client to server (16 bytes).</summary>
public class RefreshUserInfoReqDef
{
    public MsgHeadDef msgHeadInfo;

    /// <summary>The games send 1.</summary>
    public int iType;

    public RefreshUserInfoReqDef()
    {
        msgHeadInfo = new MsgHeadDef();
    }
}

/// <summary>Balance refresh answer, server to client (40 bytes), under the request's number.</summary>
public class RefreshUserInfoResDef
{
    public MsgHeadDef msgHeadInfo;
    public int iType;
    public int iUserID;

    /// <summary>The balance.</summary>
    public long liMoney;
    public long liYBNum;

    public RefreshUserInfoResDef()
    {
        msgHeadInfo = new MsgHeadDef();
    }
}

/// <summary>One task, server to client (228 bytes); defined, not handled.</summary>
public class OneTaskMsgDef
{
    public MsgHeadDef msgHeadInfo;
    public sbyte cEventID;
    public sbyte cShowCenter;
    public int iTaskID;
    [MyAttribute(128)]
    public string szTaskName;
    public int iTaskType;
    public int iAwardNum;
    public int iAwardNumAct;
    [MyAttribute(64)]
    public string szActTime;
    public int iActTime;

    public OneTaskMsgDef()
    {
        msgHeadInfo = new MsgHeadDef();
        szTaskName = "";
        szActTime = "";
    }
}

/// <summary>A gift prop from one seat to another, relayed (32 bytes); defined, neither sent nor handled.</summary>
public class SendGiftPropDef
{
    public MsgHeadDef msgHeadInfo;
    public sbyte cRes;
    public sbyte cSendPos;
    public sbyte cAceptPos;
    public sbyte cPropNum;
    public int iPropID;
    public int iAddCharmValue;
    public int iSendUserID;
    public int iBuff2;

    public SendGiftPropDef()
    {
        msgHeadInfo = new MsgHeadDef();
    }
}
