namespace Norva.Client.common;

/// <summary>Handshake with a tunnelling proxy.</summary>
public interface IProxy
{
    /// <summary>Forgets any earlier handshake.</summary>
    void Init();

    /// <summary>The address the proxy is asked to reach.</summary>
    void SetConnectInfo(string ip, int iPort);

    /// <summary>The request to send once the proxy's TCP connection is up.</summary>
    byte[] SendConnectInfo();

    /// <summary>Judges the proxy's answer: 1 the tunnel is open, 0 refused, 2 it was already open before.</summary>
    int JudgeConnectInfoSuccess(byte[] data);

    /// <summary>0 while the handshake is pending, 2 once the tunnel is open.</summary>
    int GetConnectStatus();
}
