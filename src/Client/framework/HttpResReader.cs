using System.Text;
using Norva.Engine;

namespace Norva.Client.framework;

/// <summary>
/// Reading of platform API replies with one running offset: <see cref="CommonRes"/>, then the server's
/// <see cref="CommonError"/> or the reply record, then its counted entries. Every reader returns the reply's result:
/// 0 with every output set, the server's code with its error text, or <see cref="BAD_REPLY"/> with a text for the
/// player when the bytes cannot hold what they announce. Nothing here throws.
/// </summary>
public static class HttpResReader
{
    /// <summary>The result of a reply too short for its records or with counts its bytes cannot hold.</summary>
    public const int BAD_REPLY = int.MinValue;

    /// <summary>Reads <see cref="CommonRes"/> and, on a failure, the <see cref="CommonError"/> behind it.</summary>
    public static int ReadHead(byte[] pMsg, int iLen, ref int offset, out CommonError error)
    {
        error = null;
        if (!RecordReader.TryRead(pMsg, iLen, ref offset, out CommonRes res))
        {
            return Bad(out error, "CommonRes");
        }
        if (res.iResult == 0)
        {
            return 0;
        }
        if (!RecordReader.TryRead(pMsg, iLen, ref offset, out error))
        {
            // the server's refusal stands even without its text
            error = new CommonError { szEorrContent = ErrorText() };
        }
        return res.iResult;
    }

    /// <summary>A reply of one record after the head (game config, logins, relief, avatar address, top-up refresh).</summary>
    public static int Read<T>(byte[] pMsg, int iLen, out T res, out CommonError error)
    {
        res = default;
        int offset = 0;
        int result = ReadHead(pMsg, iLen, ref offset, out error);
        if (result != 0)
        {
            return result;
        }
        if (!RecordReader.TryRead(pMsg, iLen, ref offset, out res))
        {
            return Bad(out error, typeof(T).Name);
        }
        return 0;
    }

    /// <summary>A reply of a record whose count names the entries behind it (online counts, user game info, proxies).</summary>
    public static int ReadCounted<T, TEntry>(byte[] pMsg, int iLen, Func<T, int> count, out T res, out TEntry[] entries, out CommonError error)
    {
        entries = null;
        int offset = 0;
        int result = ReadHead(pMsg, iLen, ref offset, out error);
        res = default;
        if (result != 0)
        {
            return result;
        }
        if (!RecordReader.TryRead(pMsg, iLen, ref offset, out T head) || !RecordReader.TryReadCounted(pMsg, iLen, ref offset, count(head), out entries))
        {
            entries = null;
            return Bad(out error, typeof(T).Name);
        }
        res = head;
        return 0;
    }

    public static int ReadRoomOnlineNum(byte[] pMsg, int iLen, out GetRoomOnLineNumResDef res, out RoomOnLineNumDef[] entries, out CommonError error) =>
        ReadCounted(pMsg, iLen, h => h.iSize, out res, out entries, out error);

    public static int ReadOneUserGameInfo(byte[] pMsg, int iLen, out GetOneUserGameInfoResDef res, out OneUserGameInfoDef[] entries, out CommonError error) =>
        ReadCounted(pMsg, iLen, h => h.iSize, out res, out entries, out error);

    public static int ReadProxyInfo(byte[] pMsg, int iLen, out GetProxyInfoResDef res, out HttpProxyInfoDef[] entries, out CommonError error) =>
        ReadCounted(pMsg, iLen, h => h.iSize, out res, out entries, out error);

    /// <summary>The room list: its head, then the room types, then the servers.</summary>
    public static int ReadRoomInfo(byte[] pMsg, int iLen, out RoomInfoRes res, out HttpRoomTypeInfo[] roomTypes, out HttpServerInfo[] servers, out CommonError error)
    {
        res = null;
        roomTypes = null;
        servers = null;
        int offset = 0;
        int result = ReadHead(pMsg, iLen, ref offset, out error);
        if (result != 0)
        {
            return result;
        }
        if (!RecordReader.TryRead(pMsg, iLen, ref offset, out RoomInfoRes head)
            || !RecordReader.TryReadCounted(pMsg, iLen, ref offset, head.iRoomTypeNum, out HttpRoomTypeInfo[] types)
            || !RecordReader.TryReadCounted(pMsg, iLen, ref offset, head.iServerNum, out HttpServerInfo[] list))
        {
            return Bad(out error, nameof(RoomInfoRes));
        }
        res = head;
        roomTypes = types;
        servers = list;
        return 0;
    }

    /// <summary>
    /// The version check: the record, then the update message and URL texts when both lengths are above 0 (else
    /// both texts are empty). Lengths beyond the received bytes make a bad reply.
    /// </summary>
    public static int ReadCheckVersion(byte[] pMsg, int iLen, out CheckVersionResDef res, out string strUpdateMsg, out string strUpdateUrl, out CommonError error)
    {
        res = null;
        strUpdateMsg = "";
        strUpdateUrl = "";
        int offset = 0;
        int result = ReadHead(pMsg, iLen, ref offset, out error);
        if (result != 0)
        {
            return result;
        }
        if (!RecordReader.TryRead(pMsg, iLen, ref offset, out CheckVersionResDef head))
        {
            return Bad(out error, nameof(CheckVersionResDef));
        }
        if (head.iUpdateMsgLen > 0 && head.iUpdateUrlLen > 0)
        {
            long available = Math.Min(iLen, pMsg.Length) - (long)offset;
            if ((long)head.iUpdateMsgLen + head.iUpdateUrlLen > available)
            {
                return Bad(out error, nameof(CheckVersionResDef) + " texts");
            }
            strUpdateMsg = Encoding.UTF8.GetString(pMsg, offset, head.iUpdateMsgLen);
            strUpdateUrl = Encoding.UTF8.GetString(pMsg, offset + head.iUpdateMsgLen, head.iUpdateUrlLen);
        }
        res = head;
        return 0;
    }

    private static int Bad(out CommonError error, string what)
    {
        Log.Warning("HttpResReader bad reply at " + what);
        error = new CommonError { szEorrContent = ErrorText() };
        return BAD_REPLY;
    }

    private static string ErrorText() => GlobeText.GetBaseText(nameof(Tips.networkException), BaseHttpSendMsg.NETWORK_EXCEPTION_TEXT);
}
