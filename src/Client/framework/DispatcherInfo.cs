using Norva.Client.common;

namespace Norva.Client.framework;

/// <summary>How to build one connection of a scene: the transport kind, its key, addresses and codecs.</summary>
public class DispatcherInfo
{
    public enum DispathcerType
    {
        SOCKET = 0,
        HTTP = 1,
        SINGLE = 2,
    }

    public DispathcerType m_type = DispathcerType.SOCKET;
    public string m_dispatcherKey = "";
    public string m_strIp = "";
    public uint m_iPort;
    public string m_strURL = "";
    public string m_strBakURL = "";
    public IVirtualServer m_virtualServer;
    public List<ProxyInfo> m_vcProxyInfo = new();
    public string m_strIntranetIp = "";
    public uint m_iIntranetPort;
    public bool m_bUseDPlus = true;
    public Dictionary<string, string> m_dicDPlusIP = new();
    public IAesDec m_aesDec = new AesDecDefault();
    public ILogicDataPack m_logicDataBale = new LogicDataPack();
    public IDataPack m_dataBale = new DataPackDefault();
    public IHttpDataPack m_httpDataPack = new HttpDataPackDefault();

    /// <summary>
    /// A socket to the entered game server through the host's proxies: its main port, or with <paramref name="bAllPort"/>
    /// the port the whole game's players share; the inner address beside it.
    /// </summary>
    public static DispatcherInfo GameSocket(FactoryGlobalParams globals, bool bAllPort = false) => new()
    {
        m_type = DispathcerType.SOCKET,
        m_dispatcherKey = bAllPort ? globals.m_strAllKey : globals.m_strMainKey,
        m_strIp = globals.m_strIP,
        m_iPort = bAllPort ? globals.m_iAllPort : globals.m_iMainPort,
        m_strIntranetIp = globals.m_strIntranetIP,
        m_iIntranetPort = bAllPort ? globals.m_iIntranetAllPort : globals.m_iIntranetMainPort,
        m_vcProxyInfo = GlobeData.GetInstance().GetProxyInfo(),
    };

    /// <summary>
    /// A connection to the platform HTTP API: signed requests as hex text, with the player's id and token written
    /// in by the signer; with fallback DNS it takes the server profile's DNS table.
    /// </summary>
    public static DispatcherInfo PlatformHttp(string strKey, string strUrl, string strBakUrl, bool bUseDPlus) => new()
    {
        m_type = DispathcerType.HTTP,
        m_dispatcherKey = strKey,
        m_aesDec = new HttpAesDec(),
        m_logicDataBale = new HttpLogicDataPack(0, ""),
        m_httpDataPack = new HttpDataPackDefault(),
        m_strURL = strUrl,
        m_strBakURL = strBakUrl,
        m_bUseDPlus = bUseDPlus,
        m_dicDPlusIP = bUseDPlus ? ServerProfiles.GetDNSInfo() : new Dictionary<string, string>(),
    };
}
