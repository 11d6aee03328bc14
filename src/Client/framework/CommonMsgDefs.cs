using Norva.Client.common;

namespace Norva.Client.framework;

// The link-keeping and result records of the framework messages. Field order is the wire layout: do not reorder.

/// <summary>Keep-alive, client to server (12 bytes): the header alone.</summary>
public class CommonKeepAliveMsgDef
{
    public MsgHeadDef msgHeadInfo;

    public CommonKeepAliveMsgDef()
    {
        msgHeadInfo = new MsgHeadDef();
    }
}

/// <summary>A header and a result (16 bytes); no framework message carries it.</summary>
public class CommonMsgDef
{
    public MsgHeadDef msgHeadInfo;
    public int iResult;

    public CommonMsgDef()
    {
        msgHeadInfo = new MsgHeadDef();
    }
}

/// <summary>Kick-out, server to client (528 bytes).</summary>
public class CommonClientResDef
{
    public MsgHeadDef msgHeadInfo;

    /// <summary>1: back to the host's login; 2: leave the game; any other: quit the game.</summary>
    public short iResult;
    public short iFlag;

    /// <summary>Shown to the player as it is.</summary>
    [MyAttribute(512)]
    public string strErrorMsg;

    public CommonClientResDef()
    {
        msgHeadInfo = new MsgHeadDef();
        strErrorMsg = "";
    }
}

/// <summary>Link test in both directions (20 bytes).</summary>
public class NetWorkTestDef
{
    public const sbyte TYPE_TEST = 0;
    public const sbyte TYPE_DELAY_REPORT = 2;

    public MsgHeadDef msgHeadInfo;

    /// <summary>0: a test request or its echo; 2: the client's report of the measured delay.</summary>
    public sbyte cType;
    public sbyte cTableNumExtra;
    public sbyte cFlag0;
    public sbyte cFlag1;

    /// <summary>Milliseconds: 0 in a request, the measured round trip in a report.</summary>
    public int iDelayTime;

    public NetWorkTestDef()
    {
        msgHeadInfo = new MsgHeadDef();
    }
}
