using System.Net.Sockets;
using Norva.Client.common;
using Norva.Client.framework;

namespace Norva.Peers.net;

/// <summary>
/// A client's side of a connection to a <see cref="GamePeer"/> on a real socket, as a game's client speaks to it:
/// framed messages out, and every whole message in handed over, with its number, on the reading thread.
/// </summary>
public sealed class PeerClient : IDisposable
{
    private readonly TcpClient _tcp = new();
    private readonly object _sendGate = new();
    private readonly Action<int, byte[]> _received;
    private readonly Action _closed;
    private int _gone;

    /// <summary>Connects at once; <paramref name="closed"/> runs once when the connection ends, from either side.</summary>
    public PeerClient(string host, int port, Action<int, byte[]> received, Action closed = null)
    {
        _received = received;
        _closed = closed;
        _tcp.NoDelay = true;
        _tcp.Connect(host, port);
        _ = Task.Run(ReadLoop);
    }

    /// <summary>Set once the connection has ended.</summary>
    public bool Gone => Volatile.Read(ref _gone) != 0;

    /// <summary>The records behind one header stamped with the number, as one frame; false once the connection is gone.</summary>
    public bool Send(int msgType, params object[] records) => SendMessage(PeerConnection.Message(msgType, records));

    /// <summary>A whole message whose header already carries its number.</summary>
    public bool SendMessage(byte[] msg) => SendRaw(new DataPackDefault().Pack(msg, false));

    /// <summary>Bytes as they are, framed or not.</summary>
    public bool SendRaw(byte[] bytes)
    {
        try
        {
            lock (_sendGate)
            {
                _tcp.GetStream().Write(bytes);
            }
            return true;
        }
        catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException or InvalidOperationException)
        {
            return false;
        }
    }

    private async Task ReadLoop()
    {
        var frames = new DataPackDefault();
        var buffer = new byte[8192];
        var header = new LogicDataPack();
        try
        {
            NetworkStream stream = _tcp.GetStream();
            int n;
            while ((n = await stream.ReadAsync(buffer).ConfigureAwait(false)) > 0 && frames.PushData(buffer, n) >= 0)
            {
                for (byte[] msg = frames.GetData(); msg != null; msg = frames.GetData())
                {
                    _received(header.UnPack(msg), msg);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException or InvalidOperationException)
        {
            // closed under the read
        }
        if (Interlocked.Exchange(ref _gone, 1) == 0)
        {
            _closed?.Invoke();
        }
    }

    /// <summary>Drops the connection without a word, as a lost link does.</summary>
    public void Dispose() => _tcp.Close();
}
