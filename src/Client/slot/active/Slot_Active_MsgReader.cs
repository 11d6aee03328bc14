using Norva.Client.framework;
using static Norva.Client.slot.active.Slot_Active_HttpMsgStruct;

namespace Norva.Client.slot.active;

/// <summary>
/// Reading of the event messages that come in parts or with counted entries, at one running offset. Bytes too short
/// for what they announce are dropped with a log line (by <see cref="RecordReader"/>); nothing here throws.
/// </summary>
public static class Slot_Active_MsgReader
{
    /// <summary>Message 61185: the event header, then the body at offset 24; false when the bytes do not hold both.</summary>
    public static bool ReadBaseInfoNotice(byte[] pMsg, int iLen, out SlotActBaseInfoNotice notice)
    {
        notice = null;
        int offset = 0;
        if (!RecordReader.TryRead(pMsg, iLen, ref offset, out ActMsgHeadDef head)
            || !RecordReader.TryRead(pMsg, iLen, ref offset, out ActBaseInfoNoticeDef body))
        {
            return false;
        }
        notice = new SlotActBaseInfoNotice { msgActHeadInfo = head, msgBaseInfo = body };
        return true;
    }

    /// <summary>
    /// Message 61187: the board state, then its winners from offset 248. False when the state itself is short; when
    /// only the winners are missing the state is still given and <paramref name="bulls"/> is null.
    /// </summary>
    public static bool ReadGameEnterNotice(byte[] pMsg, int iLen, out WaBaoActGameEnterNoticeDef notice, out IthdBullDataNotice[] bulls)
    {
        bulls = null;
        int offset = 0;
        if (!RecordReader.TryRead(pMsg, iLen, ref offset, out notice))
        {
            return false;
        }
        RecordReader.TryReadCounted(pMsg, iLen, ref offset, notice.iBullSize, out bulls);
        return true;
    }

    /// <summary>HTTP reply 1: the ranking record at offset 4, then its rows from 312. The reply's result: see <see cref="ReadCounted"/>.</summary>
    public static int ReadRankRes(byte[] pMsg, int iLen, out GetSlotActRankResDef res, out SlotActRankOneInfoDef[] rows) =>
        ReadCounted(pMsg, iLen, h => h.iRankSize, out res, out rows);

    /// <summary>HTTP reply 2: the count at offset 4, then the winners from 8. The reply's result: see <see cref="ReadCounted"/>.</summary>
    public static int ReadBullRes(byte[] pMsg, int iLen, out IthdBullDataNoticeDef res, out IthdBullDataDef[] entries) =>
        ReadCounted(pMsg, iLen, h => h.iBullSize, out res, out entries);

    /// <summary>
    /// 0 with the record and its entries; the server's non-zero result, behind which the event service sends no
    /// record; or <see cref="HttpResReader.BAD_REPLY"/> when the bytes do not hold what they announce.
    /// </summary>
    private static int ReadCounted<T, TEntry>(byte[] pMsg, int iLen, Func<T, int> count, out T res, out TEntry[] entries)
    {
        res = default;
        entries = null;
        int offset = 0;
        if (!RecordReader.TryRead(pMsg, iLen, ref offset, out CommonRes head))
        {
            return HttpResReader.BAD_REPLY;
        }
        if (head.iResult != 0)
        {
            return head.iResult;
        }
        if (!RecordReader.TryRead(pMsg, iLen, ref offset, out T record)
            || !RecordReader.TryReadCounted(pMsg, iLen, ref offset, count(record), out TEntry[] read))
        {
            return HttpResReader.BAD_REPLY;
        }
        res = record;
        entries = read;
        return 0;
    }
}
