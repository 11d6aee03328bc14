using System.Net;
using System.Net.Sockets;
using Norva.Client.common;
using Norva.Client.framework;
using Norva.Engine;

namespace Norva.Peers.net;

/// <summary>
/// One client connection of a <see cref="GamePeer"/>: sends whole messages as frames; closes once. A send only
/// queues the frame: a writer of the connection's own empties the queue, so a client that stops reading never holds
/// up the peer's handlers. Such a client is dropped once its queue holds more than the peer allows or one write
/// waits longer than the peer's send time-out.
/// </summary>
public sealed class PeerConnection
{
    private readonly Socket _socket;
    private readonly int _maxQueuedBytes;
    private readonly TimeSpan _sendTimeOut;
    private readonly object _queueGate = new();
    private readonly Queue<byte[]> _queue = new();
    private int _queuedBytes;
    private bool _writing;
    private volatile bool _closing;
    private int _socketClosed;
    private volatile bool _dropped;

    internal PeerConnection(Socket socket, int index, int localPort, int maxQueuedBytes, TimeSpan sendTimeOut)
    {
        _socket = socket;
        Index = index;
        LocalPort = localPort;
        RemoteAddress = (socket.RemoteEndPoint as IPEndPoint)?.Address.ToString() ?? "";
        _maxQueuedBytes = maxQueuedBytes;
        _sendTimeOut = sendTimeOut;
    }

    /// <summary>0 for the first connection the peer accepted, then 1, 2...</summary>
    public int Index { get; }

    /// <summary>The peer's port the client connected to.</summary>
    public int LocalPort { get; }

    /// <summary>The client's address as dotted text.</summary>
    public string RemoteAddress { get; }

    /// <summary>No more sends are taken: the connection is closing or closed.</summary>
    public bool Closed => _closing;

    /// <summary>The peer gave up on the client for not reading what it was sent.</summary>
    public bool Dropped => _dropped;

    internal Socket Socket => _socket;

    /// <summary>The records laid end to end behind one header stamped with the number, as one frame; false once the connection is gone.</summary>
    public bool Send(int msgType, params object[] records) => SendMessage(Message(msgType, records));

    /// <summary>
    /// Queues a whole message whose first 12 bytes are the header (the number must already be in it) and returns at
    /// once; false once the connection is gone, or when this message dropped it.
    /// </summary>
    public bool SendMessage(byte[] msg)
    {
        if (_closing)
        {
            return false;
        }
        byte[] frame = new DataPackDefault().Pack(msg, false);
        bool start;
        lock (_queueGate)
        {
            if (_closing)
            {
                return false;
            }
            // one message of any size goes out; a backlog past the limit is a client that does not read
            if (_queuedBytes > 0 && _queuedBytes + frame.Length > _maxQueuedBytes)
            {
                start = false;
                frame = null;
            }
            else
            {
                _queue.Enqueue(frame);
                _queuedBytes += frame.Length;
                start = !_writing;
                _writing = true;
            }
        }
        if (frame == null)
        {
            Drop("more than " + _maxQueuedBytes + " bytes wait to be sent");
            return false;
        }
        if (start)
        {
            _ = Task.Run(WriteQueue);
        }
        return true;
    }

    // One writer at a time, in queue order; the gate is never held across a write.
    private async Task WriteQueue()
    {
        while (true)
        {
            byte[] frame = null;
            bool closeNow = false;
            lock (_queueGate)
            {
                if (_queue.Count > 0 && Volatile.Read(ref _socketClosed) == 0)
                {
                    frame = _queue.Peek();
                }
                else
                {
                    _writing = false;
                    closeNow = _closing;
                }
            }
            if (frame == null)
            {
                if (closeNow)
                {
                    // a close asked for while frames were waiting: they are out now
                    CloseSocket(reset: false);
                }
                return;
            }
            using var timeOut = new CancellationTokenSource(_sendTimeOut);
            try
            {
                for (int sent = 0; sent < frame.Length;)
                {
                    sent += await _socket.SendAsync(frame.AsMemory(sent), SocketFlags.None, timeOut.Token).ConfigureAwait(false);
                }
            }
            catch (OperationCanceledException)
            {
                Drop("a send waited more than " + _sendTimeOut.TotalSeconds + " s");
                return;
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
                // gone under the write: the read loop hears of it
                Abort(reset: false);
                return;
            }
            lock (_queueGate)
            {
                _queue.Dequeue();
                _queuedBytes -= frame.Length;
            }
        }
    }

    /// <summary>Ends the connection once what was sent before is out; the peer hears of it through its read loop.</summary>
    public void Close()
    {
        lock (_queueGate)
        {
            if (_closing)
            {
                return;
            }
            _closing = true;
            if (_writing)
            {
                // the writer closes it after the last frame
                return;
            }
        }
        CloseSocket(reset: false);
    }

    /// <summary>Ends the connection at once; what still waits to be sent is dropped.</summary>
    internal void Abort(bool reset)
    {
        lock (_queueGate)
        {
            _closing = true;
            _queue.Clear();
            _queuedBytes = 0;
        }
        CloseSocket(reset);
    }

    private void Drop(string why)
    {
        if (_dropped || Volatile.Read(ref _socketClosed) != 0)
        {
            return;
        }
        _dropped = true;
        Log.Warning("GamePeer dropped client " + Index + " at " + RemoteAddress + ": " + why);
        Abort(reset: true);
    }

    private void CloseSocket(bool reset)
    {
        if (Interlocked.Exchange(ref _socketClosed, 1) != 0)
        {
            return;
        }
        try
        {
            if (reset)
            {
                // unsent bytes of a client that does not read are thrown away, not kept for it in the kernel
                _socket.LingerState = new LingerOption(true, 0);
            }
            else
            {
                _socket.Shutdown(SocketShutdown.Both);
            }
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
