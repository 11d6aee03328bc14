namespace Norva.Client.common;

/// <summary>
/// One connection event. The dispatch tick delivers it as an inside message named after the status, with the
/// content (a text or a <see cref="SocketDetailInfo"/>) as argument.
/// </summary>
public class SocketStatusInfo
{
    public const string SOCKET_LINK_SUCCESS = "socketLinkSuccess";
    public const string SOCKET_NOT_LINK = "socketNotLink";
    public const string SOCKET_PROXY_NOT_LINK = "socketProxyNotLink";
    public const string SOCKET_PROXY = "socketProxy";
    public const string SOCKET_NORMAL = "socketNormal";
    public const string SOCKET_CLOSE = "socketClose";
    public const string SOCKET_ERROR = "socketError";

    public string m_strMsgType;
    public object m_content;

    public SocketStatusInfo(string strMsgType, object content)
    {
        m_strMsgType = strMsgType;
        m_content = content;
    }

    public override string ToString() => m_strMsgType + " " + m_content;
}
