using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;
using Norva.Engine;

namespace Norva.Client.slot.tarnquill;

/// <summary>
/// The one command of Tarnquill's platform HTTP connection: purchases and avatar addresses as every slot scene has
/// them, and the friend list and star ranking, each replacing its list and cache file when the server accepted.
/// </summary>
public class TQ_GameHttpLogicCommand : Slot_Base_GameHttpLogicCommand
{
    public static TQ_PlayerNode myPlay => TQ_SceneData.Player;

    public static TQ_GlobalParams globalParams => TQ_SceneData.Global;

    public override void HandleInsideMsg(string strMsgType, object msgContent)
    {
        if (strMsgType is SocketStatusInfo.SOCKET_NOT_LINK or SocketStatusInfo.SOCKET_ERROR)
        {
            Log.Error(DetailText(msgContent, strMsgType));
        }
        base.HandleInsideMsg(strMsgType, msgContent);
    }

    public override void HandleNetMsg(int iMsgType, byte[] pMsg, int iLen, string strSocketDispatcherKey)
    {
        switch (iMsgType)
        {
            case TQ_HttpMsgType.HANDLE_GET_TARN_QUILL_FRIEND:
                HandleGetTarnquillFriend(pMsg, iLen);
                return;
            case TQ_HttpMsgType.HANDLE_GET_TARN_QUILL_RANK:
                HandleGetTarnquillRank(pMsg, iLen);
                return;
        }
        base.HandleNetMsg(iMsgType, pMsg, iLen, strSocketDispatcherKey);
    }

    /// <summary>The friends anew, each one's island text passed on to the news and friend entries, and the cache saved.</summary>
    public void HandleGetTarnquillFriend(byte[] pMsg, int iLen)
    {
        TQ_GlobalParams global = globalParams;
        if (global == null || !TQ_MsgReader.TryReadFriends(pMsg, Length(pMsg, iLen), out TarnquillFriendDef[] friends))
        {
            return;
        }
        global.ClearTarnquillFriend();
        foreach (TarnquillFriendDef friend in friends)
        {
            global.AddTarnquillFriend(friend);
            global.UpdateGameInfo(friend.iUserID, friend.szGameInfo);
        }
        global.SaveTarnquillFriend(myPlay?.iUserID ?? 0);
    }

    /// <summary>The ranking anew, and its cache saved.</summary>
    public void HandleGetTarnquillRank(byte[] pMsg, int iLen)
    {
        TQ_GlobalParams global = globalParams;
        if (global == null || !TQ_MsgReader.TryReadRank(pMsg, Length(pMsg, iLen), out TarnquillRankDef[] rank))
        {
            return;
        }
        global.ClearTarnquillRank();
        foreach (TarnquillRankDef row in rank)
        {
            global.AddTarnquillRank(row);
        }
        global.SaveTarnquillRank();
    }

    private static int Length(byte[] pMsg, int iLen) => pMsg == null ? 0 : iLen >= 0 && iLen < pMsg.Length ? iLen : pMsg.Length;

    private static string DetailText(object msgContent, string fallback) => BaseGameLogicCommand.DetailText(msgContent, fallback);
}
