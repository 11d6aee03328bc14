#if NORVA_TEST_TOOLS
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;

namespace Norva.Client.slot.orchalune;

/// <summary>
/// Orchalune's stand-alone server for test builds, reached through an in-process connection when one is configured
/// (the game's scenes play on a socket): it answers the authentication of any user and nothing else. The server
/// time is the client's time stamp, the count the client reckons its server clock from.
/// </summary>
public class OQ_GameLogic : VirtualServer
{
    public const string SERVER_NAME = "VIror Single";

    public override void HandleNetMsg(int iMsgType, byte[] pMsg, int iLen)
    {
        switch (iMsgType)
        {
            case FactoryMessage.AUTHEN_REQ_MSG:
                HandleAuthenReq(pMsg);
                break;
            default:
                Log.Error("VG_GameLogic HandleNetMsg,msgType=" + iMsgType);
                break;
        }
    }

    public void HandleAuthenReq(byte[] pMsg) => VirtualReply.AnswerAuthen(m_queMsg, pMsg, nameof(OQ_GameLogic), SERVER_NAME, out _);

    /// <summary>Queues a received message for the client.</summary>
    public void SendMsgToClient(int iMsgType, byte[] pMsg) => VirtualReply.Queue(m_queMsg, iMsgType, pMsg);
}
#endif
