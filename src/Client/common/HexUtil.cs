using System.Text;

namespace Norva.Client.common;

/// <summary>Bytes and texts to upper-case hexadecimal text (two characters a byte, high half first) and back.</summary>
public static class HexUtil
{
    public static readonly string hex_tables = "0123456789ABCDEF";

    public static string Bytes2HexString(byte[] bytes) => bytes == null ? "" : Convert.ToHexString(bytes);

    /// <summary>The hex text of the UTF-8 bytes of a text.</summary>
    public static string ConvertStringToHex(string date) =>
        date == null ? "" : Convert.ToHexString(Encoding.UTF8.GetBytes(date));

    /// <summary>
    /// The bytes of a hex text of either case; a last odd character is ignored. A character that is not a hex
    /// digit is refused with a <see cref="FormatException"/>: guessing a value for it would hand on corrupted data.
    /// </summary>
    public static byte[] HexString2Bytes(string strHex)
    {
        if (strHex == null)
        {
            return Array.Empty<byte>();
        }
        byte[] result = new byte[strHex.Length / 2];
        for (int i = 0; i < result.Length; i++)
        {
            result[i] = (byte)((Digit(strHex[2 * i], 2 * i) << 4) | Digit(strHex[2 * i + 1], 2 * i + 1));
        }
        return result;
    }

    /// <summary>The bytes of a hex text (either case, a last odd character ignored), decoded as UTF-8.</summary>
    public static string ConvertHexToString(string hexStr) => Encoding.UTF8.GetString(HexString2Bytes(hexStr));

    /// <summary>The bytes of a hex text given as its ASCII bytes (either case, a last odd character ignored).</summary>
    public static byte[] ConvertHexToString(byte[] hexs)
    {
        if (hexs == null)
        {
            return Array.Empty<byte>();
        }
        byte[] result = new byte[hexs.Length / 2];
        for (int i = 0; i < result.Length; i++)
        {
            result[i] = (byte)((Digit((char)hexs[2 * i], 2 * i) << 4) | Digit((char)hexs[2 * i + 1], 2 * i + 1));
        }
        return result;
    }

    private static int Digit(char c, int index)
    {
        if (c >= '0' && c <= '9')
        {
            return c - '0';
        }
        if (c >= 'A' && c <= 'F')
        {
            return c - 'A' + 10;
        }
        if (c >= 'a' && c <= 'f')
        {
            return c - 'a' + 10;
        }
        throw new FormatException("not a hex digit at " + index);
    }
}
