using System.Net;
using System.Net.Sockets;
using Norva.Client.common;
using Norva.Client.framework;

namespace Norva.Peers.net;

/// <summary>One client connection of a <see cref="GamePeer"/>: sends whole messages as frames; closes once.</summary>
public sealed class PeerConnection
{
    private readonly Socket _socket;
    private readonly object _sendGate = new();
    private int _closed;

    internal PeerConnection(Socket socket, int index, int localPort)
    {
        _socket = socket;
        Index = index;
        LocalPort = localPort;
        RemoteAddress = (socket.RemoteEndPoint as IPEndPoint)?.Address.ToString() ?? "";
    }

    /// <summary>0 for the first connection the peer accepted, then 1, 2...</summary>
    public int Index { get; }

    /// <summary>The peer's port the client connected to.</summary>
    public int LocalPort { get; }

    /// <summary>The client's address as dotted text.</summary>
    public string RemoteAddress { get; }

    public bool Closed => Volatile.Read(ref _closed) != 0;

    internal Socket Socket => _socket;

    /// <summary>The records laid end to end behind one header stamped with the number, as one frame; false once the connection is gone.</summary>
    public bool Send(int msgType, params object[] records) => SendMessage(Message(msgType, records));

    /// <summary>A whole message whose first 12 bytes are the header; the number must already be in it.</summary>
    public bool SendMessage(byte[] msg)
    {
        if (Closed)
        {
            return false;
        }
        byte[] frame = new DataPackDefault().Pack(msg, false);
        try
        {
            lock (_sendGate)
            {
                _socket.Send(frame);
            }
            return true;
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            return false;
        }
    }

    /// <summary>Ends the connection (what was sent before still arrives); the peer hears of it through its read loop.</summary>
    public void Close()
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0)
        {
            return;
        }
        try
        {
            _socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            // already gone
        }
        _socket.Close();
    }

    /// <summary>The image of the records behind a header with version 3 and the number.</summary>
    public static byte[] Message(int msgType, params object[] records)
    {
        using var ms = new MemoryStream();
        foreach (object record in records)
        {
            byte[] image = XConvert.ToByte(record);
            if (image != null)
            {
                ms.Write(image, 0, image.Length);
            }
        }
        byte[] msg = ms.ToArray();
        new LogicDataPack().Pack(msg, msgType);
        return msg;
    }
}
