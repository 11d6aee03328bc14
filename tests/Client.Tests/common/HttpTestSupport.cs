using System.Collections.Concurrent;
using System.Security.Cryptography.X509Certificates;
using Norva.Client.common;
using Norva.Testing;

namespace Norva.Client.Tests.common;

/// <summary>Shared pieces of the HTTP client, transport and fallback DNS tests.</summary>
internal static class HttpTestSupport
{
    /// <summary>One certificate for "localhost" and 127.0.0.1, made once per test run.</summary>
    public static readonly Lazy<X509Certificate2> Certificate = new(() => TestCertificates.CreateSelfSigned());

    /// <summary>A certificate that names "localhost" only, for the name checks.</summary>
    public static readonly Lazy<X509Certificate2> LocalhostOnly = new(() => TestCertificates.CreateSelfSigned("localhost", "localhost"));

    public static void Trust(params X509Certificate2[] certificates) => NorvaWebCertificateDefault.ExtraTrustedRoots = new X509Certificate2Collection(certificates);

    /// <summary>Installs an address-family hook that answers IPv4 and records each host it is asked about.</summary>
    public static ConcurrentQueue<string> RecordConnectHosts()
    {
        var hosts = new ConcurrentQueue<string>();
        HttpDispatcher.GetIpAddrInfo = host =>
        {
            hosts.Enqueue(host);
            return host + "&vip4";
        };
        return hosts;
    }
}
