using Norva.Client.common;
using Norva.Client.framework;

namespace Norva.Client.slot.slotbase;

// The slot common socket records. Field order is the wire layout: do not reorder.

/// <summary>The player's info (360 bytes); the slot framework takes only the balance and the level.</summary>
public class ClientPlayerInfoDef
{
    public MsgHeadDef msgHeadInfo;
    public int iUserID;
    [MyAttribute(32)]
    public string szUserName;
    [MyAttribute(32)]
    public string szNickName;
    [MyAttribute(200)]
    public string szShowUrl;

    /// <summary>The player's address as text.</summary>
    [MyAttribute(20)]
    public string szIP;
    public long iMoney;

    /// <summary>Second currency.</summary>
    public long iYBNum;

    /// <summary>Level with progress: the integer part is the level.</summary>
    public float fExpTime;
    public int iShowID;
    public sbyte cSexType;
    public int iBuffA0;
    public int iBuffA1;
    public int iBuffA2;
    public int iBuffB0;
    public int iBuffB1;
    public int iBuffB2;

    public ClientPlayerInfoDef()
    {
        msgHeadInfo = new MsgHeadDef();
        szUserName = "";
        szNickName = "";
        szShowUrl = "";
        szIP = "";
    }
}

/// <summary>The grand jackpot amount (24 bytes); no slot handler reads it.</summary>
public class JPInfoNoticeDef
{
    public MsgHeadDef msgHeadInfo;
    public long iBonusGrandValue;

    public JPInfoNoticeDef()
    {
        msgHeadInfo = new MsgHeadDef();
    }
}

/// <summary>What unlocks each bet gear (252 bytes); 0 or less means nothing is needed.</summary>
public class GameExtraInfoDef
{
    public MsgHeadDef msgHeadInfo;
    [MyAttribute(S_FactoryMessage.BET_SCOPES_COUNT)]
    public int[] iBetUnLockLevel;
    [MyAttribute(S_FactoryMessage.BET_SCOPES_COUNT)]
    public int[] iBetUnLockVip;

    public GameExtraInfoDef()
    {
        msgHeadInfo = new MsgHeadDef();
        iBetUnLockLevel = new int[S_FactoryMessage.BET_SCOPES_COUNT];
        iBetUnLockVip = new int[S_FactoryMessage.BET_SCOPES_COUNT];
    }
}

/// <summary>Asks the server for the shop (16 bytes); the framework always sends type 0.</summary>
public class ClientPlayerChargeReqDef
{
    public MsgHeadDef msgHeadInfo;
    public int iBuff;

    public ClientPlayerChargeReqDef()
    {
        msgHeadInfo = new MsgHeadDef();
    }
}

/// <summary>Asks for the player's balance again (16 bytes); type 2 after a completed purchase.</summary>
public class RefreshUserInfoReqDef
{
    public MsgHeadDef msgHeadInfo;
    public int iType;

    public RefreshUserInfoReqDef()
    {
        msgHeadInfo = new MsgHeadDef();
    }
}

/// <summary>The answer to <see cref="RefreshUserInfoReqDef"/> (40 bytes).</summary>
public class RefreshUserInfoResDef
{
    public MsgHeadDef msgHeadInfo;
    public int iType;
    public int iUserID;
    public long iMoney;
    public long iYBNum;

    public RefreshUserInfoResDef()
    {
        msgHeadInfo = new MsgHeadDef();
    }
}
