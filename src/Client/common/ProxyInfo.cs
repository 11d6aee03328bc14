namespace Norva.Client.common;

/// <summary>One HTTP CONNECT proxy of a socket's fallback list.</summary>
public class ProxyInfo
{
    /// <summary>The address as dotted text; this is what the socket connects to.</summary>
    public string szProxyIp = "";

    /// <summary>The same address as the number it came as.</summary>
    public int iProxyIp;

    public int iProxyPort;

    /// <summary>Kept by the global data; the socket neither reads nor writes it.</summary>
    public int iState;

    public override string ToString() => szProxyIp + ":" + iProxyPort;
}
