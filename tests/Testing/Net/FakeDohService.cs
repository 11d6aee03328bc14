using System.Collections.Concurrent;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json;

namespace Norva.Testing.Net;

/// <summary>One answer record of <see cref="FakeDohService"/>: owner name, record type (1 = IPv4 address), data.</summary>
public readonly record struct DohRecord(string Name, int Type, string Data);

/// <summary>
/// A DNS-over-HTTPS service on loopback TLS: "/resolve?name=H&amp;type=A" answers JSON with the records set for H
/// (or an empty answer for an unknown name), or a scripted response.
/// </summary>
public sealed class FakeDohService : IDisposable
{
    private readonly ConcurrentDictionary<string, Func<LoopbackResponse>> _answers = new(StringComparer.OrdinalIgnoreCase);

    public FakeDohService(X509Certificate2 certificate)
    {
        Server = new LoopbackHttpServer(certificate);
        Server.Map("/resolve", Answer);
    }

    public LoopbackHttpServer Server { get; }

    /// <summary>"127.0.0.1:port", the form of the client's service-address setting.</summary>
    public string Address => "127.0.0.1:" + Server.Port;

    public void SetRecords(string host, params DohRecord[] records)
    {
        string json = JsonSerializer.Serialize(new
        {
            Status = 0,
            TC = false,
            Question = new[] { new { name = host + ".", type = 1 } },
            Answer = records.Select(r => new { name = r.Name, type = r.Type, TTL = 300, data = r.Data }).ToArray(),
        });
        _answers[host] = () => LoopbackResponse.Text(json, 200, "application/json");
    }

    public void SetResponse(string host, LoopbackResponse response) => _answers[host] = () => response;

    /// <summary>Queries received for the host.</summary>
    public int QueriesFor(string host) => Server.Requests.Count(r => r.Path == "/resolve" && string.Equals(QueryValue(r.Query, "name"), host, StringComparison.OrdinalIgnoreCase));

    public void Dispose() => Server.Dispose();

    internal static string QueryValue(string query, string name)
    {
        foreach (string pair in query.Split('&'))
        {
            int eq = pair.IndexOf('=');
            if (eq > 0 && pair[..eq] == name)
            {
                return Uri.UnescapeDataString(pair[(eq + 1)..]);
            }
        }
        return null;
    }

    private LoopbackResponse Answer(LoopbackRequest request)
    {
        string host = QueryValue(request.Query, "name") ?? "";
        if (QueryValue(request.Query, "type") != "A")
        {
            return LoopbackResponse.StatusOnly(400, "type A only");
        }
        if (_answers.TryGetValue(host, out var answer))
        {
            return answer();
        }
        return LoopbackResponse.Text("{\"Status\":3,\"Answer\":[]}", 200, "application/json");
    }
}
