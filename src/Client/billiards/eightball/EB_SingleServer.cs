/*
 * Answers a login inside the client process by queuing replies on m_queMsg as if they had come
 * from the network. HandleNetMsg dispatches on the message type; a login goes to HandleAuthenReq,
 * which queues the authentication result and then the table information, both through
 * SendMsgToClient. This class records nothing about a login, so a repeated one gets both replies
 * again.
 */
using System.Collections;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;

namespace Norva.Client.billiards.eightball;

/// <summary>
/// An offline eight-ball server in the process: it answers the login as the game server would and sends the table
/// information; every other request is logged. No scene creates it.
/// </summary>
public class EB_SingleServer : VirtualServer
{
    public const int GAME_ID = 33;
    public const int PLAY_SERVER_ID = 33010;
    public const int CENTER_SERVER_ID = 33001;
    public const string PLAY_SERVER_NAME = "Dozev Iriz Avizar";
    public const int BASE_SCORE = 100000;

    public override void HandleNetMsg(int iMsgType, byte[] pMsg, int iLen)
    {
        switch (iMsgType)
        {
            // Accepted without a reply; these cases keep them out of the error log below.
            case FactoryMessage.KEEP_ALIVE_MSG:
            case FactoryMessage.NETWORK_TEST_MSG:
                break;
            case FactoryMessage.AUTHEN_REQ_MSG:
                HandleAuthenReq(pMsg);
                break;
            default:
                Log.Error(nameof(EB_SingleServer) + " HandleNetMsg,msgType = " + iMsgType.ToString("X", System.Globalization.CultureInfo.InvariantCulture));
                break;
        }
    }

    public void HandleAuthenReq(byte[] pMsg)
    {
        // A record that cannot be read ends here, so neither reply is queued.
        if (!VirtualReply.TryRead(pMsg, nameof(EB_SingleServer), FactoryMessage.AUTHEN_REQ_MSG, out AuthenReqDef req))
        {
            return;
        }
        Log.Info("HandleAuthenReq iUserID=" + req.iUserID);
        // The server time is whole seconds cut to 32 bits: a count of 3000000000 would wrap to
        // -1294967296 instead of throwing.
        SendMsgToClient(FactoryMessage.AUTHEN_RES_MSG, new AuthenResDef
        {
            iUserID = req.iUserID,
            iGameID = GAME_ID,
            iPlayServerID = PLAY_SERVER_ID,
            iCenterServerID = CENTER_SERVER_ID,
            szPlayServerName = PLAY_SERVER_NAME,
            iServerTime = unchecked((int)(Time.UtcNow.Ticks / TimeSpan.TicksPerSecond)),
        });
        SendToClientGameInfo(0);
    }

    /// <summary>
    /// iType is narrowed to sbyte, so it must lie within -128 to 127; the login passes 0.
    /// </summary>
    public void SendToClientGameInfo(int iType)
    {
        SendMsgToClient(AG_FactoryMessage.GAME_GAMEINFO_RES_MSG, new GameInfoResDef
        {
            cResType = (sbyte)iType,
            cGameType = 0,
            cMinStartNum = 2,
            iBaseScore = BASE_SCORE,
        });
    }

    /// <summary>Queues the record as a received message.</summary>
    public void SendMsgToClient(int iMsgType, object pMsg)
    {
        byte[] image = XConvert.ToByte(pMsg);
        new LogicDataPack().Pack(image, iMsgType);
        VirtualReply.Queue(m_queMsg, iMsgType, image);
    }
}
