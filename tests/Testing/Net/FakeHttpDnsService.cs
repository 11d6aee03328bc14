using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Norva.Testing.Net;

/// <summary>How <see cref="FakeHttpDnsService"/> treats an encrypted query.</summary>
public enum EncryptedQueryMode
{
    /// <summary>Answers the address list DES-encrypted, as lower-case hex.</summary>
    Answer,

    /// <summary>Answers with a server error.</summary>
    Fail,

    /// <summary>Answers a text shorter than 8 characters.</summary>
    Short,

    /// <summary>Answers 16 characters that are not hex: nothing to decrypt.</summary>
    Garbled,
}

/// <summary>
/// An HTTP DNS service on plain loopback HTTP. "/d?dn=HEX&amp;id=N" is the encrypted query: HEX is the DES-ECB/PKCS7
/// cipher of the host name under the account key; the answer is the list "a;b" encrypted the same way.
/// "/d?dn=host." is the clear query, answered in clear. Unknown names get an empty list.
/// </summary>
public sealed class FakeHttpDnsService : IDisposable
{
    private readonly ConcurrentDictionary<string, string> _lists = new(StringComparer.OrdinalIgnoreCase);
    private readonly ConcurrentQueue<string> _encrypted = new();
    private readonly ConcurrentQueue<string> _clear = new();
    private readonly byte[] _key;
    private readonly int _accountId;

    public FakeHttpDnsService(string key, int accountId)
    {
        _key = Encoding.UTF8.GetBytes(key);
        _accountId = accountId;
        Server = new LoopbackHttpServer();
        Server.Map("/d", Answer);
    }

    public LoopbackHttpServer Server { get; }

    public string Address => "127.0.0.1:" + Server.Port;

    public EncryptedQueryMode Mode { get; set; } = EncryptedQueryMode.Answer;

    /// <summary>Host names asked for by encrypted queries (decrypted), in order.</summary>
    public IReadOnlyList<string> EncryptedQueries => _encrypted.ToArray();

    /// <summary>Host names asked for in clear (without the final dot), in order.</summary>
    public IReadOnlyList<string> ClearQueries => _clear.ToArray();

    /// <summary>The raw "dn" texts of the encrypted queries.</summary>
    public List<string> RawEncryptedNames { get; } = new();

    public void SetAddresses(string host, string list) => _lists[host] = list;

    public string Encrypt(string text)
    {
        using var des = DES.Create();
        des.Key = _key;
        return Convert.ToHexString(des.EncryptEcb(Encoding.UTF8.GetBytes(text), PaddingMode.PKCS7)).ToLowerInvariant();
    }

    public string Decrypt(string hex)
    {
        using var des = DES.Create();
        des.Key = _key;
        return Encoding.UTF8.GetString(des.DecryptEcb(Convert.FromHexString(hex), PaddingMode.PKCS7));
    }

    public void Dispose() => Server.Dispose();

    private LoopbackResponse Answer(LoopbackRequest request)
    {
        string dn = FakeDohService.QueryValue(request.Query, "dn") ?? "";
        if (dn.EndsWith('.'))
        {
            string host = dn[..^1];
            _clear.Enqueue(host);
            return LoopbackResponse.Text(_lists.TryGetValue(host, out var clearList) ? clearList : "");
        }
        if (FakeDohService.QueryValue(request.Query, "id") != _accountId.ToString(System.Globalization.CultureInfo.InvariantCulture))
        {
            return LoopbackResponse.StatusOnly(403, "unknown account");
        }
        string name;
        try
        {
            name = Decrypt(dn);
        }
        catch (Exception)
        {
            return LoopbackResponse.StatusOnly(400, "bad query");
        }
        lock (RawEncryptedNames)
        {
            RawEncryptedNames.Add(dn);
        }
        _encrypted.Enqueue(name);
        return Mode switch
        {
            EncryptedQueryMode.Fail => LoopbackResponse.StatusOnly(500, "failure"),
            EncryptedQueryMode.Short => LoopbackResponse.Text("0;"),
            EncryptedQueryMode.Garbled => LoopbackResponse.Text("zzzzzzzzzzzzzzzz"),
            _ => LoopbackResponse.Text(Encrypt(_lists.TryGetValue(name, out var list) ? list : "")),
        };
    }
}
