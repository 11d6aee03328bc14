#pragma warning disable CS0649 // filled by the JSON reader
namespace Norva.Client.common;

/// <summary>Reply of the DNS-over-HTTPS service as far as it is read: its answers.</summary>
public class DNSData
{
    public List<DNSDataAnswer> Answer;
}

/// <summary>One answer record: owner name, record type (1 = IPv4 address) and data (the address for type 1).</summary>
public class DNSDataAnswer
{
    public string name;
    public int type;
    public string data;
}
