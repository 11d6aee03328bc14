using System.Collections.Concurrent;
using Norva.Client.common;
using Norva.Client.framework;

namespace Norva.Testing.Net;

/// <summary>
/// A game server on 127.0.0.1 (a free port) that speaks frames and the framework's socket messages. Out of the box
/// it answers authentication (success, or what <see cref="AuthenReply"/> says), echoes keep-alives and link-test
/// requests; every received message is recorded. Tests script it per message number with <see cref="Handle"/> and
/// drive a connection with the send helpers of <see cref="GameServerClient"/>; game peers add their own records
/// the same way.
/// </summary>
public sealed class GameServerPeer : IDisposable
{
    public const int DefaultGameID = 80;
    public const int DefaultPlayServerID = 11;
    public const int DefaultCenterServerID = 3;
    public const string DefaultServerName = "peer";

    private readonly FrameServer _server;
    private readonly object _gate = new();
    private readonly Dictionary<int, Action<GameServerClient, GameMessage>> _handlers = new();
    private readonly Dictionary<FramePeer, GameServerClient> _byPeer = new();
    private readonly List<GameServerClient> _clients = new();
    private readonly BlockingCollection<GameServerClient> _accepted = new();
    private readonly List<GameMessage> _received = new();
    // received and not yet taken by NextMessage
    private readonly List<GameMessage> _pending = new();

    /// <summary>A peer on the given port of 127.0.0.1, or on a free one for 0.</summary>
    public GameServerPeer(int port = 0)
    {
        _server = new FrameServer(port);
        _server.OnAccept = Accept;
        _server.OnFrame = Receive;
        Handle(FactoryMessage.AUTHEN_REQ_MSG, AnswerAuthen);
        Handle(FactoryMessage.KEEP_ALIVE_MSG, (c, _) => c.SendKeepAlive());
        Handle(FactoryMessage.NETWORK_TEST_MSG, EchoNetTest);
        AuthenReply = Success;
    }

    /// <summary>
    /// Two peers on neighbouring ports, as a scene's main socket (port) and second socket (port + 1) expect them.
    /// </summary>
    public static (GameServerPeer main, GameServerPeer all) StartPair()
    {
        for (int attempt = 0; attempt < 50; attempt++)
        {
            var main = new GameServerPeer();
            if (main.Port < 65535)
            {
                try
                {
                    return (main, new GameServerPeer(main.Port + 1));
                }
                catch (System.Net.Sockets.SocketException)
                {
                    // the neighbour port is taken: try another pair
                }
            }
            main.Dispose();
        }
        throw new InvalidOperationException("no two neighbouring free ports on 127.0.0.1");
    }

    public string Host => _server.Host;

    public int Port => _server.Port;

    /// <summary>Address text as the dispatcher keys name it: host, ":" and port.</summary>
    public string Address => _server.Address;

    public int AcceptedCount => _server.AcceptedCount;

    /// <summary>The server's time stamp that the default authentication reply carries.</summary>
    public int ServerTime { get; set; } = 1_700_000_000;

    /// <summary>The answer to an authentication request; null sends none. Runs on the server's thread.</summary>
    public Func<AuthenReqDef, AuthenResDef> AuthenReply { get; set; }

    /// <summary>
    /// What to do with each message of the number (on the server's thread, after it was recorded); null takes the
    /// peer's answer away, so the message is only recorded.
    /// </summary>
    public void Handle(int msgType, Action<GameServerClient, GameMessage> handler)
    {
        lock (_gate)
        {
            if (handler == null)
            {
                _handlers.Remove(msgType);
            }
            else
            {
                _handlers[msgType] = handler;
            }
        }
    }

    /// <summary>The next client that connected, waiting up to the time-out (null when none came).</summary>
    public GameServerClient NextClient(TimeSpan? timeout = null)
    {
        return _accepted.TryTake(out GameServerClient client, timeout ?? TimeSpan.FromSeconds(10)) ? client : null;
    }

    public IReadOnlyList<GameServerClient> Clients
    {
        get
        {
            lock (_gate)
            {
                return _clients.ToArray();
            }
        }
    }

    /// <summary>Every message received so far of the number (any client), in arrival order.</summary>
    public IReadOnlyList<GameMessage> Received(int msgType)
    {
        lock (_gate)
        {
            return _received.Where(m => m.MsgType == msgType).ToArray();
        }
    }

    public int Count(int msgType) => Received(msgType).Count;

    /// <summary>Takes the oldest message of the number not taken yet (from the given client, or any), waiting up to the time-out.</summary>
    public GameMessage NextMessage(int msgType, TimeSpan? timeout = null, GameServerClient from = null)
    {
        DateTime deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(10));
        lock (_gate)
        {
            while (true)
            {
                int i = _pending.FindIndex(m => m.MsgType == msgType && (from == null || m.Client == from));
                if (i >= 0)
                {
                    GameMessage msg = _pending[i];
                    _pending.RemoveAt(i);
                    return msg;
                }
                TimeSpan left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                {
                    return null;
                }
                Monitor.Wait(_gate, left);
            }
        }
    }

    /// <summary>The default authentication answer: success for the requesting user with the peer's ids.</summary>
    public AuthenResDef Success(AuthenReqDef req) => AuthenRes(0, req.iUserID, DefaultGameID, DefaultPlayServerID, DefaultCenterServerID, DefaultServerName, ServerTime);

    public static AuthenResDef AuthenRes(sbyte cError, int iUserID, int iGameID, int iPlayServerID, int iCenterServerID, string szPlayServerName, int iServerTime)
    {
        return new AuthenResDef
        {
            cError = cError,
            iUserID = iUserID,
            iGameID = iGameID,
            iPlayServerID = iPlayServerID,
            iCenterServerID = iCenterServerID,
            szPlayServerName = szPlayServerName ?? "",
            iServerTime = iServerTime,
        };
    }

    /// <summary>A dotted IPv4 text as the records carry it: a number whose lowest byte is the first part.</summary>
    public static uint IpNumber(string dotted)
    {
        string[] parts = dotted.Split('.');
        if (parts.Length != 4)
        {
            throw new ArgumentException("not an IPv4 address: " + dotted);
        }
        uint ip = 0;
        for (int i = 3; i >= 0; i--)
        {
            ip = (ip << 8) | byte.Parse(parts[i], System.Globalization.CultureInfo.InvariantCulture);
        }
        return ip;
    }

    /// <summary>A record image with its header stamped (version 3 and the number), as a server sends it.</summary>
    public static byte[] Message(int msgType, params object[] records) => Norva.Peers.net.PeerConnection.Message(msgType, records);

    private void Accept(FramePeer peer)
    {
        GameServerClient client;
        lock (_gate)
        {
            client = new GameServerClient(peer, _clients.Count);
            _clients.Add(client);
            _byPeer[peer] = client;
        }
        _accepted.Add(client);
    }

    private void Receive(FramePeer peer, FramePeer.Frame frame)
    {
        Action<GameServerClient, GameMessage> handler;
        GameMessage msg;
        lock (_gate)
        {
            GameServerClient client = _byPeer[peer];
            int type = frame.Payload.Length >= HeadPack.Size ? new LogicDataPack().UnPack(frame.Payload) : -1;
            msg = new GameMessage(client, type, frame.Payload, frame.PlainFlag);
            _received.Add(msg);
            _pending.Add(msg);
            Monitor.PulseAll(_gate);
            _handlers.TryGetValue(type, out handler);
        }
        handler?.Invoke(msg.Client, msg);
    }

    private void AnswerAuthen(GameServerClient client, GameMessage msg)
    {
        AuthenResDef res = AuthenReply?.Invoke(msg.Read<AuthenReqDef>());
        if (res != null)
        {
            client.SendAuthenRes(res);
        }
    }

    private static void EchoNetTest(GameServerClient client, GameMessage msg)
    {
        // only requests are echoed; the client's delay report ends the exchange
        if (msg.Read<NetWorkTestDef>().cType == NetWorkTestDef.TYPE_TEST)
        {
            client.SendNetTest(NetWorkTestDef.TYPE_TEST, 0);
        }
    }

    public void Dispose()
    {
        _server.Dispose();
    }
}

/// <summary>One message a client sent to a <see cref="GameServerPeer"/>: its number (-1 when shorter than a header) and bytes.</summary>
public sealed class GameMessage
{
    internal GameMessage(GameServerClient client, int msgType, byte[] bytes, byte plainFlag)
    {
        Client = client;
        MsgType = msgType;
        Bytes = bytes;
        PlainFlag = plainFlag;
    }

    public GameServerClient Client { get; }

    public int MsgType { get; }

    /// <summary>The whole message, header included.</summary>
    public byte[] Bytes { get; }

    /// <summary>1 for a plain frame, 0 for an encrypted one.</summary>
    public byte PlainFlag { get; }

    public MsgHeadDef Head => XConvert.ToObject<MsgHeadDef>(Bytes);

    public T Read<T>() => XConvert.ToObject<T>(Bytes);
}

/// <summary>One client connection of a <see cref="GameServerPeer"/>, with senders of the framework's messages.</summary>
public sealed class GameServerClient
{
    internal GameServerClient(FramePeer peer, int index)
    {
        Peer = peer;
        Index = index;
    }

    /// <summary>The frame connection beneath, for raw bytes and closes.</summary>
    public FramePeer Peer { get; }

    /// <summary>0 for the first client the peer accepted, then 1, 2...</summary>
    public int Index { get; }

    public bool Gone => Peer.ClientGone;

    /// <summary>The records laid end to end behind one stamped header, as one frame.</summary>
    public void Send(int msgType, params object[] records) => Peer.SendFrame(GameServerPeer.Message(msgType, records));

    public void SendAuthenRes(AuthenResDef res) => Send(FactoryMessage.AUTHEN_RES_MSG, res);

    public void SendKeepAlive() => Send(FactoryMessage.KEEP_ALIVE_MSG, new CommonKeepAliveMsgDef());

    /// <summary>A link-test message: type 0 is a request or an echo.</summary>
    public void SendNetTest(sbyte cType, int iDelayTime)
    {
        Send(FactoryMessage.NETWORK_TEST_MSG, new NetWorkTestDef { cType = cType, iDelayTime = iDelayTime });
    }

    /// <summary>Kick-out: 1 sends the player to the host's login, 2 out of the game, anything else quits the game.</summary>
    public void SendKickOut(short iResult, string strErrorMsg)
    {
        Send(FactoryMessage.COMMON_KICKOUT_MSG, new CommonClientResDef { iResult = iResult, strErrorMsg = strErrorMsg ?? "" });
    }

    /// <summary>The centre server's list with the count and entries as given (they need not agree).</summary>
    public void SendCServerList(int iNum, params ClientServerInfoDef[] entries)
    {
        var records = new List<object> { new CenterServerResDef { iNum = iNum } };
        records.AddRange(entries);
        Send(FactoryMessage.CENTER_CLIENT_GET_CSERVER_LIST_MSG, records.ToArray());
    }

    /// <summary>A list of one game server; the intranet address is the public one unless given.</summary>
    public void SendRedirect(string strIp, int iPort, string strIntranetIp = null, int iIntranetPort = -1)
    {
        SendCServerList(1, Server(strIp, iPort, strIntranetIp ?? strIp, iIntranetPort < 0 ? iPort : iIntranetPort));
    }

    /// <summary>A list of one game server: the given peer.</summary>
    public void SendRedirect(GameServerPeer target) => SendRedirect(target.Host, target.Port);

    public static ClientServerInfoDef Server(string strIp, int iPort, string strIntranetIp, int iIntranetPort)
    {
        return new ClientServerInfoDef
        {
            iIP = GameServerPeer.IpNumber(strIp),
            iPort = iPort,
            iIP2 = GameServerPeer.IpNumber(strIntranetIp),
            iPort2 = iIntranetPort,
        };
    }

    public void SendBull(CommBullMsgDef bull) => Send(FactoryMessage.COMM_BULL_MSG, bull);

    /// <summary>A banner with the text; the slot games show only those whose other-type is 3.</summary>
    public void SendBull(string szBullContent, sbyte cOtherType = 3, string szNickName = "")
    {
        SendBull(new CommBullMsgDef { szBullContent = szBullContent ?? "", cOtherType = cOtherType, szNickName = szNickName ?? "" });
    }

    public void Close() => Peer.Close();

    public void Abort() => Peer.Abort();
}
