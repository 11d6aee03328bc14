using System.Text;
using Norva.Engine;

namespace Norva.Client.common;

/// <summary>Opens a tunnel through an HTTP proxy with a bare CONNECT request.</summary>
public class HttpProxy : IProxy
{
    public string aimIp = "";
    public int aimPort;
    public bool m_bSuccess;

    public void Init()
    {
        m_bSuccess = false;
    }

    public void SetConnectInfo(string ip, int iPort)
    {
        aimIp = ip ?? "";
        aimPort = iPort;
    }

    public byte[] SendConnectInfo()
    {
        string text = "CONNECT " + aimIp + ":" + aimPort + " HTTP/1.1\r\n\r\n";
        Log.Info("HttpProxy aimResult:" + text);
        return Encoding.UTF8.GetBytes(text);
    }

    public int JudgeConnectInfoSuccess(byte[] data)
    {
        string text = data == null ? "" : Encoding.UTF8.GetString(data);
        Log.Info("HttpProxy receiveStr:" + text);
        if (m_bSuccess)
        {
            return 2;
        }
        if (IsOkStatusLine(text))
        {
            m_bSuccess = true;
            return 1;
        }
        return 0;
    }

    public int GetConnectStatus() => m_bSuccess ? 2 : 0;

    // The answer counts as open where it holds the status line of a 200, also behind other text (a banner line);
    // proxies answer with either HTTP version and their own reason text, so only the status code decides.
    private static bool IsOkStatusLine(string text)
    {
        for (int at = text.IndexOf("HTTP/1.", StringComparison.Ordinal); at >= 0; at = text.IndexOf("HTTP/1.", at + 1, StringComparison.Ordinal))
        {
            if (IsOkStatusLineAt(text, at))
            {
                return true;
            }
        }
        return false;
    }

    // "HTTP/1.x 200" and then the end of the text or line, or a space before the reason
    private static bool IsOkStatusLineAt(string text, int at)
    {
        if (text.Length - at < 12 || !char.IsAsciiDigit(text[at + 7]) || text[at + 8] != ' ' || string.CompareOrdinal(text, at + 9, "200", 0, 3) != 0)
        {
            return false;
        }
        return text.Length - at == 12 || text[at + 12] == ' ' || text[at + 12] == '\r' || text[at + 12] == '\n';
    }
}
