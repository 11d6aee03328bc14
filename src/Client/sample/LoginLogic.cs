/*
 * Plays the platform API's side of the login without a network. HandleNetMsg picks a fixed reply
 * by message type, and Reply queues it on m_queMsg with a CommonRes of result 0 in front.
 * LoginLogicCommand reads these replies as it would real ones, so the record types and their order
 * must match what it expects. ReplyRoomList puts the room reply together from a head, the room
 * types and the servers.
 */
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;

namespace Norva.Client.sample;

/// <summary>
/// An in-process stand-in for the platform API's login flow: fixed replies, each opening with a successful
/// <see cref="CommonRes"/>, for a login scene whose connection is switched to the in-process kind.
/// </summary>
public class LoginLogic : VirtualServer
{
    /// <summary>Game and room ids of the one fake room.</summary>
    public const int FAKE_GAME_ID = 76;
    /// <summary>
    /// Both loops in ReplyRoomList add their index to this, so server i belongs to room type i;
    /// with one of each, both carry room id 7600.
    /// </summary>
    public const int FAKE_ROOM_BASE = 7600;

    // documentation addresses (192.0.2.1 and 192.0.2.2), lowest byte first as the records carry them
    public const int FAKE_SERVER_IP = 0x010200C0;
    /// <summary>
    /// Lowest byte first, the value reads C0, 00, 02, 02, which is 192, 0, 2, 2.
    /// </summary>
    public const int FAKE_SERVER_IP2 = 0x020200C0;

    public override void HandleNetMsg(int iMsgType, byte[] pMsg, int iLen)
    {
        switch (iMsgType)
        {
            case HttpMsgType.HANDLE_APP_ACTIVATE:
                Reply(iMsgType);
                break;
            case HttpMsgType.HANDLE_VERSION_CHECK:
                // With both texts at 1.01, UpdateLevel gives 0 for an app at 1.01 or above. An app
                // at 1.00 is below the lowest usable version as well and gets 2, whatever
                // iUpdateLev says here.
                Reply(iMsgType, XConvert.ToByte(new CheckVersionResDef
                {
                    szNowVersionNum = "1.01",
                    szNowVersionNumLast = "1.01",
                    iUpdateLev = 0,
                    iUpdateMsgLen = 0,
                    iUpdateUrlLen = 0,
                }));
                break;
            case HttpMsgType.HANDLE_GAME_CONFIG:
                Reply(iMsgType, XConvert.ToByte(new GameConfResDef()));
                break;
            case HttpMsgType.HANDLE_FB_THIRD_LOGIN:
                Reply(iMsgType, XConvert.ToByte(new ThirdLoginResDef { iUserID = 10000, szUserToken = "739264" }));
                break;
            case HttpMsgType.HANDLE_ALL_SERVER:
                ReplyRoomList(iMsgType);
                break;
            case HttpMsgType.HANDLE_GUEST_LOGIN:
                // The empty guest code makes OnGuestLogin take the session without remembering a
                // guest.
                Reply(iMsgType, XConvert.ToByte(new GuestLoginResDef { iUserID = 10000, szUserToken = "739264", szGuestCode = "" }));
                break;
            case HttpMsgType.HANDLE_USER_LOGIN:
                // Money, experience and lottery count travel as text, which TakeProfile parses.
                // The money of 100000000 lies between the fake room's limits of 100000 and
                // 10000000000, so it passes the lobby's money check.
                Reply(iMsgType, XConvert.ToByte(new UserLoginResDef
                {
                    szNickName = "TEST",
                    iSex = 1,
                    szMoney = "100000000",
                    szNowExp = "5.0",
                    iServerTimeStamp = Tools.GetTimeStamp(),
                    szLotteryNum = "0",
                }));
                break;
            default:
                Log.Error("LoginLogic HandleNetMsg,msgType=" + iMsgType);
                break;
        }
    }

    private void ReplyRoomList(int iMsgType)
    {
        const int types = 1;
        const int servers = 1;
        var head = new RoomInfoRes { iRoomTypeNum = types, iServerNum = servers };
        int typeSize = XConvert.GetObjectSize<HttpRoomTypeInfo>();
        int serverSize = XConvert.GetObjectSize<HttpServerInfo>();
        var typeBytes = new byte[types * typeSize];
        for (int i = 0; i < types; i++)
        {
            byte[] one = XConvert.ToByte(new HttpRoomTypeInfo
            {
                iGameID = FAKE_GAME_ID,
                iRoomID = FAKE_ROOM_BASE + i,
                szMinMoneyLimit = "100000",
                szMaxMoneyLimit = "10000000000",
                iBasePoint = 10000,
                iMinPoint = 10000,
                iMaxPoint = 100000,
            });
            // Record i starts at i * typeSize. The copy is capped at typeSize, so a longer record
            // cannot run into the next one, and a shorter one leaves zeros at its end.
            Buffer.BlockCopy(one, 0, typeBytes, i * typeSize, Math.Min(one.Length, typeSize));
        }
        var serverBytes = new byte[servers * serverSize];
        for (int i = 0; i < servers; i++)
        {
            byte[] one = XConvert.ToByte(new HttpServerInfo
            {
                iGameID = FAKE_GAME_ID,
                iServerID = FAKE_ROOM_BASE + i,
                iRoomID = FAKE_ROOM_BASE + i,
                iBeginTime = 0,
                iLongTime = 24,
                iChecked = 1,
                iServerIP = FAKE_SERVER_IP,
                iServerIP2 = FAKE_SERVER_IP2,
                iServerPort = 8080,
                iServerPort2 = 8080,
                iRoomOnlineNum = 10,
            });
            Buffer.BlockCopy(one, 0, serverBytes, i * serverSize, Math.Min(one.Length, serverSize));
        }
        Reply(iMsgType, XConvert.ToByte(head), typeBytes, serverBytes);
    }

    private void Reply(int iMsgType, params byte[][] records)
    {
        // One slot more than the records, for the CommonRes in front: two records make three
        // parts, and no records, as for the app start, make a reply of the CommonRes alone.
        var parts = new byte[records.Length + 1][];
        parts[0] = XConvert.ToByte(new CommonRes { iResult = 0 });
        Array.Copy(records, 0, parts, 1, records.Length);
        VirtualReply.Queue(m_queMsg, iMsgType, parts);
    }
}
