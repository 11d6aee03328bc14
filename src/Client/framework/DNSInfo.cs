namespace Norva.Client.framework;

/// <summary>One host name of the platform API and the address to use for it when name resolution fails.</summary>
public class DNSInfo
{
    public string m_strDNSMainInterface = "";
    public string m_strDNSMainInterfaceBak = "";
}
