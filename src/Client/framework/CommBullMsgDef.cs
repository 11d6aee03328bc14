using Norva.Client.common;

namespace Norva.Client.framework;

/// <summary>Broadcast banner, server to client (524 bytes). Field order is the wire layout: do not reorder.</summary>
public class CommBullMsgDef
{
    public MsgHeadDef msgHeadInfo;
    public int iGameID;
    public int iCommPriority;
    public sbyte cCommType;
    public sbyte cSubType;

    /// <summary>The slot games show only banners whose value is 3.</summary>
    public sbyte cOtherType;
    public sbyte cBullID;
    public sbyte cVip;
    public sbyte cLanguageType;
    [MyAttribute(2)]
    public sbyte[] cBuff;
    [MyAttribute(32)]
    public string szNickName;
    [MyAttribute(256)]
    public string szBullContent;
    [MyAttribute(200)]
    public string szImgUrl;
    public int iUserID;
    public int iShowID;

    public CommBullMsgDef()
    {
        msgHeadInfo = new MsgHeadDef();
        cBuff = new sbyte[2];
        szNickName = "";
        szBullContent = "";
        szImgUrl = "";
    }
}
