using Norva.Client.common;
using Norva.Engine;

namespace Norva.Client.framework;

/// <summary>
/// Checked reading of received records. A reply names its own entry counts, and a count that the received bytes
/// cannot hold must end as a refused reply the caller can treat as a connection error, not as an exception thrown
/// in the middle of a tick. Nothing here throws.
/// </summary>
public static class RecordReader
{
    /// <summary>
    /// Reads one <typeparamref name="T"/> at <paramref name="offset"/> and advances the offset by its size; false
    /// (and the offset unchanged) when the first <paramref name="iLen"/> bytes do not hold it or it cannot be decoded.
    /// </summary>
    public static bool TryRead<T>(byte[] pMsg, int iLen, ref int offset, out T record)
    {
        record = default;
        int available = Available(pMsg, iLen, offset);
        RecordPlan plan = RecordPlan.Get(typeof(T));
        if (plan.TypeError != null || available < plan.ReadExtent)
        {
            Log.Warning("RecordReader " + typeof(T).Name + " needs " + plan.ReadExtent + " bytes at offset " + offset + ", has " + Math.Max(available, 0));
            return false;
        }
        try
        {
            int at = offset;
            record = XConvert.ToObject<T>(pMsg, ref at);
            offset = at;
            return true;
        }
        catch (XConvertException ex)
        {
            Log.Warning("RecordReader " + typeof(T).Name + " " + ex.Message);
            record = default;
            return false;
        }
    }

    /// <summary>
    /// Reads <paramref name="iCount"/> records laid end to end from <paramref name="offset"/> and advances the
    /// offset past them. False (no entries, offset unchanged) when the count is negative or more than the first
    /// <paramref name="iLen"/> bytes can hold; a count of 0 gives an empty array.
    /// </summary>
    public static bool TryReadCounted<T>(byte[] pMsg, int iLen, ref int offset, int iCount, out T[] entries)
    {
        entries = null;
        int available = Available(pMsg, iLen, offset);
        RecordPlan plan = RecordPlan.Get(typeof(T));
        if (plan.TypeError != null || iCount < 0 || available < 0 || !Fits(plan, iCount, available))
        {
            Log.Warning("RecordReader " + typeof(T).Name + " count " + iCount + " does not fit the " + Math.Max(available, 0) + " bytes at offset " + offset);
            return false;
        }
        var read = new T[iCount];
        int at = offset;
        try
        {
            for (int i = 0; i < iCount; i++)
            {
                read[i] = XConvert.ToObject<T>(pMsg, ref at);
            }
        }
        catch (XConvertException ex)
        {
            Log.Warning("RecordReader " + typeof(T).Name + " " + ex.Message);
            return false;
        }
        entries = read;
        offset = at;
        return true;
    }

    // The last entry may lack its trailing padding, as the codec allows for a single record.
    private static bool Fits(RecordPlan plan, int iCount, int available)
    {
        if (iCount == 0)
        {
            return true;
        }
        if (plan.Size == 0)
        {
            // entries without bytes: any count would fit, so none is believed
            return false;
        }
        long need = (long)(iCount - 1) * plan.Size + plan.ReadExtent;
        return need <= available;
    }

    // Bytes from the offset to the end of what was received; negative when the offset lies outside.
    private static int Available(byte[] pMsg, int iLen, int offset)
    {
        if (pMsg == null || offset < 0)
        {
            return -1;
        }
        int end = Math.Min(iLen, pMsg.Length);
        return offset > end ? -1 : end - offset;
    }
}
