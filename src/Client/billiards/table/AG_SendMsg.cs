using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;

namespace Norva.Client.billiards.table;

/// <summary>
/// The table sender: builds the table requests and sends them on one dispatcher key. One slot is shared by all
/// table games, so only one game's sender exists at a time; each game's own GetInstance fills it with its subclass
/// (<see cref="GetOrCreate{T}"/>) and the game scene's teardown empties it.
/// </summary>
public class AG_SendMsg : BaseGameSendMsg
{
    public static AG_SendMsg s_pInstance;

    /// <summary>The dispatcher key every request goes out on: the scene's main key.</summary>
    public string m_strDefaultSendMsgKey = "";

    static AG_SendMsg()
    {
        ProcessState.Register(ResetOrder.Client, DestoryInstance);
    }

    /// <summary>The slot; empty until a game's sender was created.</summary>
    public static AG_SendMsg GetInstance() => s_pInstance;

    public static void DestoryInstance() => s_pInstance = null;

    /// <summary>The slot's sender as a T, creating one when the slot is empty; null while another game's sender holds it.</summary>
    protected static T GetOrCreate<T>() where T : AG_SendMsg, new()
    {
        s_pInstance ??= new T();
        return s_pInstance as T;
    }

    public void SetDefaultSendMsgKey(string strKey) => m_strDefaultSendMsgKey = strKey;

    /// <summary>Holds received messages on the key's connection; only the no-lock types still pass.</summary>
    public void LockMsg() => DispatcherUtil.LockMsg(m_strDefaultSendMsgKey);

    public void UnLockMsg() => DispatcherUtil.UnLockMsg(m_strDefaultSendMsgKey);

    public void SendSitReq(int iTableID, int iServerTablePos, int iTrackUserID)
    {
        Send(AG_FactoryMessage.GAME_SITDOWN_REQ_MSG, new GameSitDownReqDef
        {
            iTableID = iTableID,
            cTableNumExtra = (sbyte)iServerTablePos,
            iTrackUserID = iTrackUserID,
        });
    }

    public void SendReadyReq() => Send(AG_FactoryMessage.GAME_READY_REQ_MSG, new GamePlayerReadyReqDef());

    public void SendLeaveTableReq(int iLeaveState)
    {
        Send(AG_FactoryMessage.GAME_LEVAVE_TABLE_REQ_MSG, new PlayerLeaveTableReqDef { iLeaveState = iLeaveState });
    }

    public void SendRefreshUserInfo(int iType)
    {
        Send(AG_FactoryMessage.GAME_REFRESH_USERINFO, new RefreshUserInfoReqDef { iType = iType });
    }

    public void SendFaceChatReq(int iFaceIndex) => SendChat(GameChatInfoDef.CHAT_EMOJI, iFaceIndex, "");

    public void SendQuickChatReq(int iSoundIndex, string szText) => SendChat(GameChatInfoDef.CHAT_QUICK_WORD, iSoundIndex, szText);

    /// <summary>A face thrown from the player's own seat at the player of the local seat; nothing without both players or at himself.</summary>
    public void SendFaceAniReq(int iFaceID, int iClientIndex)
    {
        AG_TableItem table = AG_TableItem.Instance;
        var me = table?.MyPlayer() as AG_PlayerNode;
        var target = table?.LocalPlayer(iClientIndex) as AG_PlayerNode;
        if (me == null || target == null || me.m_iServerTablePos == target.m_iServerTablePos)
        {
            return;
        }
        Send(AG_FactoryMessage.GAME_FACE_CHAT_MSG, new FaceChatMsgDef
        {
            cSendPos = (sbyte)me.m_iServerTablePos,
            cAceptPos = (sbyte)target.m_iServerTablePos,
            cType = (sbyte)iFaceID,
        });
    }

    public void SendTuoGuanReq(int cTuoGuan)
    {
        Send(AG_FactoryMessage.GAME_TUO_GAN_MSG, new PlayerTuoguanDef { cIfTuoGuan = (sbyte)cTuoGuan });
    }

    public void SendTestNetReq(int iType, int iDelayTime) => SendTestNetReq(m_strDefaultSendMsgKey, iType, iDelayTime);

    public void SendCommonKeepAliveMsg() => SendCommonKeepAliveMsg(m_strDefaultSendMsgKey);

    private void SendChat(sbyte cChatType, int iIndex, string szText)
    {
        Send(AG_FactoryMessage.GAME_CHAT_MSG, new GameChatInfoDef
        {
            cChatType = cChatType,
            cIndex = (sbyte)iIndex,
            szContent = szText ?? "",
        });
    }

    protected void Send(int iMsgType, object record) => DispatcherUtil.SendMsg(iMsgType, record, m_strDefaultSendMsgKey);
}
