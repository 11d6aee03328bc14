using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;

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

    /// <summary>
    /// Sends a game's spin request. Once it is out, the local booking of the spin stands; when it cannot be sent,
    /// "spinReqFail" lets the command give the booking back and the mediator tell the player, so that nothing waits
    /// for a result that cannot come.
    /// </summary>
    public static int SendSpinReq(int iMsgType, object pReq, string sKey)
    {
        int result = DispatcherUtil.SendMsg(iMsgType, pReq, sKey);
        if (result > 0)
        {
            S_SceneData.Player?.ClearSpinBooking();
            return result;
        }
        Log.Warning("spin request not sent, msgType=" + iMsgType + ",result=" + result);
        InsideMsgUtil.SendInsideMsg(S_GameDefine.SPINREQFAIL, result);
        return result;
    }
}
