using System.Collections;
using System.Net;
using WebRequest = Norva.Engine.WebRequest;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Norva.Engine;

namespace Norva.Client.common;

// Fallback DNS: per host, addresses learned from a DNS-over-HTTPS service, from an HTTP DNS service and from the
// configuration. The last two rungs of a request go to one of them instead of the host name. The tables are
// process-wide, only grow, and are touched on the main thread only.
public partial class HttpDispatcher
{
    public const string DEFAULT_DOH_SERVICE = "dns.google";
    public const string DEFAULT_HTTP_DNS_SERVICE = "119.29.29.98";
    public const string DEFAULT_HTTP_DNS_KEY = "j4#nw+Rq";
    public const int DEFAULT_HTTP_DNS_ID = 24;

    public static readonly Dictionary<string, List<string>> m_dicDefaultDPlusIPS = new(StringComparer.OrdinalIgnoreCase);
    public static readonly Dictionary<string, List<string>> m_dicDohDPlusIPS = new(StringComparer.OrdinalIgnoreCase);
    public static readonly Dictionary<string, List<string>> m_dicHttpDnsDPlusIPS = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Host (and optional port) of the public DNS-over-HTTPS service answering JSON; queried over https.</summary>
    public static string DohServiceAddress { get; set; } = DEFAULT_DOH_SERVICE;

    /// <summary>Host (and optional port) of the public HTTP DNS service; queried over plain http.</summary>
    public static string HttpDnsServiceAddress { get; set; } = DEFAULT_HTTP_DNS_SERVICE;

    /// <summary>DES key of the HTTP DNS account: 8 ASCII characters.</summary>
    public static string HttpDnsKey { get; set; } = DEFAULT_HTTP_DNS_KEY;

    public static int HttpDnsAccountId { get; set; } = DEFAULT_HTTP_DNS_ID;

    /// <summary>Owner name of the answers a filtering portal gives instead of the real ones; those are ignored. Empty: none.</summary>
    public static string DohIgnoredName { get; set; } = "";

    static HttpDispatcher()
    {
        ProcessState.Register(ResetOrder.Client, ResetSharedState);
    }

    /// <summary>A fresh process: no tables, no shared route, no hook, default settings.</summary>
    internal static void ResetSharedState()
    {
        m_dicDefaultDPlusIPS.Clear();
        m_dicDohDPlusIPS.Clear();
        m_dicHttpDnsDPlusIPS.Clear();
        m_bLastReqUseBakURL = false;
        m_bLastReqUseDplus = false;
        m_strLastReqDplusIP = null;
        GetIpAddrInfo = null;
        DohServiceAddress = DEFAULT_DOH_SERVICE;
        HttpDnsServiceAddress = DEFAULT_HTTP_DNS_SERVICE;
        HttpDnsKey = DEFAULT_HTTP_DNS_KEY;
        HttpDnsAccountId = DEFAULT_HTTP_DNS_ID;
        DohIgnoredName = "";
    }

    /// <summary>The host name of a URL; empty for an empty text or one that is no absolute URL.</summary>
    public static string HostOf(string url)
    {
        if (string.IsNullOrEmpty(url) || !Uri.TryCreate(url, UriKind.Absolute, out Uri uri))
        {
            return "";
        }
        return uri.Host ?? "";
    }

    /// <summary>Whether the URL names its host by a literal IPv4 or IPv6 address, which no lookup can improve on.</summary>
    public static bool IsLiteralAddressURL(string url) =>
        !string.IsNullOrEmpty(url) && Uri.TryCreate(url, UriKind.Absolute, out Uri uri) && uri.HostNameType is UriHostNameType.IPv4 or UriHostNameType.IPv6;

    /// <summary>Whether a text is an IP address a connection can go to: a dotted IPv4 address of four numbers, or an IPv6 address.</summary>
    public static bool IsDplusAddress(string ip)
    {
        if (string.IsNullOrWhiteSpace(ip))
        {
            return false;
        }
        string text = ip.Trim();
        if (!IPAddress.TryParse(text, out IPAddress address))
        {
            return false;
        }
        if (address.AddressFamily == AddressFamily.InterNetworkV6)
        {
            return text.Contains(':');
        }
        // the parser also takes "1", "1.2" and "1.2.3"; an address from a table is always written in full
        string[] parts = text.Split('.');
        return parts.Length == 4 && parts.All(p => p.Length is > 0 and <= 3 && p.All(char.IsAsciiDigit));
    }

    // ---- the tables ----------------------------------------------------------------------------------------

    public static void AddDefaultDPlusIP(string host, string ip) => Add(m_dicDefaultDPlusIPS, "AddDefaultDPlusIP", host, ip);

    public static void AddDohIP(string host, string ip) => Add(m_dicDohDPlusIPS, "AddDohIP", host, ip);

    public static void AddHttpDnsIP(string host, string ip) => Add(m_dicHttpDnsDPlusIPS, "AddHttpDnsIP", host, ip);

    private static void Add(Dictionary<string, List<string>> table, string name, string host, string ip)
    {
        if (host == null || ip == null)
        {
            return;
        }
        Log.Info(name + " " + host + "=" + ip);
        if (!table.TryGetValue(host, out List<string> list))
        {
            table[host] = new List<string> { ip };
        }
        else if (!list.Contains(ip))
        {
            list.Add(ip);
        }
    }

    private static bool HasAddresses(Dictionary<string, List<string>> table, string host)
    {
        return host != null && table.TryGetValue(host, out List<string> list) && list.Count > 0;
    }

    private static bool IsKnownDplusIP(string host, string ip)
    {
        if (string.IsNullOrEmpty(host) || ip == null)
        {
            return false;
        }
        foreach (var table in new[] { m_dicDohDPlusIPS, m_dicHttpDnsDPlusIPS, m_dicDefaultDPlusIPS })
        {
            if (table.TryGetValue(host, out List<string> list) && list.Contains(ip))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// One fallback address for the host: from the first table of DNS-over-HTTPS, HTTP DNS, default that has any,
    /// chosen by a generator seeded with the local second; null when none is known.
    /// </summary>
    public static string GetDplusIp(string host)
    {
        if (string.IsNullOrEmpty(host))
        {
            return null;
        }
        List<string> list;
        string name;
        if (HasAddresses(m_dicDohDPlusIPS, host))
        {
            list = m_dicDohDPlusIPS[host];
            name = "GetDohDplusIp ";
        }
        else if (HasAddresses(m_dicHttpDnsDPlusIPS, host))
        {
            list = m_dicHttpDnsDPlusIPS[host];
            name = "GetHttpDnsDplusIp ";
        }
        else if (HasAddresses(m_dicDefaultDPlusIPS, host))
        {
            list = m_dicDefaultDPlusIPS[host];
            name = "GetDefaultDplusIp ";
        }
        else
        {
            return null;
        }
        var random = new Random(Time.LocalNow.Second);
        string ip = list[random.Next() % list.Count];
        Log.Info(name + host + "=" + ip);
        return ip;
    }

    // ---- the lookups ---------------------------------------------------------------------------------------

    // An address is its own answer and is never sent to the public services (an offline run has none to ask); a host
    // with addresses in the table is not asked for again.
    private static bool AnsweredWithoutLookup(Dictionary<string, List<string>> table, string url, string host) =>
        IsLiteralAddressURL(url) || HasAddresses(table, host);

    // A lookup of the current connect that got a reply it could read: the link is reported.
    private void LookupReported(int serial)
    {
        if (serial == m_iConnectSerial)
        {
            CheckDPlusLink();
        }
    }

    private static WebRequest LookupRequest(string url)
    {
        var request = WebRequest.Get(url);
        request.CertificateHandler = new NorvaWebCertificateDefault();
        return request.Send();
    }

    /// <summary>Resolves the host of the URL through the DNS-over-HTTPS service into the DoH table.</summary>
    public IEnumerator GetDohIPArr(string strURL)
    {
        int serial = m_iConnectSerial;
        string host = HostOf(strURL);
        if (host.Length == 0)
        {
            yield break;
        }
        if (AnsweredWithoutLookup(m_dicDohDPlusIPS, strURL, host))
        {
            LookupReported(serial);
            yield break;
        }
        string url = "https://" + DohServiceAddress + "/resolve?name=" + Uri.EscapeDataString(host) + "&type=A";
        Log.Info("GetDohIPArr urlreq = " + CSimpleHttp.UrlPrefix(url));
        using WebRequest request = LookupRequest(url);
        yield return request;
        if (request.Result != WebRequestResult.Success)
        {
            Log.Error("GetDohIPArr error = " + request.Error);
            yield break;
        }
        string text = request.Text;
        if (text == null || text.Length < 8)
        {
            Log.Error("GetDohIPArr text = " + text);
            yield break;
        }
        Log.Info("GetDohIPArr res = " + text);
        DNSData data = ReadDnsData(text);
        if (data == null)
        {
            yield break;
        }
        foreach (DNSDataAnswer answer in data.Answer ?? new List<DNSDataAnswer>())
        {
            if (answer == null || answer.type != 1 || string.IsNullOrEmpty(answer.name) || answer.data == null)
            {
                continue;
            }
            if (!string.IsNullOrEmpty(DohIgnoredName) && string.Equals(answer.name.TrimEnd('.'), DohIgnoredName.TrimEnd('.'), StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }
            if (IsDplusAddress(answer.data))
            {
                AddDohIP(host, answer.data.Trim());
            }
        }
        LookupReported(serial);
    }

    private static DNSData ReadDnsData(string text)
    {
        try
        {
            return JsonFormat.Deserialize<DNSData>(text);
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException)
        {
            Log.Error("GetDohIPArr error = " + ex.Message);
            return null;
        }
    }

    /// <summary>Resolves the host of the URL through the HTTP DNS service (DES query, clear query as fallback) into the HTTP DNS table.</summary>
    public IEnumerator GetHttpDnsIPArr(string strURL)
    {
        int serial = m_iConnectSerial;
        string host = HostOf(strURL);
        if (host.Length == 0)
        {
            yield break;
        }
        if (AnsweredWithoutLookup(m_dicHttpDnsDPlusIPS, strURL, host))
        {
            LookupReported(serial);
            yield break;
        }
        string key = HttpDnsKey;
        string encrypted = DesEcbPKCS7Encrypt(key, host);
        if (encrypted.Length == 0)
        {
            yield break;
        }
        string url = "http://" + HttpDnsServiceAddress + "/d?dn=" + encrypted + "&id=" + HttpDnsAccountId;
        Log.Info("GetHttpDnsIPArr urlreq = " + CSimpleHttp.UrlPrefix(url));
        string list = null;
        using (WebRequest request = LookupRequest(url))
        {
            yield return request;
            if (request.Result == WebRequestResult.Success && request.Text.Length >= 8)
            {
                list = DecryptAnswer(request.Text, key);
            }
        }
        if (list == null)
        {
            string clear = "http://" + HttpDnsServiceAddress + "/d?dn=" + host + ".";
            Log.Info("GetHttpDnsIPArr urlreq = " + CSimpleHttp.UrlPrefix(clear));
            using WebRequest request = LookupRequest(clear);
            yield return request;
            if (request.Result != WebRequestResult.Success)
            {
                Log.Error("GetHttpDnsIPArr error = " + request.Error);
                yield break;
            }
            string text = request.Text;
            if (text == null || text.Length < 8)
            {
                Log.Error("GetHttpDnsIPArr text = " + text);
                yield break;
            }
            list = text;
        }
        Log.Info("GetHttpDnsIPArr res = " + list);
        foreach (string piece in list.Split(';'))
        {
            if (IsDplusAddress(piece))
            {
                AddHttpDnsIP(host, piece.Trim());
            }
        }
        LookupReported(serial);
    }

    // A reply that does not decrypt is no answer: the clear query is tried instead.
    private static string DecryptAnswer(string reply, string key)
    {
        try
        {
            return DesEcbPKCS7Decrypt(reply, key);
        }
        catch (Exception ex)
        {
            Log.Warning("GetHttpDnsIPArr decrypt error = " + ex.Message);
            return null;
        }
    }

    // ---- DES of the HTTP DNS service ---------------------------------------------------------------------------

    /// <summary>DES-ECB with PKCS7 padding of the UTF-8 text under the UTF-8 key, as lower-case hex; "" on failure.</summary>
    public static string DesEcbPKCS7Encrypt(string key, string str)
    {
        try
        {
            using DES des = DES.Create();
            des.Key = Encoding.UTF8.GetBytes(key);
            byte[] cipher = des.EncryptEcb(Encoding.UTF8.GetBytes(str), PaddingMode.PKCS7);
            return Convert.ToHexString(cipher).ToLowerInvariant();
        }
        catch (Exception e)
        {
            // the key stays out of the log
            Log.Error("DesEcbPKCS7Encrypt" + " str:" + str + " e:" + e.Message);
            return "";
        }
    }

    /// <summary>The UTF-8 text of hex cipher text (either case) under the key; "" for fewer than 10 characters; failures go to the caller.</summary>
    public static string DesEcbPKCS7Decrypt(string stringToDecrypt, string sKey)
    {
        if (stringToDecrypt == null || stringToDecrypt.Length < 10)
        {
            return "";
        }
        // pairs of hex digits; a last odd character is ignored, anything that is not hex fails
        byte[] cipher = Convert.FromHexString(stringToDecrypt.AsSpan(0, stringToDecrypt.Length / 2 * 2));
        using DES des = DES.Create();
        des.Key = Encoding.UTF8.GetBytes(sKey);
        return Encoding.UTF8.GetString(des.DecryptEcb(cipher, PaddingMode.PKCS7));
    }
}
