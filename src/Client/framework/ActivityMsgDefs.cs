using Norva.Client.common;

namespace Norva.Client.framework;

// Activity money, activity tasks and gifts, server to client. Field order is the wire layout: do not reorder.
// Fields the client does not read are the servers' and only keep their places.

/// <summary>Activity money (20 bytes).</summary>
public class ActivityInfoToClientMsgDef
{
    public MsgHeadDef msgHeadInfo;
    public int iType;
    public int iActivityNum;

    public ActivityInfoToClientMsgDef()
    {
        msgHeadInfo = new MsgHeadDef();
    }
}

/// <summary>Activity task info (404 bytes).</summary>
public class ActGameBaseTaskInfoMsgDef
{
    public MsgHeadDef msgHeadInfo;

    /// <summary>0: no task, and the message is ignored.</summary>
    public int iState;
    public int iShowType;
    [MyAttribute(64)]
    public string szClientIcoName;
    [MyAttribute(128)]
    public string szGameClientShowUrl;
    [MyAttribute(128)]
    public string szGameClientTips;
    [MyAttribute(64)]
    public string szGameClientTile;

    public ActGameBaseTaskInfoMsgDef()
    {
        msgHeadInfo = new MsgHeadDef();
        szClientIcoName = "";
        szGameClientShowUrl = "";
        szGameClientTips = "";
        szGameClientTile = "";
    }
}

/// <summary>Activity task tip (144 bytes).</summary>
public class ActGameBaseTaskTipsMsgDef
{
    public MsgHeadDef msgHeadInfo;
    public int iState;
    [MyAttribute(128)]
    public string szGameClientTips;

    public ActGameBaseTaskTipsMsgDef()
    {
        msgHeadInfo = new MsgHeadDef();
        szGameClientTips = "";
    }
}

/// <summary>Gift notice (24 bytes); decoded, no reaction.</summary>
public class ActGameGetLiBaoMsgDef
{
    public MsgHeadDef msgHeadInfo;
    public int iID;
    public int iPropID;
    public int iPropNum;

    public ActGameGetLiBaoMsgDef()
    {
        msgHeadInfo = new MsgHeadDef();
    }
}

/// <summary>Declared only (20 bytes): the client does not handle it.</summary>
public class YBInfoToClientMsgDef
{
    public MsgHeadDef msgHeadInfo;
    public int iType;
    public int iYBNum;

    public YBInfoToClientMsgDef()
    {
        msgHeadInfo = new MsgHeadDef();
    }
}
