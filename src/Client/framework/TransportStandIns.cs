// These two shared types belong to the transport layer, which is being written on another branch. They are declared
// here, with the same names, namespace and members, only so that the global data and the per-scene registry build
// before that branch is merged; delete this file when it is (the compiler will point at the duplicates).

namespace Norva.Client.common;

/// <summary>A scene's data object that copies what it carries over from the same object of an earlier scene.</summary>
public interface ISyncData
{
    void SyncData(string strSceneName);
}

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
