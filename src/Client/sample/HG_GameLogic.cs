using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;

namespace Norva.Client.sample;

/// <summary>
/// The landscape template game's in-process server: it answers the socket authentication and nothing else. No state
/// is kept between requests.
/// </summary>
public class HG_GameLogic : VirtualServer
{
    public override void HandleNetMsg(int iMsgType, byte[] pMsg, int iLen)
    {
        switch (iMsgType)
        {
            case FactoryMessage.AUTHEN_REQ_MSG:
                HandleAuthen(pMsg);
                break;
            default:
                Log.Error("VG_GameLogic HandleNetMsg,msgType=" + iMsgType);
                break;
        }
    }

    private void HandleAuthen(byte[] pMsg) => VirtualReply.AnswerAuthen(m_queMsg, pMsg, "HG_GameLogic", "VIror Single", out _);
}
