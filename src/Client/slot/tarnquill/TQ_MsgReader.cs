using Norva.Client.framework;
using Norva.Engine;

namespace Norva.Client.slot.tarnquill;

/// <summary>
/// The game's messages that carry more than one record: a spin result with its fishing appendix, the news batch and
/// the two HTTP replies. Each reads at a running offset and says false, logged, when the bytes do not hold what the
/// message names; nothing here throws.
/// </summary>
public static class TQ_MsgReader
{
    /// <summary>A 40978; the fishing appendix is read only for a fishing outcome (<paramref name="fishing"/> null otherwise).</summary>
    public static bool TryReadGameInfo(byte[] pMsg, int iLen, out GameInfoNoticeDef info, out GameFishingInfoNoticeDef fishing)
    {
        fishing = null;
        int offset = 0;
        if (!RecordReader.TryRead(pMsg, iLen, ref offset, out info))
        {
            return false;
        }
        if (info.iFreeTimes == TQ_FactoryMessage.OUTCOME_FISHING && !RecordReader.TryRead(pMsg, iLen, ref offset, out fishing))
        {
            info = null;
            return false;
        }
        return true;
    }

    /// <summary>A 40984: its head and the <c>iNum</c> news records after it (none for a count of 0).</summary>
    public static bool TryReadNews(byte[] pMsg, int iLen, out GameStealAttackDataDef[] news)
    {
        news = null;
        int offset = 0;
        return RecordReader.TryRead(pMsg, iLen, ref offset, out GameStealAttackNoticeDef head)
            && RecordReader.TryReadCounted(pMsg, iLen, ref offset, head.iNum, out news);
    }

    /// <summary>A 126 reply: its friends, or false when the server refused (<c>iResult</c> not 0) or the bytes are short.</summary>
    public static bool TryReadFriends(byte[] pMsg, int iLen, out TarnquillFriendDef[] friends)
    {
        friends = null;
        int offset = 0;
        return Accepted(pMsg, iLen, ref offset, TQ_HttpMsgType.HANDLE_GET_TARN_QUILL_FRIEND)
            && RecordReader.TryRead(pMsg, iLen, ref offset, out GetTarnquillFriendResDef head)
            && RecordReader.TryReadCounted(pMsg, iLen, ref offset, head.iSize, out friends);
    }

    /// <summary>A 128 reply: its ranking rows, or false as for <see cref="TryReadFriends"/>.</summary>
    public static bool TryReadRank(byte[] pMsg, int iLen, out TarnquillRankDef[] rank)
    {
        rank = null;
        int offset = 0;
        return Accepted(pMsg, iLen, ref offset, TQ_HttpMsgType.HANDLE_GET_TARN_QUILL_RANK)
            && RecordReader.TryRead(pMsg, iLen, ref offset, out GetTarnquillRankResDef head)
            && RecordReader.TryReadCounted(pMsg, iLen, ref offset, head.iSize, out rank);
    }

    private static bool Accepted(byte[] pMsg, int iLen, ref int offset, int iType)
    {
        if (!RecordReader.TryRead(pMsg, iLen, ref offset, out CommonRes res))
        {
            return false;
        }
        if (res.iResult != 0)
        {
            Log.Warning("TQ_MsgReader HTTP " + iType + " iResult=" + res.iResult);
            return false;
        }
        return true;
    }
}
