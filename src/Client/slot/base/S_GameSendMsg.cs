using Norva.Client.common;
using Norva.Client.framework;

namespace Norva.Client.slot.slotbase;

/// <summary>Base of the slot games' senders, with the two slot common requests. The socket packer fills the header.</summary>
public class S_GameSendMsg : BaseGameSendMsg
{
    public static void SendClientPlayerChargeReq(int iType, string sKey)
    {
        DispatcherUtil.SendMsg(S_FactoryMessage.GAME_PLAYER_CHARGE_MSG, new ClientPlayerChargeReqDef { iBuff = iType }, sKey);
    }

    public static void SendRefreshUserInfoReq(int iType, string sKey)
    {
        DispatcherUtil.SendMsg(S_FactoryMessage.GAME_REFRESH_USERINFO, new RefreshUserInfoReqDef { iType = iType }, sKey);
    }
}
