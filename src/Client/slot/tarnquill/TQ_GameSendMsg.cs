using Norva.Client.common;
using Norva.Client.framework;
using Norva.Client.slot.slotbase;

namespace Norva.Client.slot.tarnquill;

/// <summary>Tarnquill's socket requests; the socket packer fills each header.</summary>
public class TQ_GameSendMsg : S_GameSendMsg
{
    public static int SendGameStartReq(int iGameType, int iUnitBet, int iBetNum, int iLineNum, string sKey) =>
        DispatcherUtil.SendMsg(TQ_FactoryMessage.GAME_START_REQ_MSG,
            new GameStartReqDef { iGameType = iGameType, iUnitBet = iUnitBet, iBetNum = iBetNum, iLineNum = iLineNum }, sKey);

    /// <summary>Type 0 forges one level up, 1 repairs.</summary>
    public static int SendGameForgingReq(int iType, int iMapID, int iBuildID, string sKey) =>
        DispatcherUtil.SendMsg(TQ_FactoryMessage.GAME_FORGING_REQ_MSG, new GameForgingReqDef { iType = iType, iMapID = iMapID, iBuildID = iBuildID }, sKey);

    public static int SendGameAttackReq(int iUserID, int iMapID, int iBuildID, string sKey) =>
        DispatcherUtil.SendMsg(TQ_FactoryMessage.GAME_ATTACK_REQ_MSG, new GameAttackReqDef { iUserID = iUserID, iMapID = iMapID, iBuildID = iBuildID }, sKey);

    /// <summary>The news poll: a bare header.</summary>
    public static int SendGameGetStealAttackReq(string sKey) =>
        DispatcherUtil.SendMsg(TQ_FactoryMessage.GAME_GET_STEAL_ATTACK_REQ_MSG, new MsgHeadDef(), sKey);
}

/// <summary>Tarnquill's platform requests: the friend list and the star ranking, sent only with a network.</summary>
public class TQ_HttpSendMsg : BaseHttpSendMsg
{
    public static void SendGetTarnquillFriendReq() => Send(TQ_HttpMsgType.HANDLE_GET_TARN_QUILL_FRIEND, () => new GetTarnquillFriendReqDef());

    public static void SendGetTarnquillRankReq() => Send(TQ_HttpMsgType.HANDLE_GET_TARN_QUILL_RANK, () => new GetTarnquillRankReqDef());
}
