namespace Norva.Client.common;

/// <summary>The usual HTTP body codec: upper-case hex text, two characters a byte, high half first.</summary>
public class HttpDataPackDefault : IHttpDataPack
{
    private static readonly string[] g_strTable =
    {
        "0", "1", "2", "3", "4", "5", "6", "7", "8", "9", "A", "B", "C", "D", "E", "F",
    };

    public string Pack(byte[] data)
    {
        if (data == null || data.Length == 0)
        {
            return "";
        }
        var sb = new System.Text.StringBuilder(data.Length * 2);
        foreach (byte b in data)
        {
            sb.Append(g_strTable[b >> 4]).Append(g_strTable[b & 0x0F]);
        }
        return sb.ToString();
    }

    /// <summary>
    /// The bytes of a hex text of either case; a last odd character is ignored. A text with a character that is
    /// not a hex digit gives no bytes at all: a reply that is not hex is not the server's record.
    /// </summary>
    public byte[] UnPack(string str)
    {
        if (string.IsNullOrEmpty(str))
        {
            return Array.Empty<byte>();
        }
        var result = new byte[str.Length / 2];
        for (int i = 0; i < result.Length; i++)
        {
            int hi = Digit(str[2 * i]);
            int lo = Digit(str[2 * i + 1]);
            if (hi < 0 || lo < 0)
            {
                return Array.Empty<byte>();
            }
            result[i] = (byte)((hi << 4) | lo);
        }
        return result;
    }

    private static int Digit(char c)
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
        return -1;
    }
}
