namespace Norva.Client.framework;

/// <summary>One proxy of the proxy-list reply (8 bytes).</summary>
public class HttpProxyInfoDef
{
    /// <summary>IPv4 address, first octet in the lowest byte.</summary>
    public int iProxyIP;
    public int iProxyPort;
}
