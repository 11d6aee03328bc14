using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Text;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Peers.net;

namespace Norva.Testing.Net;

/// <summary>One signed request as the platform API server read it from its "v" parameter.</summary>
public sealed class PlatformApiRequest
{
    public PlatformApiRequest(byte[] body)
    {
        Body = body;
    }

    /// <summary>The whole record: header and fields.</summary>
    public byte[] Body { get; }

    public string Signature => Text(0, 32);

    public int HeadLen => Int(32);

    public int MsgType => Int(36);

    public int Timestamp => Int(40);

    public string Mac => Text(44, 40);

    public int Platform => Int(84);

    public int AgentID => Int(88);

    public string VersionNum => Text(92, 8);

    public int OsVersion => Int(100);

    public int CountryID => Int(104);

    public int UserID => Int(108);

    public string UserToken => Text(112, 32);

    public int LanguageType => Int(144);

    public int Int(int offset) => BinaryPrimitives.ReadInt32LittleEndian(Body.AsSpan(offset));

    /// <summary>A zero-filled UTF-8 text field.</summary>
    public string Text(int offset, int size)
    {
        ReadOnlySpan<byte> field = Body.AsSpan(offset, size);
        int end = field.IndexOf((byte)0);
        return Encoding.UTF8.GetString(end < 0 ? field : field[..end]);
    }

    /// <summary>The record decoded as the client's request type.</summary>
    public T As<T>() => XConvert.ToObject<T>(Body);
}

/// <summary>
/// The platform's HTTP API on 127.0.0.1: reads the record from the hex "v" parameter, checks the header length and
/// the signature (MD5 over everything behind the first 32 bytes and the shared salt) and answers the request's type
/// with a scripted reply as hex text. An unsigned or wrongly signed request is refused with 403, a type without a
/// script with 404.
/// </summary>
public sealed class PlatformApiServer : IDisposable
{
    public const string ApiPath = "/api";

    private readonly byte[] _salt;
    private readonly ConcurrentDictionary<int, Func<PlatformApiRequest, byte[]>> _replies = new();
    private readonly ConcurrentQueue<PlatformApiRequest> _accepted = new();
    private readonly ConcurrentQueue<string> _refused = new();

    public PlatformApiServer(string salt = HttpAesDec.KEY)
    {
        _salt = Encoding.ASCII.GetBytes(salt);
        Http = new LoopbackHttpServer();
        Http.Map(ApiPath, Answer);
    }

    public LoopbackHttpServer Http { get; }

    public string Url => Http.Url(ApiPath);

    /// <summary>Requests whose signature held, in arrival order.</summary>
    public IReadOnlyList<PlatformApiRequest> Accepted => _accepted.ToArray();

    /// <summary>Why each refused request was refused.</summary>
    public IReadOnlyList<string> Refused => _refused.ToArray();

    /// <summary>Answers every request of that type with these reply bytes.</summary>
    public PlatformApiServer Reply(int msgType, byte[] reply) => Reply(msgType, _ => reply);

    public PlatformApiServer Reply(int msgType, Func<PlatformApiRequest, byte[]> reply)
    {
        _replies[msgType] = reply;
        return this;
    }

    /// <summary>A success reply: result 0, then the images of the records one after another.</summary>
    public static byte[] Ok(params object[] records) => PlatformApi.Ok(records);

    /// <summary>A failure reply: the result code, then the error text for the player.</summary>
    public static byte[] Error(int result, string text) => PlatformApi.Error(result, text);

    /// <summary>Null when the record is signed as it must be with this salt, else the reason it is not.</summary>
    public static string CheckSignature(byte[] record, byte[] salt) => PlatformApi.CheckSignature(record, salt);

    public string CheckSignature(byte[] record) => CheckSignature(record, _salt);

    private LoopbackResponse Answer(LoopbackRequest request)
    {
        byte[] record = PlatformApi.RecordOf(request.Read);
        string refusal = record == null ? "no hex v parameter" : CheckSignature(record);
        if (refusal != null)
        {
            _refused.Enqueue(refusal);
            return LoopbackResponse.StatusOnly(403, refusal);
        }
        var req = new PlatformApiRequest(record);
        _accepted.Enqueue(req);
        if (!_replies.TryGetValue(req.MsgType, out Func<PlatformApiRequest, byte[]> reply))
        {
            return LoopbackResponse.StatusOnly(404, "no reply for type " + req.MsgType);
        }
        return LoopbackResponse.Text(Convert.ToHexString(reply(req)));
    }

    public void Dispose() => Http.Dispose();
}
