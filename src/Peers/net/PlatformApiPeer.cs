using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;

namespace Norva.Peers.net;

/// <summary>
/// The record layer of the platform's HTTP API: the signed record in the hex "v" parameter and the hex replies
/// (result, then the reply records or the error text).
/// </summary>
public static class PlatformApi
{
    /// <summary>The record of the "v" parameter; null when there is none or it is no hex text.</summary>
    public static byte[] RecordOf(PeerHttpRequest request)
    {
        string v = request.QueryValue("v");
        if (v == null)
        {
            return null;
        }
        try
        {
            return Convert.FromHexString(v);
        }
        catch (FormatException)
        {
            return null;
        }
    }

    /// <summary>Null when the record is signed as it must be with this salt (MD5 over all behind the first 32 bytes and the salt), else why not.</summary>
    public static string CheckSignature(byte[] record, byte[] salt)
    {
        if (record == null || record.Length < LBMsgHeadDef.HEAD_LEN)
        {
            return "shorter than the header";
        }
        if (BinaryPrimitives.ReadInt32LittleEndian(record.AsSpan(32)) != LBMsgHeadDef.HEAD_LEN)
        {
            return "header length is not " + LBMsgHeadDef.HEAD_LEN;
        }
        byte[] signed = record.AsSpan(32).ToArray().Concat(salt).ToArray();
        byte[] expected = Encoding.ASCII.GetBytes(Convert.ToHexStringLower(MD5.HashData(signed)));
        return CryptographicOperations.FixedTimeEquals(expected, record.AsSpan(0, 32)) ? null : "bad signature";
    }

    /// <summary>A success reply: result 0, then the images of the records one after another.</summary>
    public static byte[] Ok(params object[] records)
    {
        var ms = new MemoryStream();
        ms.Write(new byte[4]);
        foreach (object r in records)
        {
            ms.Write(XConvert.ToByte(r));
        }
        return ms.ToArray();
    }

    /// <summary>A failure reply: the result code, then the error text for the player.</summary>
    public static byte[] Error(int result, string text)
    {
        var reply = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(reply, result);
        return reply.Concat(XConvert.ToByte(new CommonError { szEorrContent = text })).ToArray();
    }

    /// <summary>The body of an answer: the reply as upper-case hex text.</summary>
    public static PeerHttpResponse Answer(byte[] reply) => PeerHttpResponse.Text(Convert.ToHexString(reply));
}

/// <summary>One request the platform API peer accepted: the signed record, its header and the caller's account.</summary>
public sealed class PlatformApiCall
{
    internal PlatformApiCall(byte[] record, LBMsgHeadDef head, PeerAccount account)
    {
        Record = record;
        Head = head;
        Account = account;
    }

    /// <summary>The whole record: header and fields.</summary>
    public byte[] Record { get; }

    public LBMsgHeadDef Head { get; }

    public int MsgType => Head.iMsgType;

    /// <summary>The account the header's user and token belong to; null for a request taken before any login whose header names none.</summary>
    public PeerAccount Account { get; }

    /// <summary>The record as the client's request type; null when it is too short for it.</summary>
    public T As<T>()
    {
        int offset = 0;
        return RecordReader.TryRead(Record, Record.Length, ref offset, out T req) ? req : default;
    }
}

/// <summary>
/// The platform's HTTP API on 127.0.0.1: takes the signed record of the "v" parameter, checks its signature and that
/// its user and token belong to an account, and answers the request's type with its handler's reply as hex text. An
/// unsigned or wrongly signed request gets 403, a type without a handler 404, and a request of an unknown user or
/// with a wrong token the login error in the reply. The requests a client makes before it has logged in (the
/// configuration, the version check, the logins themselves) are signed too but carry no token yet: their handlers
/// (<see cref="HandleBeforeLogin"/>) get the call with the account only when the header names one. The handlers run
/// under the owner's gate.
/// </summary>
public sealed class PlatformApiPeer : IDisposable
{
    public const string ApiPath = "/api";

    /// <summary>The reply result of a request whose user and token belong to no account.</summary>
    public const int ERROR_BAD_LOGIN = GamePeer.ERROR_BAD_LOGIN;

    public const string BAD_LOGIN_TEXT = "Your login is no longer valid, please log in again.";

    private readonly PeerHttpServer _http;
    private readonly object _gate;
    private readonly Func<int, PeerAccount> _account;
    private readonly byte[] _salt;
    private readonly ConcurrentDictionary<int, Func<PlatformApiCall, byte[]>> _handlers = new();
    private readonly ConcurrentDictionary<int, bool> _beforeLogin = new();
    private readonly ConcurrentQueue<PlatformApiCall> _accepted = new();

    /// <param name="gate">Held while an account is looked up and a handler runs.</param>
    /// <param name="account">The account of a user id, or null.</param>
    /// <param name="port">A port of 127.0.0.1; 0 for a free one.</param>
    /// <param name="salt">The signing salt; null for the one the client signs with.</param>
    public PlatformApiPeer(object gate, Func<int, PeerAccount> account, int port = 0, string salt = null)
    {
        _gate = gate;
        _account = account;
        _salt = Encoding.ASCII.GetBytes(salt ?? HttpAesDec.m_strKey);
        _http = new PeerHttpServer(port);
        _http.Map(ApiPath, Answer);
    }

    public int Port => _http.Port;

    /// <summary>The API address, as the server profile's http_url names it.</summary>
    public string Url => _http.Url(ApiPath);

    /// <summary>Requests that were signed and came from an account, in arrival order.</summary>
    public IReadOnlyList<PlatformApiCall> Accepted => _accepted.ToArray();

    /// <summary>Answers every request of the type with the handler's reply bytes (see <see cref="PlatformApi.Ok"/>).</summary>
    public void Handle(int msgType, Func<PlatformApiCall, byte[]> handler)
    {
        _handlers[msgType] = handler;
        _beforeLogin.TryRemove(msgType, out _);
    }

    /// <summary>
    /// Answers every signed request of the type, logged in or not: the handler decides what a caller without an
    /// account (<see cref="PlatformApiCall.Account"/> null) may have.
    /// </summary>
    public void HandleBeforeLogin(int msgType, Func<PlatformApiCall, byte[]> handler)
    {
        _beforeLogin[msgType] = true;
        _handlers[msgType] = handler;
    }

    private PeerHttpResponse Answer(PeerHttpRequest request)
    {
        byte[] record = PlatformApi.RecordOf(request);
        string refusal = record == null ? "no hex v parameter" : PlatformApi.CheckSignature(record, _salt);
        if (refusal != null)
        {
            Log.Warning("PlatformApiPeer refused a request: " + refusal);
            return PeerHttpResponse.Text(refusal, 403);
        }
        LBMsgHeadDef head = XConvert.ToObject<LBMsgHeadDef>(record);
        lock (_gate)
        {
            PeerAccount account = _account(head.iUserID);
            bool loggedIn = account != null && GamePeer.TokenMatches(account.Token, head.szUserToken);
            if (!loggedIn && _beforeLogin.ContainsKey(head.iMsgType))
            {
                account = null;
            }
            else if (!loggedIn)
            {
                Log.Warning("PlatformApiPeer refused request " + head.iMsgType + " of user " + head.iUserID);
                return PlatformApi.Answer(PlatformApi.Error(ERROR_BAD_LOGIN, BAD_LOGIN_TEXT));
            }
            if (!_handlers.TryGetValue(head.iMsgType, out Func<PlatformApiCall, byte[]> handler))
            {
                return PeerHttpResponse.Text("no handler for type " + head.iMsgType, 404);
            }
            var call = new PlatformApiCall(record, head, account);
            _accepted.Enqueue(call);
            return PlatformApi.Answer(handler(call));
        }
    }

    public void Dispose() => _http.Dispose();
}
