using System.Collections.Concurrent;
using System.Net.Sockets;
using Norva.Client.billiards.table;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Peers.net;

namespace Norva.Testing;

/// <summary>
/// A second player at a table peer, driven straight from the test over its own socket: it sends what a table
/// client sends and keeps every message the peer sends it, so a test can wait for them in order.
/// </summary>
public sealed class TableBot : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    private readonly PeerClient _client;
    private readonly List<(int Type, byte[] Msg)> _inbox = new();
    private readonly object _gate = new();

    public TableBot(int port, int userID, string token)
    {
        UserID = userID;
        Token = token;
        _client = new PeerClient("127.0.0.1", port, Received, Closed);
    }

    public int UserID { get; }

    public string Token { get; }

    /// <summary>Set once the peer closed the connection.</summary>
    public bool Gone { get; private set; }

    public void Send(int msgType, object record) => _client.Send(msgType, record);

    /// <summary>Bytes as they are, framed or not.</summary>
    public void SendRaw(byte[] bytes) => _client.SendRaw(bytes);

    /// <summary>Logs in and waits for the answer.</summary>
    public AuthenResDef Login(string token = null)
    {
        Send(FactoryMessage.AUTHEN_REQ_MSG, new AuthenReqDef { iUserID = UserID, szUserToken = token ?? Token });
        return Next<AuthenResDef>(FactoryMessage.AUTHEN_RES_MSG);
    }

    /// <summary>Asks for any seat and returns the sit result; the player records follow.</summary>
    public GameSitDownResDef Sit()
    {
        Send(AG_FactoryMessage.GAME_SITDOWN_REQ_MSG, new GameSitDownReqDef { cTableNumExtra = -1 });
        return Next<GameSitDownResDef>(AG_FactoryMessage.GAME_SITDOWN_RES_MSG);
    }

    public void Ready() => Send(AG_FactoryMessage.GAME_READY_REQ_MSG, new GamePlayerReadyReqDef());

    /// <summary>Takes the oldest message of the number not taken yet, waiting for it.</summary>
    public T Next<T>(int msgType) => XConvert.ToObject<T>(NextMessage(msgType) ?? throw new TimeoutException("bot " + UserID + ": no message " + msgType));

    /// <summary>The oldest untaken message of the number, or null when none came in time.</summary>
    public byte[] NextMessage(int msgType, TimeSpan? timeout = null)
    {
        DateTime deadline = DateTime.UtcNow + (timeout ?? Wait);
        lock (_gate)
        {
            while (true)
            {
                int i = _inbox.FindIndex(m => m.Type == msgType);
                if (i >= 0)
                {
                    byte[] msg = _inbox[i].Msg;
                    _inbox.RemoveAt(i);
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

    /// <summary>Waits until the peer has closed the connection.</summary>
    public bool WaitGone()
    {
        DateTime deadline = DateTime.UtcNow + Wait;
        lock (_gate)
        {
            while (!Gone && DateTime.UtcNow < deadline)
            {
                Monitor.Wait(_gate, TimeSpan.FromMilliseconds(50));
            }
            return Gone;
        }
    }

    private void Received(int msgType, byte[] msg)
    {
        lock (_gate)
        {
            _inbox.Add((msgType, msg));
            Monitor.PulseAll(_gate);
        }
    }

    private void Closed()
    {
        lock (_gate)
        {
            Gone = true;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Drops the connection without a word, as a lost link does.</summary>
    public void Dispose() => _client.Dispose();
}
